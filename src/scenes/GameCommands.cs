/*
 * Registers the console commands complete, gameover, level and unlock with an engine's console.
 * The first two act on the running GameManager, found through CurrentGame, and print NoLevel if
 * there is none. The level command works through Preferences and a reload of the gameplay scene,
 * or switches the overview camera. Level numbers are checked against
 * LevelSelectionScreen.LevelCount before anything is stored.
 */
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Scenes;

/// <summary>Console commands for the level flow.</summary>
public static class GameCommands
{
    public static void Register(Engine engine)
    {
        var console = engine.Console;
        console.Register("complete", "complete", "Completes the level being played.", call =>
        {
            // Completing needs the level controller: the unlock rule and the panel read its levels.
            if (CurrentGame(call) is { levelManager: { IsDestroyed: false } } gm)
                gm.LevelComplete();
            else
                call.Print(NoLevel);
        });
        console.Register("gameover", "gameover", "Fails the level being played (or the range's run).", call =>
        {
            if (CurrentGame(call) is { } gm)
                gm.GameOver();
            else
                call.Print(NoLevel);
        });
        console.Register("level", "level N|reload|overview", "Stores level N and plays it; reload rebuilds the current level from its file; overview looks down on it.", call =>
        {
            if (call.Args.Count > 0 && call.Args[0] == "overview")
            {
                if (call.Engine.SceneName != GamePlayScene.Name)
                {
                    call.Print(NoLevel);
                    return;
                }
                // The camera object itself is the on/off state: if one is found it is destroyed
                // and the command ends, otherwise one is created.
                if (call.Engine.Find(OverviewCamera.ObjectName) is { } shown)
                {
                    call.Engine.Destroy(shown);
                    call.Print("Back to the player's view");
                    return;
                }
                call.Engine.CreateObject(OverviewCamera.ObjectName).AddComponent<OverviewCamera>();
                call.Print("Looking down on the level; 'level overview' again returns");
                return;
            }
            if (call.Args.Count > 0 && call.Args[0] == "reload")
            {
                if (call.Engine.SceneName != GamePlayScene.Name)
                {
                    call.Print(NoLevel);
                    return;
                }
                // The stored level is left as it is, so the gameplay scene is loaded again for the
                // same number.
                call.Engine.LoadScene(GamePlayScene.Name);
                call.Print($"Reloading level {Preferences.Instance.Level} from {Levels.LevelFiles.NameOf(Preferences.Instance.Level)}");
                return;
            }
            // Words other than overview and reload end up here too, as does a missing argument;
            // they fail to parse and get the range message.
            if (!call.TryGetInt(0, out int n) || n < 1 || n > LevelSelectionScreen.LevelCount)
            {
                call.Print($"Levels are 1 to {LevelSelectionScreen.LevelCount}.");
                return;
            }
            // Stored before the load, because the scene name is the same for all levels and only
            // this number tells them apart.
            Preferences.Instance.Level = n;
            call.Engine.LoadScene(GamePlayScene.Name);
            call.Print($"Playing level {n}");
        });
        console.Register("unlock", "unlock N", "Sets the highest unlocked level.", call =>
        {
            if (!call.TryGetInt(0, out int n) || n < 1 || n > LevelSelectionScreen.LevelCount)
            {
                call.Print($"Levels are 1 to {LevelSelectionScreen.LevelCount}.");
                return;
            }
            // The number is not compared with the present one, so the command can also lock levels
            // again: unlock 3 after unlock 10 asks for 3.
            Preferences.Instance.LevelUnlock = n;
            call.Print($"Levels 1 to {n} unlocked");
        });
    }

    public const string NoLevel = "no level in this scene";

    private static GameManager? CurrentGame(ConsoleCall call)
    {
        var gm = GameManager.instance;
        // The instance is static, so it may be destroyed or belong to another engine than the one
        // the console call came from. A manager on an inactive object counts as no game either.
        return gm == null || gm.IsDestroyed || gm.Engine != call.Engine || !gm.Object.ActiveInHierarchy ? null : gm;
    }
}
