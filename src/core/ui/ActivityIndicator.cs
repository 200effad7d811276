namespace Ridgeline.Core;

/// <summary>
/// The platform's activity spinner as a service: game code sets a style and starts it without
/// holding a reference. The spinner is the scene's own when it has one; otherwise one is made
/// on a canvas above everything. Either way it goes with the scene, so a new scene starts
/// without it unless it starts it again.
/// </summary>
public static class ActivityIndicator
{
    public const string ObjectName = "Activity Spinner";

    public static void SetStyle(Engine engine, SpinnerStyle style)
    {
        engine.Ui.SpinnerStyle = style;
        var existing = engine.FindComponent<ActivitySpinner>();
        if (existing != null)
            existing.style = style;
    }

    public static ActivitySpinner Start(Engine engine)
    {
        var spinner = engine.FindComponent<ActivitySpinner>() ?? Create(engine);
        spinner.style = engine.Ui.SpinnerStyle;
        spinner.StartSpinning();
        return spinner;
    }

    public static void Stop(Engine engine) => engine.FindComponent<ActivitySpinner>()?.StopSpinning();

    private static ActivitySpinner Create(Engine engine)
    {
        var root = engine.CreateObject(ObjectName);
        root.AddComponent<Canvas>().sortOrder = 10_000;
        var holder = engine.CreateObject("Spinner", root.Pose);
        var rect = holder.AddComponent<RectTransform>();
        // Below the middle, where a screen's title and buttons seldom are.
        rect.Place(new Vec2(0.5f, 0.22f), Vec2.Zero, new Vec2(80f, 80f), new Vec2(0.5f, 0.5f));
        return holder.AddComponent<ActivitySpinner>();
    }
}
