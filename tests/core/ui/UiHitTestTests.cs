/*
 * Checks which button gets a click: the topmost one under the pointer, and only when it is enabled
 * and both press and release fall on it. Most tests place buttons through UiFixture, move its
 * hand-driven mouse and read the names collected in Clicks. Points are in canvas units with y up,
 * which the fixture turns into window pixels. The last two tests use no mouse: one clicks by name
 * or caption, the other presses a button directly.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Ui;

public class UiHitTestTests
{
    [Fact]
    public void Topmost_enabled_button_under_the_pointer_gets_the_click()
    {
        var ui = new UiFixture();
        ui.AddButton("Under", 100, 100, 200, 100);
        ui.AddButton("Over", 150, 120, 200, 100); // later in the hierarchy: drawn on top
        ui.Step();

        // Under covers x 100 to 300 and y 100 to 200, Over x 150 to 350 and y 120 to 220; each
        // point below is chosen from these ranges.
        ui.ClickAt(200, 150); // inside both
        ui.ClickAt(120, 110); // only under
        ui.ClickAt(330, 210); // only over
        ui.ClickAt(600, 600); // neither

        Assert.Equal(["Over", "Under", "Over"], ui.Clicks);
    }

    [Fact]
    public void Disabled_button_on_top_swallows_the_click_and_inactive_one_does_not()
    {
        var ui = new UiFixture();
        ui.AddButton("Under", 100, 100, 200, 100);
        var over = ui.AddButton("Over", 100, 100, 200, 100);
        over.interactable = false;
        ui.Step();

        ui.ClickAt(150, 150);
        Assert.Empty(ui.Clicks);
        // HitTest takes window pixels with y down, so the height is flipped by hand. The result is
        // null even though an enabled button lies beneath, which is what swallowing means here.
        Assert.Null(ui.Engine.Ui.HitTest(new Vec2(150, 720 - 150)));
        Assert.Equal(ButtonState.Disabled, over.State);

        over.Object.SetActive(false);
        ui.ClickAt(150, 150);
        Assert.Equal(["Under"], ui.Clicks);
    }

    [Fact]
    public void Click_needs_press_and_release_over_the_same_button()
    {
        var ui = new UiFixture();
        var a = ui.AddButton("A", 100, 100, 100, 100);
        ui.AddButton("B", 300, 100, 100, 100);
        ui.Step();

        // Moves and presses step by step instead of using ClickAt, because the pointer has to
        // change place between press and release.
        ui.MoveTo(150, 150);
        ui.Pointer.LeftHeld = true;
        ui.Step();
        Assert.Equal(ButtonState.Pressed, a.State);
        ui.MoveTo(350, 150); // dragged off onto B
        ui.Step();
        // The button lets go as soon as the pointer leaves it, while the mouse is still held.
        Assert.Equal(ButtonState.Normal, a.State);
        ui.Pointer.LeftHeld = false;
        ui.Step();
        Assert.Empty(ui.Clicks);

        // Pressed on empty space and released over a button: still no click.
        ui.MoveTo(700, 500);
        ui.Pointer.LeftHeld = true;
        ui.Step();
        ui.MoveTo(150, 150);
        ui.Pointer.LeftHeld = false;
        ui.Step();
        Assert.Empty(ui.Clicks);

        // A plain click still works, so the empty lists above do not come from a dead button or a
        // press left hanging.
        ui.ClickAt(150, 150);
        Assert.Equal(["A"], ui.Clicks);
    }

    [Fact]
    public void A_panel_shown_above_blocks_buttons_below_but_a_label_inside_a_button_belongs_to_it()
    {
        var ui = new UiFixture();
        ui.AddButton("Under", 100, 100, 200, 100);
        var cover = UiFactory.CreatePanel(ui.Canvas, "Pause panel", Vec2.Zero, Vec2.Zero, new Vec2(1280, 720), Color.Black);
        // With the pivot at its lower-left corner and position zero, the panel covers the whole
        // canvas.
        cover.Object.GetComponent<RectTransform>()!.pivot = Vec2.Zero;
        var inPanel = ui.AddButton("Resume", 500, 300, 200, 80, cover.Object);
        ui.Step();

        ui.ClickAt(150, 150); // on the panel, over the hidden button
        // The middle of the button, 500 + 100 by 300 + 40. The caption lies on top there, so the
        // click has to pass from the label to the button that holds it.
        ui.ClickAt(600, 340); // on the resume button's centred caption label
        Assert.Equal(["Resume"], ui.Clicks);
        Assert.True(ui.Engine.Ui.PointerOverUi);

        // The panel stays active and on top but no longer counts as a target, so the same point
        // now reaches the button below.
        cover.raycastTarget = false;
        ui.ClickAt(150, 150);
        Assert.Equal(["Resume", "Under"], ui.Clicks);
        _ = inPanel;
    }

    [Fact]
    public void Captured_cursor_leaves_the_ui_alone()
    {
        var ui = new UiFixture();
        ui.AddButton("A", 100, 100, 200, 100);
        ui.Engine.InputModule.WantsCursorCaptured = true;
        ui.ClickAt(150, 150);
        Assert.Empty(ui.Clicks);
        // Same button, same point: only the flag differs, so it alone held the first click back.
        ui.Engine.InputModule.WantsCursorCaptured = false;
        ui.ClickAt(150, 150);
        Assert.Equal(["A"], ui.Clicks);
    }

    [Fact]
    public void Script_click_finds_the_topmost_interactable_button_by_name_or_caption()
    {
        var ui = new UiFixture();
        ui.AddButton("Play", 100, 100, 100, 50);
        var locked = ui.AddButton("Level 2", 300, 100, 100, 50);
        locked.interactable = false;
        var hidden = ui.AddButton("Back", 500, 100, 100, 50);
        hidden.Object.SetActive(false);
        ui.Step();

        Assert.True(ui.Engine.Ui.ClickButton("Play"));
        // The fixture makes each caption from the name plus " caption", so this finds the same
        // button by its other text.
        Assert.True(ui.Engine.Ui.ClickButton("Play caption"));
        // A disabled button, an inactive one and an unknown name all give the same answer, and
        // none of them runs a handler.
        Assert.False(ui.Engine.Ui.ClickButton("Level 2"));
        Assert.False(ui.Engine.Ui.ClickButton("Back"));
        Assert.False(ui.Engine.Ui.ClickButton("Nothing"));
        Assert.Equal(["Play", "Play"], ui.Clicks);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        var log = new MemoryLogSink();
        // UiFixture is not used because its engine rethrows exceptions; here the failure has to
        // end up in the log.
        var engine = new Engine(new EngineOptions { Log = new DebugLog(log) });
        var canvas = UiFactory.CreateCanvas(engine).Object;
        int ran = 0;
        var b = UiFactory.CreateButton(canvas, "B", "B", Vec2.Zero, Vec2.Zero, new Vec2(10, 10));
        // Added first, so the counter below moves only if the list goes on after the throw.
        b.onClick.Add(() => throw new InvalidOperationException("broken handler"));
        b.onClick.Add(() => ran++);
        Assert.True(b.Press());
        Assert.Equal(1, ran);
        Assert.Contains(log.Lines, l => l.Contains("broken handler", StringComparison.Ordinal));
    }
}
