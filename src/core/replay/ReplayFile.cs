/*
 * Turns a recorded run into bytes on disk and back. Save packs the payload behind a fixed 46-byte
 * header; Load checks the file's size, then Parse checks the header, unpacks, verifies the
 * checksum and only then reads fields. Payload and Read must name the same fields in the same
 * order, since nothing in the bytes labels them. Frames are stored as differences, so WriteFrame
 * and ReadFrame both carry the previous frame along and can only work from the first frame
 * onwards.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// A recorded run: how it started (level, seed, progress, options, screen), every frame's input
/// and length, and the state's hashes every <see cref="CheckpointEvery"/> frames. The layout is
/// in docs/replays.md; anything that does not read back exactly is refused, never half played.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Stored in the header, and Parse refuses any other value. Raise it whenever the order, type
    /// or meaning of anything in Payload or WriteFrame changes.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// The recorder hashes when its frame count is a multiple of this, so the first checkpoint is
    /// for frame 59 and the next for 119. Read relies on rising frame numbers, not on this spacing.
    /// </summary>
    public const int CheckpointEvery = 60;

    /// <summary>A day of play at 60 frames a second fits well inside; anything larger is refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Caps the unpacked size a header may claim, which Parse checks before it allocates the array.
    /// </summary>
    private const int MaxPayloadBytes = 512 * 1024 * 1024;
    /// <summary>
    /// 60 frames x 60 seconds x 60 minutes x 24 hours = 5,184,000. The same cap serves for
    /// checkpoints, as there can be at most one per frame.
    /// </summary>
    private const int MaxFrames = 60 * 60 * 60 * 24;
    private const int MaxStrings = 4096;
    /// <summary>
    /// Counted in characters after decoding, not in bytes.
    /// </summary>
    private const int MaxStringLength = 64 * 1024;

    /// <summary>
    /// Eight bytes, so the payload's packed data starts at 8 + 38 = 46.
    /// </summary>
    private static readonly byte[] Magic = "RIDGEREP"u8.ToArray();

    /// <summary>
    /// Carried in the payload but not compared with anything while loading.
    /// </summary>
    public string GameVersion = "";
    public string StartScene = "";
    public int Level;
    public int Seed;
    public int ScreenWidth = Screen.DefaultWidth;
    public int ScreenHeight = Screen.DefaultHeight;
    public List<KeyValuePair<string, int>> Progress = [];
    public List<KeyValuePair<string, string>> Options = [];
    /// <summary>
    /// The order matters: hash number p of a checkpoint belongs to part number p, and the count
    /// here is how Read knows how many hashes each checkpoint has.
    /// </summary>
    public List<string> Parts = [];
    /// <summary>
    /// A frame's index in this list is its number in checkpoints and in error messages.
    /// </summary>
    public List<ReplayFrame> Frames = [];
    public List<Checkpoint> Checkpoints = [];

    /// <summary>The state after frame <see cref="Frame"/> (counted from 0), at game time <see cref="Time"/>.</summary>
    public sealed record Checkpoint(int Frame, float Time, ulong[] Hashes);

    public void Save(string path)
    {
        // Packed in full before the file is opened, so a failure while packing leaves an existing
        // file at this path untouched.
        byte[] bytes = Pack(Payload());
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>The file's bytes for a payload: the magic, the format, the payload's length and checksum, then the payload packed.</summary>
    internal static byte[] Pack(byte[] payload, int version = FormatVersion)
    {
        using var ms = new MemoryStream();
        ms.Write(Magic);
        // Version at offset 0, unpacked length at 2, SHA-256 of the unpacked payload at 6: 38
        // bytes, the figure Parse slices by.
        Span<byte> head = stackalloc byte[2 + 4 + 32];
        BitConverter.TryWriteBytes(head[..2], (ushort)version);
        BitConverter.TryWriteBytes(head.Slice(2, 4), payload.Length);
        SHA256.HashData(payload, head[6..]);
        ms.Write(head);
        // The inner block disposes the deflate stream before ToArray, because its last packed
        // bytes are written only on closing; leaveOpen keeps the memory stream usable afterwards.
        using (var deflate = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(payload);
        return ms.ToArray();
    }

    /// <summary>Reads and checks a replay; anything wrong is one <see cref="ReplayFileException"/> saying what.</summary>
    public static ReplayFile Load(string path)
    {
        long length;
        try
        {
            // A missing file throws FileNotFoundException here, which is an IOException and so is
            // reported like any other read failure.
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path} cannot be read: {e.Message}");
        }
        // Compared before the contents are read, so an oversized file never reaches memory. The
        // message rounds down to whole MiB.
        if (length > MaxFileBytes)
            throw new ReplayFileException($"{path} is {length / (1024 * 1024)} MiB; a replay is at most {MaxFileBytes / (1024 * 1024)} MiB");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path} cannot be read: {e.Message}");
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// The name is used only in error messages. The checks go from cheap to costly, and the version
    /// comes before the length and checksum because another format may lay those out differently.
    /// </summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < Magic.Length + 38 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFileException($"{name} is not a Ridgeline replay");
        var head = bytes.Slice(Magic.Length, 38);
        int version = BitConverter.ToUInt16(head[..2]);
        if (version != FormatVersion)
            throw new ReplayFileException($"{name} was made by replay format {version}; this game plays format {FormatVersion} only");
        int size = BitConverter.ToInt32(head.Slice(2, 4));
        if (size < 0 || size > MaxPayloadBytes)
            throw new ReplayFileException($"{name} is damaged: it claims {size} bytes of content");
        var payload = new byte[size];
        int read = 0;
        try
        {
            using var input = new MemoryStream(bytes[(Magic.Length + 38)..].ToArray());
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            // A read from a deflate stream may return fewer bytes than asked, so it repeats until
            // the buffer is full; 0 means the packed data has ended. A header claiming 1000 bytes
            // over data that yields 600 leaves read at 600 and is refused below as cut short.
            while (read < size)
            {
                int n = deflate.Read(payload, read, size - read);
                if (n == 0)
                    break;
                read += n;
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayFileException($"{name} is damaged: its content does not unpack");
        }
        if (read != size)
            throw new ReplayFileException($"{name} is cut short: {read} of {size} bytes of content");
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(payload, sum);
        if (!sum.SequenceEqual(head[6..]))
            throw new ReplayFileException($"{name} is damaged: its checksum does not match");
        try
        {
            // A ReplayFileException thrown inside passes the filter below unchanged, as it derives
            // straight from Exception; running out of bytes or bad text is reworded with the
            // file's name.
            return Read(payload, name);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or DecoderFallbackException or IOException)
        {
            throw new ReplayFileException($"{name} is damaged: {e.Message}");
        }
    }

    internal byte[] Payload()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(GameVersion);
            w.Write(StartScene);
            w.Write(Level);
            w.Write(Seed);
            w.Write(ScreenWidth);
            w.Write(ScreenHeight);
            w.Write(Progress.Count);
            foreach (var (k, v) in Progress)
            {
                w.Write(k);
                w.Write(v);
            }
            w.Write(Options.Count);
            foreach (var (k, v) in Options)
            {
                w.Write(k);
                w.Write(v);
            }
            w.Write(Parts.Count);
            foreach (var p in Parts)
                w.Write(p);
            w.Write(Frames.Count);
            // Null for the first frame, which WriteFrame then compares with an idle state; Read
            // starts its own chain the same way.
            ReplayFrame? last = null;
            foreach (var f in Frames)
            {
                WriteFrame(w, f, last);
                last = f;
            }
            w.Write(Checkpoints.Count);
            foreach (var c in Checkpoints)
            {
                w.Write(c.Frame);
                w.Write(c.Time);
                // No count is written, so each checkpoint must hold exactly one hash per entry in
                // Parts or the reader loses its place.
                foreach (ulong h in c.Hashes)
                    w.Write(h);
            }
        }
        return ms.ToArray();
    }

    private static ReplayFile Read(byte[] payload, string name)
    {
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        // Initializers run in the order written, so the order of these lines is the order the
        // bytes are read. Moving one breaks the format.
        var file = new ReplayFile
        {
            GameVersion = Str(r),
            StartScene = Str(r),
            Level = r.ReadInt32(),
            Seed = r.ReadInt32(),
            ScreenWidth = r.ReadInt32(),
            ScreenHeight = r.ReadInt32(),
        };
        if (file.ScreenWidth is < 1 or > 16384 || file.ScreenHeight is < 1 or > 16384)
            throw new ReplayFileException($"{name} is damaged: a screen of {file.ScreenWidth} x {file.ScreenHeight}");
        int n = Count(r, MaxStrings, "progress values");
        for (int i = 0; i < n; i++)
            file.Progress.Add(new(Str(r), r.ReadInt32()));
        n = Count(r, MaxStrings, "options");
        for (int i = 0; i < n; i++)
            file.Options.Add(new(Str(r), Str(r)));
        n = Count(r, 64, "state parts");
        for (int i = 0; i < n; i++)
            file.Parts.Add(Str(r));
        n = Count(r, MaxFrames, "frames");
        ReplayFrame? last = null;
        for (int i = 0; i < n; i++)
        {
            // Each frame is rebuilt from the one just read, so frames cannot be skipped or read
            // out of order.
            last = ReadFrame(r, last, name, i);
            file.Frames.Add(last);
        }
        n = Count(r, MaxFrames, "checkpoints");
        int previous = -1;
        for (int i = 0; i < n; i++)
        {
            int frame = r.ReadInt32();
            float time = r.ReadSingle();
            // Frame numbers must rise strictly and name a recorded frame. The player waits on one
            // checkpoint at a time for an exact frame number, so one out of order would never come
            // up and would hold back those after it.
            if (frame <= previous || frame >= file.Frames.Count)
                throw new ReplayFileException($"{name} is damaged: checkpoint {i + 1} is at frame {frame}");
            previous = frame;
            var hashes = new ulong[file.Parts.Count];
            for (int p = 0; p < hashes.Length; p++)
                hashes[p] = r.ReadUInt64();
            file.Checkpoints.Add(new Checkpoint(frame, time, hashes));
        }
        // Leftover bytes mean the fields were not read as they were written, even though the
        // checksum matched.
        if (r.BaseStream.Position != r.BaseStream.Length)
            throw new ReplayFileException($"{name} is damaged: {r.BaseStream.Length - r.BaseStream.Position} bytes follow its end");
        return file;
    }

    private static int Count(BinaryReader r, int max, string what)
    {
        // Throws EndOfStreamException rather than ReplayFileException because it has no file name
        // to give; Parse catches it and adds the name.
        int n = r.ReadInt32();
        if (n < 0 || n > max)
            throw new EndOfStreamException($"it claims {n} {what}");
        return n;
    }

    private static string Str(BinaryReader r)
    {
        string s = r.ReadString();
        if (s.Length > MaxStringLength)
            throw new EndOfStreamException($"a text of {s.Length} characters");
        return s;
    }

    // A frame is a byte of flags saying what changed since the frame before, then just that.
    [Flags]
    private enum Changed : ushort
    {
        /// <summary>
        /// Ten flags up to 512 need two bytes, and the fields follow in the order of these values.
        /// Taps, Motion, Typed and Events left out mean nothing happened; the others left out mean
        /// the same as the frame before.
        /// </summary>
        Delta = 1,
        Keys = 2,
        Taps = 4,
        Mouse = 8,
        Pad = 16,
        Pointer = 32,
        Motion = 64,
        Typed = 128,
        Focus = 256,
        Events = 512,
    }

    /// <summary>
    /// Writes the flags, then only the flagged fields. A frame that repeats the last one, with no
    /// taps, motion, text or events, costs two bytes; an idle first frame costs six, for flags and
    /// length.
    /// </summary>
    private static void WriteFrame(BinaryWriter w, ReplayFrame f, ReplayFrame? last)
    {
        Changed c = 0;
        // Compares bits rather than values, so 0 and -0 count as different and playback gets the
        // exact length recorded. The first frame's length is always written, as it has none to
        // inherit.
        if (last == null || BitConverter.SingleToUInt32Bits(f.Delta) != BitConverter.SingleToUInt32Bits(last.Delta))
            c |= Changed.Delta;
        if (last == null ? f.HeldKeys.Length > 0 : !f.HeldKeys.AsSpan().SequenceEqual(last.HeldKeys))
            c |= Changed.Keys;
        if (f.TappedKeys.Length > 0)
            c |= Changed.Taps;
        // Taps share this flag with held buttons, so the frame after a click sets it again to
        // clear the tap; otherwise the reader would carry the tap forward.
        if (last == null ? (f.MouseHeld | f.MouseTapped) != 0 : f.MouseHeld != last.MouseHeld || f.MouseTapped != last.MouseTapped)
            c |= Changed.Mouse;
        if (last == null ? f.PadConnected || f.PadButtons != 0 || f.PadAxes.Any(a => a != 0f)
            : f.PadConnected != last.PadConnected || f.PadButtons != last.PadButtons || !f.PadAxes.AsSpan().SequenceEqual(last.PadAxes))
            c |= Changed.Pad;
        if (last == null ? f.Pointer != null : f.Pointer != last.Pointer)
            c |= Changed.Pointer;
        if (f.PointerDelta != Vec2.Zero || f.Scroll != 0f)
            c |= Changed.Motion;
        if (f.Typed.Length > 0)
            c |= Changed.Typed;
        if (f.Focused != (last?.Focused ?? true))
            c |= Changed.Focus;
        if (f.Events is { Count: > 0 })
            c |= Changed.Events;
        w.Write((ushort)c);
        if (c.HasFlag(Changed.Delta))
            w.Write(f.Delta);
        if (c.HasFlag(Changed.Keys))
            Keys(w, f.HeldKeys);
        if (c.HasFlag(Changed.Taps))
            Keys(w, f.TappedKeys);
        if (c.HasFlag(Changed.Mouse))
        {
            w.Write(f.MouseHeld);
            w.Write(f.MouseTapped);
        }
        if (c.HasFlag(Changed.Pad))
        {
            w.Write(f.PadConnected);
            w.Write(f.PadButtons);
            foreach (float a in f.PadAxes)
                w.Write(a);
        }
        if (c.HasFlag(Changed.Pointer))
        {
            // The flag says the pointer changed; this byte says whether there is one now, so a
            // pointer that goes away can be recorded too.
            w.Write(f.Pointer != null);
            if (f.Pointer is Vec2 p)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }
        }
        if (c.HasFlag(Changed.Motion))
        {
            w.Write(f.PointerDelta.X);
            w.Write(f.PointerDelta.Y);
            w.Write(f.Scroll);
        }
        if (c.HasFlag(Changed.Typed))
            w.Write(f.Typed);
        if (c.HasFlag(Changed.Focus))
            w.Write(f.Focused);
        if (c.HasFlag(Changed.Events))
        {
            w.Write((ushort)f.Events!.Count);
            foreach (var e in f.Events)
            {
                w.Write((byte)e.Kind);
                w.Write(e.Text);
            }
        }
    }

    private static void Keys(BinaryWriter w, ushort[] keys)
    {
        w.Write((ushort)keys.Length);
        foreach (ushort k in keys)
            w.Write(k);
    }

    private static ReplayFrame ReadFrame(BinaryReader r, ReplayFrame? last, string name, int index)
    {
        var c = (Changed)r.ReadUInt16();
        // The flags add up to 1023, so 1024 or more has a bit this format does not define, and the
        // bytes after it could not be placed.
        if ((ushort)c >= 1024)
            throw new ReplayFileException($"{name} is damaged: frame {index} has flags {(ushort)c:x}");
        var f = new ReplayFrame();
        f.Delta = c.HasFlag(Changed.Delta) ? r.ReadSingle() : last?.Delta ?? throw new ReplayFileException($"{name} is damaged: its first frame has no length");
        // Accepts 0 to 10 seconds inclusive; the finite test is needed for NaN, which would pass
        // both comparisons.
        if (!float.IsFinite(f.Delta) || f.Delta < 0f || f.Delta > 10f)
            throw new ReplayFileException($"{name} is damaged: frame {index} lasts {f.Delta} s");
        // An unchanged frame shares the earlier frame's array instead of copying it, as the pad
        // axes below do, so changing one loaded frame's array in place would change its
        // neighbours.
        f.HeldKeys = c.HasFlag(Changed.Keys) ? ReadKeys(r, name) : last?.HeldKeys ?? [];
        f.TappedKeys = c.HasFlag(Changed.Taps) ? ReadKeys(r, name) : [];
        if (c.HasFlag(Changed.Mouse))
        {
            f.MouseHeld = r.ReadByte();
            f.MouseTapped = r.ReadByte();
        }
        else if (last != null)
        {
            f.MouseHeld = last.MouseHeld;
            f.MouseTapped = last.MouseTapped;
        }
        if (c.HasFlag(Changed.Pad))
        {
            f.PadConnected = r.ReadBoolean();
            f.PadButtons = r.ReadUInt16();
            for (int i = 0; i < f.PadAxes.Length; i++)
                f.PadAxes[i] = Finite(r.ReadSingle(), name, index);
        }
        else if (last != null)
        {
            f.PadConnected = last.PadConnected;
            f.PadButtons = last.PadButtons;
            f.PadAxes = last.PadAxes;
        }
        if (c.HasFlag(Changed.Pointer))
            f.Pointer = r.ReadBoolean() ? new Vec2(Finite(r.ReadSingle(), name, index), Finite(r.ReadSingle(), name, index)) : null;
        else
            f.Pointer = last?.Pointer;
        if (c.HasFlag(Changed.Motion))
        {
            f.PointerDelta = new Vec2(Finite(r.ReadSingle(), name, index), Finite(r.ReadSingle(), name, index));
            f.Scroll = Finite(r.ReadSingle(), name, index);
        }
        if (c.HasFlag(Changed.Typed))
            f.Typed = Str(r);
        f.Focused = c.HasFlag(Changed.Focus) ? r.ReadBoolean() : last?.Focused ?? true;
        if (c.HasFlag(Changed.Events))
        {
            int n = r.ReadUInt16();
            f.Events = new List<ReplayEvent>(n);
            for (int i = 0; i < n; i++)
            {
                var kind = (ReplayEventKind)r.ReadByte();
                // The player runs anything that is not a click as a console line, so an unknown
                // kind must be stopped here.
                if (kind is not (ReplayEventKind.Click or ReplayEventKind.Command))
                    throw new ReplayFileException($"{name} is damaged: frame {index} has an event of kind {(byte)kind}");
                f.Events.Add(new ReplayEvent(kind, Str(r)));
            }
        }
        return f;
    }

    private static float Finite(float v, string name, int index) =>
        float.IsFinite(v) ? v : throw new ReplayFileException($"{name} is damaged: frame {index} holds a number that is not finite");

    private static ushort[] ReadKeys(BinaryReader r, string name)
    {
        int n = r.ReadUInt16();
        if (n > InputState.KeyCount)
            throw new ReplayFileException($"{name} is damaged: {n} keys held at once");
        var keys = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = r.ReadUInt16();
            // Playback uses each code as an index into the key arrays, so it has to be below
            // KeyCount.
            if (keys[i] >= InputState.KeyCount)
                throw new ReplayFileException($"{name} is damaged: key code {keys[i]}");
        }
        return keys;
    }
}
