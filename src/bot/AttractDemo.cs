using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Bot;

/// <summary>
/// After a while on the main menu with nobody at the controls, the bot plays a random
/// unlocked level; any key or click (or the level's end) brings the menu back. Progress is
/// never written meanwhile: the store's overlay holds every change and drops it afterwards.
/// Sampled after the devices and before the bot, so only a person's presses count.
/// </summary>
public sealed class AttractDemo : EngineModule, IInputSource
{
    public const float IdleSeconds = 30f;

    /// <summary>Seconds the outcome stays on screen before the menu comes back.</summary>
    public const float OutcomeSeconds = 4f;

    // The menus' accent, so the demo's caption reads as theirs.
    private static readonly Color Caption = Color.Hex(0xE0A040);

    private LevelBot? _bot;
    private float _idle;
    private float _endedFor;
    private bool _leaving;

    public bool Playing { get; private set; }

    /// <summary>The level the demo plays, or 0.</summary>
    public int DemoLevel { get; private set; }

    public bool FollowsWindowFocus => false;

    public static AttractDemo Install(Engine engine) =>
        engine.GetModule<AttractDemo>() ?? engine.AddModule(new AttractDemo());

    protected override void OnAttach()
    {
        Engine.InputModule.AddSource(this);
        // Made now, not while the sources are being sampled, and after this one, so it is heard after.
        // Its seed comes from the run's, not from the game's random numbers: a menu that was only
        // shown must leave them as they were, or a replay of the run would part from it.
        _bot = Engine.GetModule<LevelBot>() ?? Engine.AddModule(new LevelBot(1 + (int)((uint)(Engine.Seed * 0x9E3779B1u) % ((1u << 20) - 1))) { Active = false });
    }

    public void Sample(InputFrame frame)
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        bool pressed = frame.AnyPress;
        if (!Playing)
        {
            _idle = Engine.SceneName == MainMenuScreen.Name && !pressed && !frame.AnyMotion && !Engine.Console.IsOpen ? _idle + dt : 0f;
            if (_idle >= IdleSeconds)
                Start();
            return;
        }
        if (_leaving)
            return;
        bool over = _bot!.Outcome != BotOutcome.Playing;
        _endedFor = over ? _endedFor + dt : 0f;
        bool strayed = Engine.SceneName != GamePlayScene.Name && Engine.SceneName != LoadingScreen.Name;
        if (pressed || _endedFor >= OutcomeSeconds || strayed)
            Stop();
    }

    private void Start()
    {
        _idle = 0f;
        if (Engine.Store is not OverlaySettingsStore store)
        {
            // No way to keep the demo's progress out of the player's: no demo.
            Engine.Log.Write("Attract demo skipped: the progress store cannot hold changes aside");
            _idle = float.MinValue;
            return;
        }
        store.OpenOverlay();
        int unlocked = Preferences.Instance.LevelUnlock;
        DemoLevel = Engine.Random.Range(1, unlocked + 1);
        Preferences.Instance.Level = DemoLevel;
        BotRun.StartAsChosen(Engine);
        _bot!.Active = true;
        Playing = true;
        AdMediation.Instance.PlayClockStopped = true;
        _leaving = false;
        _endedFor = 0f;
        Engine.Log.Write($"Attract demo: the bot plays level {DemoLevel}");
        Engine.LoadScene(GamePlayScene.Name);
    }

    private void Stop()
    {
        _bot!.Active = false;
        _leaving = true;
        Engine.Log.Write("Attract demo over");
        Engine.LoadScene(MainMenuScreen.Name);
    }

    protected override void SceneLoaded(string name)
    {
        if (!Playing || _leaving || name != GamePlayScene.Name)
            return;
        // Whoever walks past should know it is a demo and how to take over.
        ShowCaption(Engine);
    }

    /// <summary>
    /// The demo's caption, over the HUD and the result panel alike, on a canvas of its own that
    /// the HUD's layout sizes as its own and gives a place, moving the countdown and the
    /// objective line down for it.
    /// </summary>
    public static TextLabel ShowCaption(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine);
        var label = UiFactory.CreateLabel(canvas.Object, "Demo", "DEMO  \u00b7  press any key", 30f, TextAlignment.MiddleCenter,
            new Vec2(0.5f, 1f), new Vec2(0f, -36f), new Vec2(560f, 44f));
        label.bold = true;
        label.outline = true;
        label.color = Caption;
        engine.FindComponent<HudLayout>()?.Assign(HudSlot.Demo, label.Object.GetComponent<RectTransform>());
        return label;
    }

    protected override void SceneBuilding(string name)
    {
        // The demo's scene is gone by now, and whatever it wrote with it.
        if (_leaving && name != GamePlayScene.Name)
        {
            (Engine.Store as OverlaySettingsStore)?.CloseOverlay();
            Playing = false;
            AdMediation.Instance.PlayClockStopped = false;
            _leaving = false;
            DemoLevel = 0;
            _idle = 0f;
        }
    }
}
