/*
 * Checks how CharacterHealth takes damage, raises onDie and shuts itself down. NewCharacter builds
 * a root with a flesh-tagged child and steps once so the component is started before it is hit.
 * ApplyDamage settles the hit points and calls the death handlers at once, while disabling the
 * component and ending the fall need further steps.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class CharacterHealthTests
{
    /// <summary>
    /// The probe passed in is only a holder and is never attached. The scene gets its own
    /// FrameProbe that looks up the holder's delegate each frame, so a test can set its check after
    /// the scene is built.
    /// </summary>
    private static (Engine Engine, CharacterHealth Health, SceneObject Body) NewCharacter(float hp = 100f, FrameProbe? probe = null)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        CharacterHealth h;
        SceneObject body;
        using (e.BeginBuild())
        {
            // Created first, so it runs just before the health component in every frame.
            if (probe != null)
                e.CreateObject("Probe").AddComponent<FrameProbe>().probe = () => probe.probe?.Invoke();
            var root = e.CreateObject("Dummy");
            root.Tag = "Soldier";
            body = e.CreateObject("Body", root.Pose);
            body.Tag = CharacterFall.FleshTag;
            h = root.AddComponent<CharacterHealth>();
            h.hitPoints = hp;
            // At 60 steps a second 0.1 s is about 6 frames, well within the 30 the death test
            // runs.
            h.fallDuration = 0.1f;
        }
        e.Step(1 / 60f);
        return (e, h, body);
    }

    [Fact]
    public void Death_is_raised_once_and_the_component_keeps_exactly_one_frame_at_zero()
    {
        // Counts the frames in which the health component is still live with no hit points left.
        var probe = new FrameProbe();
        var (e, h, body) = NewCharacter(30f, probe);
        int deaths = 0;
        h.onDie.Add(() => deaths++);
        int framesSeenDead = 0;
        probe.probe = () =>
        {
            if (h.IsActiveAndEnabled && h.hitPoints <= 0f)
                framesSeenDead++;
        };

        Assert.False(h.ApplyDamage(20f, Vec3.Forward));
        Assert.Equal(10f, h.hitPoints);
        // True is returned only for the hit that kills: 30 - 20 leaves 10, and 10 - 25 gives -15,
        // which is not raised to 0. The next hit returns false and leaves -15 as it is.
        Assert.True(h.ApplyDamage(25f, Vec3.Forward));
        Assert.False(h.ApplyDamage(25f, Vec3.Forward)); // already dead: no second death
        Assert.Equal(1, deaths);
        Assert.Equal(-15f, h.hitPoints);

        e.Step(1 / 60f);
        // The probe runs before the health component, so it sees it still enabled once; the
        // component then disables itself within the same step.
        Assert.Equal(1, framesSeenDead);
        Assert.False(h.Enabled);
        for (int i = 0; i < 30; i++)
            e.Step(1 / 60f);
        Assert.Equal(1, framesSeenDead);
        Assert.Equal(1, deaths);
        // The fall ended with the body's flesh switched off.
        Assert.False(body.ActiveSelf);
    }

    /// <summary>
    /// NaN compares false with every number, so a guard written as damage &lt;= 0 would let it
    /// through; the check has to require a positive value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-40f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Damage_that_is_not_positive_changes_nothing(float damage)
    {
        var (_, h, _) = NewCharacter(50f);
        Assert.False(h.ApplyDamage(damage, Vec3.Forward));
        Assert.Equal(50f, h.hitPoints);
        Assert.False(h.Dead);
    }

    [Fact]
    public void A_failing_death_handler_does_not_keep_the_others_from_running()
    {
        // Built without RethrowExceptions, unlike NewCharacter, so the handler's exception ends up
        // in the log instead of stopping the test.
        var e = new Engine();
        CharacterHealth h;
        using (e.BeginBuild())
            h = e.CreateObject("Dummy").AddComponent<CharacterHealth>();
        e.Step(1 / 60f);
        var log = new MemoryLogSink();
        e.Log.AddSink(log);
        bool second = false;
        h.onDie.Add(() => throw new InvalidOperationException("broken binding"));
        // Added after the failing handler, so it runs only if the list carries on past the
        // exception.
        h.onDie.Add(() => second = true);
        h.ApplyDamage(1000f, Vec3.Forward);
        Assert.True(second);
        Assert.Contains(log.Lines, l => l.Contains("broken binding", StringComparison.Ordinal));
    }

    [Fact]
    public void Invulnerable_characters_take_no_damage()
    {
        var (_, h, _) = NewCharacter(50f);
        h.invulnerable = true;
        Assert.False(h.ApplyDamage(500f, Vec3.Forward));
        Assert.Equal(50f, h.hitPoints);
    }
}
