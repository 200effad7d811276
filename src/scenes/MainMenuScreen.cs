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
        MenuBackdrop.Build(engine, level: LevelSelectionScreen.LevelCount, poster: MenuBackdrop.RidgeRim);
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
        UiFactory.CreateButton(canvas, "Options", "Options", new Vec2(0.5f, 0.5f), new Vec2(-170f, -240f), new Vec2(300f, 64f), () => OptionsScreen.Open(engine));
        SceneObject? about = null;
        UiFactory.CreateButton(canvas, "About", "About", new Vec2(0.5f, 0.5f), new Vec2(170f, -240f), new Vec2(300f, 64f), () => about?.SetActive(true));
        // A desktop game is left from its menu, not only by closing the window; in the corner, clear of the grid.
        UiFactory.CreateButton(canvas, "Quit", "Quit", new Vec2(0f, 0f), new Vec2(24f, 16f), new Vec2(200f, 64f), () =>
        {
            menu.PlaySound();
            engine.Log.Write("Quit from the main menu");
            engine.RequestQuit();
        });

        var hint = UiFactory.CreateLabel(canvas, "Hint", "`  console     F3  debug view", 18f, TextAlignment.LowerRight, new Vec2(1f, 0f), new Vec2(-20f, 16f), new Vec2(420f, 26f));
        hint.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0f);
        hint.color = new Color(1f, 1f, 1f, 0.7f);
        hint.shadow = true;
        // Made last, so it lies over every button while it shows.
        about = About(canvas);
    }

    /// <summary>The version and whose fonts and sounds these are, over the menu until closed.</summary>
    private static SceneObject About(SceneObject canvas)
    {
        var shade = UiFactory.CreatePanel(canvas, "About Page", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(0f, 0f, 0f, 0.6f));
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(shade.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 520f), SceneArt.PanelColor with { A = 0.98f }, 20f);
        var title = UiFactory.CreateLabel(card.Object, "Caption", "Ridgeline " + GameVersion.Text, 40f, TextAlignment.MiddleCenter,
            new Vec2(0.5f, 1f), new Vec2(0f, -54f), new Vec2(840f, 52f));
        title.bold = true;
        var text = UiFactory.CreateLabel(card.Object, "Licences", AboutText, 20f, TextAlignment.UpperLeft);
        text.Object.GetComponent<RectTransform>()!.Stretch(left: 40f, bottom: 110f, right: 40f, top: 100f);
        text.lineSpacing = 1.15f;
        UiFactory.CreateButton(card.Object, "Back", "Close", new Vec2(0.5f, 0f), new Vec2(0f, 56f), new Vec2(240f, 64f), () => shade.Object.SetActive(false));
        shade.Object.SetActive(false);
        return shade.Object;
    }

    public const string AboutText =
        "A mission shooter for the desktop, written in C# on .NET 10 and drawn with Raylib.\n\n"
        + "Fonts: DejaVu Sans and DejaVu Sans Bold, from the DejaVu fonts project, under the Bitstream Vera "
        + "licence (free to use, change and pass on with its notice; DejaVu's changes are in the public domain). "
        + "The full text is in assets/fonts/LICENSE-DejaVu.txt.\n\n"
        + "Sounds: made for Ridgeline by its developers, voices with eSpeak NG and everything else with SoX; "
        + "no recording or third-party sound is used. They are Ridgeline's own, under the same terms as its code "
        + "(assets/sounds/LICENSE.txt).";
}
