namespace Ridgeline.Core;

/// <summary>
/// A picture for UI images: made in code from a texture, or a file under assets/ that the
/// host loads. The model holds only the data or the path.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, TextureData? texture, string? assetPath)
    {
        Name = name;
        Texture = texture;
        AssetPath = assetPath;
    }

    public string Name { get; }
    public TextureData? Texture { get; }

    /// <summary>Relative to the assets folder, with '/' between parts.</summary>
    public string? AssetPath { get; }

    public static Sprite FromTexture(TextureData texture, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, null);
    }

    /// <summary>A picture from the assets folder; a path that leaves the folder is refused.</summary>
    public static Sprite FromAsset(string relativePath)
    {
        if (!AssetPaths.IsSafeRelative(relativePath))
            throw new ArgumentException($"'{relativePath}' is not a path inside the assets folder.", nameof(relativePath));
        return new Sprite(relativePath, null, relativePath.Replace('\\', '/'));
    }

    public override string ToString() => Name;
}
