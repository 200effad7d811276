using Ridgeline.Core;

namespace Ridgeline.Missions;

/// <summary>A marker that carries one flag for the scene.</summary>
public sealed class Ponit : Component
{
    public bool Assigned;

    protected override void OnStart() => Assigned = false;
}
