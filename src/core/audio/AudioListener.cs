namespace Ridgeline.Core;

/// <summary>
/// The ears of the scene, on the main camera: positional sounds are rolled off by distance
/// from it and panned by its right axis. The one enabled last is the one heard through.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioModule? _module;

    protected override void OnEnable() => (_module ??= Engine.Audio).AddListener(this);

    protected override void OnDisable() => _module?.RemoveListener(this);
}
