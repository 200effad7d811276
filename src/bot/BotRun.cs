using System.Diagnostics;
using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Bot;

/// <summary>
/// The command line's bot run: the autopilot on the start level, ending the run with its
/// outcome; or, from the main menu, through the menus to the level and back.
/// </summary>
public sealed class BotRun
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    private BotRun(LevelBot bot, MenuDriver? menus)
    {
        Bot = bot;
        Menus = menus;
    }

    public LevelBot Bot { get; }

    /// <summary>The menu driver of a run from the main menu, or null.</summary>
    public MenuDriver? Menus { get; }

    /// <param name="pad">Play with a gamepad alone, else with the keyboard and mouse.</param>
    /// <param name="fromMenu">
    /// Start at the main menu and pick the level as a player would. The run's progress is held
    /// aside and never written, so a level still locked in the progress file can be picked.
    /// </param>
    public static BotRun Attach(Engine engine, int seed, bool pad = false, bool fromMenu = false)
    {
        IBotControls controls = pad ? new GamepadControls() : new KeyboardMouseControls();
        if (!fromMenu)
        {
            StartAsChosen(engine);
            return new BotRun(engine.AddModule(new LevelBot(seed, controls) { QuitWhenDone = true }), null);
        }
        int level = Math.Clamp(engine.Store.GetInt(GameSession.LevelKey, 1), 1, Preferences.LevelCount);
        if (engine.Store is OverlaySettingsStore overlay)
            overlay.OpenOverlay();
        else
            engine.Log.Write("Bot: the progress store cannot hold the run's changes aside; they are written");
        if (engine.Store.GetInt("levelUnlock", 1) < level)
            engine.Store.SetInt("levelUnlock", level);
        var bot = engine.AddModule(new LevelBot(seed, controls));
        var menus = engine.AddModule(new MenuDriver(bot, level) { QuitWhenDone = true });
        return new BotRun(bot, menus);
    }

    /// <summary>The stored level starts with its weapon, as picking it on the level selection would give it.</summary>
    public static void StartAsChosen(Engine engine)
    {
        int level = engine.Store.GetInt(GameSession.LevelKey, 1);
        engine.Store.SetInt(WeaponInventory.MyWeaponKey, LevelSelection.WeaponFor(level));
    }

    /// <summary>Writes the outcome line and gives the exit code: 0 for a completed level (and, from the menu, the way back).</summary>
    public int Report(TextWriter output)
    {
        var b = Bot;
        var outcome = Menus?.Outcome ?? b.Outcome;
        int level = Menus?.Level ?? b.Level;
        float gameTime = Menus is { Outcome: not BotOutcome.Playing } m ? m.GameTime : b.GameTime;
        string said = outcome == BotOutcome.Playing ? "stopped before the end" : LevelBot.Describe(outcome);
        string menus = Menus == null ? ""
            : Menus.Failure != null ? $"; {Menus.Failure}"
            : Menus.Done ? "; back at the level selection"
            : "; stopped on the way back";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Level {level}: {said} after {gameTime:0.0} s of game time ({_wall.Elapsed.TotalSeconds:0.0} s wall){menus}"));
        bool ok = outcome == BotOutcome.LevelComplete && (Menus == null || (Menus.Done && Menus.Failure == null));
        return ok ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }
}
