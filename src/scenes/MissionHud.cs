/*
 * Builds the mission part of the gameplay HUD and keeps references to it, so that a level can fill
 * in texts and show pieces as its mission needs them. Build puts most pieces on the player kit's
 * HUD canvas, and the blood rim and blast flash on canvases of their own, then registers the HUD
 * pieces with the kit's layout. Most start hidden, many with empty text, and wait for other code
 * to switch them on. TutorialMessages is a second step on the finished object, for a level that
 * has a tutorial: it fills the root that Build leaves empty and hidden.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Scenes;

/// <summary>The gameplay HUD's mission pieces, shared by the eight layouts.</summary>
public sealed class MissionHud
{
    /// <summary>
    /// The references are null until Build sets them, despite their types, so get an instance from
    /// Build and not from the constructor.
    /// </summary>
    public TextLabel TimerLabel = null!;
    public SceneObject TimerPanel = null!;
    public TextLabel EnemyCount = null!;
    public TextLabel Score = null!;
    /// <summary>
    /// One medal per colour, all in the same spot, with only the first active after Build.
    /// </summary>
    public SceneObject[] ScoreObjects = [];
    public MissionUI Briefing = null!;
    public TextLabel BriefingText = null!;
    public TextLabel Objective = null!;
    public TextLabel MissionLine = null!;
    public TextLabel BombPrompt = null!;
    public TextLabel BombCountdown = null!;
    public SceneObject Blood = null!;
    public Panel Flash = null!;
    public SceneObject TutorialRoot = null!;

    /// <summary>
    /// The kit's HUD canvas and layout must exist before this call, as both are used here. A null
    /// or empty medals array gives the three default colours.
    /// </summary>
    public static MissionHud Build(Engine e, KitPlayer kit, Color[]? medals = null)
    {
        var h = new MissionHud();
        var hud = kit.HudCanvas;
        // Anchors to the middle of the top edge, so a negative y offset moves a piece down from
        // there.
        var top = new Vec2(0.5f, 1f);

        var timer = UiFactory.CreatePanel(hud, "Timer Panel", top, new Vec2(0f, -46f), new Vec2(150f, 60f), SceneArt.PanelColor, 12f);
        // The HUD's readouts do not take the pointer, so a click on one goes through to what lies
        // beneath.
        timer.raycastTarget = false;
        h.TimerPanel = timer.Object;
        h.TimerLabel = UiFactory.CreateLabel(timer.Object, "txtTimer", "", 38f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(140f, 56f));
        h.TimerLabel.bold = true;
        h.TimerLabel.color = new Color(1f, 0.85f, 0.4f);
        timer.Object.SetActive(false);

        var counter = UiFactory.CreatePanel(hud, "Enemies Left", new Vec2(0f, 1f), new Vec2(124f, -136f), new Vec2(180f, 40f), new Color(0f, 0f, 0f, 0.55f), 8f);
        counter.raycastTarget = false;
        var skull = UiFactory.CreateLabel(counter.Object, "Caption", "ENEMIES", 17f, TextAlignment.MiddleLeft, new Vec2(0f, 0.5f), new Vec2(14f, 0f), new Vec2(92f, 30f));
        skull.bold = true;
        skull.color = new Color(1f, 0.92f, 0.85f);
        h.EnemyCount = UiFactory.CreateLabel(counter.Object, "Count", "", 26f, TextAlignment.MiddleRight, new Vec2(1f, 0.5f), new Vec2(-14f, 0f), new Vec2(90f, 36f));
        h.EnemyCount.bold = true;
        counter.Object.SetActive(false);

        var scoreBox = UiFactory.CreatePanel(hud, "Score Box", new Vec2(0f, 1f), new Vec2(124f, -186f), new Vec2(180f, 40f), new Color(0f, 0f, 0f, 0.55f), 8f);
        scoreBox.raycastTarget = false;
        var coin = UiFactory.CreatePanel(scoreBox.Object, "Coin", new Vec2(0f, 0.5f), new Vec2(24f, 0f), new Vec2(24f, 24f), new Color(1f, 0.8f, 0.2f), 12f);
        coin.raycastTarget = false;
        // Starts from the stored score, or 0 if none is stored, so points carried into the level
        // show from the first frame.
        h.Score = UiFactory.CreateLabel(scoreBox.Object, "textScore", e.Store.GetInt("score", 0).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, TextAlignment.MiddleRight, new Vec2(1f, 0.5f), new Vec2(-44f, 0f), new Vec2(110f, 36f));
        h.Score.bold = true;
        h.Score.Object.AddComponent<ScorePopup>();
        // One medal shows at a time; each kill draws one at random. A level may bring its own.
        var medalColors = medals is { Length: > 0 } ? medals : [new Color(0.8f, 0.5f, 0.25f), new Color(0.8f, 0.82f, 0.86f), new Color(1f, 0.8f, 0.2f)];
        // The component sits on the HUD canvas and not on the box it is given, so hiding the box
        // does not switch off the component as well.
        hud.AddComponent<CoinBox>().box = scoreBox.Object;
        // The box stays hidden while the stored value is 0 or missing; a value of 1 is enough to
        // show it.
        scoreBox.Object.SetActive(e.Store.GetInt(CoinBox.ScoreKey, 0) > 0);
        h.ScoreObjects = new SceneObject[medalColors.Length];
        for (int i = 0; i < medalColors.Length; i++)
        {
            var m = UiFactory.CreatePanel(scoreBox.Object, $"Medal {i}", new Vec2(1f, 0.5f), new Vec2(-12f, 0f), new Vec2(20f, 20f), medalColors[i], 4f);
            m.raycastTarget = false;
            m.outlineColor = Color.White;
            m.outlineWidth = 1.5f;
            // Only the medal at index 0 is active: with the default colours that is the first of
            // three, and the other two wait hidden in the same place.
            m.Object.SetActive(i == 0);
            h.ScoreObjects[i] = m.Object;
        }

        h.Objective = UiFactory.CreateLabel(hud, "Objective Distance", "", 22f, TextAlignment.MiddleCenter, top, new Vec2(0f, -112f), new Vec2(420f, 30f));
        h.Objective.outline = true;
        h.Objective.bold = true;
        h.Objective.color = new Color(1f, 0.88f, 0.6f);
        h.Objective.Object.SetActive(false);

        h.MissionLine = UiFactory.CreateLabel(hud, "Mission Line", "", 22f, TextAlignment.UpperCenter, top, new Vec2(0f, -146f), new Vec2(560f, 80f));
        h.MissionLine.outline = true;
        h.MissionLine.alignment = TextAlignment.UpperLeft;
        // Shown by the mission key, hidden again a few seconds later by its own timed text.
        var hide = h.MissionLine.Object.AddComponent<textscript>();
        // Both references are the line's own object, so the timed text is given nothing else of
        // the HUD to act on.
        hide.txtimage = h.MissionLine.Object;
        hide.parent = h.MissionLine.Object;
        hide.timew8 = 4f;
        h.MissionLine.Object.SetActive(false);

        h.BombPrompt = UiFactory.CreateLabel(hud, "Bomb Prompt", "", 28f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), new Vec2(0f, -90f), new Vec2(800f, 40f));
        h.BombPrompt.bold = true;
        h.BombPrompt.outline = true;
        h.BombPrompt.Object.SetActive(false);
        h.BombCountdown = UiFactory.CreateLabel(hud, "Bomb Countdown", "", 32f, TextAlignment.MiddleCenter, top, new Vec2(0f, -186f), new Vec2(700f, 44f));
        h.BombCountdown.bold = true;
        h.BombCountdown.outline = true;
        h.BombCountdown.color = new Color(1f, 0.35f, 0.25f);
        h.BombCountdown.Object.SetActive(false);

        // On a canvas of its own, so it stays over the world when the game-over panel hides the
        // HUD; under the HUD, which it never tints; the wounds' rim at its darkest, not a wash.
        var bloodCanvas = UiFactory.CreateCanvas(e, "Blood Canvas", sortOrder: DamageVignette.CanvasOrder).Object;
        var bloodRect = UiFactory.CreateElement(bloodCanvas, "pnBlood", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        // Made with no size and stretched, so the rim follows the edges of the screen at any size.
        bloodRect.Stretch();
        var blood = bloodRect.Object.AddComponent<Image>();
        // Steps are counted from 0, so the last and darkest is Steps - 1; asking for Steps itself
        // would be one too many.
        blood.sprite = DamageVignette.SpriteFor(DamageVignette.Steps - 1);
        blood.raycastTarget = false;
        blood.Object.SetActive(false);
        h.Blood = blood.Object;

        // The flash sits on a canvas of its own above the HUD, so it still shows after the HUD is hidden.
        var top2 = UiFactory.CreateCanvas(e, "Flash Canvas", sortOrder: 8).Object;
        var flash = UiFactory.CreatePanel(top2, "Blast Flash", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(1f, 1f, 1f, 0.8f));
        flash.Object.GetComponent<RectTransform>()!.Stretch();
        // Needed here above all: the flash covers the whole screen over the HUD, and would
        // otherwise take the clicks meant for the buttons under it.
        flash.raycastTarget = false;
        flash.Object.SetActive(false);
        h.Flash = flash;

        // The briefing: shown at the start of the level, and on its key.
        var shade = UiFactory.CreatePanel(hud, "Briefing", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(680f, 330f), SceneArt.PanelColor, 18f);
        var title = UiFactory.CreateLabel(shade.Object, "Title", "MISSION BRIEFING", 28f, TextAlignment.MiddleCenter, top, new Vec2(0f, -12f), new Vec2(400f, 36f));
        title.bold = true;
        title.color = SceneArt.Accent;
        // Fills the panel between its title and its button, whatever room the layout gives it.
        h.BriefingText = UiFactory.CreateLabel(shade.Object, "txtMission", "", 22f, TextAlignment.UpperLeft);
        // At the panel's first size of 680 by 330, these margins leave the text 636 by 216. They
        // are kept if the layout resizes the panel, so the text still clears the title and the
        // Close button.
        h.BriefingText.Object.GetComponent<RectTransform>()!.Stretch(left: 22f, bottom: 62f, right: 22f, top: 52f);
        // On the HUD canvas and not on the briefing panel, so it lives on while the panel is
        // hidden and can open it again. It has to exist before the two buttons, whose handlers are
        // bound to this instance.
        var ui = hud.AddComponent<MissionUI>();
        ui.txtMission = h.BriefingText;
        ui.panelMission = shade.Object;
        UiFactory.CreateButton(shade.Object, "btnCloseBriefing", "Close", new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(180f, 44f), ui.btnCloseBriefing);
        var open = UiFactory.CreateButton(hud, "btnOpenBriefing", "BRIEF", new Vec2(0f, 1f), new Vec2(336f, -186f), new Vec2(96f, 52f), ui.btnOpenBriefing);
        shade.Object.SetActive(false);
        h.Briefing = ui;

        // The tutorial's card, at the side where it leaves the view free; only a level with
        // messages shows it, and the subtitles take its room in the others.
        var tutorialRoot = UiFactory.CreateElement(hud, "Tutorial", new Vec2(0f, 0.5f), Vec2.Zero, new Vec2(HudLayout.TutorialWidth, HudLayout.TutorialHeight));
        h.TutorialRoot = tutorialRoot.Object;
        tutorialRoot.Object.SetActive(false);

        // Registered once all the pieces exist, hidden ones included, so each has its slot before
        // it is first shown. The blood and flash get none, as they fill canvases of their own.
        var layout = kit.Layout;
        layout.Assign(HudSlot.Timer, timer.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Enemies, counter.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Score, scoreBox.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Objective, h.Objective.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.MissionLine, h.MissionLine.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.BombPrompt, h.BombPrompt.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.BombCountdown, h.BombCountdown.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Briefing, shade.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Brief, open.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Tutorial, tutorialRoot);
        layout.briefingText = h.BriefingText;
        // The briefing counts as a panel, and the bomb prompt and mission line are listed as
        // giving way to panels. The timer and the bomb countdown are left off that list.
        layout.panels.Add(shade.Object);
        layout.hiddenUnderPanels.Add(h.BombPrompt.Object);
        layout.hiddenUnderPanels.Add(h.MissionLine.Object);
        return h;
    }

    /// <summary>The nine tutorial messages: readable panels, hidden until the tutorial shows them.</summary>
    public (SceneObject[] Panels, TextLabel[] Texts) TutorialMessages()
    {
        // A child cannot show under an inactive parent, so the root is switched on here and the
        // panels are hidden one by one instead. Each call adds a new set of panels under the root,
        // so call it once per HUD.
        TutorialRoot.SetActive(true);
        // Both arrays follow StepCount, but the total in the step caption is a written 9, so the
        // two have to be changed together.
        var panels = new SceneObject[Tutorial.StepCount];
        var texts = new TextLabel[Tutorial.StepCount];
        for (int i = 0; i < panels.Length; i++)
        {
            var p = UiFactory.CreatePanel(TutorialRoot, $"Tutorial {i + 1}", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(0.05f, 0.07f, 0.1f, 0.8f), 12f);
            // Each panel fills the same root, so they lie on top of one another and are meant to
            // show one at a time.
            p.Object.GetComponent<RectTransform>()!.Stretch();
            p.raycastTarget = false;
            p.outlineColor = SceneArt.Accent;
            p.outlineWidth = 2f;
            // The counter has a row of its own over the text, so a long first line cannot run into it.
            var step = UiFactory.CreateLabel(p.Object, "Step", $"TUTORIAL  {i + 1}/9", 13f, TextAlignment.MiddleRight, new Vec2(1f, 1f), new Vec2(-10f, -6f), new Vec2(200f, 18f));
            // Hung by its top right corner, the counter starts 6 units down and is 18 high, so it
            // ends at 24, just where the text's top margin begins.
            step.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 1f);
            step.color = SceneArt.Accent;
            texts[i] = UiFactory.CreateLabel(p.Object, "Text", "", 16f, TextAlignment.UpperLeft);
            texts[i].Object.GetComponent<RectTransform>()!.Stretch(left: 12f, bottom: 6f, right: 10f, top: 24f);
            p.Object.AddComponent<TextCard>().label = texts[i];
            // Hidden with its text still empty; the caller has to set the text before or when it
            // shows the panel.
            p.Object.SetActive(false);
            panels[i] = p.Object;
        }
        // The arrays run in parallel: texts[i] is the label inside panels[i], in the order of the
        // steps.
        return (panels, texts);
    }
}
