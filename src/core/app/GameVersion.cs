using System.Reflection;

namespace Ridgeline.Core;

/// <summary>The game's version, set once in the build's properties and read from the assembly.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
