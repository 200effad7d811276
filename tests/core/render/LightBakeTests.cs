using Ridgeline.Core;
using Ridgeline.Tests.Core.Physics;

namespace Ridgeline.Tests.Core.Render;

/// <summary>
/// A wall across z = 0 on open ground, the sun low behind it (light travelling toward +z), so its
/// +z side lies in its shadow for several metres.
/// </summary>
public class LightBakeTests
{
    internal static readonly Vec3 SunTravel = (Quat.Euler(35f, 0f, 0f) * Vec3.Forward).Normalized;

    internal static Engine WallScene()
    {
        var e = PhysicsScene.NewEngine();
        PhysicsScene.Ground(e);
        PhysicsScene.Box(e, "wall", new Vec3(0f, 2f, 0f), new Vec3(10f, 4f, 0.5f));
        return e;
    }

    private static MeshRenderer Crate(Engine e, Vec3 at)
    {
        var o = e.CreateObject("crate");
        o.Pose.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = true;
        o.AddComponent<BoxCollider>();
        return r;
    }

    // The baked value of the box's vertices that face along n.
    private static List<uint> Facing(MeshRenderer r, Vec3 n)
    {
        var mesh = r.SharedMesh;
        var list = new List<uint>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (Vec3.Dot(mesh.Normals[i], n) > 0.9f)
                list.Add(r.bakedLight![i]);
        }
        return list;
    }

    [Fact]
    public void A_box_beside_a_wall_is_dark_on_the_side_away_from_the_sun_and_lit_on_the_other()
    {
        var e = WallScene();
        var shaded = Crate(e, new Vec3(0f, 0.5f, 1.5f));
        var sunny = Crate(e, new Vec3(0f, 0.5f, -1.5f));

        int n = LightBake.Bake(e.Physics, [shaded, sunny], SunTravel, LayerMask.DefaultRaycastLayers, []);

        Assert.Equal(shaded.SharedMesh.VertexCount * 2, n);
        Assert.All(Facing(shaded, Vec3.Up), v => Assert.Equal(0f, LightBake.Sun(v)));
        Assert.All(Facing(sunny, Vec3.Up), v => Assert.Equal(1f, LightBake.Sun(v)));
        // The face a metre from the wall sees less sky than the same face out in the open.
        float nearWall = Facing(shaded, Vec3.Back).Average(v => LightBake.Sky(v));
        float open = Facing(sunny, Vec3.Back).Average(v => LightBake.Sky(v));
        Assert.True(nearWall < open - 0.1f, $"sky beside the wall {nearWall:0.00}, in the open {open:0.00}");
        Assert.InRange(Facing(sunny, Vec3.Up).Average(v => LightBake.Sky(v)), 0.75f, 1f);
    }

    [Fact]
    public void The_bake_is_the_same_every_run_and_a_lamp_lights_only_what_it_can_see()
    {
        uint[] Run()
        {
            var e = WallScene();
            var ground = e.CreateObject("patch");
            ground.Pose.LocalScale = new Vec3(8f, 1f, 8f);
            var r = ground.AddComponent<MeshRenderer>();
            r.mesh = Grid(8);
            r.isStatic = true;
            // A lamp on the sunny side of the wall, low: the far side stays dark.
            LightBake.Bake(e.Physics, [r], Vec3.Zero, LayerMask.DefaultRaycastLayers, [new BakeLamp(new Vec3(0f, 1f, -1.5f), 5f, 1f)]);
            return r.bakedLight!;
        }
        var a = Run();
        Assert.Equal(a, Run());
        var mesh = Grid(8);
        float lampBefore = 0f, lampBehind = 0f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vec3.Scale(mesh.Positions[i], new Vec3(8f, 1f, 8f));
            if (MathF.Abs(p.X) < 1.1f && p.Z is < -1f and > -2.1f)
                lampBefore = MathF.Max(lampBefore, LightBake.Lamp(a[i]));
            if (MathF.Abs(p.X) < 1.1f && p.Z is > 1f and < 2.1f)
                lampBehind = MathF.Max(lampBehind, LightBake.Lamp(a[i]));
            // No sun at all: nothing is in its shadow.
            Assert.Equal(1f, LightBake.Sun(a[i]));
        }
        Assert.True(lampBefore > 0.3f, $"beside the lamp {lampBefore:0.00}");
        Assert.Equal(0f, lampBehind);
    }

    // A flat square of (n + 1)² vertices, a unit across, facing up.
    internal static MeshData Grid(int n)
    {
        var positions = new List<Vec3>();
        var indices = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
                positions.Add(new Vec3(x / (float)n - 0.5f, 0.001f, z / (float)n - 0.5f));
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        }
        var normals = positions.Select(_ => Vec3.Up).ToArray();
        var mesh = new MeshData([.. positions], normals, new Vec2[positions.Count], [.. indices], "grid");
        mesh.OrientToNormals();
        return mesh;
    }
}
