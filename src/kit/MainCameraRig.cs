using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>The game's camera rig, which sits on the main camera's object; kit components read and write its fields.</summary>
internal static class MainCameraRig
{
    public static IViewRig? Find(Engine engine) => engine.MainCamera?.GetComponent<IViewRig>();
}
