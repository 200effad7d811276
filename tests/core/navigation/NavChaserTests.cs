/*
 * Runs a whole chase through the engine: a scripted component steers a navigation agent round a
 * wall after a moving target, while an animation state machine follows along. Components are added
 * inside a build scope, and their enable steps run when it closes, in the order added. The chaser
 * then repeats its loop while the test moves the target and steps the frames.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Core.Navigation;

/// <summary>An agent driven the way a soldier's behaviour drives it: from its own enable step and a timed loop.</summary>
public class NavChaserTests
{
    private sealed class Chaser : Component
    {
        public Pose? target;
        public bool sawMeshAtEnable;
        public int cyclesWithoutPath;
        private NavAgent? _agent;
        private AnimStateMachine? _anim;

        protected override void OnEnable()
        {
            _agent = GetComponent<NavAgent>();
            _anim = GetComponent<AnimStateMachine>();
            // Asked before the agent's own enable step has run; a false answer here would mean the
            // chase never starts.
            sawMeshAtEnable = _agent!.IsOnNavMesh;
            if (sawMeshAtEnable)
                StartSequence(Chase());
        }

        private IEnumerator<Wait> Chase()
        {
            while (true)
            {
                _agent!.SetDestination(target!.Position);
                _agent.Resume();
                _agent.speed = 4f;
                // Checked right after the destination is set, so a path that arrived only on a
                // later frame would be counted.
                if (!_agent.HasPath && _agent.RemainingDistance > 1f)
                    cyclesWithoutPath++;
                _anim!.SetInteger("AnimState", _agent.HasPath ? 2 : 0);
                yield return Wait.ForSeconds(0.3f);
            }
        }
    }

    [Fact]
    public void A_behaviour_enabled_before_its_agent_finds_the_mesh_and_chases_a_moving_target()
    {
        var engine = new Engine(new EngineOptions { RethrowExceptions = true });
        // The wall covers z from -8 to 8 and blocks the straight line, but the ground goes on to
        // 20, leaving a way round either end.
        engine.Navigation.Bake([NavLevel.Ground(), NavLevel.Block(-0.5f, -8f, 0.5f, 8f)]);
        var runner = engine.CreateObject("runner");
        runner.Pose.Position = new Vec3(6f, 0f, 0f);

        Chaser chaser;
        SceneObject soldier;
        using (engine.BeginBuild())
        {
            soldier = engine.CreateObject("soldier");
            soldier.Pose.Position = new Vec3(-6f, 0f, 0f);
            // The behaviour comes first, so its enable step runs before the agent's.
            chaser = soldier.AddComponent<Chaser>();
            chaser.target = runner.Pose;
            SoldierAnimController.AddTo(soldier);
            var agent = soldier.AddComponent<NavAgent>();
            agent.acceleration = 60f;
        }
        Assert.True(chaser.sawMeshAtEnable);

        var machine = soldier.GetComponent<AnimStateMachine>()!;
        bool ran = false;
        // Ten seconds at 60 frames a second; the target moves 1.2 m/s against the agent's 4.
        for (int frame = 0; frame < 600; frame++)
        {
            // The target walks north, along the far side of the wall.
            runner.Pose.Position = new Vec3(6f, 0f, MathF.Min(12f, frame * 0.02f));
            engine.Step(1f / 60f);
            ran |= machine.CurrentStateName == SoldierAnimController.Run;
        }
        Assert.True(ran);
        Assert.Equal(0, chaser.cyclesWithoutPath);
        Assert.True(NavLevel.Flat(soldier.Pose.Position, runner.Pose.Position) < 0.5f);
    }
}
