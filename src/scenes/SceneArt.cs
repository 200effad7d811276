/*
 * Offers independent building blocks that screens and test scenes call as they need them, with
 * nothing shared between calls but the colours. RidgeBackdrop is the largest: it calls DaySky,
 * adds its own main camera and ground, then places rocks and huts through Box. Title adds to a
 * canvas the caller already has, and Padlock only computes a sprite, pixel by pixel, without
 * touching a scene.
 */
using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Shared looks for the screens: the sky and light, a ridge backdrop, and drawn sprites.</summary>
public static class SceneArt
{
    public static readonly Color Accent = Color.Hex(0xE0A040);
    /// <summary>
    /// Padlock draws its keyhole in this colour too.
    /// </summary>
    public static readonly Color Ink = Color.Hex(0x10161D);
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.82f);

    /// <summary>
    /// Replaces the skybox but creates a new Sun each time, so a second call in one scene adds a
    /// second light.
    /// </summary>
    public static void DaySky(Engine engine)
    {
        engine.RenderSettings.Skybox = SkyMaterial.Gradient(Color.Hex(0x35679F), Color.Hex(0xD7C7A6), Color.Hex(0x4E4A42), "ridge dusk");
        var sun = engine.CreateObject("Sun");
        sun.Pose.EulerAngles = new Vec3(38f, -50f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.9f, 0.78f);
    }

    /// <summary>A slowly circling camera over a ridge of rock and a few huts: the menus' backdrop.</summary>
    public static void RidgeBackdrop(Engine engine, int seed)
    {
        // Brings the sky and Sun along, so a caller of this method should not call DaySky as well.
        DaySky(engine);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 50f;
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = new Vec3(0f, 2f, 0f);
        orbit.distance = 30f;
        orbit.height = 9f;
        orbit.degreesPerSecond = 3f;

        var ground = engine.CreateObject("Ground");
        ground.Pose.LocalScale = new Vec3(260f, 1f, 260f);
        var g = ground.AddComponent<MeshRenderer>();
        g.shape = PrimitiveType.Plane;
        g.texture = TextureGenerator.Noise(256, seed, Color.Hex(0x6E7654), Color.Hex(0x8A8E63), cellsAcross: 16);
        g.uvMode = UvMode.World;
        g.textureScale = new Vec2(0.05f, 0.05f);
        g.isStatic = true;

        // The seed fixes the whole layout. Ridges and huts draw from one sequence, so changing the
        // number of ridges or the draws for each also moves the huts.
        var random = new GameRandom(seed);
        var rock = TextureGenerator.Noise(128, seed + 1, Color.Hex(0x8C8577), Color.Hex(0xB0A898));
        for (int i = 0; i < 26; i++)
        {
            float angle = i / 26f * MathF.PI * 2f;
            // Keeps the rocks outside the camera's circle: the largest footprint, 20 by 18,
            // reaches 13.5 from its centre, so the nearest corner is 31.5 out against an orbit
            // distance of 30.
            float dist = random.Range(45f, 70f);
            float h = random.Range(8f, 22f);
            // A centre at 0.4 of the height sinks the lowest tenth into the ground: with h = 20
            // the rock spans -2 to 18.
            Box(engine, $"Ridge {i}", new Vec3(MathF.Cos(angle) * dist, h * 0.4f, MathF.Sin(angle) * dist),
                new Vec3(random.Range(10f, 20f), h, random.Range(10f, 18f)), random.Range(0f, 90f), Color.White, rock);
        }
        for (int i = 0; i < 7; i++)
        {
            // The height of 1.2 is half of the hut's 2.4, so it stands on the ground. Offsets of
            // up to 14 on each axis keep the huts within the camera's circle.
            var pos = new Vec3(random.Range(-14f, 14f), 1.2f, random.Range(-14f, 14f));
            Box(engine, $"Hut {i}", pos, new Vec3(random.Range(2.5f, 4f), 2.4f, random.Range(2.5f, 4f)), random.Range(0f, 90f), Color.Hex(0x9B7B55), null);
        }
    }

    /// <summary>
    /// Position is the box's centre in world space even with a parent, but size is a local scale,
    /// so a scaled parent multiplies it.
    /// </summary>
    public static SceneObject Box(Engine engine, string name, Vec3 position, Vec3 size, float yaw, Color color, TextureData? texture, Pose? parent = null)
    {
        var box = engine.CreateObject(name, parent);
        box.Pose.Position = position;
        box.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        box.Pose.LocalScale = size;
        var r = box.AddComponent<MeshRenderer>();
        r.color = color;
        r.texture = texture;
        r.isStatic = true;
        box.AddComponent<BoxCollider>();
        return box;
    }

    /// <summary>
    /// Anchored to the top centre of the canvas, so a negative y moves the title down. The box's
    /// height follows the font size: 64 gives 89.6.
    /// </summary>
    public static TextLabel Title(SceneObject canvas, string text, float y, float size = 64f)
    {
        var label = UiFactory.CreateLabel(canvas, "Title", text, size, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, y), new Vec2(1000f, size * 1.4f));
        label.bold = true;
        label.shadow = true;
        return label;
    }

    /// <summary>A padlock drawn into a small texture, tinted.</summary>
    public static Sprite Padlock(Color body, string name = "lock")
    {
        const int S = 64;
        var t = new TextureData(S, S, name);
        var shackle = new Color(0.85f, 0.87f, 0.9f);
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // Texture rows run top to bottom.
                float cx = x - S / 2f + 0.5f;
                // Distance from the shackle's centre at row 24. The half pixel in cx makes columns
                // 31 and 32 give -0.5 and 0.5, so the drawing is symmetrical.
                float ring = MathF.Sqrt(cx * cx + (y - 24f) * (y - 24f));
                // A band from 11 to 17 pixels out, cut off below row 29 to leave an arch whose
                // ends reach into the body.
                bool inShackle = y < 30 && ring >= 11f && ring <= 17f;
                bool inBody = y >= 28 && y < 58 && MathF.Abs(cx) <= 22f;
                // A disc of radius 5 round row 40 with a slot six columns wide running down to row
                // 51.
                bool keyhole = inBody && ((MathF.Abs(cx) <= 3f && y >= 40 && y < 52) || (cx * cx + (y - 40f) * (y - 40f) <= 25f));
                // The order of the tests settles overlaps: keyhole pixels also count as body, and
                // in rows 28 and 29 the body covers the shackle's ends.
                if (keyhole)
                    t.SetPixel(x, y, Ink);
                else if (inBody)
                    t.SetPixel(x, y, body);
                else if (inShackle)
                    t.SetPixel(x, y, shackle);
                else
                    t.SetPixel(x, y, Color.Clear);
            }
        }
        t.Repeat = false;
        return Sprite.FromTexture(t, name);
    }

    /// <summary>The test scenes' square of checked grass, walkable and solid.</summary>
    public static SceneObject TestGround(Engine engine, float size)
    {
        var ground = engine.CreateObject("Ground");
        ground.Pose.LocalScale = new Vec3(size, 1f, size);
        var g = ground.AddComponent<MeshRenderer>();
        g.shape = PrimitiveType.Plane;
        g.texture = TextureGenerator.Checker(256, 2, Color.Hex(0x7E8C6A), Color.Hex(0x728060));
        g.uvMode = UvMode.World;
        g.textureScale = new Vec2(0.25f, 0.25f);
        g.isStatic = true;
        var gc = ground.AddComponent<BoxCollider>();
        // In local units, so a width of 1 spans the whole plane whatever its size. With height 0.2
        // and centre -0.1 the top is at y = 0, level with the drawn grass.
        gc.size = new Vec3(1f, 0.2f, 1f);
        gc.center = new Vec3(0f, -0.1f, 0f);
        gc.surface = SurfaceKind.Grass;
        return ground;
    }
}
