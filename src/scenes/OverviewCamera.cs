using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// Holds the main camera high over the level, looking down on it, for a designer checking a
/// layout or taking a picture of it: the HUD and the weapon in hand are put away meanwhile.
/// Made after the camera rig, so its late step wins over the rig's.
/// </summary>
public sealed class OverviewCamera : Component
{
    public const string ObjectName = "Level Overview";

    public Vec3 eye = new(0f, 62f, -22f);
    public float pitch = 62f;

    private bool _fog;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _hidden = [];
    private WeaponInventory? _inventory;

    // Fog that suits a player's view hides the layout from up here.
    protected override void OnEnable()
    {
        _fog = Engine.RenderSettings.Fog;
        Engine.RenderSettings.Fog = false;
        // The canvases under the game's panels are the HUD and what it lays over the view
        // (wounds, labels); the pause and result panels stay, so the game can still be left.
        _canvases.Clear();
        Engine.FindComponents(_canvases);
        _hidden.Clear();
        foreach (var c in _canvases)
        {
            if (c.Enabled && c.sortOrder < 0)
            {
                c.Enabled = false;
                _hidden.Add(c);
            }
        }
        _inventory = Engine.FindComponent<WeaponInventory>();
        if (_inventory != null)
            _inventory.viewModelHidden = true;
    }

    protected override void OnDisable()
    {
        Engine.RenderSettings.Fog = _fog;
        foreach (var c in _hidden)
        {
            if (!c.IsDestroyed)
                c.Enabled = true;
        }
        _hidden.Clear();
        if (_inventory is { IsDestroyed: false })
            _inventory.viewModelHidden = false;
        _inventory = null;
    }

    protected override void OnLateUpdate()
    {
        if (Camera.Main(Engine) is not { } cam)
            return;
        cam.Pose.Position = eye;
        cam.Pose.Rotation = Quat.Euler(pitch, 0f, 0f);
    }
}
