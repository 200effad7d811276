using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

/// <summary>Small level pieces for navigation tests: a ground slab, walls, platforms and ramps.</summary>
internal static class NavLevel
{
    /// <summary>A square slab, top at y, centred on the origin.</summary>
    public static NavBakeShape Ground(float size = 40f, float y = 0f) =>
        NavBakeShape.Box(new Vec3(0f, y - 0.5f, 0f), new Vec3(size / 2f, 0.5f, size / 2f));

    /// <summary>An axis-aligned block from (x0, z0) to (x1, z1), from the ground up to height.</summary>
    public static NavBakeShape Block(float x0, float z0, float x1, float z1, float height = 3f, bool walkable = true) =>
        NavBakeShape.Box(new Vec3((x0 + x1) / 2f, height / 2f - 0.25f, (z0 + z1) / 2f),
            new Vec3(MathF.Abs(x1 - x0) / 2f, height / 2f + 0.25f, MathF.Abs(z1 - z0) / 2f), walkable);

    /// <summary>
    /// A ramp rising towards +z at the given angle, whose top surface reaches the given height
    /// at z = topZ, spanning x0..x1. It runs on a little below the ground and into what it leads to.
    /// </summary>
    public static NavBakeShape Ramp(float x0, float x1, float topZ, float height, float degrees)
    {
        float a = degrees * Maths.Deg2Rad;
        float run = height / MathF.Tan(a);
        // Top surface from (bottomZ - 1 m of overrun) to topZ + 0.25 m.
        float startZ = topZ - run - 1f, endZ = topZ + 0.25f;
        float midZ = (startZ + endZ) / 2f;
        float midY = height - (topZ - midZ) * MathF.Tan(a);
        float half = (endZ - startZ) / 2f / MathF.Cos(a);
        const float Thick = 0.1f;
        Quat tilt = Quat.Euler(-degrees, 0f, 0f);
        Vec3 normal = tilt * Vec3.Up;
        Vec3 centre = new Vec3((x0 + x1) / 2f, midY, midZ) - normal * Thick;
        return NavBakeShape.Box(centre, new Vec3((x1 - x0) / 2f, Thick, half), tilt);
    }

    public static (Engine Engine, NavigationWorld World, NavMesh Mesh) Baked(params NavBakeShape[] shapes) =>
        Baked(new NavBakeSettings(), shapes);

    public static (Engine Engine, NavigationWorld World, NavMesh Mesh) Baked(NavBakeSettings settings, params NavBakeShape[] shapes)
    {
        var engine = new Engine(new EngineOptions { RethrowExceptions = true });
        var world = engine.Navigation;
        var mesh = world.Bake(shapes, settings);
        return (engine, world, mesh);
    }

    public static NavMesh Mesh(params NavBakeShape[] shapes) => Baked(shapes).Mesh;

    public static NavAgent Agent(Engine engine, Vec3 at, float speed = 4f, string name = "agent")
    {
        var obj = engine.CreateObject(name);
        obj.Pose.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.speed = speed;
        agent.acceleration = 100f;
        agent.angularSpeed = 720f;
        return agent;
    }

    /// <summary>Steps until the condition holds; the number of frames it took, or -1.</summary>
    public static int StepUntil(Engine engine, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            engine.Step(1f / 60f);
        }
        return condition() ? maxFrames : -1;
    }

    public static float Flat(Vec3 a, Vec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
