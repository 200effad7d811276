using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Local rotations for a soldier built of parts (see <see cref="SoldierPart"/>), relative to
/// each part's rest pose: limbs hang along -y, the torso and head stand along +y. Walking swings
/// legs and arms in opposite phase; running swings faster (the state's shorter cycle) and wider,
/// leaning forward; shooting raises the weapon arm level with a kick at the start of each shot.
/// Nothing here knows about rendering; a renderer or <see cref="SoldierAnimator"/> applies it.
/// </summary>
public static class SoldierPose
{
    public const int PartCount = 12;

    private static readonly string[] Names =
        ["Hips", "Torso", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R", "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R", "Weapon"];

    /// <summary>The object name a part goes by in a soldier's hierarchy.</summary>
    public static string PartName(SoldierPart part) => Names[(int)part];

    /// <summary>The motion of a soldier state, by its name; anything unknown stands idle.</summary>
    public static SoldierMotion MotionOf(AnimState? state) => state?.Name switch
    {
        SoldierAnimController.Walk => SoldierMotion.Walk,
        SoldierAnimController.Run => SoldierMotion.Run,
        SoldierAnimController.Shoot => SoldierMotion.Shoot,
        _ => SoldierMotion.Idle,
    };

    /// <summary>
    /// The pose of what a state machine plays, blended across a transition. Speed is the
    /// ground speed in metres a second; below 0 means unknown and gives full swings.
    /// </summary>
    public static void Evaluate(AnimStateMachine machine, float speed, Span<Quat> rotations, int idleStyle = 0)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var current = machine.GetCurrentStateInfo();
        Evaluate(MotionOf(current.State), current.Phase, speed, rotations, idleStyle);
        if (!machine.IsInTransition())
            return;
        var next = machine.GetNextStateInfo();
        Span<Quat> target = stackalloc Quat[PartCount];
        Evaluate(MotionOf(next.State), next.Phase, speed, target, idleStyle);
        float w = machine.TransitionProgress;
        for (int i = 0; i < PartCount; i++)
            rotations[i] = Quat.Slerp(rotations[i], target[i], w);
    }

    /// <summary>
    /// The pose of one motion at a phase of its cycle (0 to 1). <paramref name="idleStyle"/>
    /// picks how a soldier stands at ease (0 the plain stance), so a squad is not a row of
    /// mannequins; it changes nothing but the idle pose.
    /// </summary>
    public static void Evaluate(SoldierMotion motion, float phase, float speed, Span<Quat> rotations, int idleStyle = 0)
    {
        if (rotations.Length < PartCount)
            throw new ArgumentException($"A soldier pose has {PartCount} parts.", nameof(rotations));
        if (!float.IsFinite(phase))
            phase = 0f;
        switch (motion)
        {
            case SoldierMotion.Walk:
                Stride(rotations, phase, Amplitude(speed, 1.5f), leg: 25f, knee: 30f, arm: 20f, lean: 4f, twist: 5f, weaponDip: 15f);
                break;
            case SoldierMotion.Run:
                Stride(rotations, phase, Amplitude(speed, 5f), leg: 45f, knee: 65f, arm: 38f, lean: 12f, twist: 8f, weaponDip: 25f);
                break;
            case SoldierMotion.Shoot:
                Aim(rotations, phase);
                break;
            default:
                Stand(rotations, phase, idleStyle);
                break;
        }
    }

    // Wider at higher speed, never quite still while the state says the soldier moves.
    private static float Amplitude(float speed, float reference) =>
        speed < 0f || !float.IsFinite(speed) ? 1f : Math.Clamp(speed / reference, 0.4f, 1.3f);

    private static void Stride(Span<Quat> r, float phase, float k, float leg, float knee, float arm, float lean, float twist, float weaponDip)
    {
        float a = phase * MathF.Tau;
        float s = MathF.Sin(a), c = MathF.Cos(a);
        r[(int)SoldierPart.Hips] = Quat.Euler(0f, -0.8f * twist * k * s, 2f * k * MathF.Cos(2f * a));
        r[(int)SoldierPart.Torso] = Quat.Euler(lean, twist * k * s, 0f);
        r[(int)SoldierPart.Head] = Quat.Euler(-0.5f * lean, -twist * k * s, 0f);
        // Negative pitch swings a hanging limb forward.
        r[(int)SoldierPart.UpperLegLeft] = Quat.Euler(-leg * k * s, 0f, 0f);
        r[(int)SoldierPart.UpperLegRight] = Quat.Euler(leg * k * s, 0f, 0f);
        r[(int)SoldierPart.LowerLegLeft] = Quat.Euler(5f + knee * k * MathF.Max(0f, c), 0f, 0f);
        r[(int)SoldierPart.LowerLegRight] = Quat.Euler(5f + knee * k * MathF.Max(0f, -c), 0f, 0f);
        // The free arm swings against its leg; the weapon arm carries the weapon and swings little.
        r[(int)SoldierPart.UpperArmLeft] = Quat.Euler(-30f + arm * k * s, 0f, -8f);
        r[(int)SoldierPart.LowerArmLeft] = Quat.Euler(-40f - 0.3f * arm * k * MathF.Max(0f, -s), 0f, 0f);
        float carry = -25f - 0.35f * arm * k * s;
        r[(int)SoldierPart.UpperArmRight] = Quat.Euler(carry, 0f, 8f);
        r[(int)SoldierPart.LowerArmRight] = Quat.Euler(-50f, 0f, 0f);
        // The weapon lies across the hand: turned back by the arm's swing, it is carried
        // muzzle a little down whatever the arm does, never up at the sky.
        r[(int)SoldierPart.Weapon] = Quat.Euler(50f - carry + weaponDip, 0f, 0f);
    }

    private static void Stand(Span<Quat> r, float phase, int style)
    {
        float breath = MathF.Sin(phase * MathF.Tau);
        uint h = style == 0 ? 0u : (uint)style * 2654435761u ^ 0x9E3779B9u;
        // Signed in -1..1 from a byte of the hash; all 0 for the plain stance.
        float S(int shift) => style == 0 ? 0f : ((h >> shift) & 0xFF) / 127.5f - 1f;
        // Weight on one leg: the hips drop to the free side, the free knee bends.
        float weight = style == 0 ? 0f : ((h >> 3) & 1) == 0 ? 1f : -1f;
        float cock = 4f * MathF.Abs(S(8)) + (style == 0 ? 0f : 2f);
        float hipRoll = weight * cock;
        float lookYaw = 32f * S(16), lookTilt = 7f * S(24);
        float left = weight < 0f ? 1f : 0f, right = weight > 0f ? 1f : 0f;
        r[(int)SoldierPart.Hips] = Quat.Euler(0f, 10f * S(4), hipRoll);
        // The torso leans back over the standing leg, so the shoulders stay level.
        r[(int)SoldierPart.Torso] = Quat.Euler(2f + 1.5f * breath + 2f * S(12), -0.2f * lookYaw, -0.8f * hipRoll);
        r[(int)SoldierPart.Head] = Quat.Euler(-breath + 3f * S(20), lookYaw, lookTilt - 0.2f * hipRoll);
        r[(int)SoldierPart.UpperLegLeft] = Quat.Euler(-3f - 6f * left, 0f, -2f - hipRoll - 3f * left);
        r[(int)SoldierPart.UpperLegRight] = Quat.Euler(2f - 6f * right, 0f, 2f - hipRoll + 3f * right);
        r[(int)SoldierPart.LowerLegLeft] = Quat.Euler(4f + 14f * left, 0f, 0f);
        r[(int)SoldierPart.LowerLegRight] = Quat.Euler(4f + 14f * right, 0f, 0f);
        r[(int)SoldierPart.UpperArmLeft] = Quat.Euler(-25f + breath, 0f, -10f);
        r[(int)SoldierPart.LowerArmLeft] = Quat.Euler(-40f, 0f, 0f);
        // At ease: the weapon held low in front, its muzzle toward the ground ahead; some hold it
        // a little higher across the body, some let it hang lower, the free hand near or off it.
        switch (style == 0 ? 0u : (h >> 28) % 3u)
        {
            case 1: // across the chest, muzzle low and ahead
                r[(int)SoldierPart.UpperArmRight] = Quat.Euler(-20f + breath, 0f, 12f);
                r[(int)SoldierPart.LowerArmRight] = Quat.Euler(-58f, 0f, 0f);
                r[(int)SoldierPart.Weapon] = Quat.Euler(108f - breath, -8f, 0f);
                r[(int)SoldierPart.UpperArmLeft] = Quat.Euler(-32f + breath, 0f, -6f);
                r[(int)SoldierPart.LowerArmLeft] = Quat.Euler(-62f, 0f, 0f);
                break;
            case 2: // hanging low from the hand, the free arm at the side
                r[(int)SoldierPart.UpperArmRight] = Quat.Euler(-6f + breath, 0f, 6f);
                r[(int)SoldierPart.LowerArmRight] = Quat.Euler(-30f, 0f, 0f);
                r[(int)SoldierPart.Weapon] = Quat.Euler(92f - breath, 0f, 0f);
                r[(int)SoldierPart.UpperArmLeft] = Quat.Euler(-4f + breath, 0f, -7f);
                r[(int)SoldierPart.LowerArmLeft] = Quat.Euler(-12f, 0f, 0f);
                break;
            default:
                r[(int)SoldierPart.UpperArmRight] = Quat.Euler(-12f + breath, 0f, 8f);
                r[(int)SoldierPart.LowerArmRight] = Quat.Euler(-38f, 0f, 0f);
                r[(int)SoldierPart.Weapon] = Quat.Euler(95f - breath, 0f, 0f);
                break;
        }
    }

    /// <summary>
    /// A body at rest on the ground: every limb kept in the plane of the body, so whichever side
    /// lies down nothing points at the sky. The arms lie out from the shoulders, the elbows and
    /// knees bent a little within that plane, the head turned aside. <paramref name="seed"/>
    /// picks one of many such poses.
    /// </summary>
    public static void Lying(Span<Quat> r, int seed)
    {
        if (r.Length < PartCount)
            throw new ArgumentException($"A soldier pose has {PartCount} parts.", nameof(r));
        uint h = (uint)seed * 2654435761u;
        float U(int shift) => ((h >> shift) & 0xFF) / 255f;
        float side = (h & 1) == 0 ? 1f : -1f;
        r[(int)SoldierPart.Hips] = Quat.Identity;
        r[(int)SoldierPart.Torso] = Quat.Euler(0f, 0f, side * 4f);
        r[(int)SoldierPart.Head] = Quat.Euler(0f, side * (35f + 30f * U(8)), 0f);
        // Rolling about the part's own z swings a hanging limb out to the side, within the body's plane.
        r[(int)SoldierPart.UpperArmLeft] = Quat.Euler(0f, 0f, -(20f + 70f * U(16)));
        r[(int)SoldierPart.LowerArmLeft] = Quat.Euler(0f, 0f, 10f + 40f * U(24));
        r[(int)SoldierPart.UpperArmRight] = Quat.Euler(0f, 0f, 15f + 60f * U(4));
        r[(int)SoldierPart.LowerArmRight] = Quat.Euler(0f, 0f, -(10f + 40f * U(12)));
        r[(int)SoldierPart.UpperLegLeft] = Quat.Euler(0f, 0f, -(4f + 12f * U(20)));
        r[(int)SoldierPart.LowerLegLeft] = Quat.Euler(0f, 0f, 6f * U(28));
        r[(int)SoldierPart.UpperLegRight] = Quat.Euler(0f, 0f, 4f + 12f * U(2));
        r[(int)SoldierPart.LowerLegRight] = Quat.Euler(0f, 0f, -6f * U(6));
        r[(int)SoldierPart.Weapon] = Quat.Identity;
    }

    private static void Aim(Span<Quat> r, float phase)
    {
        // The kick of the shot, fading over the first quarter of the state.
        float kick = 10f * MathF.Max(0f, 1f - phase / 0.25f);
        r[(int)SoldierPart.Hips] = Quat.Euler(0f, -5f, 0f);
        r[(int)SoldierPart.Torso] = Quat.Euler(3f - 0.3f * kick, -10f, 0f);
        r[(int)SoldierPart.Head] = Quat.Euler(5f, 10f, 0f);
        r[(int)SoldierPart.UpperLegLeft] = Quat.Euler(-10f, 0f, -3f);
        r[(int)SoldierPart.UpperLegRight] = Quat.Euler(8f, 0f, 3f);
        r[(int)SoldierPart.LowerLegLeft] = Quat.Euler(8f, 0f, 0f);
        r[(int)SoldierPart.LowerLegRight] = Quat.Euler(8f, 0f, 0f);
        r[(int)SoldierPart.UpperArmLeft] = Quat.Euler(-75f - 0.6f * kick, 25f, 0f);
        r[(int)SoldierPart.LowerArmLeft] = Quat.Euler(-35f, 0f, 0f);
        r[(int)SoldierPart.UpperArmRight] = Quat.Euler(-85f - kick, 0f, 5f);
        r[(int)SoldierPart.LowerArmRight] = Quat.Euler(-5f, 0f, 0f);
        // Across the levelled forearm, so it points where the arm does; the kick lifts the muzzle.
        r[(int)SoldierPart.Weapon] = Quat.Euler(90f + 0.5f * kick, 0f, 0f);
    }
}
