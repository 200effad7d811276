using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.World;

namespace Ridgeline.Scenes;

/// <summary>
/// A boulder to take cover behind: the scatter's rounded rock, grown to the size asked and sunk to
/// the lowest ground under it, with a box inside its body that stops men and rounds.
/// </summary>
public static class LayoutBoulder
{
    /// <summary>The boulder mesh's width at scale 1 (its solid box is a little narrower).</summary>
    private const float MeshWidth = 2.4f;

    public static SceneObject Build(LayoutKit k, string name, Vec3 at, float size, float yaw, Color color)
    {
        float scale = size / MeshWidth;
        // A cover given no turn still gets one of its own, so a field of them never lines up.
        if (yaw == 0f)
            yaw = (at.X * 37f + at.Z * 91f) % 360f;
        var (centre, box) = ScatterMeshes.SolidBox(ScatterKind.Boulder);
        float low = k.LowestUnder(at.X, at.Z, box * scale, yaw);
        var o = k.E.CreateObject(name, k.Root.Pose);
        o.Layer = KitLayers.World;
        // On the ground it sinks to the lowest of it; up on something ([x, y, z]) it stays there.
        bool onGround = MathF.Abs(at.Y - k.Ground.HeightAt(at.X, at.Z)) < 0.01f;
        o.Pose.Position = new Vec3(at.X, onGround ? low : at.Y, at.Z);
        o.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        o.Pose.LocalScale = Vec3.One * scale;
        var r = o.AddComponent<MeshRenderer>();
        int variant = Variety(name, at);
        r.mesh = ScatterMeshes.Get(ScatterKind.Boulder, variant, color);
        r.isStatic = true;
        var c = o.AddComponent<BoxCollider>();
        c.center = centre;
        c.size = box;
        c.surface = SurfaceKind.Rock;
        Stones(k, name, at, size, variant, color);
        return o;
    }

    /// <summary>The boulder's shape, from its name and place: "Rock 1" beside "Rock 2" differ.</summary>
    public static int Variety(string name, Vec3 at)
    {
        uint h = 2166136261u;
        foreach (char ch in name)
            h = (h ^ ch) * 16777619u;
        h ^= (uint)(int)MathF.Round(at.X * 3f) * 0x9E3779B1u ^ (uint)(int)MathF.Round(at.Z * 3f) * 0x85EBCA77u;
        h ^= h >> 13;
        // The last digit of a numbered name steps the shape on, so a row of them never repeats.
        int step = name.Length > 0 && char.IsDigit(name[^1]) ? name[^1] - '0' : 0;
        return (int)((h % ScatterMeshes.Variants + (uint)step * 2u) % ScatterMeshes.Variants);
    }

    // A few fallen stones at its foot, walked over: no boulder stands alone on clean ground.
    private static void Stones(LayoutKit k, string name, Vec3 at, float size, int variant, Color color)
    {
        // Up on something they would hang in the air; at low detail they are not worth their triangles.
        if (MathF.Abs(at.Y - k.Ground.HeightAt(at.X, at.Z)) >= 0.01f || k.E.RenderOptions.WorldDetail <= 0)
            return;
        var r = new GameRandom(variant * 97 + (int)(at.X * 11f) + (int)(at.Z * 5f));
        int count = 2 + (int)(r.Value * 2f);
        for (int i = 0; i < count; i++)
        {
            float a = r.Range(0f, MathF.PI * 2f), d = size * r.Range(0.55f, 0.85f);
            float x = at.X + MathF.Cos(a) * d, z = at.Z + MathF.Sin(a) * d;
            var o = k.E.CreateObject($"{name} stone {i + 1}", k.Root.Pose);
            o.Layer = KitLayers.World;
            o.Pose.Position = new Vec3(x, k.Ground.HeightAt(x, z), z);
            o.Pose.EulerAngles = new Vec3(r.Range(-10f, 10f), r.Range(0f, 360f), r.Range(-10f, 10f));
            o.Pose.LocalScale = Vec3.One * (size * r.Range(0.2f, 0.35f));
            var m = o.AddComponent<MeshRenderer>();
            m.mesh = ScatterMeshes.Get(ScatterKind.Rock, variant + 1 + i, color);
            m.isStatic = true;
        }
    }
}
