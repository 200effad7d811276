using Ridgeline.Core;

namespace Ridgeline.CameraRig;

// The class keeps the game's own name, spelling and case included.
#pragma warning disable CS8981
/// <summary>Puts its sky into the scene's render settings when its object starts.</summary>
public sealed class chnageSkybox : Component
{
    public SkyMaterial? skybox2;

    protected override void OnStart() => Engine.RenderSettings.Skybox = skybox2;
}
#pragma warning restore CS8981
