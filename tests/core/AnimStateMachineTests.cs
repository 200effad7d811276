/*
 * Drives a small animation state machine by stepping the engine by hand, and checks which state is
 * current and how far it has run. Both tests use the same machine, in which Idle and Walk loop
 * while Shoot plays once and hands over to Idle. One test switches with Play, the other sets
 * parameters that the transitions act on in the next step.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class AnimStateMachineTests
{
    private static (Engine Engine, AnimStateMachine Anim) Machine()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        AnimStateMachine anim;
        using (e.BeginBuild())
        {
            anim = e.CreateObject("Soldier").AddComponent<AnimStateMachine>();
            anim.layers =
            [
                new AnimLayer("Base",
                    new AnimState("Idle", 2f, loop: true),
                    new AnimState("Walk", 1f, loop: true),
                    new AnimState("Shoot", 0.5f, next: "Idle")),
            ];
            // A transition without a from is not tied to one state: the tests enter Walk from Idle
            // and Shoot from Walk this way. The return to Idle names Walk, so a value of 0 does
            // not cut a shot short.
            anim.transitions =
            [
                new AnimTransition { to = "Walk", parameter = "AnimState", value = 1 },
                new AnimTransition { from = "Walk", to = "Idle", parameter = "AnimState", value = 0 },
                new AnimTransition { to = "Shoot", parameter = "Attack", trigger = true },
            ];
        }
        return (e, anim);
    }

    [Fact]
    public void The_current_state_runs_with_scaled_time_and_a_one_shot_moves_on_when_it_ends()
    {
        var (e, anim) = Machine();
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        for (int i = 0; i < 50; i++)
            e.Step(0.02f);
        Assert.Equal(0.5f, anim.GetCurrentStateNormalizedTime(0), 3); // 1 s of a 2 s clip
        e.Time.TimeScale = 0f;
        e.Step(0.02f);
        Assert.Equal(0.5f, anim.GetCurrentStateNormalizedTime(0), 3);
        e.Time.TimeScale = 1f;

        Assert.True(anim.Play("Shoot"));
        // An unknown state name is refused and leaves Shoot running, as the checks below show.
        Assert.False(anim.Play("Dance"));
        for (int i = 0; i < 20; i++)
            e.Step(0.02f);
        Assert.Equal("Shoot", anim.GetCurrentStateName(0));
        Assert.Equal(0.8f, anim.GetCurrentStateNormalizedTime(0), 3);
        // Six more steps bring the shot to 0.52 s, just past its 0.5 s length.
        for (int i = 0; i < 6; i++)
            e.Step(0.02f);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        // The machine has one layer; an index beyond it reads as 0 instead of throwing.
        Assert.Equal(0f, anim.GetCurrentStateNormalizedTime(3));
    }

    [Fact]
    public void Integer_parameters_and_triggers_switch_states_and_a_trigger_is_used_up_once()
    {
        var (e, anim) = Machine();
        e.Step(0.02f);
        anim.SetInteger("AnimState", 1);
        e.Step(0.02f);
        Assert.Equal("Walk", anim.GetCurrentStateName(0));
        Assert.Equal(1, anim.GetInteger("AnimState"));

        // A shot, the way the soldiers start one: the state value and the trigger together.
        anim.SetInteger("AnimState", 3);
        // No transition matches 3, so the trigger alone decides. Had the value stayed at 1, Walk
        // would take over again once the shot had ended in Idle.
        anim.SetTrigger("Attack");
        e.Step(0.02f);
        Assert.Equal("Shoot", anim.GetCurrentStateName(0));
        Assert.False(anim.GetTrigger("Attack"));
        e.Step(0.02f);
        // The step that enters Shoot already advances it, so two steps give 0.04 s of 0.5 s, or
        // 0.08.
        Assert.Equal(2f * 0.02f / 0.5f, anim.GetCurrentStateNormalizedTime(0), 3); // used up: no restart
        for (int i = 0; i < 30; i++)
            e.Step(0.02f);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));

        // An integer condition holds for as long as the value does.
        anim.SetInteger("AnimState", 1);
        e.Step(0.02f);
        Assert.Equal("Walk", anim.GetCurrentStateName(0));
        anim.SetInteger("AnimState", 0);
        e.Step(0.02f);
        Assert.Equal("Idle", anim.GetCurrentStateName(0));
        // A parameter that was never set reads as 0.
        Assert.Equal(0, anim.GetInteger("Unknown"));
    }
}
