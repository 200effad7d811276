using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>
/// Keeps one soldier's side markers and mini-map icon in the colour set the options ask for,
/// the normal one or the colour-blind one, and switches them the moment the player changes it,
/// so soldiers already in the level follow too, not only those made afterwards.
/// </summary>
public sealed class FactionMarkers : Component
{
    public const string OptionKey = "colour_blind_markers";

    /// <summary>The side the soldier was dressed for, whose markers it wears.</summary>
    public int factionNum = 2;

    private GameOptions? _options;

    protected override void OnEnable()
    {
        _options = Engine.PlayerOptions;
        _options.Changed += OnChanged;
        // A copy of a template, or a soldier back from being switched off, may have missed a change.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_options != null)
            _options.Changed -= OnChanged;
        _options = null;
    }

    private void OnChanged(string key)
    {
        if (key == OptionKey)
            Refresh();
    }

    private void Refresh() => SoldierLooks.Recolour(Object, factionNum, Engine.PlayerOptions.Bool(OptionKey));
}
