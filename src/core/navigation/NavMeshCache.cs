using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// Navigation bakes kept from earlier loads, one file a layout, keyed by everything the bake
/// reads (every shape, every height of the ground, the settings) and the game's build. A file
/// is used only when its key, its size and its checksum all match; anything else is baked
/// again and written over, never trusted.
/// </summary>
public sealed class NavMeshCache(string folder, DebugLog? log = null)
{
    private const uint Magic = 0x3156414E; // "NAV1"

    // Moves on whenever what is kept changes; the build's own identity covers changes to the bake.
    private const int FormatVersion = 1;

    private const int HeaderBytes = 4 + 4 + 64 + 4 * 5;
    private const int SumBytes = 32;

    public string Folder { get; } = folder;

    /// <summary>Whether the last mesh made came from a file.</summary>
    public bool LastFromCache { get; private set; }

    /// <summary>The layout's file: one a layout, so a changed level replaces its old bake.</summary>
    public string PathOf(string layout)
    {
        var name = new StringBuilder();
        foreach (char c in layout.ToLowerInvariant())
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '-');
        return Path.Combine(Folder, $"nav-{(name.Length > 0 ? name.ToString() : "layout")}.bin");
    }

    /// <summary>The mesh of these shapes, from the file when it holds their bake, else baked and kept.</summary>
    public NavMesh Make(string layout, IReadOnlyList<NavBakeShape> shapes, NavBakeSettings settings)
    {
        string path = PathOf(layout);
        string key = KeyOf(shapes, settings);
        var cells = TryLoad(path, key, settings);
        LastFromCache = cells != null;
        if (cells == null)
        {
            cells = NavMeshBaker.Cells(shapes, settings, log);
            // Copied out before the mesh closes its border cells; checksummed and written while the mesh is made.
            var bytes = Format(key, cells);
            var write = Task.Run(() => Write(path, bytes));
            var mesh = cells.ToMesh();
            write.GetAwaiter().GetResult();
            return mesh;
        }
        return cells.ToMesh();
    }

    /// <summary>What a bake depends on, bit for bit: the build, the settings and every shape with every height of a ground.</summary>
    public static string KeyOf(IReadOnlyList<NavBakeShape> shapes, NavBakeSettings settings)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var b = new byte[4];
        void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            h.AppendData(b);
        }
        void Num(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Vec(Vec3 v)
        {
            Num(v.X);
            Num(v.Y);
            Num(v.Z);
        }
        h.AppendData(Encoding.ASCII.GetBytes($"{FormatVersion}|{typeof(NavMeshCache).Assembly.ManifestModule.ModuleVersionId:N}|{(BitConverter.IsLittleEndian ? 'L' : 'B')}"));
        Num(settings.CellSize);
        Num(settings.AgentRadius);
        Num(settings.AgentHeight);
        Num(settings.MaxStepHeight);
        Num(settings.MaxSlope);
        Int(settings.MaxCells);
        Int(shapes.Count);
        foreach (var s in shapes)
        {
            Int((int)s.Kind);
            Vec(s.Center);
            Vec(s.HalfExtents);
            Num(s.Rotation.X);
            Num(s.Rotation.Y);
            Num(s.Rotation.Z);
            Num(s.Rotation.W);
            Num(s.Radius);
            Num(s.Height);
            Int(s.Walkable ? 1 : 0);
            if (s.Field is { } f)
            {
                Int(f.CellsX);
                Int(f.CellsZ);
                Num(f.CellSize);
                Num(f.OriginX);
                Num(f.OriginZ);
                h.AppendData(MemoryMarshal.AsBytes(f.Heights));
            }
            else
            {
                Int(-1);
            }
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    internal NavBakeCells? TryLoad(string path, string key, NavBakeSettings settings)
    {
        try
        {
            using var file = PlainFiles.OpenRead(path);
            return Read(file, path, key, settings);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Stale(path, $"unreadable ({PlainFiles.Cause(e)})");
        }
    }

    // Straight into the arrays, the checksum taken on the way: a bake is megabytes, read on every load.
    private NavBakeCells? Read(Stream file, string path, string key, NavBakeSettings settings)
    {
        var header = new byte[HeaderBytes];
        if (file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
            return Stale(path, "cut short");
        var span = header.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion)
            return Stale(path, "not one of ours, or from another version");
        if (!span.Slice(8, 64).SequenceEqual(Encoding.ASCII.GetBytes(key)))
            return Stale(path, "made from other geometry or another build");
        int width = BinaryPrimitives.ReadInt32LittleEndian(span[72..]), depth = BinaryPrimitives.ReadInt32LittleEndian(span[76..]);
        float cs = BinaryPrimitives.ReadSingleLittleEndian(span[80..]);
        float ox = BinaryPrimitives.ReadSingleLittleEndian(span[84..]), oz = BinaryPrimitives.ReadSingleLittleEndian(span[88..]);
        long n = (long)width * depth;
        // The key says which bake this is; these only guard the reading against a file altered to match it.
        if (width < 3 || depth < 3 || n > settings.MaxCells + 4L * (width + depth) || !(cs > 0f) || !float.IsFinite(ox) || !float.IsFinite(oz))
            return Stale(path, "holding a grid no bake makes");
        int cells = (int)n;
        using var sum = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sum.AppendData(header);
        var height = new float[cells];
        var gradX = new float[cells];
        var gradZ = new float[cells];
        var flags = new byte[cells];
        if (!Part(file, sum, MemoryMarshal.AsBytes(height.AsSpan())) || !Part(file, sum, MemoryMarshal.AsBytes(gradX.AsSpan()))
            || !Part(file, sum, MemoryMarshal.AsBytes(gradZ.AsSpan())) || !Part(file, sum, flags))
            return Stale(path, "cut short");
        Span<byte> kept = stackalloc byte[SumBytes + 1];
        int tail = file.ReadAtLeast(kept, kept.Length, throwOnEndOfStream: false);
        if (tail != SumBytes)
            return Stale(path, tail < SumBytes ? "cut short" : "longer than it should be");
        if (!sum.GetHashAndReset().AsSpan().SequenceEqual(kept[..SumBytes]))
            return Stale(path, "damaged");
        var open = new bool[cells];
        for (int i = 0; i < cells; i++)
            open[i] = flags[i] != 0;
        // The settings are the caller's own: the key holds every one that changes the cells.
        return new NavBakeCells(width, depth, cs, ox, oz, height, gradX, gradZ, open, settings);
    }

    private static bool Part(Stream file, IncrementalHash sum, Span<byte> into)
    {
        if (file.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) < into.Length)
            return false;
        sum.AppendData(into);
        return true;
    }

    internal void Save(string path, string key, NavBakeCells c) => Write(path, Format(key, c));

    // As the reader reads it: the header, the four arrays, then the checksum of all before it (filled in by Write).
    private static byte[] Format(string key, NavBakeCells c)
    {
        int cells = c.Width * c.Depth;
        var bytes = new byte[HeaderBytes + cells * 13 + SumBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        Encoding.ASCII.GetBytes(key, span.Slice(8, 64));
        BinaryPrimitives.WriteInt32LittleEndian(span[72..], c.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[76..], c.Depth);
        BinaryPrimitives.WriteSingleLittleEndian(span[80..], c.CellSize);
        BinaryPrimitives.WriteSingleLittleEndian(span[84..], c.OriginX);
        BinaryPrimitives.WriteSingleLittleEndian(span[88..], c.OriginZ);
        var body = span[HeaderBytes..];
        MemoryMarshal.AsBytes(c.Height.AsSpan()).CopyTo(body);
        MemoryMarshal.AsBytes(c.GradX.AsSpan()).CopyTo(body[(cells * 4)..]);
        MemoryMarshal.AsBytes(c.GradZ.AsSpan()).CopyTo(body[(cells * 8)..]);
        var flags = body.Slice(cells * 12, cells);
        for (int i = 0; i < cells; i++)
            flags[i] = c.Open[i] ? (byte)1 : (byte)0;
        return bytes;
    }

    private void Write(string path, byte[] bytes)
    {
        var span = bytes.AsSpan();
        SHA256.HashData(span[..^SumBytes], span[^SumBytes..]);
        try
        {
            AtomicFile.Write(CacheFiles.Instance, path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"The navigation cache {path} could not be written ({PlainFiles.Cause(e)}); the level bakes again next time");
        }
    }

    private NavBakeCells? Stale(string path, string why)
    {
        log?.Write($"The navigation cache {path} is {why}; baking again");
        return null;
    }
}
