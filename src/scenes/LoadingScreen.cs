/*
 * Builds the loading scene from a camera that clears to one flat colour, a canvas holding a
 * caption with a spinner above it, and an object that carries LoadingScene. That component is
 * added last, when the picture it runs behind has already been created.
 */
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Scenes;

public static class LoadingScreen
{
    public const string Name = "LoadingScene";

    public static void Build(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = SceneArt.Ink;
        var canvas = UiFactory.CreateCanvas(engine).Object;
        var label = UiFactory.CreateLabel(canvas, "Loading", "Loading mission…", 40f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), new Vec2(0f, -90f), new Vec2(800f, 60f));
        label.bold = true;
        var spin = UiFactory.CreateElement(canvas, "Spinner", new Vec2(0.5f, 0.5f), new Vec2(0f, 20f), new Vec2(80f, 80f));
        spin.Object.AddComponent<ActivitySpinner>();
        engine.CreateObject("Loading").AddComponent<LoadingScene>();
    }
}
