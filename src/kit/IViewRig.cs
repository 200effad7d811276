using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The camera rig's fields the kit reads and writes. The rig lives above the kit and
/// implements this over its own public fields, so the kit never names the rig's class.
/// </summary>
public interface IViewRig
{
    SceneObject? playerObj { get; set; }
    SceneObject? weaponObj { get; set; }
    LookController? MouseLookComponent { get; }
    SceneObject? PlayerBodyObj { get; set; }
    PlayerBody? PlayerBodyComponent { get; set; }
    bool thirdPersonActive { get; }
    bool rotating { get; }
    float zoomDistance { get; }
    float currentDistance { get; }
    float camSmoothSpeed { get; set; }
    float movingTime { get; set; }
    Vec3 camPos { get; }
    bool viewUnderwater { get; set; }
    Vec2 offset { get; set; }
    float fpZoomHeadHeight { get; set; }
    LayerMask clipMask { get; set; }
}
