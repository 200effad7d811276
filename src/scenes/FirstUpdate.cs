using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Runs an action once, in the first frame's updates: after every start of that frame.</summary>
public sealed class FirstUpdate : Component
{
    public Action? run;

    protected override void OnUpdate()
    {
        Enabled = false;
        var action = run;
        run = null;
        action?.Invoke();
    }
}
