using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Bot;

/// <summary>
/// Takes the bot through the menus as a player would, with the same device it plays with:
/// Play on the main menu, the level's tile on the level selection; the level itself is the
/// bot's; then the results panel's Next, back to the level selection, where the run ends. It
/// moves the menus' focus with the arrows or the d-pad towards the button it wants and
/// confirms it, so only what the focus can reach is ever pressed. An ad in the way is closed
/// the same way once it can be.
/// </summary>
public sealed class MenuDriver : EngineModule, IInputSource
{
    /// <summary>Real seconds on one menu without getting on before the run gives up.</summary>
    public const float StuckSeconds = 30f;

    /// <summary>Real seconds a screen is looked at before its first press; the results a little longer.</summary>
    public const float LookSeconds = 0.5f, ResultsSeconds = 1.5f;

    private readonly LevelBot _bot;
    private readonly string _levelButton;
    private string? _goal;
    private string _goalScene = "";
    private float _sameGoalFor;
    private bool _pressedLastFrame;

    public MenuDriver(LevelBot bot, int level)
    {
        ArgumentNullException.ThrowIfNull(bot);
        _bot = bot;
        Level = level;
        _levelButton = $"Level {level}";
        bot.Ended += o =>
        {
            Outcome = o;
            GameTime = bot.GameTime;
        };
    }

    /// <summary>The level to pick.</summary>
    public int Level { get; }

    /// <summary>How the level went; playing until the bot is done with it.</summary>
    public BotOutcome Outcome { get; private set; }

    /// <summary>Game seconds the level took.</summary>
    public float GameTime { get; private set; }

    /// <summary>Back at the level selection after the level, or given up; nothing more is pressed.</summary>
    public bool Done { get; private set; }

    /// <summary>Why the run stopped short, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>When done, ask the host to end the run.</summary>
    public bool QuitWhenDone { get; set; }

    public bool FollowsWindowFocus => false;

    protected override void OnAttach() => Engine.InputModule.AddSource(this);

    public void Sample(InputFrame frame)
    {
        if (Done)
            return;
        _bot.Controls.Present(frame);
        string? goal = Goal();
        if (Done)
            return;
        if (goal != _goal || Engine.SceneName != _goalScene)
        {
            _goal = goal;
            _goalScene = Engine.SceneName;
            _sameGoalFor = 0f;
        }
        // The level is the bot's, with its own time limit; anywhere else the run must get on.
        bool playing = Engine.SceneName == GamePlayScene.Name && Outcome == BotOutcome.Playing && goal == null;
        if (!playing)
            _sameGoalFor += Engine.Time.UnscaledDeltaTime;
        if (_sameGoalFor > StuckSeconds)
        {
            Finish(goal == null
                ? $"stuck on {Engine.SceneName}: nothing there leads on to the level"
                : $"stuck on {Engine.SceneName}: '{goal}' could not be reached and pressed in {StuckSeconds:0} s");
            return;
        }
        if (goal == null)
            return;
        if (_sameGoalFor < (Engine.SceneName == GamePlayScene.Name && goal != "AdClose" ? ResultsSeconds : LookSeconds))
            return;
        // Every press is let go for a frame, so the next one is a fresh press.
        if (_pressedLastFrame)
        {
            _pressedLastFrame = false;
            return;
        }
        var nav = Engine.Ui.Navigation;
        var focused = nav.Focused;
        Button? target = null;
        foreach (var b in nav.Reachable)
        {
            if (b.Object.Name == goal)
                target = b;
        }
        if (target == null || focused == null)
            return;
        if (focused == target)
            _bot.Controls.Confirm(frame);
        else
            _bot.Controls.Navigate(frame, Towards(focused, target));
        _pressedLastFrame = true;
    }

    /// <summary>The button wanted now, or null to wait (a loading screen, the level being played).</summary>
    private string? Goal()
    {
        if (Engine.GetModule<AdMediation>()?.Showing != null)
            return "AdClose";
        switch (Engine.SceneName)
        {
            case MainMenuScreen.Name:
                return "Play";
            case LevelSelectionScreen.Name:
                if (Outcome != BotOutcome.Playing)
                {
                    Finish(null);
                    return null;
                }
                // The tile starts its level; once the spinner turns the level is on its way.
                if (Engine.FindComponent<ActivitySpinner>() is { IsSpinning: true })
                    return null;
                return _levelButton;
            case GamePlayScene.Name:
                if (Outcome == BotOutcome.Playing)
                    return null;
                if (Outcome != BotOutcome.LevelComplete)
                {
                    Finish($"the level ended in {LevelBot.Describe(Outcome)}");
                    return null;
                }
                // The last level's results have no Next: the main menu leads back round.
                var gm = GameManager.instance;
                if (gm?.pnLevelComplete is not { ActiveInHierarchy: true })
                    return null;
                return gm.nextButton is { ActiveInHierarchy: true } ? "Next" : "Main Menu";
            default:
                return null;
        }
    }

    private void Finish(string? failure)
    {
        Done = true;
        Failure = failure;
        Engine.Log.Write(failure == null ? "Bot: back at the level selection" : $"Bot: {failure}");
        if (QuitWhenDone)
            Engine.RequestQuit();
    }

    // 1 up, 2 down, 3 left, 4 right: along the longer way to the target (canvas y grows upwards).
    private static int Towards(Button from, Button to)
    {
        Vec2 d = RectTransform.RectOf(to.Object).Center - RectTransform.RectOf(from.Object).Center;
        if (MathF.Abs(d.Y) > MathF.Abs(d.X))
            return d.Y > 0f ? 1 : 2;
        return d.X < 0f ? 3 : 4;
    }
}
