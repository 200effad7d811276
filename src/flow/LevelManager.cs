using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>Activates the stored level's layout and puts the player on its spawn point.</summary>
public sealed class LevelManager : Component
{
    public SceneObject[] Levels = [];
    public SceneObject? Player;
    public bool respawnPlayer;
    public SceneObject[] playerSpawns = [];
    public int curLevel;
    public bool testLevel;
    public int testLevelNum = 1;

    protected override void OnStart()
    {
        if (testLevel)
        {
            curLevel = testLevelNum;
            Preferences.Instance.Level = testLevelNum;
        }
        else
        {
            curLevel = Preferences.Instance.Level;
        }

        // A stored number outside the layouts (a hand-edited or older progress file) plays the
        // nearest real level, and the record is put right so unlocking and Next agree with it.
        if (Levels.Length > 0 && (curLevel < 1 || curLevel > Levels.Length))
        {
            int nearest = Math.Clamp(curLevel, 1, Levels.Length);
            Engine.Log.Write($"Level {curLevel} does not exist; playing level {nearest}");
            curLevel = nearest;
            Preferences.Instance.Level = nearest;
        }

        if (Player != null && respawnPlayer)
        {
            if (curLevel - 1 < playerSpawns.Length && playerSpawns[curLevel - 1] is { } spawn)
            {
                Player.Pose.Position = spawn.Pose.Position;
                Player.Pose.Rotation = spawn.Pose.Rotation;
            }
            else
            {
                Engine.Log.Write($"Level {curLevel} has no spawn point; the player stays where the scene put it");
            }
        }

        // A scene without its layouts (or with a hole in the list) has nothing to activate; the
        // step ends here, like any failed look-up, instead of throwing out of the scene's start.
        var layout = curLevel >= 1 && curLevel <= Levels.Length ? Levels[curLevel - 1] : null;
        if (layout == null)
        {
            Engine.Log.Write(Levels.Length == 0 ? "No level layouts to activate" : $"Level {curLevel} has no layout to activate");
            return;
        }
        layout.SetActive(true);
        Engine.Log.Write("level " + Preferences.Instance.Level);
    }
}
