/*
 * Kills soldiers in a headless world and measures where their bodies and weapons come to rest.
 * Standing builds the ground (flat, tilted slab or rolling hillside), puts one soldier on it and
 * hands back both. The fall test then kills him, lets time run and passes each mesh part through
 * OverGround, which compares it with the ground GroundBelow finds under that very point, so the
 * same limits serve on flat and sloping ground. The cap test uses the same start with more
 * soldiers and follows the Corpses list as deaths push it over its limit.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Scenes;
using Ridgeline.Tests.Npc;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public class CorpseTests
{
    /// <summary>
    /// The slab, the ground ray and the extra soldiers are all placed from this point, so moving it
    /// moves the whole setup except the hillside, whose heights are computed from grid indices.
    /// </summary>
    private static readonly Vec3 Spot = new(20f, 0f, 20f);

    /// <summary>A soldier standing on flat ground, or on a slab tilted by the given degrees under it.</summary>
    private static (NpcWorld World, SceneObject Soldier) Standing(float slope, float yaw, bool terrain = false)
    {
        var w = new NpcWorld(e =>
        {
            if (terrain)
            {
                // A rolling hillside, curved both ways under where the soldier falls.
                const int Cells = 40;
                // 40 cells need 41 samples a side, 1681 in all, stored row by row: sample (x, z)
                // sits at z * 41 + x.
                var heights = new float[(Cells + 1) * (Cells + 1)];
                for (int z = 0; z <= Cells; z++)
                {
                    // Heights stay between 0.5 and 6.3 (1 + 0.12 * 40 + 0.5), well under the point
                    // 10 m up from which the ray below looks for the ground.
                    for (int x = 0; x <= Cells; x++)
                        heights[z * (Cells + 1) + x] = 1f + 0.12f * x + 0.5f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.4f);
                }
                var hill = e.CreateObject("Hill");
                hill.AddComponent<HeightFieldCollider>().field = new HeightField(Cells, Cells, 1f, 0f, 0f, heights);
                // Terrain wins over slope: no slab is built on the hillside, whatever slope was
                // passed.
                return;
            }
            if (slope == 0f)
                return;
            var slab = e.CreateObject("Slope");
            var rotation = Quat.Euler(-slope, 30f, 0f);
            slab.Pose.Rotation = rotation;
            // The box is 2 m thick, so stepping 1 m down its own tilted up axis puts the middle of
            // its top face exactly 1.5 m over Spot at any tilt.
            slab.Pose.Position = Spot + Vec3.Up * 1.5f - rotation * Vec3.Up;
            slab.AddComponent<BoxCollider>().size = new Vec3(14f, 2f, 14f);
        });
        w.Kit.State.invulnerable = true;
        // The soldier's feet go where the ray lands, since the ground height differs between flat,
        // slab and hillside. It searches from 10 m above Spot to 10 m below.
        Assert.True(w.Engine.Physics.Raycast(Spot + Vec3.Up * 10f, Vec3.Down, out RayHit ground, 20f));
        SceneObject soldier;
        using (w.Engine.BeginBuild())
            soldier = SoldierFactory.Build(w.Engine, null, "Soldier", ground.Point, yaw, 2);
        w.Run(2);
        return (w, soldier);
    }

    /// <summary>
    /// Starts 1.5 m above p, so a point sunk by less than that still finds the surface over it, and
    /// reaches 2.5 m below p. On a miss y is 0, which only the return value tells apart from ground
    /// at height 0.
    /// </summary>
    private static bool GroundBelow(Engine e, Vec3 p, out float y)
    {
        bool hit = e.Physics.Raycast(new Vec3(p.X, p.Y + 1.5f, p.Z), Vec3.Down, out RayHit h, 4f, 1 << KitLayers.World);
        y = hit ? h.Point.Y : 0f;
        return hit;
    }

    /// <summary>The lowest and highest point of a part over the ground right under each.</summary>
    private static (float Low, float High) OverGround(Engine e, MeshRenderer r)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        var p = r.Pose;
        // Corners of a box around a ball lie outside the ball and would read as sunk while it
        // rests on the ground, so a sphere is measured by its radius: half the largest world
        // scale, 0.15 for a scale of (0.2, 0.2, 0.3).
        if (r.mesh == null && r.shape == PrimitiveType.Sphere)
        {
            var s = p.LossyScale;
            float radius = 0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            GroundBelow(e, p.Position, out float g);
            return (p.Position.Y - radius - g, p.Position.Y + radius - g);
        }
        var (min, max) = r.SharedMesh.Bounds();
        // The three low bits of i choose min or max on X, Y and Z: i = 5 (binary 101) gives max X,
        // min Y, max Z. Each corner is turned into world space first, so a rotated part is
        // measured as it lies.
        for (int i = 0; i < 8; i++)
        {
            var c = p.TransformPoint(new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            Assert.True(GroundBelow(e, c, out float g), $"no ground under {r.Object.Name}");
            low = MathF.Min(low, c.Y - g);
            high = MathF.Max(high, c.Y - g);
        }
        return (low, high);
    }

    public static TheoryData<float, float, float, bool> Falls => new()
    {
        // Slope in degrees (of a tilted slab), the soldier's facing, the bearing the hit travels along, on a rolling terrain instead.
        { 0f, 0f, 0f, false },      // from behind: on the face
        { 0f, 0f, 180f, false },    // from the front: on the back
        { 0f, 45f, 100f, false },   // from the side
        { 22f, 30f, 210f, false },  // down the slope, on the back
        { 22f, 30f, 30f, false },   // up the slope
        { 22f, 120f, 120f, false }, // across it
        { 0f, 90f, 270f, true },    // down a rolling hillside
        { 0f, 0f, 60f, true },      // across one
    };

    /// <summary>
    /// Both angles are about the vertical axis, so the side that is hit follows from bearing
    /// against yaw: equal values strike from behind, 180 degrees apart from the front. Three
    /// seconds must be enough for the fall to end, as everything after is measured on a body at
    /// rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Falls))]
    public void A_killed_soldier_comes_to_rest_on_the_ground_with_nothing_sunk_or_sticking_up_and_its_weapon_beside_it(float slope, float yaw, float bearing, bool terrain)
    {
        var (w, soldier) = Standing(slope, yaw, terrain);
        var health = soldier.GetComponent<CharacterHealth>()!;
        Assert.True(health.ApplyDamage(500f, Quat.Euler(0f, bearing, 0f) * Vec3.Forward));
        w.RunSeconds(3f);

        var fall = soldier.GetComponent<CharacterFall>()!;
        Assert.False(fall.Falling);
        var model = health.bodyModel!;
        var parts = new List<MeshRenderer>();
        model.GetComponentsInChildren(parts);
        // Guards the loop below, which would prove little if the search returned only a few parts
        // of the body.
        Assert.True(parts.Count > 20);
        // A single part may lie up to 0.6 m high, on top of others; only the lowest of them all
        // has to touch the ground, within 3 cm.
        float lowest = float.PositiveInfinity;
        foreach (var r in parts)
        {
            var (low, high) = OverGround(w.Engine, r);
            Assert.True(low > -0.02f, $"{r.Object.Name} under {r.Pose.Parent!.Object.Name} sinks {low:0.000} m into the ground");
            Assert.True(high < 0.6f, $"{r.Object.Name} under {r.Pose.Parent!.Object.Name} sticks up {high:0.00} m");
            lowest = MathF.Min(lowest, low);
        }
        Assert.True(lowest < 0.03f, $"the body floats {lowest:0.000} m over the ground");

        // The weapon is out of the hands, lying flat on the ground.
        var gun = fall.DroppedWeapon!;
        Assert.False(gun.IsChildOf(model.Pose));
        var gunParts = new List<MeshRenderer>();
        gun.Object.GetComponentsInChildren(gunParts);
        Assert.NotEmpty(gunParts);
        float gunLowest = float.PositiveInfinity;
        foreach (var r in gunParts)
        {
            var (low, high) = OverGround(w.Engine, r);
            Assert.True(low > -0.02f, $"the weapon sinks {low:0.000} m in");
            Assert.True(high < 0.15f, $"the weapon stands {high:0.00} m up");
            gunLowest = MathF.Min(gunLowest, low);
        }
        Assert.True(gunLowest < 0.03f, $"the weapon floats {gunLowest:0.000} m over the ground");

        // At rest: nothing moves any more.
        var before = parts.Select(r => r.Pose.Position).ToArray();
        // The positions in before were copied by ToArray ahead of this second; read afterwards,
        // they would match the current ones even if the body had moved.
        w.RunSeconds(1f);
        for (int i = 0; i < parts.Count; i++)
            Assert.True(Vec3.Distance(before[i], parts[i].Pose.Position) < 1e-4f, $"{parts[i].Object.Name} still moves");
        // And the body no longer takes shots.
        var colliders = new List<Collider>();
        soldier.GetComponentsInChildren(colliders);
        Assert.DoesNotContain(colliders, c => c.IsActiveAndEnabled);
    }

    /// <summary>
    /// The index in soldiers is also the order of death, which the checks at the end rely on.
    /// </summary>
    [Fact]
    public void Corpses_stay_up_to_the_cap_then_the_oldest_sinks_away()
    {
        var (w, first) = Standing(0f, 0f);
        var soldiers = new List<SceneObject> { first };
        using (w.Engine.BeginBuild())
        {
            // Starts at 1 because the soldier from Standing is already number 0; the others stand
            // 3 m apart along X.
            for (int i = 1; i < 5; i++)
                soldiers.Add(SoldierFactory.Build(w.Engine, null, $"Soldier {i}", Spot + new Vec3(i * 3f, 0f, 0f), 0f, 2));
        }
        w.Run(2);
        foreach (var s in soldiers)
        {
            s.GetComponent<CharacterHealth>()!.ApplyDamage(500f, Vec3.Forward);
            // The pause keeps the deaths apart in time, so there is a clear oldest body.
            w.RunSeconds(0.2f);
        }
        w.RunSeconds(1.5f);
        var set = w.Engine.FindComponent<Corpses>()!;
        Assert.Equal(5, set.Lying.Count);
        set.cap = 3;
        w.Run(1);
        Assert.Equal(5, set.Lying.Count); // a lower cap takes effect with the next body

        using (w.Engine.BeginBuild())
            soldiers.Add(SoldierFactory.Build(w.Engine, null, "Soldier 5", Spot + new Vec3(0f, 0f, 4f), 0f, 2));
        w.Run(2);
        // The sixth body is the one that applies the cap of 3: soldiers 0, 1 and 2 leave the list,
        // and 3, 4 and 5 stay, with 3 now the oldest at the front.
        soldiers[^1].GetComponent<CharacterHealth>()!.ApplyDamage(500f, Vec3.Forward);
        w.RunSeconds(1.2f);
        Assert.Equal(3, set.Lying.Count);
        Assert.Equal(soldiers[3].GetComponent<CharacterFall>(), set.Lying[0]);
        // Leaving the Lying list comes before disappearing: bodies go on sinking for a while, so
        // the objects are checked only once Sinking is back to 0.
        w.RunSeconds(2f);
        Assert.Equal(0, set.Sinking);
        for (int i = 0; i < soldiers.Count; i++)
        {
            var model = soldiers[i].GetComponent<CharacterHealth>()!.bodyModel!;
            // Expected to be false for 0 to 2 and true for 3 to 5; a dropped weapon must vanish or
            // stay along with its owner's body.
            Assert.Equal(i >= 3, model.ActiveSelf);
            Assert.Equal(i >= 3, soldiers[i].GetComponent<CharacterFall>()!.DroppedWeapon!.Object.ActiveSelf);
        }
    }
}
