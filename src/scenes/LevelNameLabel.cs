using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Scenes;

/// <summary>
/// Shows "Level N · name" once the level manager has chosen the level, for the first seconds
/// of play; then it fades, leaving the corner to what changes.
/// </summary>
public sealed class LevelNameLabel : Component
{
    public TextLabel? label;
    public LevelManager? levelManager;
    /// <summary>Seconds of play the name stays, and the fade after them.</summary>
    public float showSeconds = 8f, fadeSeconds = 1f;
    private int _shown;
    private float _played;
    private Color _color;

    public void Bind(TextLabel target, LevelManager manager)
    {
        label = target;
        levelManager = manager;
    }

    protected override void OnUpdate()
    {
        Fade();
        int level = levelManager?.curLevel ?? 0;
        if (level == _shown || label == null || level < 1 || level > LevelSelectionScreen.MissionNames.Length)
            return;
        _shown = level;
        label.text = "Level " + level.ToString(CultureInfo.InvariantCulture) + " · " + LevelSelectionScreen.MissionNames[level - 1];
    }

    // Counted in game time only while the HUD shows, so a briefing or a pause does not use it up.
    private void Fade()
    {
        if (label is not { IsDestroyed: false } || !label.Object.ActiveSelf || _shown == 0)
            return;
        if (_played == 0f)
            _color = label.color;
        _played += Time.DeltaTime;
        float left = showSeconds + fadeSeconds - _played;
        if (left <= 0f)
            label.Object.SetActive(false);
        else if (left < fadeSeconds)
            label.color = _color with { A = _color.A * left / fadeSeconds };
    }
}
