namespace Ridgeline.Core;

/// <summary>An active object under a canvas, in draw order, with the canvas it belongs to.</summary>
public readonly record struct UiEntry(SceneObject Object, Canvas Canvas, int Depth);
