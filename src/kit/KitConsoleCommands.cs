/*
 * Registers five console commands while the component is enabled and removes them when it is
 * disabled. A handler first checks that the component it changes is there and returns silently if
 * not, then checks any arguments, writes to that component and prints the outcome. KitPlayer.Build
 * fills in the four references after adding this component; registering reads none of them, so
 * they matter only once a command runs.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's console commands, there while the player is: god, noclip, give N and hp X.
/// Bad arguments get the usage and change nothing.
/// </summary>
public sealed class KitConsoleCommands : Component
{
    public PlayerState? player;
    public PlayerMotor? motor;
    public WeaponInventory? inventory;
    public LookController? look;

    /// <summary>
    /// Must match the names registered in OnEnable: OnDisable goes by this list, so a command left
    /// out would stay registered with a handler on a disabled component.
    /// </summary>
    private static readonly string[] Names = ["god", "noclip", "give", "hp", "setpos"];

    protected override void OnEnable()
    {
        var c = Engine.Console;
        c.Register("god", "god", "Toggles god mode: the player takes no damage.", God);
        c.Register("noclip", "noclip", "Toggles flying through walls.", Noclip);
        c.Register("give", "give N", $"Gives weapon N (0 to {WeaponCatalog.Count - 1}) with full ammunition and takes it in hand; 'give grenades' refills grenades.", Give);
        c.Register("setpos", "setpos X Y Z [YAW]", "Moves the player to the point (metres), facing YAW degrees when given.", SetPos);
        c.Register("hp", "hp X", $"Sets the player's hit points, up to {PlayerState.HitPointsCap:0}; 0 or less kills the player.", Hp);
    }

    protected override void OnDisable()
    {
        foreach (var n in Names)
            Engine.Console.Unregister(n);
    }

    private void God(ConsoleCall call)
    {
        if (player == null)
            return;
        player.invulnerable = !player.invulnerable;
        call.Print(player.invulnerable ? "god mode on" : "god mode off");
    }

    private void Noclip(ConsoleCall call)
    {
        if (motor == null)
            return;
        motor.noclip = !motor.noclip;
        // The capsule is on exactly when noclip is off, so both are set together from the one
        // flag.
        if (motor.bodyCapsule != null)
            motor.bodyCapsule.Enabled = !motor.noclip;
        call.Print(motor.noclip ? "noclip on" : "noclip off");
    }

    private void SetPos(ConsoleCall call)
    {
        if (motor == null)
            return;
        const float Far = 100000f;
        float x = 0f, y = 0f, z = 0f, yaw = 0f;
        // The limits are written as a negated "within range" because comparisons with NaN are
        // false: NaN and infinities end up at the usage too. With three arguments yaw stays 0 and
        // passes.
        if (call.Count is not (3 or 4) || !call.TryGetFloat(0, out x) || !call.TryGetFloat(1, out y) || !call.TryGetFloat(2, out z)
            || (call.Count == 4 && !call.TryGetFloat(3, out yaw))
            || !(MathF.Abs(x) <= Far && MathF.Abs(y) <= Far && MathF.Abs(z) <= Far && MathF.Abs(yaw) <= 360f))
        {
            call.PrintUsage();
            return;
        }
        var at = new Vec3(x, y, z);
        motor.PlaceAt(at);
        if (call.Count == 4)
        {
            motor.Pose.Rotation = Quat.Euler(0f, yaw, 0f);
            // The look controller holds a yaw of its own, so it is set along with the body's,
            // wrapped to -180 up to but not including 180: 270 becomes 450, repeats to 90 and ends
            // as -90.
            if (look != null)
                look.yaw = Maths.Repeat(yaw + 180f, 360f) - 180f;
        }
        call.Print($"player at {at}" + (call.Count == 4 ? $", facing {yaw:0.#}°" : ""));
    }

    private void Give(ConsoleCall call)
    {
        if (inventory == null)
            return;
        // Tested before the number is parsed, or the word would be refused as a bad weapon index.
        if (call.Count == 1 && call[0] == "grenades")
        {
            inventory.grenades = inventory.maxGrenades;
            call.Print($"grenades: {inventory.grenades}");
            return;
        }
        // The range tests come before the array is indexed, and an empty slot is refused like a
        // bad number.
        if (call.Count != 1 || !call.TryGetInt(0, out int n) || n < 0 || n >= inventory.weapons.Length || inventory.weapons[n] == null)
        {
            call.PrintUsage();
            call.Print($"Weapons: {string.Join(", ", WeaponCatalog.Names.Select((name, i) => $"{i} {name}"))}");
            return;
        }
        inventory.Give(n);
        call.Print($"gave {inventory.weapons[n]!.weaponName}");
    }

    private void Hp(ConsoleCall call)
    {
        if (player == null)
            return;
        if (call.Count == 0)
        {
            call.Print($"hit points {player.hitPoints:0.#} of {player.maxHitPoints:0.#}");
            return;
        }
        if (call.Count != 1 || !call.TryGetFloat(0, out float v) || !float.IsFinite(v))
        {
            call.PrintUsage();
            call.Print($"hit points now {player.hitPoints:0.#}");
            return;
        }
        player.SetHitPoints(v);
        // Reads the hit points back after setting them, so the line shows the value held, not the
        // one typed.
        call.Print(MathF.Abs(v) > PlayerState.HitPointsCap
            ? $"hit points {player.hitPoints:0.#} (the most is {PlayerState.HitPointsCap:0})"
            : $"hit points {player.hitPoints:0.#}");
    }
}
