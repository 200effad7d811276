using Ridgeline.Ads;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Packages;

namespace Ridgeline.Scenes;

/// <summary>The first scene: the title over the ridge, and the run's ad facade.</summary>
public static class SplashScreen
{
    public const string Name = "Splash";

    public static void Build(Engine engine)
    {
        MenuBackdrop.Build(engine, level: LevelSelectionScreen.LevelCount, poster: MenuBackdrop.SplashRim, posterStart: 0.3f);
        var canvas = UiFactory.CreateCanvas(engine).Object;
        var shade = UiFactory.CreatePanel(canvas, "Shade", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f), new Color(0f, 0f, 0f, 0.35f));
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var title = UiFactory.CreateLabel(canvas, "Title", "RIDGELINE", 120f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), new Vec2(0f, 40f), new Vec2(1100f, 160f));
        title.bold = true;
        title.shadow = true;
        var tag = UiFactory.CreateLabel(canvas, "Tagline", "Hold the high ground.", 30f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), new Vec2(0f, -60f), new Vec2(900f, 50f));
        tag.color = SceneArt.Accent;
        tag.shadow = true;
        // The screen's own spinner, below the title, is the one the splash starts.
        UiFactory.CreateElement(canvas, "Spinner", new Vec2(0.5f, 0f), new Vec2(0f, 110f), new Vec2(70f, 70f)).Object.AddComponent<ActivitySpinner>();

        engine.CreateObject("Splash").AddComponent<SplashScene>();

        // The facade and its overlay live for the whole run; later copies remove themselves.
        var ads = engine.CreateObject("Ads");
        ads.AddComponent<AdsManager>();
        // The house ads that name keys name them from the bindings.
        AdMediation.Instance.KeyNames ??= action => KeyBindings.KeyNameFor(engine.PlayerOptions, action);
        var overlay = engine.CreateObject("Ad Overlay", ads.Pose);
        overlay.AddComponent<Canvas>().sortOrder = 20_000; // a full-window ad covers everything, the activity spinner too
        overlay.AddComponent<AdOverlayView>();
    }
}
