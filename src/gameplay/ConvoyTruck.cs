using Ridgeline.CameraRig;
using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>
/// The truck that answers "Action": its engine starts, its lights come on, its wheels turn
/// and it becomes the objective the player must reach.
/// </summary>
public sealed class ConvoyTruck : Component
{
    public WheelMover[] wheels = [];
    public MeshRenderer[] lights = [];
    public ObjectiveZone? objective;
    public SoundEmitter? engine;
    public Color lightOn = new(1.8f, 1.6f, 0.9f);

    private bool _running;

    public bool Running => _running;

    private void Action()
    {
        if (_running)
            return;
        _running = true;
        foreach (var w in wheels)
            w.Enabled = true;
        foreach (var l in lights)
            l.color = lightOn;
        if (engine != null)
        {
            engine.clip = MissionSounds.Engine;
            engine.loop = true;
            engine.Play();
        }
        if (objective != null)
            objective.Object.SetActive(true);
    }
}
