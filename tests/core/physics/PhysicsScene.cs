/*
 * Builds the small worlds the physics tests run in and advances them in time. The shape helpers
 * create an object, place it, then add a collider and set its size, and Body or Mover turns the
 * result into something that moves. Run then steps the engine frame by frame, during which Walker
 * drives a mover from its physics step and TriggerLog records the trigger calls it receives.
 * Static using lets the test classes call the helpers by bare name.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Physics;

/// <summary>Tiny scenes built in code: boxes, spheres, capsules, a ground whose top is y = 0, ramps.</summary>
internal static class PhysicsScene
{
    public const float Frame = 1f / 60f;

    public static Engine NewEngine() => new(new EngineOptions { RethrowExceptions = true });

    public static BoxCollider Box(Engine e, string name, Vec3 position, Vec3 size, Quat? rotation = null, int layer = 0, Pose? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Layer = layer;
        // With a parent, position and rotation are local to it; without one they are world values.
        // Passing world coordinates for a child would shift it by the parent's pose.
        if (parent == null)
            o.Pose.SetPositionAndRotation(position, rotation ?? Quat.Identity);
        else
        {
            o.Pose.LocalPosition = position;
            o.Pose.LocalRotation = rotation ?? Quat.Identity;
        }
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    public static SphereCollider Sphere(Engine e, string name, Vec3 position, float radius, int layer = 0, Pose? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Layer = layer;
        if (parent == null)
            o.Pose.Position = position;
        else
            o.Pose.LocalPosition = position;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    public static CapsuleCollider Capsule(Engine e, string name, Vec3 position, float radius, float height,
        CapsuleAxis axis = CapsuleAxis.Y, int layer = 0, Pose? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Layer = layer;
        if (parent == null)
            o.Pose.Position = position;
        else
            o.Pose.LocalPosition = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = axis;
        return c;
    }

    /// <summary>
    /// The box is 1 thick and centred at -0.5, which puts its top face at y = 0.
    /// </summary>
    public static BoxCollider Ground(Engine e, float size = 60f) =>
        Box(e, "ground", new Vec3(0, -0.5f, 0), new Vec3(size, 1, size));

    /// <summary>A slope rising towards +x whose foot is the line x = footX on the ground.</summary>
    public static BoxCollider Ramp(Engine e, float degrees, float footX, float length = 20f)
    {
        var rot = Quat.AngleAxis(degrees, Vec3.Forward);
        Vec3 along = rot * Vec3.Right, up = rot * Vec3.Up;
        // From the foot, go half the length up the slope, then half the thickness of 2 down into
        // the box, so the lower edge of the top face lands on footX. For 30 degrees, footX 2 and
        // length 20 the centre is about (11.16, 4.13, 0).
        Vec3 centre = new Vec3(footX, 0, 0) + along * (length * 0.5f) - up * 1f;
        return Box(e, "ramp", centre, new Vec3(length, 2f, 8f), rot);
    }

    public static RigidBody Body(Collider c, float mass = 1f)
    {
        var rb = c.Object.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    public static CharacterMover Mover(Engine e, Vec3 feet, float radius = 0.5f, float height = 2f)
    {
        var o = e.CreateObject("player");
        // The pose sits at the middle of the capsule, so the feet are raised by half the height:
        // feet at y = 0 with height 2 give a pose at y = 1.
        o.Pose.Position = feet + new Vec3(0, height * 0.5f, 0);
        var m = o.AddComponent<CharacterMover>();
        m.radius = radius;
        m.height = height;
        return m;
    }

    public static void Run(Engine e, float seconds)
    {
        // Rounding is needed because the float quotient may fall just under a whole number, and a
        // plain cast would then lose a frame. 0.5 seconds gives 30 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            e.Step(Frame);
    }

    /// <summary>The mover's feet: the bottom of its capsule.</summary>
    public static float FeetY(CharacterMover m) => m.Shape.PointA.Y - m.Shape.Radius;
}

/// <summary>Walks a character mover like a player's motor does: a steady walk, gravity, once per physics step.</summary>
internal sealed class Walker : Component
{
    public Vec3 walk;
    public float gravity = 20f;
    public int steps;
    /// <summary>
    /// Collects the flags of each Move so far and is never cleared here, so a contact that lasted a
    /// single step can still be seen at the end.
    /// </summary>
    public CollisionFlags allFlags;
    private float _vy;

    protected override void OnPhysicsStep()
    {
        var m = GetComponent<CharacterMover>()!;
        float dt = Time.DeltaTime;
        // While standing, the fall speed is held near -1 instead of growing with each step. The
        // small downward push keeps the mover in touch with the ground, and walking off a ledge
        // starts a fresh fall and not one at a built-up speed.
        if (m.IsGrounded && _vy < 0f)
            _vy = -1f;
        _vy -= gravity * dt;
        allFlags |= m.Move(walk * dt + Vec3.Up * (_vy * dt));
        steps++;
    }
}

/// <summary>Writes every trigger call it hears as "Enter:other", "Stay:other", "Exit:other".</summary>
internal sealed class TriggerLog : Component, ITriggerHandler
{
    public List<string> Calls = [];

    /// <summary>
    /// The colon is part of the prefix, so only the phase is compared and the collider's name plays
    /// no role.
    /// </summary>
    public int Count(string phase) => Calls.Count(c => c.StartsWith(phase + ":", StringComparison.Ordinal));

    public void OnTriggerEnter(Collider other) => Calls.Add("Enter:" + other.Name);
    public void OnTriggerStay(Collider other) => Calls.Add("Stay:" + other.Name);
    public void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.Name);
}
