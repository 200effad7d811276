/*
 * Fills an engine's scene with a fixed drawing load: sun, orbiting camera, ground, boxes,
 * capsules, soldiers and a frame rate label. The two short entry points only choose the variant
 * and the soldier count; the longest Build does the work for both. Positions, colours and speeds
 * are drawn from two seeded generators in loop order, so an extra draw anywhere shifts the ones
 * after it from the same generator.
 */
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// A drawing load for measuring frame time: 500 lit boxes on a grid and 100 capsules walking
/// among them, and as many walking soldiers (the real model, animated) as --soldiers asks
/// for. In the moving variant every box turns as well, so nothing can be merged.
/// </summary>
public static class BenchmarkScene
{
    public const string Name = "Benchmark";
    public const string MovingName = "BenchmarkMoving";

    /// <summary>The same scene seen from close by, among 30 soldiers (unless --soldiers says otherwise): how they look up close.</summary>
    public const string CrowdName = "BenchmarkCrowd";
    public const int CrowdSoldiers = 30;
    public const int Boxes = 500;
    public const int Capsules = 100;

    public static void Build(Engine engine, bool boxesMove) => Build(engine, boxesMove, engine.Launch.Soldiers ?? 0);

    /// <summary>
    /// Only a missing launch value falls back to 30; an explicit 0 gives a close-up with no
    /// soldiers.
    /// </summary>
    public static void BuildCrowd(Engine engine) => Build(engine, false, engine.Launch.Soldiers ?? CrowdSoldiers, closeUp: true);

    public static void Build(Engine engine, bool boxesMove, int soldiers, bool closeUp = false)
    {
        var random = new GameRandom(42);
        var sun = engine.CreateObject("Sun");
        sun.Pose.EulerAngles = new Vec3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = closeUp ? new Vec3(0f, 1.2f, 0f) : Vec3.Zero;
        orbit.distance = closeUp ? 8f : 34f;
        orbit.height = closeUp ? 2.8f : 16f;

        var ground = engine.CreateObject("Ground");
        ground.Pose.LocalScale = new Vec3(1000f, 1f, 1000f);
        var g = ground.AddComponent<MeshRenderer>();
        g.shape = PrimitiveType.Plane;
        g.texture = TextureGenerator.Checker(256, 2, Color.Hex(0x7E8C6A), Color.Hex(0x72805F));
        g.uvMode = UvMode.World;
        g.textureScale = new Vec2(0.25f, 0.25f);
        g.isStatic = true;

        // 25 × 20 grid of boxes, 2 m apart.
        for (int i = 0; i < Boxes; i++)
        {
            // Column and row of the box: i = 37 gives gx 12 and gz 1, so x = 0 and z = -17.
            // Columns stand on even x from -24 to 24, rows on odd z from -19 to 19.
            int gx = i % 25, gz = i / 25;
            var box = engine.CreateObject($"Box {i}");
            float h = random.Range(0.5f, 2.5f);
            // Half the height as y keeps the base at ground level whatever height was drawn.
            box.Pose.Position = new Vec3((gx - 12) * 2f, h * 0.5f, (gz - 9.5f) * 2f);
            box.Pose.LocalScale = new Vec3(1f, h, 1f);
            var r = box.AddComponent<MeshRenderer>();
            r.color = Color.Lerp(Color.Hex(0x9A7B55), Color.Hex(0x6C7C8C), random.Value);
            // The spin takes a third draw per box, so the capsules that follow are laid out
            // differently in the moving variant.
            if (boxesMove)
                box.AddComponent<Spin>().degreesPerSecond = new Vec3(0f, random.Range(-60f, 60f), 0f);
        }

        for (int i = 0; i < Capsules; i++)
        {
            var capsule = engine.CreateObject($"Capsule {i}");
            var r = capsule.AddComponent<MeshRenderer>();
            r.shape = PrimitiveType.Capsule;
            r.color = Color.Lerp(Color.Hex(0x4E5D3A), Color.Hex(0x6B4E3A), random.Value);
            var walker = capsule.AddComponent<CircleWalker>();
            walker.centre = new Vec3(random.Range(-22f, 22f), 1f, random.Range(-18f, 18f));
            walker.radius = random.Range(1f, 3f);
            walker.speed = random.Range(-2f, 2f);
            walker.phase = random.Range(0f, 6.28f);
        }

        // Soldiers walk their own small circles in the lanes between the boxes, all in the camera's view.
        var soldierRandom = new GameRandom(7);
        // A spread of 0.25 draws the soldiers in around the close camera.
        float spread = closeUp ? 0.25f : 1f;
        for (int i = 0; i < soldiers; i++)
        {
            var uniform = Color.Lerp(Color.Hex(0x4F5D34), Color.Hex(0x6A6E4A), soldierRandom.Value);
            var soldier = SoldierModel.Build(engine, $"Soldier {i}", Vec3.Zero, uniform);
            soldier.GetComponent<AnimStateMachine>()!.SetInteger(SoldierAnimController.AnimStateParameter, 1);
            var walker = soldier.AddComponent<CircleWalker>();
            // At spread 1 the centre falls midway between four boxes: draws of 3 and -2 give x =
            // 7, between columns 6 and 8, and z = -4, between rows -5 and -3. A smaller spread
            // gives up that alignment.
            walker.centre = new Vec3((soldierRandom.Range(-11, 12) + 0.5f) * 2f * spread, 0f, (soldierRandom.Range(-9, 10) + 0.0f) * 2f * spread);
            walker.radius = soldierRandom.Range(0.6f, 1.6f);
            // Only the sign varies, so the soldiers share one pace.
            walker.speed = soldierRandom.Value < 0.5f ? -1.4f : 1.4f;
            walker.phase = soldierRandom.Range(0f, 6.28f);
        }

        var canvas = UiFactory.CreateCanvas(engine).Object;
        var fps = UiFactory.CreateLabel(canvas, "FrameRate", "", 22f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(20f, -20f), new Vec2(600f, 30f));
        // With the pivot at the top left, the offset places that corner of the label, 20 units in
        // from the canvas corner.
        fps.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        fps.shadow = true;
        var rate = canvas.AddComponent<FrameRateLabel>();
        rate.label = fps;
        // The counts 500, 100 and 600 are plain text, so they must be edited along with Boxes and
        // Capsules. The moving prefix wins even when there are soldiers.
        rate.prefix = boxesMove ? "600 moving: " : soldiers > 0 ? $"500 boxes + 100 capsules + {soldiers} soldiers: " : "500 boxes + 100 capsules: ";
    }
}
