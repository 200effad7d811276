/*
 * Checks that a touch button reports a press once, at the moment it goes down. Mouse input is
 * faked through HeldInput, and each change needs a step of the engine before the control notices
 * it.
 */
using Ridgeline.Core;
using Ridgeline.Packages;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Packages;

public class TouchPressEventTests
{
    [Fact]
    public void A_press_of_a_control_calls_its_handlers_once_and_a_withdrawn_control_none()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var held = HeldInput.On(e);
        TouchControl button;
        using (e.BeginBuild())
        {
            var hud = UiFactory.CreateCanvas(e, "HUD").Object;
            hud.AddComponent<TouchControlLayer>();
            // Centre (1180, 100) in canvas units, radius 50; pixel (1180, 620).
            button = TouchControlLayer.Create(hud, "btnWeapon", "FIRE", TouchControlKind.Button, new Vec2(0, 0), new Vec2(1180, 100), 100f);
        }
        int presses = 0;
        button.onPressed.Add(() => presses++);
        held.Pointer = new Vec2(1180, 620);
        // The pointer rests on the button for a frame before the mouse goes down.
        e.Step(1 / 60f);
        held.Mouse.Add(MouseButton.Left);
        for (int i = 0; i < 10; i++)
            e.Step(1 / 60f); // held down: still one press, read or not
        Assert.Equal(1, presses);
        held.Mouse.Clear();
        // A frame with the button up has to pass, or the next one would count as the same hold.
        e.Step(1 / 60f);
        held.Mouse.Add(MouseButton.Left);
        e.Step(1 / 60f);
        Assert.Equal(2, presses);

        held.Mouse.Clear();
        e.Step(1 / 60f);
        // The mouse was released first, so what follows is a new press that an active control
        // would count.
        button.Object.SetActive(false);
        held.Mouse.Add(MouseButton.Left);
        e.Step(1 / 60f);
        Assert.Equal(2, presses);
    }
}
