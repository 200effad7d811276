using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The state machine every soldier runs: "AnimState" 0 to 3 picks idle, walk, run or shoot;
/// the trigger "Attack" (re)starts the shoot state from anywhere, so each shot plays it anew.
/// </summary>
public static class SoldierAnimController
{
    public const string AnimStateParameter = "AnimState";
    public const string AttackTrigger = "Attack";
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Run = "Run";
    public const string Shoot = "Shoot";

    public static AnimController Create()
    {
        var c = new AnimController("Soldier");
        c.AddInteger(AnimStateParameter);
        c.AddTrigger(AttackTrigger);
        var idle = c.AddState(Idle, 2.4f);
        var walk = c.AddState(Walk, 1.1f);
        var run = c.AddState(Run, 0.7f);
        var shoot = c.AddState(Shoot, 0.6f, loop: false);
        // The trigger comes first: a shot sets "AnimState" 3 and "Attack" together, and should
        // enter the shoot state once, using the trigger up.
        c.AddTransition(null, shoot, 0.05f).WhenTrigger(AttackTrigger).AllowingSelf();
        c.AddTransition(null, idle, 0.2f).WhenInteger(AnimStateParameter, 0);
        c.AddTransition(null, walk, 0.2f).WhenInteger(AnimStateParameter, 1);
        c.AddTransition(null, run, 0.15f).WhenInteger(AnimStateParameter, 2);
        c.AddTransition(null, shoot, 0.08f).WhenInteger(AnimStateParameter, 3);
        return c;
    }

    /// <summary>Adds a soldier state machine to an object.</summary>
    public static AnimStateMachine AddTo(SceneObject obj, AnimController? shared = null)
    {
        var machine = obj.AddComponent<AnimStateMachine>();
        machine.controller = shared ?? Create();
        return machine;
    }
}
