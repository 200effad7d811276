namespace Ridgeline.Core;

/// <summary>The physics world's watch on one pose: the colliders and the body on it.</summary>
internal sealed class PoseLink : IPoseWatcher
{
    public PoseLink(PhysicsWorld world, Pose pose)
    {
        World = world;
        Pose = pose;
    }

    public PhysicsWorld World { get; }
    public Pose Pose { get; }
    public readonly List<Collider> Colliders = new(1);
    public RigidBody? Body;
    public bool Queued;

    /// <summary>Moved while the world wrote body poses, so not a teleport by game code.</summary>
    public bool MovedBySolver;

    public void PoseMoved(Pose pose)
    {
        if (World.WritingPoses)
            MovedBySolver = true;
        if (!Queued)
        {
            Queued = true;
            World.QueueMoved(this);
        }
    }
}
