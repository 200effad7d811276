/*
 * Builds a whole demo scene in one call to Build, which leaves everything with the engine and
 * keeps no state of its own. The order inside it matters: solid objects come first, then the
 * navigation mesh is baked, and the interface is laid over the result. AddBox makes boxes that
 * carry a collider, while AddFigure makes a body and visor without one, so the two are not
 * interchangeable where solidity counts. After Build returns, movement and click counting come
 * from the components it attached.
 */
using Ridgeline.Core;
using Ridgeline.Gameplay;

namespace Ridgeline.Scenes;

/// <summary>
/// The first scene until the menus land: a lit ground with crates, pillars and a few walking
/// figures, a button, and a label that counts its clicks under the frame rate.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    /// <summary>
    /// BuildUi gives these two names to the button and the counter label as object names. The
    /// caption "Click me" is separate text, so changing it leaves the name alone.
    /// </summary>
    public const string ButtonName = "ClickButton";
    public const string CounterLabelName = "ClickCount";

    /// <summary>
    /// Indexed modulo its length, so entries can be added or dropped as long as one remains. With
    /// six entries, crate 12 takes entry 0 and the crate on top of it takes entry 2.
    /// </summary>
    private static readonly Color[] CrateColors =
    [
        Color.Hex(0xB5874F), Color.Hex(0x8C6A43), Color.Hex(0x6F7F5A), Color.Hex(0x9A9C98), Color.Hex(0xC9A66B), Color.Hex(0x5F6E7A),
    ];

    public static void Build(Engine engine)
    {
        var sky = engine.RenderSettings;
        sky.Skybox = SkyMaterial.Gradient(Color.Hex(0x3B6FB6), Color.Hex(0xC4D8EA), Color.Hex(0x5D5A52), "day");
        // A fixed seed gives the same layout on each run. Each crate draws angle, distance, size
        // and yaw in that order, and a stacked one draws a fifth value for its top, so an extra
        // draw anywhere shifts all the crates after it.
        var random = new GameRandom(7);

        var sun = engine.CreateObject("Sun");
        sun.Pose.EulerAngles = new Vec3(48f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().intensity = 1.05f;

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 55f;
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = new Vec3(0f, 1.2f, 0f);
        orbit.distance = 17f;
        orbit.height = 6.5f;

        var ground = engine.CreateObject("Ground");
        ground.Pose.LocalScale = new Vec3(1000f, 1f, 1000f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.shape = PrimitiveType.Plane;
        groundRenderer.texture = TextureGenerator.Checker(256, 2, Color.Hex(0x7E8C6A), Color.Hex(0x72805F));
        groundRenderer.uvMode = UvMode.World;
        groundRenderer.textureScale = new Vec2(0.25f, 0.25f);
        groundRenderer.isStatic = true;

        // Crates in a loose ring, some stacked.
        var crateTexture = TextureGenerator.Noise(128, 3, new Color(0.82f, 0.82f, 0.82f), Color.White, cellsAcross: 8);
        for (int i = 0; i < 14; i++)
        {
            // Fourteen even steps of about 25.7 degrees, each nudged by at most 0.15 radians (8.6
            // degrees), so neighbours keep their order round the ring. Dividing by 14f keeps the
            // fraction; integer division would give zero for every crate.
            float angle = i / 14f * MathF.PI * 2f + random.Range(-0.15f, 0.15f);
            float dist = random.Range(6f, 10f);
            float size = random.Range(0.8f, 1.8f);
            // Position is the box's centre, so half the size as height rests the crate's base on y
            // = 0.
            var pos = new Vec3(MathF.Cos(angle) * dist, size * 0.5f, MathF.Sin(angle) * dist);
            AddBox(engine, $"Crate {i}", pos, new Vec3(size, size, size), random.Range(0f, 90f), CrateColors[i % CrateColors.Length], crateTexture);
            // Crates 0, 3, 6, 9 and 12 carry a second one. For size 1 the top is 0.6 wide and its
            // centre lies at 0.5 + 0.5 + 0.3 = 1.3, which puts its underside at 1.0, exactly on
            // the lower crate.
            if (i % 3 == 0)
            {
                float top = size * 0.6f;
                AddBox(engine, $"Crate {i} top", pos + new Vec3(0.1f, size * 0.5f + top * 0.5f, -0.05f), new Vec3(top, top, top),
                    random.Range(0f, 90f), CrateColors[(i + 2) % CrateColors.Length], crateTexture);
            }
        }

        // A long wall and pillars give the light something to fall across.
        AddBox(engine, "Wall", new Vec3(0f, 1.25f, 13f), new Vec3(16f, 2.5f, 0.6f), 0f, Color.Hex(0xA7A398), TextureGenerator.Noise(128, 11, Color.Hex(0xC9C6BE), Color.White));
        for (int i = 0; i < 4; i++)
        {
            var pillar = engine.CreateObject($"Pillar {i}");
            pillar.Pose.Position = new Vec3(-6f + i * 4f, 2f, 11.5f);
            pillar.Pose.LocalScale = new Vec3(0.9f, 2f, 0.9f);
            var r = pillar.AddComponent<MeshRenderer>();
            r.shape = PrimitiveType.Cylinder;
            r.color = Color.Hex(0xD8D2C4);
        }

        // A turning centrepiece on a plinth.
        AddBox(engine, "Plinth", new Vec3(0f, 0.4f, 0f), new Vec3(2.2f, 0.8f, 2.2f), 0f, Color.Hex(0x8B8F94), null);
        var piece = engine.CreateObject("Centrepiece");
        // The plinth's top is at 0.4 + 0.4 = 0.8. A unit cube reaches at most 0.87 from its
        // centre, so at 1.75 this one clears the plinth at any angle.
        piece.Pose.Position = new Vec3(0f, 1.75f, 0f);
        piece.Pose.EulerAngles = new Vec3(35f, 0f, 45f);
        var pieceRenderer = piece.AddComponent<MeshRenderer>();
        pieceRenderer.color = Color.Hex(0xE0663A);
        piece.AddComponent<Spin>().degreesPerSecond = new Vec3(0f, 40f, 0f);
        var orb = engine.CreateObject("Orb");
        orb.Pose.Position = new Vec3(3.2f, 0.6f, -2.5f);
        orb.Pose.LocalScale = new Vec3(1.2f, 1.2f, 1.2f);
        orb.AddComponent<MeshRenderer>().shape = PrimitiveType.Sphere;
        orb.GetComponent<MeshRenderer>()!.color = Color.Hex(0x4F8FD6);

        // Figures: some walk a circle, some stand guard.
        Color[] uniforms = [Color.Hex(0x4E5D3A), Color.Hex(0x3F4B5C), Color.Hex(0x6B4E3A)];
        for (int i = 0; i < 4; i++)
        {
            // The zero position is only a start: the circle comes from the centre, radius and
            // phase set on CircleWalker below.
            var figure = AddFigure(engine, $"Walker {i}", Vec3.Zero, uniforms[i % uniforms.Length]);
            var walker = figure.AddComponent<CircleWalker>();
            walker.centre = Vec3.Up;
            walker.radius = 4f;
            walker.speed = 1.4f;
            // Quarter turns, 0 to 270 degrees, spread four walkers evenly. Another number of
            // walkers needs another factor: a full turn divided by the count.
            walker.phase = i * MathF.PI * 0.5f;
            figure.AddComponent<MarkerShapes>();
        }
        for (int i = 0; i < 3; i++)
        {
            var figure = AddFigure(engine, $"Guard {i}", new Vec3(-4f + i * 4f, 1f, 9.5f), uniforms[(i + 1) % uniforms.Length]);
            // The visor sits on the figure's +Z side, so half a turn makes the guards at z = 9.5
            // look back towards the centrepiece.
            figure.Pose.EulerAngles = new Vec3(0f, 180f, 0f);
        }

        // Solid ground and pillars, the mesh baked from them, and a patroller that walks
        // round the crates: F3 shows the walkable outline and its path.
        var groundCollider = ground.AddComponent<BoxCollider>();
        // Collider sizes are in the ground's local units: 0.08 times the scale of 1000 gives 80.
        // Centred half a unit down and one unit high, its top is level with the drawn plane at y =
        // 0.
        groundCollider.center = new Vec3(0f, -0.5f, 0f);
        groundCollider.size = new Vec3(0.08f, 1f, 0.08f); // the walkable 80 m around the scene, not the whole horizon
        foreach (var o in engine.Objects)
        {
            // The name prefix is the only link to the loop that made the pillars, so rename them
            // in both places or they lose their colliders. This must also stay after that loop and
            // before the bake.
            if (o.Name.StartsWith("Pillar", StringComparison.Ordinal))
                o.AddComponent<CapsuleCollider>().radius = 0.5f;
        }
        var scene = engine.CreateObject("Navigation");
        scene.AddComponent<NavMeshDebugView>();
        var patroller = SoldierModel.Build(engine, "Patroller", new Vec3(-11f, 0f, 0f), Color.Hex(0x5A6B3E));
        var agent = patroller.AddComponent<NavAgent>();
        agent.speed = 1.6f;
        var patrol = patroller.AddComponent<PatrolDemo>();
        patrol.pointA = new Vec3(-11f, 0f, 0f);
        patrol.pointB = new Vec3(11f, 0f, 2f);
        // Comes after the last collider is added, since a collider added later would not be in the
        // baked mesh.
        LevelNavMesh.BakeAll(engine);

        BuildUi(engine);
    }

    private static void BuildUi(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine).Object;

        var header = UiFactory.CreatePanel(canvas, "Header", new Vec2(0f, 1f), new Vec2(20f, -20f), new Vec2(360f, 96f), new Color(0.06f, 0.08f, 0.11f, 0.72f), 12f);
        // The pivot matches the anchor corner, so the offset of (20, -20) is measured to the
        // panel's own top left corner, not its middle. The title, frame rate and hint pair their
        // pivots and anchors likewise.
        header.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        var title = UiFactory.CreateLabel(header.Object, "Title", "Ridgeline", 34f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(18f, -10f), new Vec2(330f, 42f));
        title.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        title.bold = true;
        var fps = UiFactory.CreateLabel(header.Object, "FrameRate", "— fps", 20f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(20f, -56f), new Vec2(330f, 28f));
        fps.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        fps.color = new Color(0.8f, 0.86f, 0.92f);
        header.Object.AddComponent<FrameRateLabel>().label = fps;

        var count = UiFactory.CreateLabel(canvas, CounterLabelName, "", 30f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0f), new Vec2(0f, 140f), new Vec2(600f, 44f));
        count.bold = true;
        count.shadow = true;
        // Made before the button, because the button's click handler is this component's OnClick.
        // The label starts empty and the counter holds it to write to.
        var counter = count.Object.AddComponent<ClickCounter>();
        counter.label = count;

        var button = UiFactory.CreateButton(canvas, ButtonName, "Click me", new Vec2(0.5f, 0f), new Vec2(0f, 72f), new Vec2(260f, 64f), counter.OnClick);
        _ = button;

        var hint = UiFactory.CreateLabel(canvas, "Hint", "F3  debug view     `  console", 18f, TextAlignment.LowerRight, new Vec2(1f, 0f), new Vec2(-20f, 16f), new Vec2(420f, 26f));
        hint.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0f);
        hint.color = new Color(1f, 1f, 1f, 0.75f);
        hint.shadow = true;
    }

    /// <summary>
    /// Takes the centre of the box, not its base, so callers pass half the height as y for a box
    /// standing on the ground. A null texture leaves the plain colour.
    /// </summary>
    private static void AddBox(Engine engine, string name, Vec3 position, Vec3 size, float yaw, Color color, TextureData? texture)
    {
        var box = engine.CreateObject(name);
        box.Pose.Position = position;
        box.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        box.Pose.LocalScale = size;
        var r = box.AddComponent<MeshRenderer>();
        r.color = color;
        r.texture = texture;
        // Marks the box as static, so this helper does not suit things that move; the turning
        // centrepiece is built without it.
        r.isStatic = true;
        box.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Position is the middle of the body, which is why the guards are placed at y = 1.
    /// </summary>
    private static SceneObject AddFigure(Engine engine, string name, Vec3 position, Color uniform)
    {
        var body = engine.CreateObject(name);
        body.Pose.Position = position;
        body.Pose.LocalScale = new Vec3(0.8f, 0.9f, 0.8f);
        var r = body.AddComponent<MeshRenderer>();
        r.shape = PrimitiveType.Capsule;
        r.color = uniform;
        // A visor shows which way the figure faces.
        var visor = engine.CreateObject("Visor", body.Pose);
        // The visor is a child of the scaled body, so these numbers shrink with it: 0.38 forward
        // becomes 0.38 × 0.8 = 0.30, and 0.62 up becomes 0.62 × 0.9 = 0.56.
        visor.Pose.LocalPosition = new Vec3(0f, 0.62f, 0.38f);
        visor.Pose.LocalScale = new Vec3(0.6f, 0.16f, 0.3f);
        visor.AddComponent<MeshRenderer>().color = Color.Hex(0x202428);
        return body;
    }
}
