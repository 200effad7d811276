namespace Ridgeline.Core;

public sealed partial class Engine
{
    private PhysicsWorld? _physics;

    /// <summary>The physics world; attached on first use.</summary>
    public PhysicsWorld Physics => _physics ??= GetModule<PhysicsWorld>() ?? AddModule(new PhysicsWorld());
}
