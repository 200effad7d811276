using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>A solid box of a built piece, in the piece's own frame: its middle, its size, its turn and its tilt (about x).</summary>
public readonly record struct KitSolid(Vec3 Centre, Vec3 Size, float Yaw, float Pitch = 0f);

/// <summary>A built piece: one mesh to draw and the boxes that stop bullets and feet.</summary>
public sealed record KitPiece(MeshData Mesh, IReadOnlyList<KitSolid> Solids);

/// <summary>
/// Field works made of bags and timber: a machine-gun nest of curved sandbag walls round its
/// gun on a tripod, with ammunition boxes beside it; built about its middle, its open back
/// toward -z, the gun looking along +z. Over its front the bags stand higher in a parapet, with
/// a slot left for the muzzle.
/// </summary>
public static class Fortifications
{
    public const float NestRadius = 2.6f;
    public const float WallHeight = 0.9f;
    public const float ParapetHeight = 1.2f;

    // The parapet's reach either side of the front, and the slot's half-width, in degrees.
    private const float ParapetArc = 65f, SlotArc = 9f;

    private static readonly Color Hessian = new(0.60f, 0.53f, 0.38f);
    private static readonly Color GunMetal = new(0.17f, 0.18f, 0.17f);
    private static readonly Color Olive = new(0.30f, 0.33f, 0.20f);

    /// <summary>
    /// A nest for one gun: three courses of bags round 250° of a ring, laid like bricks, each bag
    /// a little turned and shaded, a fourth over the front but for the gun's slot; the gun on its
    /// tripod inside behind the front; ammo boxes.
    /// </summary>
    public static KitPiece MachineGunNest(int variety)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(variety * 31 + 7);
        const float Arc = 250f, BagLength = 0.62f, BagHeight = 0.3f, BagDepth = 0.42f;
        int courses = (int)MathF.Round(ParapetHeight / BagHeight), wallCourses = (int)MathF.Round(WallHeight / BagHeight);
        float span = Arc * Maths.Deg2Rad * NestRadius;
        int perCourse = (int)MathF.Ceiling(span / BagLength);
        for (int c = 0; c < courses; c++)
        {
            // Each course a little in from the one below, so the wall leans back into the pit.
            float radius = NestRadius - c * 0.05f;
            float offset = (c % 2) * 0.5f;
            for (int i = 0; i < perCourse; i++)
            {
                float t = (i + offset + 0.5f) / perCourse;
                if (t > 1f)
                    continue;
                float deg = -Arc * 0.5f + Arc * t;
                if (c >= wallCourses && (MathF.Abs(deg) > ParapetArc || MathF.Abs(deg) < SlotArc))
                    continue;
                float a = deg * Maths.Deg2Rad;
                var at = new Vec3(MathF.Sin(a) * radius, c * BagHeight + BagHeight * 0.5f, MathF.Cos(a) * radius);
                float yaw = a * Maths.Rad2Deg + r.Range(-6f, 6f);
                var tone = Color.Lerp(Hessian, new Color(0.5f, 0.45f, 0.33f), r.Range(0f, 1f));
                b.Box(at, new Vec3(BagLength * r.Range(0.95f, 1.05f), BagHeight * 0.92f, BagDepth), Quat.Euler(r.Range(-3f, 3f), yaw + 90f, 0f),
                    tone, 0.09f, Color.Lerp(tone, Color.White, 0.08f));
            }
        }

        Gun(b, new Vec3(0f, 0f, NestRadius - 1.0f));
        // Ammunition boxes by the gun, one open, and a spare stack by the back.
        AmmoBox(b, new Vec3(1.05f, 0f, 0.85f), 20f);
        AmmoBox(b, new Vec3(1.3f, 0f, 0.3f), -12f);
        AmmoBox(b, new Vec3(1.2f, 0.27f, 0.6f), 5f);
        AmmoBox(b, new Vec3(-1.4f, 0f, -0.6f), 70f);
        AmmoBox(b, new Vec3(-1.45f, 0.27f, -0.55f), 62f);

        // The wall stands as chords of its ring: five boxes, so shots and feet meet it where it is drawn.
        var solids = new List<KitSolid>();
        const int Chords = 5;
        for (int i = 0; i < Chords; i++)
        {
            float a0 = (-Arc * 0.5f + Arc * i / Chords) * Maths.Deg2Rad, a1 = (-Arc * 0.5f + Arc * (i + 1) / Chords) * Maths.Deg2Rad;
            var p0 = new Vec3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * NestRadius;
            var p1 = new Vec3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * NestRadius;
            var mid = (p0 + p1) * 0.5f;
            float length = (p1 - p0).Magnitude + 0.2f;
            float yaw = MathF.Atan2(p1.X - p0.X, p1.Z - p0.Z) * Maths.Rad2Deg;
            solids.Add(new KitSolid(new Vec3(mid.X, WallHeight * 0.5f, mid.Z), new Vec3(BagDepth, WallHeight, length), yaw));
        }
        // The parapet's two wings either side of the slot.
        foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float a0 = sign * SlotArc * Maths.Deg2Rad, a1 = sign * ParapetArc * Maths.Deg2Rad;
            var p0 = new Vec3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * (NestRadius - 0.15f);
            var p1 = new Vec3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * (NestRadius - 0.15f);
            var mid = (p0 + p1) * 0.5f;
            float yaw = MathF.Atan2(p1.X - p0.X, p1.Z - p0.Z) * Maths.Rad2Deg;
            float rise = ParapetHeight - WallHeight;
            solids.Add(new KitSolid(new Vec3(mid.X, WallHeight + rise * 0.5f, mid.Z), new Vec3(BagDepth, rise, (p1 - p0).Magnitude), yaw));
        }
        return new KitPiece(b.Build("machine-gun nest"), solids);
    }

    /// <summary>A machine gun on a low tripod, its muzzle along +z over the front wall.</summary>
    private static void Gun(MeshBuilder b, Vec3 foot)
    {
        var pivot = foot + new Vec3(0f, 0.95f, 0f);
        // Three splayed legs: two forward, one trailing back.
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-0.45f, 0.35f), (0.45f, 0.35f), (0f, -0.6f)])
            b.Prism(foot + new Vec3(dx, 0f, dz), pivot, 0.03f, 0.025f, 4, GunMetal, GunMetal);
        var receiver = pivot + new Vec3(0f, 0.09f, 0f);
        b.Box(receiver, new Vec3(0.14f, 0.16f, 0.55f), Quat.Identity, GunMetal, 0.02f);
        // The cooling jacket, then the barrel out past it, and the stock behind.
        b.Box(receiver + new Vec3(0f, 0.01f, 0.5f), new Vec3(0.11f, 0.11f, 0.5f), Quat.Identity, Color.Lerp(GunMetal, Olive, 0.3f), 0.04f);
        b.Box(receiver + new Vec3(0f, 0.01f, 0.95f), new Vec3(0.035f, 0.035f, 0.45f), Quat.Identity, GunMetal);
        b.Box(receiver + new Vec3(0f, -0.02f, -0.42f), new Vec3(0.08f, 0.12f, 0.3f), Quat.Identity, new Color(0.33f, 0.23f, 0.14f), 0.02f);
        // A belt feeding in from the left, and the grips.
        b.Box(receiver + new Vec3(-0.14f, -0.02f, 0.05f), new Vec3(0.16f, 0.05f, 0.08f), Quat.Euler(0f, 0f, -20f), new Color(0.6f, 0.48f, 0.2f));
        b.Box(receiver + new Vec3(0f, -0.14f, -0.2f), new Vec3(0.04f, 0.14f, 0.05f), Quat.Identity, GunMetal);
    }

    private static void AmmoBox(MeshBuilder b, Vec3 foot, float yaw)
    {
        var q = Quat.Euler(0f, yaw, 0f);
        b.Box(foot + new Vec3(0f, 0.13f, 0f), new Vec3(0.28f, 0.26f, 0.5f), q, Olive, 0.02f, new Color(0.34f, 0.37f, 0.23f));
        b.Box(foot + new Vec3(0f, 0.27f, 0f), new Vec3(0.06f, 0.02f, 0.2f), q, GunMetal);
    }
}
