using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Shows frames a second, averaged over a quarter second of real time.</summary>
public sealed class FrameRateLabel : Component
{
    public TextLabel? label;
    public string prefix = "";

    private float _elapsed;
    private int _frames;
    private int _shownFps = -1;
    private int _shownTenthsMs = -1;

    protected override void OnUpdate()
    {
        _elapsed += Time.UnscaledDeltaTime;
        _frames++;
        if (_elapsed < 0.25f || label == null)
            return;
        float fps = _frames / _elapsed;
        int roundedFps = (int)MathF.Round(fps);
        int tenthsMs = (int)MathF.Round(10000f / MathF.Max(fps, 0.001f));
        // A new string only when the figure changes.
        if (roundedFps != _shownFps || tenthsMs != _shownTenthsMs)
        {
            _shownFps = roundedFps;
            _shownTenthsMs = tenthsMs;
            label.text = $"{prefix}{roundedFps} fps  ({tenthsMs / 10f:0.0} ms)";
        }
        _elapsed = 0f;
        _frames = 0;
    }
}
