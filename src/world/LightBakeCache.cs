using System.Security.Cryptography;
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Earlier bakes on disk, one file per level file content. A file is used only when its key,
/// its renderers' vertex counts and its checksum all match; anything else is baked again and
/// written over, never trusted. Each file names its level, so once a level's current bake is
/// in place its files from other builds or other contents of that file are removed.
/// </summary>
public sealed class LightBakeCache(string folder, DebugLog? log = null, string level = "", IStoreFiles? files = null)
{
    private readonly IStoreFiles _files = files ?? CacheFiles.Instance;

    private const uint Magic = 0x324B4C52; // "RLK2"

    // The first format, which named no level: any such file is from an older build.
    private const uint OldMagic = 0x314B4C52; // "RLK1"

    // Moves on whenever the bake itself changes, so old files are rebuilt rather than misread.
    private const int BakeVersion = 3;

    public string Folder { get; } = folder;

    /// <summary>The level file the bakes are of, as the files record it.</summary>
    public string Level { get; } = level;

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
            if (reader.ReadUInt32() != Magic || reader.ReadString() != Level || reader.ReadString() != key || reader.ReadInt32() != renderers.Count)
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
            AtomicFile.Write(_files, path, Format(key, renderers));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"The light cache {path} could not be written ({PlainFiles.Cause(e)}); the level bakes again next time");
        }
    }

    // As the reader reads it: magic, level, key, count, then each renderer's values, then their checksum.
    private byte[] Format(string key, IReadOnlyList<MeshRenderer> renderers)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(Level);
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

    /// <summary>
    /// Removes this level's files other than the one for <paramref name="key"/> (made by other
    /// builds, or from other contents of the level file) and files of the first format, which
    /// no build reads now. Only files named as this cache names them, plain files beginning as
    /// its files do, in its own folder; the bakes of other levels stay. Returns how many went.
    /// </summary>
    public int Prune(string key)
    {
        string keep = Path.GetFileName(PathOf(key));
        int removed = 0;
        string[] names;
        try
        {
            names = Directory.GetFiles(Folder, "light-*.bin", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (string path in names)
        {
            string name = Path.GetFileName(path);
            if (name == keep || !IsOurName(name) || FileFacts.KindOfName(path) != FileFacts.Kind.Regular || !IsStale(path))
                continue;
            try
            {
                _files.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write($"The old light cache {path} could not be removed ({PlainFiles.Cause(e)}); it is left as it is");
                return removed;
            }
        }
        if (removed > 0)
            log?.Write($"Removed {removed} old light cache file{(removed == 1 ? "" : "s")} of {(Level.Length > 0 ? Level : "this level")} from {Folder}");
        return removed;
    }

    // "light-" and sixteen lower-case hex digits, as PathOf makes them.
    private static bool IsOurName(string name)
    {
        if (name.Length != 6 + 16 + 4 || !name.StartsWith("light-", StringComparison.Ordinal) || !name.EndsWith(".bin", StringComparison.Ordinal))
            return false;
        foreach (char c in name.AsSpan(6, 16))
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        return true;
    }

    // Ours and of the first format, or of this level in this format; anything unreadable is not known to be ours and stays.
    private bool IsStale(string path)
    {
        try
        {
            // The head alone: whatever else sits at such a name, it is not read through.
            var head = new byte[4 + 5 + 4 * Math.Max(1, Level.Length)];
            int n;
            using (var file = File.OpenRead(path))
                n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            using var reader = new BinaryReader(new MemoryStream(head, 0, n));
            uint magic = reader.ReadUInt32();
            if (magic == OldMagic)
                return true;
            return magic == Magic && reader.ReadString() == Level;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return false;
        }
    }
}
