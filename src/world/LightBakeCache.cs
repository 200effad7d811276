using System.Security.Cryptography;
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Earlier bakes on disk, one file per level file content. A file is used only when its key,
/// its renderers' vertex counts and its checksum all match; anything else is baked again and
/// written over, never trusted.
/// </summary>
public sealed class LightBakeCache(string folder, DebugLog? log = null)
{
    private const uint Magic = 0x314B4C52; // "RLK1"

    // Moves on whenever the bake itself changes, so old files are rebuilt rather than misread.
    private const int BakeVersion = 1;

    public string Folder { get; } = folder;

    /// <summary>
    /// What a bake depends on: the level file, the sun's way, the lamps, and the build of the
    /// game, whose shaping of the same file may have moved the ground since (with as many vertices).
    /// </summary>
    public static string KeyOf(string levelText, Vec3 sunTravel, ReadOnlySpan<BakeLamp> lamps)
    {
        var sb = new StringBuilder();
        sb.Append(BakeVersion).Append('|').Append(typeof(LightBakeCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append('|').Append(levelText).Append('|');
        sb.Append(FormattableString.Invariant($"{sunTravel.X:R},{sunTravel.Y:R},{sunTravel.Z:R}"));
        foreach (var l in lamps)
            sb.Append(FormattableString.Invariant($"|{l.At.X:R},{l.At.Y:R},{l.At.Z:R},{l.Range:R},{l.Intensity:R}"));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    public string PathOf(string key) => Path.Combine(Folder, $"light-{key[..16].ToLowerInvariant()}.bin");

    /// <summary>Fills every renderer's baked light from the cache; false (and nothing changed) when the file does not match.</summary>
    public bool TryLoad(string key, IReadOnlyList<MeshRenderer> renderers)
    {
        string path = PathOf(key);
        if (!File.Exists(path))
            return false;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadUInt32() != Magic || reader.ReadString() != key || reader.ReadInt32() != renderers.Count)
                return Stale(path, "made for other geometry");
            var values = new uint[renderers.Count][];
            uint sum = 2166136261;
            for (int i = 0; i < renderers.Count; i++)
            {
                int n = reader.ReadInt32();
                if (n != renderers[i].SharedMesh.VertexCount)
                    return Stale(path, "made for other geometry");
                var v = new uint[n];
                for (int k = 0; k < n; k++)
                {
                    v[k] = reader.ReadUInt32();
                    sum = (sum ^ v[k]) * 16777619;
                }
                values[i] = v;
            }
            if (reader.ReadUInt32() != sum)
                return Stale(path, "damaged");
            for (int i = 0; i < renderers.Count; i++)
                renderers[i].bakedLight = values[i];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return Stale(path, $"unreadable ({e.GetType().Name})");
        }
    }

    /// <summary>Writes the renderers' baked light under the key, replacing the file in one step; a failure costs only the cache.</summary>
    public void Save(string key, IReadOnlyList<MeshRenderer> renderers)
    {
        string path = PathOf(key);
        try
        {
            AtomicFile.Write(CacheFiles.Instance, path, Format(key, renderers));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"The light cache {path} could not be written ({PlainFiles.Cause(e)}); the level bakes again next time");
        }
    }

    // As the reader reads it: magic, key, count, then each renderer's values, then their checksum.
    private static byte[] Format(string key, IReadOnlyList<MeshRenderer> renderers)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(key);
            writer.Write(renderers.Count);
            uint sum = 2166136261;
            foreach (var r in renderers)
            {
                var v = r.bakedLight ?? [];
                writer.Write(v.Length);
                // The machine's byte order, which is the reader's little-endian on every machine we ship for
                // (elsewhere the checksum would not match, and the level bakes afresh).
                writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(v.AsSpan()));
                foreach (uint x in v)
                    sum = (sum ^ x) * 16777619;
            }
            writer.Write(sum);
        }
        return memory.ToArray();
    }

    private bool Stale(string path, string why)
    {
        log?.Write($"The light cache {path} is {why}; baking again");
        return false;
    }
}
