namespace Ridgeline.Core;

/// <summary>
/// Opens web addresses in the player's browser. The host supplies the real opener; headless
/// runs only record.
/// </summary>
public sealed class AppServices : EngineModule
{
    private readonly List<Uri> _opened = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Uri Address, string Why)> _failed = new();

    /// <summary>Hands an address to the system; set by the desktop host.</summary>
    public Action<Uri>? Opener { get; set; }

    public IReadOnlyList<Uri> OpenedAddresses => _opened;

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
        if (Opener == null)
        {
            Failed(address, "this run has no browser to hand it to");
            return false;
        }
        try
        {
            Opener(address);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Failed(address, e.Message);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The opener found later that no browser took the address (it gave up after starting);
    /// may be called from any thread. The player hears of it on the next frame.
    /// </summary>
    public void ReportOpenFailed(Uri address, string why) => _failed.Enqueue((address, why));

    protected override void BeginFrame()
    {
        while (_failed.TryDequeue(out var f))
            Failed(f.Address, f.Why);
    }

    // Said on screen too: a button that seems to do nothing is worse than one that says why.
    private void Failed(Uri address, string why)
    {
        Engine.Log.Write($"Could not open {address.AbsoluteUri}: {why}");
        Engine.Ui.Notices.Post($"No browser could be opened. The page is {address.AbsoluteUri}");
    }
}
