using System.Diagnostics;
using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>The command line's bot run: the autopilot on the start level, ending the run with its outcome.</summary>
public sealed class BotRun
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    private BotRun(LevelBot bot) => Bot = bot;

    public LevelBot Bot { get; }

    public static BotRun Attach(Engine engine, int seed)
    {
        StartAsChosen(engine);
        var bot = engine.AddModule(new LevelBot(seed) { QuitWhenDone = true });
        return new BotRun(bot);
    }

    /// <summary>The stored level starts with its weapon, as picking it on the level selection would give it.</summary>
    public static void StartAsChosen(Engine engine)
    {
        int level = engine.Store.GetInt(GameSession.LevelKey, 1);
        engine.Store.SetInt(WeaponInventory.MyWeaponKey, LevelSelection.WeaponFor(level));
    }

    /// <summary>Writes the outcome line and gives the exit code: 0 for a completed level.</summary>
    public int Report(TextWriter output)
    {
        var b = Bot;
        string outcome = b.Outcome == BotOutcome.Playing ? "stopped before the end" : LevelBot.Describe(b.Outcome);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Level {b.Level}: {outcome} after {b.GameTime:0.0} s of game time ({_wall.Elapsed.TotalSeconds:0.0} s wall)"));
        return b.Outcome == BotOutcome.LevelComplete ? CommandLine.ExitOk : CommandLine.ExitFailure;
    }
}
