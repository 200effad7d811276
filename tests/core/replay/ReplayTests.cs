/*
 * Checks that a recorded game session plays back to the same state, and that replays which cannot
 * be played are refused with a reason. Session opens a headless game on files in a temporary
 * folder, Record lets the bot play a level into a replay file, and Play runs such a file and
 * returns its outcome. Other tests build a ReplayFile in memory, pack it, damage the bytes and
 * hand them to the loader. A recording session has to be disposed before its file is loaded, so
 * the recording blocks end first.
 */
using Ridgeline.Bot;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Core.Replay;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other class in it runs beside
/// these sessions.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Dispose
    /// removes that one alone.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Each call names a new settings file, so no session picks up the progress of an earlier one.
    /// The folder stays the same within a test, and with it the caches that lie beside the progress
    /// file.
    /// </summary>
    private GameSession Session(params string[] args)
    {
        var parsed = CommandLine.Parse([.. args, "--headless", "--settings", In($"progress-{Guid.NewGuid():N}.txt")]);
        Assert.True(parsed.Ok, parsed.Error);
        var session = GameSession.Create(parsed.Options!, GameScenes.Register, GamePlayScene.Name, out string? error);
        Assert.True(session != null, error);
        return session!;
    }

    /// <summary>The bot plays level 7 to its end; frames of uneven length, as a window gives them.</summary>
    private ReplayFile Record(string path)
    {
        // The block closes the session before ReplayFile.Load reads the path below.
        using (var session = Session("--level", "7", "--seed", "3", "--record", path))
        {
            var bot = BotRun.Attach(session.Engine, session.Seed);
            session.LoadStartScene();
            float[] uneven = [1f / 60f, 1f / 45f, 1f / 90f, 1f / 61f, 0.031f];
            // At most 5400 frames. The five deltas add up to about 0.097 s, so this is some 105 s
            // of game time, and the assert after the loop turns a run that reaches the limit into
            // a failure.
            for (int i = 0; i < 60 * 90 && !session.ShouldStop; i++)
                session.Host.Step(uneven[i % uneven.Length]);
            Assert.True(session.ShouldStop, "the bot did not finish the level");
            _ = bot;
        }
        return ReplayFile.Load(path);
    }

    private (string? Outcome, bool Differed) Play(string path)
    {
        // No level or seed is passed: the replay carries them, and the command line refuses them
        // beside --replay.
        using var session = Session("--replay", path);
        session.LoadStartScene();
        session.RunHeadless();
        return (session.Replay!.Outcome, session.Replay.Differed);
    }

    [Fact]
    public void A_recorded_run_plays_back_to_the_same_checks_and_one_changed_frame_stops_it_at_the_next_check()
    {
        string path = In("level7.rpl");
        var file = Record(path);
        Assert.True(file.Frames.Count > 300);
        // The integer division means that a last stretch shorter than CheckpointEvery ends without
        // a checkpoint.
        Assert.Equal(file.Frames.Count / ReplayFile.CheckpointEvery, file.Checkpoints.Count);
        // Finding the 1/90 s step shows that the file keeps each frame's own length and not a
        // fixed one.
        Assert.Contains(file.Frames, f => Math.Abs(f.Delta - 1f / 90f) < 1e-6f);
        Assert.Equal(["player", "soldiers", "mission", "random generator", "clock"], file.Parts);

        var (outcome, differed) = Play(path);
        Assert.False(differed);
        Assert.StartsWith($"Replay matched: {file.Frames.Count} frames", outcome, StringComparison.Ordinal);

        // One frame turns the view where the recording did not (the sniper on level 7 cannot walk).
        file.Frames[300].PointerDelta += new Vec2(40f, 0f);
        // Save writes a well-formed file again, so the replay is accepted and the difference has
        // to be found during play.
        file.Save(path);
        (outcome, differed) = Play(path);
        Assert.True(differed);
        // The change at frame 300 is noticed at the next checkpoint, which closes a block of
        // frames: 359 + 1 = 360 is a multiple of CheckpointEvery.
        Assert.StartsWith("Replay differs at frame 359 (", outcome, StringComparison.Ordinal);
        Assert.EndsWith("the player differs first", outcome, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_matches_whether_the_level_cache_is_kept_missing_or_damaged()
    {
        // Recorded with no cache: the run shapes the ground, bakes its navigation and its light, and keeps them beside its progress file.
        string path = In("level7-cache.rpl");
        // The returned file is not needed; the run is made for the replay on disk and for the
        // caches it leaves.
        Record(path);
        string terrain = In(Path.Combine("level-cache", "terrain-level7.bin"));
        Assert.True(File.Exists(terrain));
        Assert.True(File.Exists(In(Path.Combine("level-cache", "nav-level-7.bin"))));
        Assert.NotEmpty(Directory.GetFiles(In("light-cache")));

        // The order matters, as each state starts from what the run before left on disk. The flags
        // say whether the ground and the light are expected to come from the cache.
        foreach (var (state, groundKept, lightKept) in new[] { ("kept", true, true), ("damaged", false, true), ("missing", false, false) })
        {
            if (state == "damaged")
            {
                var bytes = File.ReadAllBytes(terrain);
                // An XOR with a nonzero value is sure to change the byte, while the file keeps its
                // length.
                bytes[bytes.Length / 2] ^= 0x41;
                File.WriteAllBytes(terrain, bytes);
            }
            else if (state == "missing")
            {
                Directory.Delete(In("level-cache"), recursive: true);
                Directory.Delete(In("light-cache"), recursive: true);
            }
            // Disposed at the end of each pass, before the next one alters or deletes the cache
            // files.
            using var session = Session("--replay", path);
            session.LoadStartScene();
            session.RunHeadless();
            Assert.False(session.Replay!.Differed, $"{state}: {session.Replay.Outcome}");
            string stages = session.Engine.LoadStages.ToString();
            Assert.Equal(groundKept, stages.Contains("terrain (cached)", StringComparison.Ordinal));
            Assert.Equal(lightKept, stages.Contains("light (cached)", StringComparison.Ordinal));
            // The ground shaped again is the same to the bit, so its navigation bake is still the kept one.
            Assert.Equal(lightKept, stages.Contains("navigation (cached)", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_scripted_run_that_quits_itself_plays_back_its_clicks_and_commands_to_a_match()
    {
        string script = In("walk.txt");
        // Each line is a time in seconds followed by an action. The last one quits, which is what
        // lets RunHeadless return.
        File.WriteAllText(script, "0.2 click btnCloseBriefing\n0.5 hold W 1\n0.8 mouse 90 0\n1.2 cmd hp 40\n1.6 cmd quit\n");
        string path = In("walk.rpl");
        using (var session = Session("--level", "4", "--seed", "5", "--script", script, "--record", path))
        {
            session.LoadStartScene();
            session.RunHeadless();
        }
        var file = ReplayFile.Load(path);
        // Events is null on a frame without any, hence the comparison with true. The stored text
        // is the command without the script's cmd word.
        Assert.Contains(file.Frames, f => f.Events?.Contains(new ReplayEvent(ReplayEventKind.Command, "hp 40")) == true);
        Assert.Contains(file.Frames, f => f.Events?.Contains(new ReplayEvent(ReplayEventKind.Click, "btnCloseBriefing")) == true);

        // Played without the script, so the click and the commands have to come from the recording
        // itself.
        var (outcome, differed) = Play(path);
        Assert.False(differed);
        Assert.StartsWith($"Replay matched: {file.Frames.Count} frames", outcome, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs the kind of damage, used in the switch below and as the file name, with words the
    /// refusal must contain.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "not", "is not a Ridgeline replay" },
        { "version", "was made by replay format 9" },
        { "cut", "is cut short" },
        { "flipped", "is damaged" },
        { "large", "a replay is at most 64 MiB" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_replay_that_cannot_be_played_is_refused_with_its_reason_before_anything_runs(string how, string reason)
    {
        // A small but valid replay with one frame, so that the damage added below is the one
        // reason to refuse it.
        var good = new ReplayFile { StartScene = GamePlayScene.Name, Parts = ["clock"] };
        good.Frames.Add(new ReplayFrame { Delta = 1f / 60f });
        byte[] bytes = ReplayFile.Pack(good.Payload());
        string path = In(how + ".rpl");
        switch (how)
        {
            case "not": File.WriteAllText(path, "# a script, not a replay\n0.5 key Space\n"); break;
            // The payload is good and packed as usual except for the version number, so the
            // version check has to speak up.
            case "version": File.WriteAllBytes(path, ReplayFile.Pack(good.Payload(), version: 9)); break;
            case "cut": File.WriteAllBytes(path, bytes[..(bytes.Length - 4)]); break;
            case "flipped":
                bytes[^3] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
            case "large":
                // SetLength gives the file its size, one byte over the limit, without the test
                // writing 64 MiB.
                using (var f = File.Create(path))
                    f.SetLength(ReplayFile.MaxFileBytes + 1);
                break;
        }
        // Parsing succeeds because the command line does not look into the file; the refusal is
        // due from GameSession.Create. The Session helper cannot be used, as it asserts success.
        var parsed = CommandLine.Parse(["--headless", "--replay", path, "--settings", In("p.txt")]);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Null(GameSession.Create(parsed.Options!, GameScenes.Register, GamePlayScene.Name, out string? error));
        Assert.StartsWith("--replay: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // No progress file means that the refusal came before the session saved anything.
        Assert.False(File.Exists(In("p.txt")));
    }

    /// <summary>
    /// The refusal comes from the arguments alone, so run.rpl does not have to exist.
    /// </summary>
    [Theory]
    [InlineData("--bot")]
    [InlineData("--level", "3")]
    [InlineData("--seed", "4")]
    [InlineData("--record", "again.rpl")]
    public void A_replay_brings_its_own_start_so_flags_that_change_it_are_refused(params string[] more)
    {
        var parsed = CommandLine.Parse(["--replay", "run.rpl", .. more]);
        Assert.False(parsed.Ok);
        Assert.StartsWith("--replay plays a recorded run as it was", parsed.Error, StringComparison.Ordinal);
    }

    /// <summary>Damaged replays by the thousand, packed with a good checksum so the reader itself meets the damage.</summary>
    [Fact]
    public void Damaged_replays_are_refused_with_a_reason_and_never_throw_anything_else_or_hang()
    {
        int cases = Environment.GetEnvironmentVariable("RIDGELINE_LONG_FUZZ") == "1" ? 100_000 : 3000;
        var good = new ReplayFile { StartScene = "GamePlay", Level = 2, Seed = 7, Parts = ["player", "clock"] };
        good.Progress.Add(new("level", 2));
        good.Options.Add(new("bind.jump", "Space"));
        // The fixed seed makes the same damage on each run, so the case number in a failure can be
        // reproduced.
        var rng = new Random(20270102);
        for (int i = 0; i < 400; i++)
        {
            var f = new ReplayFrame { Delta = i % 7 == 0 ? 1f / 30f : 1f / 60f, MouseHeld = (byte)(i % 3), PointerDelta = new Vec2(i % 5, -1f) };
            if (i % 11 == 0)
                f.HeldKeys = [(ushort)Key.W, (ushort)Key.Space];
            if (i % 97 == 0)
                f.Events = [new ReplayEvent(ReplayEventKind.Command, "hp 50")];
            good.Frames.Add(f);
            // Mirrors the recorder's rhythm, a checkpoint on the last frame of each block, with
            // one value for each of the two parts.
            if ((i + 1) % ReplayFile.CheckpointEvery == 0)
                good.Checkpoints.Add(new ReplayFile.Checkpoint(i, i / 60f, [1ul, 2ul]));
        }
        byte[] payload = good.Payload();
        var read = ReplayFile.Parse(ReplayFile.Pack(payload), "good");
        Assert.Equal(400, read.Frames.Count);
        // Reading and packing again must give the same bytes; otherwise refusals below could come
        // from the undamaged data.
        Assert.Equal(good.Payload(), read.Payload());

        var clock = System.Diagnostics.Stopwatch.StartNew();
        int refused = 0;
        for (int c = 0; c < cases; c++)
        {
            // Four kinds of damage in turn: flipped bits, a cut at a random place, a huge number,
            // and a random head and tail of the payload with 1 to 63 random bytes between them.
            byte[] damaged = (c % 4) switch
            {
                0 => Flip(payload, rng),
                1 => payload[..rng.Next(payload.Length)],
                2 => Huge(payload, rng),
                _ => [.. payload[..rng.Next(payload.Length)], .. Enumerable.Range(0, rng.Next(1, 64)).Select(_ => (byte)rng.Next(256)), .. payload[rng.Next(payload.Length)..]],
            };
            // Every tenth case is damaged after packing, so there the checksum no longer fits; the
            // others get a checksum made for the damaged payload.
            byte[] file = c % 10 == 9 ? Flip(ReplayFile.Pack(payload), rng) : ReplayFile.Pack(damaged);
            try
            {
                // Parsing may succeed, since a changed bit can still be a valid value. An
                // exception of another type is not caught and fails the test.
                ReplayFile.Parse(file, $"case {c}");
            }
            catch (ReplayFileException e)
            {
                Assert.StartsWith($"case {c} ", e.Message, StringComparison.Ordinal);
                refused++;
            }
        }
        Assert.True(refused > cases / 2, $"only {refused} of {cases} refused");
        // Allows 10 ms per case on average: 30 s for 3000 cases.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(cases / 100.0), $"{cases} cases took {clock.Elapsed}");
    }

    /// <summary>
    /// Flips one to three bits in a copy, as the payload is shared by all cases.
    /// </summary>
    private static byte[] Flip(byte[] bytes, Random rng)
    {
        var copy = (byte[])bytes.Clone();
        for (int n = rng.Next(1, 4); n > 0; n--)
            copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
        return copy;
    }

    // A count or a length somewhere made enormous.
    private static byte[] Huge(byte[] bytes, Random rng)
    {
        var copy = (byte[])bytes.Clone();
        // The upper bound keeps all four bytes inside the array, which must therefore be longer
        // than 4.
        int at = rng.Next(copy.Length - 4);
        // Half the time the largest int, otherwise a negative one, so both an oversized and a
        // negative count reach the reader.
        BitConverter.TryWriteBytes(copy.AsSpan(at, 4), rng.Next(2) == 0 ? int.MaxValue : rng.Next(int.MinValue, -1));
        return copy;
    }
}
