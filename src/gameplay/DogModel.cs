/*
 * Assembles a dog from primitive boxes under one root object and wires up its animation. Build
 * makes the root and its mover, then the body, head, tail and legs, and last the clip player and
 * the DogGait that poses them. The clips carry only a name, length and wrap mode here; DogGait
 * turns the playing clip and its progress into joint angles.
 */
using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>A dog built of parts, with a character mover, a clip player and the gait that follows its clip.</summary>
public static class DogModel
{
    public static readonly AnimClip IdleClip = new("Idle", 1.6f, ClipWrapMode.Loop);
    /// <summary>
    /// DogGait compares the current clip with this field and swings the legs only while it is
    /// playing, so a walk must be played from this clip.
    /// </summary>
    public static readonly AnimClip WalkClip = new("Walk", 0.45f, ClipWrapMode.Once);

    public static SceneObject Build(Engine e, string name, Vec3 at, Pose parent)
    {
        var dog = e.CreateObject(name, parent);
        dog.Pose.Position = at;
        var mover = dog.AddComponent<CharacterMover>();
        mover.height = 1.1f;
        mover.radius = 0.35f;
        var fur = new Color(0.55f, 0.4f, 0.25f);
        void Part(string n, Pose p, Vec3 local, Vec3 scale, Color c, PrimitiveType shape = PrimitiveType.Box)
        {
            var o = e.CreateObject(n, p);
            o.Pose.LocalPosition = local;
            o.Pose.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.color = c;
        }
        Part("Body", dog.Pose, new Vec3(0f, 0f, 0f), new Vec3(0.38f, 0.36f, 0.9f), fur);
        // An unscaled pivot: DogGait turns it, and skull, muzzle and ears follow without
        // inheriting a part's scale.
        var head = e.CreateObject("Head", dog.Pose);
        head.Pose.LocalPosition = new Vec3(0f, 0.28f, 0.52f);
        Part("Skull", head.Pose, Vec3.Zero, new Vec3(0.28f, 0.26f, 0.3f), fur);
        Part("Muzzle", head.Pose, new Vec3(0f, -0.05f, 0.2f), new Vec3(0.16f, 0.14f, 0.18f), fur * 0.8f);
        Part("Ear L", head.Pose, new Vec3(-0.1f, 0.16f, -0.03f), new Vec3(0.07f, 0.12f, 0.05f), fur * 0.6f);
        Part("Ear R", head.Pose, new Vec3(0.1f, 0.16f, -0.03f), new Vec3(0.07f, 0.12f, 0.05f), fur * 0.6f);
        var tail = e.CreateObject("Tail", dog.Pose);
        tail.Pose.LocalPosition = new Vec3(0f, 0.12f, -0.45f);
        Part("Tail Mesh", tail.Pose, new Vec3(0f, 0.12f, -0.08f), new Vec3(0.06f, 0.06f, 0.3f), fur * 0.7f);
        var legs = new Pose[4];
        int i = 0;
        // Order matters: front left, front right, back left, back right. DogGait pairs indices 0
        // and 3 against 1 and 2.
        foreach (float z in new[] { 0.32f, -0.32f })
        {
            foreach (float x in new[] { -0.13f, 0.13f })
            {
                var hip = e.CreateObject("Leg", dog.Pose);
                hip.Pose.LocalPosition = new Vec3(x, -0.12f, z);
                // Centred 0.2 below the hip and 0.4 long, so its top meets the pivot and the leg
                // swings from there.
                Part("Leg Mesh", hip.Pose, new Vec3(0f, -0.2f, 0f), new Vec3(0.09f, 0.4f, 0.09f), fur * 0.85f);
                legs[i++] = hip.Pose;
            }
        }
        var clips = dog.AddComponent<ClipAnimationPlayer>();
        clips.clips = [IdleClip, WalkClip];
        clips.clip = IdleClip;
        var gait = dog.AddComponent<DogGait>();
        gait.clips = clips;
        gait.legs = legs;
        gait.tail = tail.Pose;
        gait.head = head.Pose;
        return dog;
    }
}
