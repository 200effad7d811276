namespace Ridgeline.Core;

/// <summary>Keys are printable ASCII without '=' or spaces, so the file stays one key a line.</summary>
public static class SettingsKey
{
    public const int MaxLength = 128;

    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength)
            return false;
        foreach (char ch in key)
        {
            if (ch <= ' ' || ch > '~' || ch == '=' || ch == '#')
                return false;
        }
        return true;
    }

    public static void Validate(string key)
    {
        if (!IsValid(key))
            throw new ArgumentException($"'{key}' is not a valid settings key.", nameof(key));
    }
}
