namespace Ridgeline.Core;

/// <summary>
/// A shape on a scene object that queries hit and bodies collide with. It follows its
/// object's world pose (position, rotation, lossy scale) and sits on the object's layer.
/// A trigger is passed through by bodies and movers and instead tells the components of
/// both objects when something enters, stays and leaves (<see cref="ITriggerHandler"/>).
/// It is static unless it belongs to a <see cref="RigidBody"/> on its object or an ancestor,
/// or is a <see cref="CharacterMover"/>, or is moved after it has taken part in a step.
/// Settings (size, radius, centre, trigger, the object's layer) may change at any time: a
/// collider that moves sees the change at the next physics step; static scenery within a few
/// steps (a slice of it is looked over each step), or at once after
/// <see cref="PhysicsWorld.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>What it is made of, reported on every hit (a height field may say per point).</summary>
    public SurfaceKind surface;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vec3 center;

    internal PhysicsWorld? World;
    internal int Slot = -1;
    internal int Proxy = -1;
    internal bool InStaticTree;
    internal Component? Owner;
    internal PoseLink? Link;
    internal List<Collider>? IgnoredWith;
    internal long RegisteredStep;
    internal int MovingIndex = -1;

    // What the world shape was last built from, to see a move or a changed setting.
    internal Vec3 BuiltPosition;
    internal Quat BuiltRotation;
    internal Vec3 BuiltScale;
    internal int BuiltLayer;
    internal bool BuiltTrigger;

    private protected Collider() { }

    public abstract ShapeKind Kind { get; }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedBody => Owner as RigidBody;

    /// <summary>Registered with the physics world: enabled on an active object.</summary>
    public bool IsRegistered => Slot >= 0;

    /// <summary>The shape in world space, as of the latest pose.</summary>
    public ColliderShape Shape
    {
        get
        {
            if (World != null && Slot >= 0)
            {
                World.SyncIfNeeded();
                return World.ShapeAt(Slot);
            }
            return BuildShape();
        }
    }

    /// <summary>World-space bounds.</summary>
    public Aabb Bounds => Shape.Bounds;

    internal ColliderShape BuildShape()
    {
        Pose p = Pose;
        BuiltPosition = p.Position;
        BuiltRotation = p.Rotation;
        BuiltScale = p.LossyScale;
        BuiltLayer = Object.Layer;
        BuiltTrigger = isTrigger;
        var s = Build(BuiltPosition, BuiltRotation, BuiltScale);
        s.collider = this;
        s.layer = BuiltLayer;
        Snapshot();
        return s;
    }

    /// <summary>The pose moved since the shape was built (not just a setting).</summary>
    internal bool PoseMovedSinceBuild()
    {
        Pose p = Pose;
        return p.Position != BuiltPosition || p.Rotation != BuiltRotation || p.LossyScale != BuiltScale;
    }

    internal bool SettingsChanged() => BuiltLayer != Object.Layer || BuiltTrigger != isTrigger || ShapeSettingsChanged();

    private protected abstract ColliderShape Build(Vec3 position, Quat rotation, Vec3 scale);

    /// <summary>Remembers the shape settings just used.</summary>
    private protected abstract void Snapshot();

    private protected abstract bool ShapeSettingsChanged();

    private protected static Vec3 Place(Vec3 position, Quat rotation, Vec3 scale, Vec3 local) =>
        position + rotation * Vec3.Scale(scale, local);

    protected override void OnEnable() => Engine.Physics.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected override void OnDestroy()
    {
        World?.RemoveCollider(this);
        World?.ForgetIgnored(this);
    }
}
