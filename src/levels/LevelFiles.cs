using System.Diagnostics;
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.Levels;

/// <summary>
/// Where the level files live and the last refusal, which the level selection shows once.
/// </summary>
public static class LevelFiles
{
    public const string Folder = "levels";

    static LevelFiles() => StaticReset.Register(() => PendingProblem = null);

    /// <summary>The folder the level files are read from; null is assets/levels.</summary>
    public static string? Directory { get; set; }

    /// <summary>Why the last level could not be played; the level selection shows and clears it.</summary>
    public static string? PendingProblem { get; set; }

    /// <summary>The file's name as a designer finds it under assets.</summary>
    public static string NameOf(int level) => $"{Folder}/level{level}.toml";

    public static string PathOf(int level) => Path.Combine(Directory ?? Path.Combine(AssetPaths.Root, Folder), $"level{level}.toml");

    /// <summary>Reads and checks level N's file; how long that took goes to the log.</summary>
    /// <param name="terrainSource">Where its terrain comes from (a cache); null shapes it afresh.</param>
    public static LevelData Load(int level, DebugLog? log = null, World.ITerrainSource? terrainSource = null)
    {
        string name = NameOf(level);
        long t0 = Stopwatch.GetTimestamp();
        string text = ReadText(PathOf(level), name);
        var data = LevelReader.Read(text, name, terrainSource);
        log?.Write($"Level file {name} read in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms");
        return data;
    }

    /// <summary>The file as text: a pipe, a folder or a device is refused before it is opened, and no more than the limit is read.</summary>
    internal static string ReadText(string path, string name)
    {
        byte[]? bytes;
        try
        {
            bytes = PlainFiles.ReadCapped(path, LevelLimits.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(name, 1, "", $"cannot be read: {PlainFiles.Cause(e)}");
        }
        if (bytes == null)
            throw new LevelFileException(name, 1, "", "cannot be read: there is no such file");
        return Decode(bytes, name);
    }

    /// <summary>The file's bytes as text; over the size limit or not UTF-8, refused with its line.</summary>
    internal static string Decode(byte[] bytes, string name)
    {
        if (bytes.Length > LevelLimits.MaxBytes)
            throw new LevelFileException(name, 1, "", $"the file is longer than {LevelLimits.MaxBytes / 1024} KiB; a level file is a few pages of text");
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            int line = 1 + bytes.AsSpan(0, Math.Clamp(e.Index, 0, bytes.Length)).Count((byte)'\n');
            throw new LevelFileException(name, line, "", "the file is not UTF-8 text");
        }
    }

    /// <summary>Refuses a soldier, spawn source or route point off the navigation mesh.</summary>
    public static void CheckOnMesh(LevelData d, NavMesh mesh)
    {
        const float Reach = 1.5f;
        // A soldier's agent finds the mesh within a metre of where it stands, or never moves.
        const float SoldierReach = 1f;
        foreach (var s in d.soldiers)
        {
            if (!mesh.SamplePosition(s.at, SoldierReach, out _))
                throw new LevelFileException(d.File, s.line, $"{s.path}.at", $"\"{s.name}\" at ({s.at.X:0.#}, {s.at.Z:0.#}) is off the navigation mesh");
        }
        foreach (var s in d.spawners)
        {
            if (!mesh.SamplePosition(s.at, Reach, out _))
                throw new LevelFileException(d.File, s.line, $"{s.path}.at", $"\"{s.name}\" at ({s.at.X:0.#}, {s.at.Z:0.#}) is off the navigation mesh");
        }
        foreach (var r in d.routes.Values)
        {
            foreach (var p in r.points)
            {
                if (!mesh.SamplePosition(p, Reach, out _))
                    throw new LevelFileException(d.File, r.line, $"{r.path}.points", $"({p.X:0.#}, {p.Z:0.#}) is off the navigation mesh");
            }
        }
    }
}
