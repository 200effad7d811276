using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Terrains shaped before, one file a level file, keyed by the file's content and the game's
/// build: shaping them is most of a level's load that does not depend on the player. A file
/// is used only when its key, its size and its checksum all match; anything else is shaped
/// again and written over, never trusted.
/// </summary>
public sealed class TerrainCache(string? folder, DebugLog? log = null, LoadStages? stages = null) : ITerrainSource
{
    private const uint Magic = 0x31525452; // "RTR1"

    // Moves on whenever what is kept changes; the build's own identity covers changes to the shaping.
    private const int FormatVersion = 1;

    private const int HeaderBytes = 4 + 4 + 64 + 4;
    private const int SumBytes = 32;

    /// <summary>Where the files are kept; null keeps none and shapes every time.</summary>
    public string? Folder { get; } = folder;

    /// <summary>Whether the last terrain made came from a file.</summary>
    public bool LastFromCache { get; private set; }

    /// <summary>
    /// What a shaped terrain depends on: the level file and the code that shapes it. A new build
    /// of the game has a new identity (the compiler derives it from the code), so a shape kept by
    /// an older one is never mistaken for this one's.
    /// </summary>
    public static string KeyOf(string levelText)
    {
        var sb = new StringBuilder();
        sb.Append(FormatVersion).Append('|').Append(typeof(Terrain).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append('|').Append(BitConverter.IsLittleEndian ? 'L' : 'B').Append('|').Append(levelText);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>The cache file for a level file: one a level, so a changed level replaces its old shape.</summary>
    public string? PathOf(string file)
    {
        if (Folder == null)
            return null;
        var name = new StringBuilder();
        foreach (char c in Path.GetFileNameWithoutExtension(file))
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return Path.Combine(Folder, $"terrain-{(name.Length > 0 ? name.ToString() : "level")}.bin");
    }

    public Terrain Make(TerrainSpec design, string levelText, string file)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        string? path = PathOf(file);
        string key = path != null ? KeyOf(levelText) : "";
        var kept = path != null ? TryLoad(path, key, design) : null;
        LastFromCache = kept != null;
        var terrain = kept ?? new Terrain(design);
        stages?.Add(LastFromCache ? "terrain (cached)" : "terrain", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (path != null && kept == null)
        {
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Save(path, key, terrain);
            stages?.Add("terrain cache written", System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
        }
        return terrain;
    }

    /// <summary>The terrain kept at <paramref name="path"/> for this key and design; null (with a log line) when it is missing or does not match.</summary>
    public Terrain? TryLoad(string path, string key, TerrainSpec design)
    {
        int n = Terrain.SamplesOf(design);
        int samples = n * n;
        int expected = HeaderBytes + samples * (sizeof(float) + sizeof(byte) + sizeof(uint)) + SumBytes;
        byte[]? bytes;
        try
        {
            // Read capped: whatever sits at the name, it cannot make the load read without end.
            bytes = PlainFiles.ReadCapped(path, expected);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Stale(path, $"unreadable ({PlainFiles.Cause(e)})");
        }
        if (bytes == null)
            return null;
        if (bytes.Length != expected)
            return Stale(path, bytes.Length < expected ? "cut short" : "longer than it should be");
        var span = bytes.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion)
            return Stale(path, "not one of ours, or from another version");
        if (!span.Slice(8, 64).SequenceEqual(Encoding.ASCII.GetBytes(key)))
            return Stale(path, "made from another level file or build");
        if (BinaryPrimitives.ReadInt32LittleEndian(span[72..]) != n)
            return Stale(path, "made for another size");
        var payload = span.Slice(HeaderBytes, expected - HeaderBytes - SumBytes);
        if (!SHA256.HashData(span[..(expected - SumBytes)]).AsSpan().SequenceEqual(span[(expected - SumBytes)..]))
            return Stale(path, "damaged");
        var heights = MemoryMarshal.Cast<byte, float>(payload[..(samples * 4)]).ToArray();
        var materials = payload.Slice(samples * 4, samples).ToArray();
        var colours = MemoryMarshal.Cast<byte, uint>(payload.Slice(samples * 5, samples * 4)).ToArray();
        return Terrain.FromSamples(design, heights, materials, colours) ?? Stale(path, "holding values no terrain has");
    }

    /// <summary>Keeps the terrain under the key, replacing the file in one step; a failure costs only the cache.</summary>
    public void Save(string path, string key, Terrain terrain)
    {
        int samples = terrain.Heights.Length;
        var bytes = new byte[HeaderBytes + samples * 9 + SumBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        Encoding.ASCII.GetBytes(key, span.Slice(8, 64));
        BinaryPrimitives.WriteInt32LittleEndian(span[72..], terrain.Samples);
        var payload = span[HeaderBytes..];
        MemoryMarshal.AsBytes(terrain.Heights).CopyTo(payload);
        terrain.Materials.CopyTo(payload[(samples * 4)..]);
        MemoryMarshal.AsBytes(terrain.Colours).CopyTo(payload[(samples * 5)..]);
        SHA256.HashData(span[..^SumBytes], span[^SumBytes..]);
        try
        {
            AtomicFile.Write(CacheFiles.Instance, path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"The terrain cache {path} could not be written ({PlainFiles.Cause(e)}); the level shapes its ground again next time");
        }
    }

    private Terrain? Stale(string path, string why)
    {
        log?.Write($"The terrain cache {path} is {why}; shaping the ground again");
        return null;
    }
}
