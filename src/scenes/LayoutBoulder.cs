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
        r.mesh = ScatterMeshes.Get(ScatterKind.Boulder, (int)(at.X * 13f + at.Z * 7f), color);
        r.isStatic = true;
        var c = o.AddComponent<BoxCollider>();
        c.center = centre;
        c.size = box;
        c.surface = SurfaceKind.Rock;
        return o;
    }
}
