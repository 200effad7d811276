/*
 * Builds the main menu: a drifting view of the last level, the title, the buttons and an About
 * page that lies hidden over them. Build makes everything once and wires most buttons to a
 * MainMenuUI component, while Options, About and Quit have handlers of their own. Minor restyles a
 * finished button, and About returns its page inactive for the menu's button to show. The order of
 * creation matters, as what is made later is drawn over what came before.
 */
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
        // The poster's camera points are fixed places in one level's ground, so the level and the
        // poster have to be changed together. With a poster given, the backdrop drifts between its
        // framings and does not orbit.
        MenuBackdrop.Build(engine, level: LevelSelectionScreen.LevelCount, poster: MenuBackdrop.RidgeRim);
        AttractDemo.Install(engine);
        var menu = engine.CreateObject("Main Menu").AddComponent<MainMenuUI>();
        menu.BtnClickClip = GeneratedSounds.Click;

        var canvas = UiFactory.CreateCanvas(engine).Object;
        SceneArt.Title(canvas, "RIDGELINE", -120f, 96f);
        // Cream with a dark rim: gold on the dusk's pink did not read.
        var sub = UiFactory.CreateLabel(canvas, "Subtitle", "A mission shooter", 28f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -228f), new Vec2(800f, 40f));
        sub.color = new Color(1f, 0.94f, 0.82f);
        sub.bold = true;
        sub.outline = true;

        // Play leads; Options and About under it; the store links small below, as the extras they are.
        var play = UiFactory.CreateButton(canvas, "Play", "Play", new Vec2(0.5f, 0.5f), new Vec2(0f, -30f), new Vec2(320f, 84f), menu.btn_Play);
        play.Object.GetComponent<Panel>()!.color = UiFactory.MainButtonColor;
        UiFactory.CreateButton(canvas, "Options", "Options", new Vec2(0.5f, 0.5f), new Vec2(-130f, -138f), new Vec2(240f, 60f), () => OptionsScreen.Open(engine));
        // Declared before the page exists because the button's handler captures the variable, not
        // its value. The handler therefore sees the page assigned at the end of Build, and does
        // nothing while it is still null.
        SceneObject? about = null;
        UiFactory.CreateButton(canvas, "About", "About", new Vec2(0.5f, 0.5f), new Vec2(130f, -138f), new Vec2(240f, 60f), () => about?.SetActive(true));
        Minor(UiFactory.CreateButton(canvas, "MoreGames", "More games", new Vec2(0.5f, 0.5f), new Vec2(-105f, -216f), new Vec2(190f, 42f), menu.btn_More_Fun));
        Minor(UiFactory.CreateButton(canvas, "RateUs", "Rate Ridgeline", new Vec2(0.5f, 0.5f), new Vec2(105f, -216f), new Vec2(190f, 42f), menu.btn_rate_Now));
        // A desktop game is left from its menu, not only by closing the window; in the corner, clear of the grid.
        UiFactory.CreateButton(canvas, "Quit", "Quit", new Vec2(0f, 0f), new Vec2(24f, 16f), new Vec2(160f, 52f), () =>
        {
            // This handler is not one of the menu component's methods, so it plays the click
            // itself. The sound and the log line come before the request to quit.
            menu.PlaySound();
            engine.Log.Write("Quit from the main menu");
            engine.RequestQuit();
        });

        // Made last, so it lies over every button while it shows.
        about = About(canvas);
    }

    /// <summary>A quieter button: a dark glass plate with a smaller caption.</summary>
    private static void Minor(Button button)
    {
        var panel = button.Object.GetComponent<Panel>()!;
        panel.color = new Color(0.14f, 0.08f, 0.06f, 0.62f);
        panel.outlineColor = new Color(1f, 0.86f, 0.62f, 0.3f);
        // The caption is found by the name of the button's child, "Text". The lookups here assume
        // it exists, so a button without such a child would throw.
        var caption = button.Object.Pose.Find("Text")!.Object.GetComponent<TextLabel>()!;
        caption.fontSize = 17f;
        caption.bold = false;
    }

    /// <summary>The version and whose fonts and sounds these are, over the menu until closed.</summary>
    private static SceneObject About(SceneObject canvas)
    {
        var shade = UiFactory.CreatePanel(canvas, "About Page", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(0f, 0f, 0f, 0.6f));
        // Made with no size and then stretched, so the shade covers the whole canvas at any window
        // size and dims the menu behind the card.
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        // The usual panel colour made almost opaque, so the menu behind does not disturb the long
        // text.
        var card = UiFactory.CreatePanel(shade.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 520f), SceneArt.PanelColor with { A = 0.98f }, 20f);
        var title = UiFactory.CreateLabel(card.Object, "Caption", "Ridgeline " + GameVersion.Text, 40f, TextAlignment.MiddleCenter,
            new Vec2(0.5f, 1f), new Vec2(0f, -54f), new Vec2(840f, 52f));
        title.bold = true;
        var text = UiFactory.CreateLabel(card.Object, "Licences", AboutText, 20f, TextAlignment.UpperLeft);
        // The text follows the card's edges, leaving 100 units above for the title and 110 below
        // for the Close button.
        text.Object.GetComponent<RectTransform>()!.Stretch(left: 40f, bottom: 110f, right: 40f, top: 100f);
        text.lineSpacing = 1.15f;
        UiFactory.CreateButton(card.Object, "Back", "Close", new Vec2(0.5f, 0f), new Vec2(0f, 56f), new Vec2(240f, 64f), () => shade.Object.SetActive(false));
        // Hiding the shade hides the card and all in it, as they are its children. Opening and
        // closing the page therefore switches this one object, and nothing is rebuilt.
        shade.Object.SetActive(false);
        return shade.Object;
    }

    /// <summary>
    /// The text names two licence files by their paths under assets, so moving either file means
    /// changing it here as well.
    /// </summary>
    public const string AboutText =
        "A mission shooter for the desktop, written in C# on .NET 10 and drawn with Raylib.\n\n"
        + "Fonts: DejaVu Sans and DejaVu Sans Bold, from the DejaVu fonts project, under the Bitstream Vera "
        + "licence (free to use, change and pass on with its notice; DejaVu's changes are in the public domain). "
        + "The full text is in assets/fonts/LICENSE-DejaVu.txt.\n\n"
        + "Sounds: made for Ridgeline by its developers, voices with eSpeak NG and everything else with SoX; "
        + "no recording or third-party sound is used. They are Ridgeline's own, under the same terms as its code "
        + "(assets/sounds/LICENSE.txt).";
}
