/*
 * Checks the animation state machine: transitions by parameter, trigger and exit time, blending,
 * normalized time, direct jumps and the reporting of mistakes. Some tests use the ready-made
 * soldier controller through Soldier; others build a small AnimController, set it on a machine and
 * let Run step the engine for a number of seconds. Changed parameters take effect in a later step,
 * so the tests set a value, step, and then read the state. A controller holds the shared
 * definition, while each machine keeps its own parameter values and current state.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Core.Animation;

public class AnimStateMachineTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The log sink is returned because misuse at run time is reported there rather than thrown.
    /// </summary>
    private static (Engine Engine, AnimStateMachine Machine, MemoryLogSink Log) Soldier()
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { Log = new DebugLog(log), RethrowExceptions = true });
        var machine = SoldierAnimController.AddTo(engine.CreateObject("soldier"));
        return (engine, machine, log);
    }

    private static void Run(Engine engine, float seconds)
    {
        // Rounds to whole frames: 0.1 s is 6 frames and 0.3 s is 18, so float error in the
        // division cannot drop one.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
            engine.Step(Dt);
    }

    [Theory]
    [InlineData(1, SoldierAnimController.Walk)]
    [InlineData(2, SoldierAnimController.Run)]
    [InlineData(3, SoldierAnimController.Shoot)]
    public void AnimState_picks_the_soldier_state_after_a_blend(int value, string state)
    {
        var (engine, machine, _) = Soldier();
        engine.Step(Dt);
        Assert.Equal(SoldierAnimController.Idle, machine.CurrentStateName);
        machine.SetInteger("AnimState", value);
        Assert.Equal(value, machine.GetInteger("AnimState"));
        engine.Step(Dt);
        // During a blend the old state is still the current one and the target shows only as the
        // next state; the names change over when the blend ends, within the 0.3 s below.
        Assert.True(machine.IsInTransition());
        Assert.Equal(SoldierAnimController.Idle, machine.CurrentStateName);
        Assert.Equal(state, machine.GetNextStateInfo().Name);
        Run(engine, 0.3f);
        Assert.False(machine.IsInTransition());
        Assert.Equal(state, machine.CurrentStateName);

        // And back to standing.
        machine.SetInteger("AnimState", 0);
        Run(engine, 0.4f);
        Assert.Equal(SoldierAnimController.Idle, machine.CurrentStateName);
    }

    [Fact]
    public void Attack_starts_the_shot_once_and_each_new_attack_restarts_it()
    {
        var (engine, machine, _) = Soldier();
        engine.Step(Dt);
        // As a shot does it: both in the same frame.
        machine.SetInteger("AnimState", 3);
        machine.SetTrigger("Attack");
        engine.Step(Dt);
        // Taking the transition uses the trigger up, in the same step.
        Assert.False(machine.IsTriggerSet("Attack"));
        Run(engine, 0.1f);
        Assert.Equal(SoldierAnimController.Shoot, machine.CurrentStateName);
        float last = machine.NormalizedTime;
        // AnimState stays at 3 all this time. A transition that fired again on that value would
        // throw the time back, and the strict comparison would catch it in that frame.
        for (int i = 0; i < 40; i++)
        {
            engine.Step(Dt);
            Assert.True(machine.NormalizedTime > last, "the shot played on without restarting");
            last = machine.NormalizedTime;
        }
        Assert.True(last > 1f, "a shot that is not looped runs past its end and holds");

        machine.SetTrigger("Attack");
        Run(engine, 0.1f);
        Assert.Equal(SoldierAnimController.Shoot, machine.CurrentStateName);
        // Before this attack the time was past 1, so a value under 0.3 can only come from a
        // restart, even though the machine was already in the shooting state.
        Assert.True(machine.NormalizedTime < 0.3f, $"restarted, at {machine.NormalizedTime}");
    }

    [Fact]
    public void A_reset_trigger_fires_nothing()
    {
        var (engine, machine, _) = Soldier();
        engine.Step(Dt);
        machine.SetTrigger("Attack");
        Assert.True(machine.IsTriggerSet("Attack"));
        // Reset before any step has run, so no transition had the chance to use the trigger.
        machine.ResetTrigger("Attack");
        Run(engine, 0.3f);
        Assert.Equal(SoldierAnimController.Idle, machine.CurrentStateName);
    }

    /// <summary>
    /// The state is 2 s long, so normalized time is seconds * speed / 2: 4.5 s gives 2.25 and 1.5 s
    /// at speed 2 gives 1.5. The phase is the fraction when looping (2.25 gives 0.25) and stops at
    /// 1 when not (1.5 gives 1).
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1.5f, 0.75f, 0.75f)]
    [InlineData(false, 1f, 3f, 1.5f, 1f)]
    [InlineData(true, 1f, 4.5f, 2.25f, 0.25f)]
    [InlineData(true, 2f, 1.5f, 1.5f, 0.5f)]
    public void Normalized_time_is_time_over_length_and_keeps_growing(bool loop, float speed, float seconds, float normalized, float phase)
    {
        var engine = new Engine();
        var c = new AnimController();
        c.AddState("A", 2f, loop, speed);
        var machine = engine.CreateObject("m").AddComponent<AnimStateMachine>();
        machine.controller = c;
        Run(engine, seconds);
        var info = machine.GetCurrentStateInfo();
        Assert.Equal(normalized, info.NormalizedTime, 0.01f);
        Assert.Equal(phase, info.Phase, 0.01f);

        // The machine follows scaled time: another second of frames at scale 0 must not move it.
        engine.Time.TimeScale = 0f;
        Run(engine, 1f);
        Assert.Equal(normalized, machine.NormalizedTime, 0.01f);
    }

    /// <summary>
    /// Each row gives the parameter type, the test, its threshold, the setter and whether the
    /// transition should fire. Setting 0.5 against a threshold of 0.5 must not fire, which pins
    /// Greater as strict.
    /// </summary>
    public static TheoryData<AnimParameterType, AnimConditionMode, float, Action<AnimStateMachine>, bool> Conditions => new()
    {
        { AnimParameterType.Float, AnimConditionMode.Greater, 0.5f, m => m.SetFloat("p", 0.7f), true },
        { AnimParameterType.Float, AnimConditionMode.Greater, 0.5f, m => m.SetFloat("p", 0.5f), false },
        { AnimParameterType.Float, AnimConditionMode.Less, 0.5f, m => m.SetFloat("p", 0.2f), true },
        { AnimParameterType.Int, AnimConditionMode.NotEqual, 2f, m => m.SetInteger("p", 2), false },
        { AnimParameterType.Int, AnimConditionMode.NotEqual, 2f, m => m.SetInteger("p", 4), true },
        { AnimParameterType.Bool, AnimConditionMode.If, 0f, m => m.SetBool("p", true), true },
        { AnimParameterType.Bool, AnimConditionMode.IfNot, 0f, m => m.SetBool("p", true), false },
        { AnimParameterType.Bool, AnimConditionMode.IfNot, 0f, m => m.SetBool("p", false), true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_test_their_parameter(AnimParameterType type, AnimConditionMode mode, float threshold, Action<AnimStateMachine> set, bool fires)
    {
        var engine = new Engine();
        var c = new AnimController();
        // Defaults chosen so that no test passes before the value is set.
        c.AddParameter("p", type, mode switch
        {
            AnimConditionMode.Less or AnimConditionMode.IfNot => 1,
            AnimConditionMode.NotEqual => 2,
            _ => 0,
        });
        var a = c.AddState("A", 1f);
        var b = c.AddState("B", 1f);
        // A blend of length 0 switches state outright, so the state name is settled within the
        // short runs below.
        c.AddTransition(a, b, 0f).When("p", mode, threshold);
        var machine = engine.CreateObject("m").AddComponent<AnimStateMachine>();
        machine.controller = c;
        Run(engine, 0.1f);
        // Proves that the default alone does not fire, so a later change is due to the setter.
        Assert.Equal("A", machine.CurrentStateName);
        set(machine);
        Run(engine, 0.1f);
        Assert.Equal(fires ? "B" : "A", machine.CurrentStateName);
    }

    [Fact]
    public void Exit_times_wait_for_the_state_to_play_that_far()
    {
        var engine = new Engine();
        var c = new AnimController();
        c.AddBool("go");
        var once = c.AddState("Once", 1f, loop: false);
        var looping = c.AddState("Loop", 1f);
        var end = c.AddState("End", 1f);
        // This transition has no condition: reaching the end of the state is enough to take it.
        c.AddTransition(once, looping, 0f).AfterExitTime(1f);
        c.AddTransition(looping, end, 0f).AfterExitTime(0.5f).When("go", AnimConditionMode.If);
        var machine = engine.CreateObject("m").AddComponent<AnimStateMachine>();
        machine.controller = c;
        engine.Step(Dt);
        // With the step before it this makes 55 frames, about 0.92 of the one-second state, so the
        // exit time of 1 is not reached; the next 12 frames carry it past.
        Run(engine, 0.9f);
        Assert.Equal("Once", machine.CurrentStateName);
        Run(engine, 0.2f);
        Assert.Equal("Loop", machine.CurrentStateName);

        // Into the second pass of the loop, set before its exit time: it waits for 0.5 of that pass.
        Run(engine, 1.1f);
        // The loop is now about 1.2 passes in. Its first exit point went by while go was false,
        // and the next lies at 1.5: after 0.2 s more it stands near 1.4 and stays, after another
        // 0.3 s near 1.7 and has left.
        machine.SetBool("go", true);
        Run(engine, 0.2f);
        Assert.Equal("Loop", machine.CurrentStateName);
        Run(engine, 0.3f);
        Assert.Equal("End", machine.CurrentStateName);
    }

    [Fact]
    public void Play_jumps_at_once_and_unknown_names_or_parameters_are_reported_once()
    {
        var (engine, machine, log) = Soldier();
        engine.Step(Dt);
        machine.SetInteger("AnimState", 2);
        engine.Step(Dt);
        Assert.True(machine.IsInTransition());
        // Works without a step: the running blend to the other state is dropped, and the machine
        // stands in the new state at the given normalized time.
        Assert.True(machine.Play(SoldierAnimController.Walk, 0.5f));
        Assert.False(machine.IsInTransition());
        Assert.Equal(SoldierAnimController.Walk, machine.CurrentStateName);
        Assert.Equal(0.5f, machine.NormalizedTime);

        // An unknown state gives false and leaves the current one playing.
        Assert.False(machine.Play("Dance"));
        Assert.Equal(SoldierAnimController.Walk, machine.CurrentStateName);
        machine.SetInteger("Speed", 3);
        machine.SetInteger("Speed", 4);
        // A setter of the wrong type changes nothing, so the 2 set earlier is still there below.
        machine.SetFloat("AnimState", 1f);
        Assert.Equal(0, machine.GetInteger("Speed"));
        Assert.Equal(2, machine.GetInteger("AnimState"));
        Assert.Single(log.Lines, l => l.Contains("'Dance'", StringComparison.Ordinal));
        // Two writes and one read used the missing parameter, yet it is logged once; the read gave
        // 0.
        Assert.Single(log.Lines, l => l.Contains("'Speed'", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("is a Int, not a Float", StringComparison.Ordinal));
        Assert.Throws<ArgumentOutOfRangeException>(() => machine.GetCurrentStateInfo(1));
    }

    [Fact]
    public void Mistakes_in_a_definition_are_refused_when_made()
    {
        var c = new AnimController("Bad");
        c.AddInteger("n");
        var a = c.AddState("A", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("Zero", 0f));
        // NaN compares false with everything, so a check for length <= 0 alone would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("Never", float.NaN));
        Assert.Throws<ArgumentException>(() => c.AddState("A", 1f));
        Assert.Throws<ArgumentException>(() => c.AddInteger("n"));
        // AddTransition itself succeeds here; it is When that throws, for an unknown parameter
        // and, on the next line, for a bool-style test on an integer.
        Assert.Throws<ArgumentException>(() => c.AddTransition(a, a).When("missing", AnimConditionMode.If));
        Assert.Throws<ArgumentException>(() => c.AddTransition(a, a).When("n", AnimConditionMode.If));
        // The target state belongs to another controller. Assert.Throws wants the exact type, so
        // an ArgumentNullException for the null source would not pass.
        Assert.Throws<ArgumentException>(() => c.AddTransition(null, new AnimController().AddState("X", 1f)));
    }

    [Fact]
    public void Copies_of_a_soldier_share_the_controller_but_not_its_values()
    {
        var (engine, machine, _) = Soldier();
        var copy = engine.Instantiate(machine.Object).GetComponent<AnimStateMachine>()!;
        // Both machines point to the same controller object, so a change to the definition would
        // reach every copy.
        Assert.Same(machine.controller, copy.controller);
        machine.SetInteger("AnimState", 2);
        Run(engine, 0.5f);
        Assert.Equal(SoldierAnimController.Run, machine.CurrentStateName);
        // The copy has stepped through the same frames, so it would have left Idle too if the
        // value were shared.
        Assert.Equal(SoldierAnimController.Idle, copy.CurrentStateName);
        Assert.Equal(0, copy.GetInteger("AnimState"));
    }
}
