using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>Poses a dog's legs, tail and head from the clip its clip player is playing and how far into it.</summary>
public sealed class DogGait : Component
{
    public ClipAnimationPlayer? clips;
    public Pose[] legs = [];
    public Pose? tail;
    public Pose? head;

    protected override void OnLateUpdate()
    {
        if (clips == null)
            return;
        var clip = clips.CurrentClip;
        float phase = clips.NormalizedTime * MathF.PI * 2f;
        bool walking = clip == DogModel.WalkClip && clips.IsPlaying;
        for (int i = 0; i < legs.Length; i++)
        {
            // Diagonal pairs move together, as in a trot.
            float side = (i == 0 || i == 3) ? 1f : -1f;
            float swing = walking ? MathF.Sin(phase) * 32f * side : 0f;
            legs[i].LocalEulerAngles = new Vec3(swing, 0f, 0f);
        }
        if (tail != null)
            tail.LocalEulerAngles = new Vec3(-25f, MathF.Sin(Time.Now * (walking ? 14f : 6f)) * 25f, 0f);
        if (head != null)
            head.LocalEulerAngles = new Vec3(walking ? MathF.Sin(phase * 2f) * 4f : MathF.Sin(Time.Now * 1.3f) * 6f, 0f, 0f);
    }
}
