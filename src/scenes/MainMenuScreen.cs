using Ridgeline.Bot;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

public static class MainMenuScreen
{
    public const string Name = "MainMenu";

    public static void Build(Engine engine)
    {
        MenuBackdrop.Build(engine, level: LevelSelectionScreen.LevelCount);
        AttractDemo.Install(engine);
        var menu = engine.CreateObject("Main Menu").AddComponent<MainMenuUI>();
        menu.BtnClickClip = GeneratedSounds.Click;

        var canvas = UiFactory.CreateCanvas(engine).Object;
        SceneArt.Title(canvas, "RIDGELINE", -120f, 96f);
        var sub = UiFactory.CreateLabel(canvas, "Subtitle", "A mission shooter", 28f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -228f), new Vec2(800f, 40f));
        sub.color = SceneArt.Accent;
        sub.shadow = true;

        UiFactory.CreateButton(canvas, "Play", "Play", new Vec2(0.5f, 0.5f), new Vec2(0f, -30f), new Vec2(320f, 84f), menu.btn_Play);
        UiFactory.CreateButton(canvas, "MoreGames", "More games", new Vec2(0.5f, 0.5f), new Vec2(-170f, -150f), new Vec2(300f, 64f), menu.btn_More_Fun);
        UiFactory.CreateButton(canvas, "RateUs", "Rate Ridgeline", new Vec2(0.5f, 0.5f), new Vec2(170f, -150f), new Vec2(300f, 64f), menu.btn_rate_Now);
        UiFactory.CreateButton(canvas, "Options", "Options", new Vec2(0.5f, 0.5f), new Vec2(0f, -240f), new Vec2(300f, 64f), () => OptionsScreen.Open(engine));

        var hint = UiFactory.CreateLabel(canvas, "Hint", "`  console     F3  debug view", 18f, TextAlignment.LowerRight, new Vec2(1f, 0f), new Vec2(-20f, 16f), new Vec2(420f, 26f));
        hint.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0f);
        hint.color = new Color(1f, 1f, 1f, 0.7f);
        hint.shadow = true;
    }
}
