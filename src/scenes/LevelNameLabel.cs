/*
 * Polls the level manager every update and rewrites the label only when the chosen level changes,
 * so Bind may be called before a level is known.
 */
using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Scenes;

/// <summary>Shows "Level N · name" once the level manager has chosen the level.</summary>
public sealed class LevelNameLabel : Component
{
    public TextLabel? label;
    public LevelManager? levelManager;
    private int _shown;

    public void Bind(TextLabel target, LevelManager manager)
    {
        label = target;
        levelManager = manager;
    }

    protected override void OnUpdate()
    {
        int level = levelManager?.curLevel ?? 0;
        // The range test keeps level - 1 inside MissionNames. Because _shown is stored only after
        // all the checks pass, a label that arrives late still gets its text.
        if (level == _shown || label == null || level < 1 || level > LevelSelectionScreen.MissionNames.Length)
            return;
        _shown = level;
        label.text = "Level " + level.ToString(CultureInfo.InvariantCulture) + " · " + LevelSelectionScreen.MissionNames[level - 1];
    }
}
