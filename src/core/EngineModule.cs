namespace Ridgeline.Core;

/// <summary>
/// An engine-wide system (input, physics, navigation, audio) that takes part in the frame
/// at fixed points; see <see cref="Engine.Step"/> for where each hook runs.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    protected internal virtual void OnAttach() { }

    /// <summary>Step 1: sample input and anything else the frame reads.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>Step 2, after the components' physics-step calls of the same fixed step.</summary>
    protected internal virtual void PhysicsStep(float fixedDelta) { }

    /// <summary>After the late per-frame calls.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>Last thing in a frame, after destroys and any scene switch.</summary>
    protected internal virtual void EndFrame() { }

    protected internal virtual void SceneLoaded(string name) { }

    protected internal virtual void ObjectDestroyed(SceneObject obj) { }
}
