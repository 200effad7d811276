namespace Ridgeline.Core;

/// <summary>
/// An engine-wide system (input, physics, navigation, audio) that takes part in the frame
/// at fixed points; see <see cref="Engine.Step"/> for where each hook runs.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    internal void Attach() => OnAttach();
    internal void CallBeginFrame() => BeginFrame();
    internal void CallPhysicsStep(float dt) => PhysicsStep(dt);
    internal void CallAfterLateUpdate() => AfterLateUpdate();
    internal void CallEndFrame() => EndFrame();
    internal void CallSceneBuilding(string name) => SceneBuilding(name);
    internal void CallSceneLoaded(string name) => SceneLoaded(name);
    internal void CallObjectDestroyed(SceneObject obj) => ObjectDestroyed(obj);

    /// <summary>
    /// Whether the module's frame hooks still run while the engine is held (input, the UI,
    /// what is shown over the held game); the rest wait with the game.
    /// </summary>
    protected internal virtual bool RunsWhileHeld => false;

    protected virtual void OnAttach() { }

    /// <summary>Step 1: sample input and anything else the frame reads.</summary>
    protected virtual void BeginFrame() { }

    /// <summary>Step 2, after the components' physics-step calls of the same fixed step.</summary>
    protected virtual void PhysicsStep(float fixedDelta) { }

    /// <summary>After the late per-frame calls.</summary>
    protected virtual void AfterLateUpdate() { }

    /// <summary>Last thing in a frame, after destroys and any scene switch.</summary>
    protected virtual void EndFrame() { }

    /// <summary>After the old scene's objects are gone and before the new one is built.</summary>
    protected virtual void SceneBuilding(string name) { }

    protected virtual void SceneLoaded(string name) { }

    protected virtual void ObjectDestroyed(SceneObject obj) { }
}
