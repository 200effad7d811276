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
            if (CurrentGame(call) is { } gm)
                gm.LevelComplete();
        });
        console.Register("gameover", "gameover", "Fails the level being played.", call =>
        {
            if (CurrentGame(call) is { } gm)
                gm.GameOver();
        });
        console.Register("level", "level N", "Stores level N and plays it.", call =>
        {
            if (!call.TryGetInt(0, out int n) || n < 1 || n > LevelSelectionScreen.LevelCount)
            {
                call.Print($"Levels are 1 to {LevelSelectionScreen.LevelCount}.");
                return;
            }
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
            Preferences.Instance.LevelUnlock = n;
            call.Print($"Levels 1 to {n} unlocked");
        });
    }

    private static GameManager? CurrentGame(ConsoleCall call)
    {
        var gm = GameManager.instance;
        if (gm == null || gm.IsDestroyed || gm.Engine != call.Engine)
        {
            call.Print("No level is being played.");
            return null;
        }
        return gm;
    }
}
