using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Packages;

namespace Ridgeline.Scenes;

/// <summary>
/// While a player is in the scene, the house ads name that player's keys; once it is gone,
/// those of a new player again.
/// </summary>
public sealed class AdKeyNames : Component
{
    public PlayerInput? input;

    private Func<string, string?>? _live;

    protected override void OnEnable()
    {
        if (input == null)
            return;
        _live ??= input.KeyNameFor;
        AdMediation.Instance.KeyNames = _live;
    }

    protected override void OnDisable()
    {
        var ads = Engine.GetModule<AdMediation>();
        if (ads != null && ads.KeyNames == _live)
            ads.KeyNames = action => KeyBindings.KeyNameFor(Engine.PlayerOptions, action);
    }
}
