using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Store;

/// <summary>The machine lost power here.</summary>
public sealed class SimulatedCrashException : Exception
{
    public SimulatedCrashException()
        : base("simulated crash")
    {
    }

    public SimulatedCrashException(string message)
        : base(message)
    {
    }

    public SimulatedCrashException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Files in memory that keep, like a disk's cache, what was written apart from what was synced:
/// a crash keeps only synced bytes, while renames and deletes are kept at once. Every file
/// operation, and every byte written, is a point where a crash can be set to happen.
/// </summary>
public sealed class CrashingFiles : IStoreFiles
{
    private sealed class MemFile
    {
        public List<byte> Current = [];
        public byte[] Durable = [];

        public MemFile Copy() => new() { Current = [.. Current], Durable = (byte[])Durable.Clone() };
    }

    private readonly Dictionary<string, MemFile> _files = new(StringComparer.Ordinal);

    /// <summary>Points still to pass before the crash; negative for none.</summary>
    public long CrashAfter { get; set; } = -1;

    /// <summary>Points passed since made or cleared.</summary>
    public long Points { get; set; }

    /// <summary>Makes the next write, sync or rename fail as a real disk would, instead of crashing.</summary>
    public Func<string, IOException?>? Fail { get; set; }

    public IEnumerable<string> Names => _files.Keys;

    public CrashingFiles Clone()
    {
        var c = new CrashingFiles();
        foreach (var (k, v) in _files)
            c._files[k] = v.Copy();
        return c;
    }

    /// <summary>The power comes back: unsynced bytes are gone.</summary>
    public void Crash()
    {
        foreach (var f in _files.Values)
            f.Current = [.. f.Durable];
        CrashAfter = -1;
    }

    public byte[]? Bytes(string path) => _files.TryGetValue(path, out var f) ? [.. f.Current] : null;

    public void Put(string path, byte[] bytes) => _files[path] = new MemFile { Current = [.. bytes], Durable = (byte[])bytes.Clone() };

    private void Point(string what)
    {
        Points++;
        if (CrashAfter == 0)
            throw new SimulatedCrashException();
        if (CrashAfter > 0)
            CrashAfter--;
        if (Fail?.Invoke(what) is IOException e)
            throw e;
    }

    public bool Exists(string path) => _files.ContainsKey(path);

    public byte[]? Read(string path, int maxBytes) =>
        _files.TryGetValue(path, out var f) ? [.. f.Current.Take(maxBytes + 1)] : null;

    public Stream Create(string path)
    {
        Point("create");
        var f = new MemFile();
        _files[path] = f;
        return new Writer(this, f);
    }

    public void Sync(Stream stream)
    {
        Point("sync");
        var f = ((Writer)stream).File;
        f.Durable = [.. f.Current];
    }

    public void Replace(string source, string target)
    {
        Point("rename");
        if (!_files.Remove(source, out var f))
            throw new FileNotFoundException(source);
        _files[target] = f;
    }

    public void Move(string source, string target)
    {
        if (_files.ContainsKey(target))
            throw new IOException("exists");
        Replace(source, target);
    }

    public void Delete(string path)
    {
        Point("delete");
        _files.Remove(path);
    }

    public bool IsReadOnly(string path) => false;

    public IDisposable? TryLock(string path, out string? heldElsewhere)
    {
        heldElsewhere = null;
        return new MemoryStream();
    }

    private sealed class Writer(CrashingFiles owner, MemFile file) : Stream
    {
        public MemFile File => file;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Current.Count;
        public override long Position { get => Length; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            owner.Point("write");
            foreach (byte b in buffer)
            {
                // A write can stop after any byte.
                owner.Point("byte");
                file.Current.Add(b);
            }
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
