namespace Ridgeline.Core;

public enum SpinnerStyle
{
    Small,
    Large,
}

/// <summary>
/// What the game asks of the system around it: open a web address in the player's browser,
/// and the activity spinner. The host supplies the real opener; headless runs only record.
/// </summary>
public sealed class AppServices : EngineModule
{
    private readonly List<Uri> _opened = [];

    /// <summary>Hands an address to the system; set by the desktop host.</summary>
    public Action<Uri>? Opener { get; set; }

    public IReadOnlyList<Uri> OpenedAddresses => _opened;

    public bool SpinnerRunning { get; private set; }
    public SpinnerStyle SpinnerStyle { get; private set; } = SpinnerStyle.Small;

    /// <summary>Seconds the spinner has been running, for drawing it.</summary>
    public float SpinnerTime { get; private set; }

    public void SetSpinnerStyle(SpinnerStyle style) => SpinnerStyle = style;

    public void StartSpinner()
    {
        if (!SpinnerRunning)
            SpinnerTime = 0f;
        SpinnerRunning = true;
    }

    public void StopSpinner() => SpinnerRunning = false;

    /// <summary>
    /// Opens an https address. Anything else is refused and logged: only addresses the game
    /// built itself, of the web, ever reach the system's opener.
    /// </summary>
    public bool OpenUrl(Uri address)
    {
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttps || !string.IsNullOrEmpty(address.UserInfo))
        {
            Engine.Log.Write($"Refused to open '{address}': only https web addresses are opened");
            return false;
        }
        _opened.Add(address);
        Engine.Log.Write($"Opening {address.AbsoluteUri}");
        try
        {
            Opener?.Invoke(address);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Engine.Log.Write($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
        return true;
    }

    protected override void BeginFrame()
    {
        if (SpinnerRunning)
            SpinnerTime += Engine.Time.UnscaledDeltaTime;
    }
}
