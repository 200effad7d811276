/*
 * Builds the mission selection screen: a backdrop, a grid of level tiles, a score box, and buttons
 * to play, go back, set the difficulty and switch the music. The long Build does it all in one
 * pass and hands the pieces it makes to a LevelSelection component, which does the selecting and
 * starting. Progress is read from Preferences while building, so the tiles show the state at that
 * moment. The click handlers live on after Build and share its locals, above all the flag that
 * lets a level start only once. A problem left by a level that failed to load is shown last.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;
using Ridgeline.Levels;

namespace Ridgeline.Scenes;

public static class LevelSelectionScreen
{
    public const string Name = "LevelSelection";
    public const int LevelCount = Preferences.LevelCount;

    /// <summary>
    /// Indexed by level - 1, here and in LevelNameLabel, so the order is the order of play and
    /// there must be a name for each level up to LevelCount.
    /// </summary>
    public static readonly string[] MissionNames =
    [
        "First Light", "Convoy", "Night Watch", "The Pass", "The Dam", "Outpost", "Marked Men", "Ridgeline",
    ];

    public static void Build(Engine engine) => Build(engine, multipleLocks: true);

    /// <summary>
    /// Any value but "easy" or "hard" reads as Normal, so an unknown one still gets a caption.
    /// </summary>
    private static string DifficultyCaption(Engine engine) => engine.PlayerOptions.Get("difficulty") switch
    {
        "easy" => "Difficulty: Easy",
        "hard" => "Difficulty: Hard",
        _ => "Difficulty: Normal",
    };

    /// <summary>A level that could not be played says why, once, over the selection.</summary>
    private static void ShowProblem(SceneObject canvas)
    {
        // The text waits in a static property, which outlives the screen that failed; null means
        // there is nothing to tell.
        if (LevelFiles.PendingProblem is not { } problem)
            return;
        // Cleared before the panel is made, or the same message would come back each time this
        // screen is built.
        LevelFiles.PendingProblem = null;
        var panel = UiFactory.CreatePanel(canvas, "Level Problem", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 300f), new Color(0.18f, 0.05f, 0.05f, 0.96f), 18f);
        panel.outlineColor = new Color(1f, 0.45f, 0.4f);
        panel.outlineWidth = 2f;
        var title = UiFactory.CreateLabel(panel.Object, "Caption", "This level cannot be played", 32f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -44f), new Vec2(860f, 44f));
        title.bold = true;
        UiFactory.CreateLabel(panel.Object, "Problem", problem, 20f, TextAlignment.UpperLeft, new Vec2(0.5f, 0.5f), new Vec2(0f, -20f), new Vec2(840f, 110f));
        UiFactory.CreateButton(panel.Object, "ProblemOk", "OK", new Vec2(0.5f, 0f), new Vec2(0f, 50f), new Vec2(200f, 60f), () => panel.Object.SetActive(false));
    }

    public static LevelSelection Build(Engine engine, bool multipleLocks)
    {
        // The backdrop is the furthest level unlocked. The clamp keeps a stored value outside the
        // range usable: 0 gives level 1.
        MenuBackdrop.Build(engine, level: Math.Clamp(Preferences.Instance.LevelUnlock, 1, LevelCount), startAngle: 40f);
        var canvas = UiFactory.CreateCanvas(engine).Object;
        var screen = engine.CreateObject("Level Selection").AddComponent<LevelSelection>();
        screen.BtnClickClip = GeneratedSounds.Click;

        SceneArt.Title(canvas, "Choose a mission", -70f, 56f);

        var scoreBox = UiFactory.CreatePanel(canvas, "ScoreBox", new Vec2(1f, 1f), new Vec2(-30f, -30f), new Vec2(250f, 70f), SceneArt.PanelColor, 12f);
        // With the pivot on the box's own top right corner, that corner sits 30 units in from the
        // canvas's, and the box grows left and down from it.
        scoreBox.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 1f);
        var scoreCaption = UiFactory.CreateLabel(scoreBox.Object, "ScoreCaption", "Score", 20f, TextAlignment.MiddleLeft, new Vec2(0f, 0.5f), new Vec2(20f, 0f), new Vec2(80f, 40f));
        scoreCaption.color = SceneArt.Accent;
        var score = UiFactory.CreateLabel(scoreBox.Object, "Score", "0", 32f, TextAlignment.MiddleRight, new Vec2(1f, 0.5f), new Vec2(-20f, 0f), new Vec2(130f, 44f));
        score.bold = true;
        screen.scores = score;

        var grid = UiFactory.CreatePanel(canvas, "Levels", new Vec2(0.5f, 0.5f), new Vec2(0f, 10f), new Vec2(900f, 360f), SceneArt.PanelColor, 18f);
        var padlock = SceneArt.Padlock(Color.Hex(0xC9A227));
        // One padlock colour per level, read by tile index, so a further level needs a further
        // entry.
        var tints = new uint[] { 0xC9A227, 0xB8862B, 0xA86F2E, 0x98592F, 0x8A4A30, 0x7D3C31, 0x712F32, 0x652434 };
        screen.levels = new Button[LevelCount];
        screen.multipleLocks = multipleLocks;
        screen.lockSprite = padlock;
        screen.multipleLockSprite = new Sprite[LevelCount];
        // A tile starts its level as Play does; once one is on its way, further clicks wait with it.
        bool starting = false;
        var prefs = Preferences.Instance;
        // Never below 1, so the first tile is open whatever is stored, and the clamp for the focus
        // further down gets a valid range; Math.Clamp throws when its minimum exceeds its maximum.
        int unlocked = Math.Clamp(prefs.LevelUnlock, 1, LevelCount);
        for (int i = 0; i < LevelCount; i++)
        {
            // A fresh variable for each turn of the loop. The click handler captures it; capturing
            // i instead would leave all tiles with the loop's final value.
            int level = i + 1;
            // Four columns 220 apart, centred on zero: tile 0 is at -330 and tile 3 at 330. Tile 5
            // is in column 1 of the lower row, at -110.
            float x = -330f + (i % 4) * 220f;
            float y = i < 4 ? 85f : -85f;
            var button = UiFactory.CreateButton(grid.Object, $"Level {level}", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vec2(0.5f, 0.5f), new Vec2(x, y), new Vec2(190f, 140f), () =>
                {
                    if (starting)
                        return;
                    // Set before the level starts and not cleared in this method, so a second
                    // click on a tile or on Play does nothing.
                    starting = true;
                    // myplaybtn takes no level, so the choice has to be made before it is called.
                    screen.btnSelectLevel(level);
                    screen.myplaybtn();
                });
            // The levels open to play stand out in the brighter colour of a main action.
            if (level <= unlocked)
                button.Object.GetComponent<Panel>()!.color = UiFactory.MainButtonColor;
            // Locked tiles move and shrink their number to make room for the reason. As unlocked
            // is at least 1, i is at least 1 here and MissionNames[i - 1] exists: level 4 says
            // "Complete Night Watch to unlock".
            if (level > unlocked)
            {
                var number = button.Object.Pose.Find("Text")!.Object.GetComponent<TextLabel>()!;
                number.alignment = TextAlignment.UpperCenter;
                number.fontSize = 34f;
                var why = UiFactory.CreateLabel(button.Object, "Unlocks", $"Complete {MissionNames[i - 1]} to unlock", 15f, TextAlignment.MiddleCenter,
                    new Vec2(0.5f, 0.5f), new Vec2(0f, -12f), new Vec2(176f, 40f));
                why.color = new Color(1f, 0.86f, 0.6f);
            }
            var name = UiFactory.CreateLabel(button.Object, "Mission", MissionNames[i], 18f, TextAlignment.LowerCenter, new Vec2(0.5f, 0f), new Vec2(0f, 14f), new Vec2(180f, 26f));
            name.color = new Color(1f, 1f, 1f, 0.85f);
            var lockObj = UiFactory.CreateElement(button.Object, "lock", new Vec2(1f, 1f), new Vec2(-24f, -24f), new Vec2(36f, 36f));
            lockObj.Object.AddComponent<Image>().sprite = padlock;
            screen.levels[i] = button;
            screen.multipleLockSprite[i] = SceneArt.Padlock(Color.Hex(tints[i]), $"lock {level}");
        }

        // The focus opens on the level to play next: after Next, the one just unlocked.
        int next = Math.Clamp(prefs.Level, 1, unlocked);
        // The stored level is held to the unlocked ones: level 5 with three unlocked focuses tile
        // 3, at index 2.
        engine.Ui.Navigation.PreferredFirst = screen.levels[next - 1];
        engine.Log.Write($"Level selection opens on level {next}");

        var play = UiFactory.CreateButton(canvas, "PlayLevel", "Play", new Vec2(0.5f, 0f), new Vec2(0f, 80f), new Vec2(300f, 80f), () =>
        {
            if (starting)
                return;
            starting = true;
            screen.myplaybtn();
        });
        // Starts hidden. Its handler picks no level itself, so it relies on one having been
        // selected already.
        play.Object.SetActive(false);
        screen.playbuttonmy = play.Object;
        UiFactory.CreateButton(canvas, "Back", "Back", new Vec2(0f, 0f), new Vec2(130f, 70f), new Vec2(200f, 64f), screen.btn_back);

        // The difficulty, kept in the options: a click or Enter goes round, Left and Right step it.
        var difficulty = UiFactory.CreateButton(canvas, "Difficulty", DifficultyCaption(engine), new Vec2(0f, 0f), new Vec2(375f, 70f), new Vec2(230f, 64f));
        var caption = difficulty.Object.Pose.Find("Text")!.Object.GetComponent<TextLabel>()!;
        caption.fontSize = 22f;
        // Wraps at both ends; adding the length keeps the remainder from going negative. With
        // three choices, index 0 stepped by -1 gives (0 - 1 + 3) % 3 = 2, the last. A value not in
        // the list counts as index 1.
        void Step(int by)
        {
            var choices = GameOptions.Find("difficulty")!.Choices;
            int at = Array.IndexOf(choices, engine.PlayerOptions.Get("difficulty"));
            string next = choices[((at < 0 ? 1 : at) + by + choices.Length) % choices.Length];
            // Saved only if the option accepts the value. The caption is read back from the
            // option, so it shows what is in force even after a refusal.
            if (engine.PlayerOptions.TrySet("difficulty", next, out _))
                engine.SaveOptions();
            caption.text = DifficultyCaption(engine);
        }
        difficulty.onClick.Add(() => Step(1));
        difficulty.onStep = Step;

        var music = engine.CreateObject("Music");
        var emitter = music.AddComponent<SoundEmitter>();
        emitter.group = AudioGroup.Music;
        emitter.clip = GeneratedSounds.MusicLoop;
        emitter.loop = true;
        emitter.volume = 0.45f;
        emitter.playOnEnable = true;
        screen.music = music;
        // Both music buttons take the same place, so only one should be active at a time; this one
        // shows first.
        var on = UiFactory.CreateButton(canvas, "MusicOn", "Music: on", new Vec2(1f, 0f), new Vec2(-130f, 70f), new Vec2(200f, 64f), screen.musicOOn);
        var off = UiFactory.CreateButton(canvas, "MusicOff", "Music: off", new Vec2(1f, 0f), new Vec2(-130f, 70f), new Vec2(200f, 64f), screen.musicOff);
        off.Object.SetActive(false);
        screen.musicon = on.Object;
        screen.musicoff = off.Object;
        ShowProblem(canvas);
        return screen;
    }
}
