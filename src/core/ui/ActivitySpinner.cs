namespace Ridgeline.Core;

/// <summary>
/// The "busy" spinner: a ring of dots that turns while started and is hidden while stopped.
/// It turns in real time, so it keeps going while game time is frozen.
/// </summary>
public sealed class ActivitySpinner : Component
{
    public SpinnerStyle style = SpinnerStyle.Large;
    public Color color = Color.White;

    /// <summary>Degrees a second.</summary>
    public float speed = 300f;

    public bool IsSpinning { get; private set; }

    /// <summary>Where the ring has turned to, in degrees, 0..360.</summary>
    public float Angle { get; private set; }

    /// <summary>Diameter in canvas units for the style.</summary>
    public float Diameter => style == SpinnerStyle.Large ? 74f : 36f;

    public void StartSpinning() => IsSpinning = true;

    public void StopSpinning() => IsSpinning = false;

    protected override void OnUpdate()
    {
        if (IsSpinning)
            Angle = Maths.Repeat(Angle + speed * Time.UnscaledDeltaTime, 360f);
    }
}
