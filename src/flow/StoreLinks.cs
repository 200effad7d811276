using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>The two store pages the main menu opens, built from a base address that is a setting.</summary>
public static class StoreLinks
{
    public const string BaseAddressVariable = "RIDGELINE_STORE_BASE";
    public const string DefaultBaseAddress = "https://play.google.com";
    public const string DeveloperName = "Ridgeline Games";
    public const string PackageId = "com.ridgeline.missionshooter";

    public const string DeveloperPath = "/store/apps/developer";
    public const string DetailsPath = "/store/apps/details";

    /// <summary>The configured base, or the default when it is unset or not a plain https origin.</summary>
    public static Uri BaseAddress(Func<string, string?> env, DebugLog log)
    {
        string? configured = env(BaseAddressVariable);
        if (string.IsNullOrWhiteSpace(configured))
            return new Uri(DefaultBaseAddress);
        if (Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && string.IsNullOrEmpty(uri.UserInfo)
            && string.IsNullOrEmpty(uri.Query.TrimStart('?'))
            && string.IsNullOrEmpty(uri.Fragment))
        {
            return new Uri(uri.GetLeftPart(UriPartial.Authority));
        }
        log.Write($"{BaseAddressVariable}='{configured}' is not an https address; using {DefaultBaseAddress}");
        return new Uri(DefaultBaseAddress);
    }

    /// <summary>base + path + "?id=" + the escaped value; nothing from outside can change the path.</summary>
    public static Uri Build(Uri baseAddress, string path, string id) =>
        new(baseAddress, path + "?id=" + Uri.EscapeDataString(id));
}
