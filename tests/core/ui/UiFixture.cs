using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Ui;

/// <summary>An engine with one canvas at the reference size (1280 × 720, scale 1) and a hand-driven mouse.</summary>
public sealed class UiFixture
{
    public UiFixture()
    {
        Engine = new Engine(new EngineOptions { RethrowExceptions = true });
        Engine.InputModule.AddSource(Pointer);
        Canvas = UiFactory.CreateCanvas(Engine).Object;
    }

    public Engine Engine { get; }
    public PointerSource Pointer { get; } = new();
    public SceneObject Canvas { get; }
    public List<string> Clicks { get; } = [];

    /// <summary>A button whose clicks are recorded under its name; the pivot is its lower-left corner.</summary>
    public Button AddButton(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var button = UiFactory.CreateButton(parent ?? Canvas, name, name + " caption", Vec2.Zero, new Vec2(x, y), new Vec2(w, h));
        button.Object.GetComponent<RectTransform>()!.pivot = Vec2.Zero;
        button.onClick.Add(() => Clicks.Add(name));
        return button;
    }

    /// <summary>Moves the mouse to a canvas point (y up) and presses and releases it over two frames.</summary>
    public void ClickAt(float x, float y)
    {
        MoveTo(x, y);
        Pointer.LeftHeld = true;
        Step();
        Pointer.LeftHeld = false;
        Step();
    }

    public void MoveTo(float x, float y) => Pointer.Position = new Vec2(x, Engine.Screen.Height - y);

    public void Step() => Engine.Step(1f / 60f);
}
