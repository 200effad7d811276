namespace Ridgeline.Core;

/// <summary>
/// Opens web addresses in the player's browser. The host supplies the real opener; headless
/// runs only record.
/// </summary>
public sealed class AppServices : EngineModule
{
    private readonly List<Uri> _opened = [];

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
}
