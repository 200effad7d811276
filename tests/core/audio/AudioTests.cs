/*
 * Checks the engine's audio by playing sounds through a silent back end and reading what it
 * recorded, so nothing depends on a sound device. A test builds a Fixture, sets up emitters and
 * moves time on only by stepping whole frames of Dt, which makes playback times exact enough to
 * assert. Two views of the back end carry most checks: Played keeps a record of sounds after they
 * end, while Sounding holds those still in progress. Calls made between frames act at once, so
 * many assertions follow a call with no frame in between. A sound's start frame adds nothing to
 * its playback time, so n frames after a play made between frames give n - 1 steps.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Audio;

public class AudioTests
{
    private const float Dt = 0.1f;

    // One second of silence, a hundred samples: long enough to count frames against.
    private static readonly SoundClip Second = SoundClip.FromSamples("second", new float[100], 100);
    /// <summary>
    /// Thirty samples at 100 a second last 0.3 s, which is three counted frames, so a blip is over
    /// while Second still has most of its length to run.
    /// </summary>
    private static readonly SoundClip Blip = SoundClip.FromSamples("blip", new float[30], 100);

    /// <summary>
    /// Gives each test its own engine, silent back end and in-memory log, so no sound or log line
    /// carries over from another test. The main camera made here holds the listener, unmoved and
    /// unrotated until a test changes its pose.
    /// </summary>
    private sealed class Fixture
    {
        private readonly MemoryLogSink _log = new();

        public Engine Engine { get; }
        public SilentAudioBackend Backend { get; } = new();
        public AudioListener Listener { get; }
        public List<string> Log => _log.Lines;

        public Fixture(bool listener = true)
        {
            Engine = new Engine(new EngineOptions { RethrowExceptions = true, Log = new DebugLog(_log) });
            Engine.AddModule(new AudioModule(Backend));
            Listener = Engine.CreateObject("Main Camera").AddComponent<AudioListener>();
            // The component stays on the camera and is only switched off, so the tests without a
            // listener rely on the audio code passing over a disabled one.
            if (!listener)
                Listener.Enabled = false;
            // The limit must stay above Dt: a frame cut shorter than 0.1 s would upset every frame
            // count and playback time worked out from it.
            Engine.Time.MaximumDeltaTime = 1f;
        }

        public SoundEmitter Emitter(string name = "speaker", Vec3 at = default)
        {
            // The object is placed before the emitter is added, so the emitter is at its final
            // position from the start.
            var obj = Engine.CreateObject(name);
            obj.Pose.Position = at;
            return obj.AddComponent<SoundEmitter>();
        }

        /// <summary>Runs the action inside the next frame's per-frame calls, where game code plays sounds.</summary>
        public void InNextFrame(Action action)
        {
            // The action runs from the cue's OnUpdate during the single frame stepped here. That
            // frame is the sound's start frame, so callers count playback from the frame after it.
            Engine.CreateObject("cue").AddComponent<Cue>().Action = action;
            Frames(1);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Engine.Step(Dt);
        }
    }

    /// <summary>
    /// Runs its action in one update and then does nothing, so a cue left in the scene does not
    /// repeat its sound in later frames.
    /// </summary>
    private sealed class Cue : Component
    {
        public Action? Action;

        protected override void OnUpdate()
        {
            // The field is cleared before the call, so the action runs once even if it throws, and
            // the cue no longer holds on to whatever the action refers to.
            var a = Action;
            Action = null;
            a?.Invoke();
        }
    }

    // Each record holds its emitter and so the scene around it: kept across level changes, a
    // demo playing level after level kept ten levels alive in the record.
    [Fact]
    public void The_record_lets_go_of_a_scene_once_the_next_one_is_loaded()
    {
        var f = new Fixture();
        var kept = new List<WeakReference>();
        f.Engine.RegisterScene("noisy", e =>
        {
            var o = e.CreateObject("speaker");
            var emitter = o.AddComponent<SoundEmitter>();
            emitter.clip = Blip;
            o.AddComponent<Cue>().Action = emitter.Play;
            // The weak reference is taken inside the builder so that no local of the test method
            // itself refers to the object; such a local could keep it alive and spoil the check at
            // the end.
            kept.Add(new WeakReference(o));
        });
        f.Engine.RegisterScene("quiet", e => e.CreateObject("Main Camera").AddComponent<AudioListener>());
        f.Engine.LoadSceneNow("noisy");
        f.Frames(3);
        f.Engine.LoadSceneNow("quiet");
        f.Frames(3);
        // The total still counts the blip from the first scene, which proves it was played, while
        // the record that would hold its emitter has been emptied.
        Assert.Equal(1, f.Backend.TotalPlayed);
        Assert.Empty(f.Backend.Played);
        // The second collection takes objects that were only waiting for their finalizers during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(kept[0].IsAlive);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)] // the game frozen: sound still runs on real time
    [InlineData(1f, 2f)]
    [InlineData(1f, 0.5f)]
    public void A_clip_sounds_for_its_length_over_its_pitch_in_real_time(float timeScale, float pitch)
    {
        var f = new Fixture();
        // One frame is run first so that the play lands in frame 1, not 0, and the Frame check
        // below can tell a recorded number from a default.
        f.Frames(1);
        var e = f.Emitter();
        e.clip = Second;
        e.volume = 0.5f;
        e.pitch = pitch;
        f.Engine.Time.TimeScale = timeScale;
        f.InNextFrame(e.Play);

        var played = Assert.Single(f.Backend.Played);
        Assert.Same(Second, played.Clip);
        Assert.Same(e, played.Emitter);
        Assert.False(played.OneShot);
        Assert.Equal(0.5f, played.Volume, 5);
        Assert.Equal(pitch, played.Pitch, 5);
        Assert.Equal(1, played.Frame);

        // The start frame itself does not count: the sound begins somewhere inside it.
        int frames = 0;
        Assert.Equal(0f, e.PlaybackTime);
        // The bound of 100 ends the loop if the sound never does; the longest case needs only 20
        // frames.
        while (e.IsPlaying && frames < 100)
        {
            f.Frames(1);
            frames++;
        }
        // Length over pitch over Dt gives 10 frames at pitch 1, 5 at pitch 2 and 20 at pitch 0.5.
        // The small subtraction keeps a quotient that rounds to just above a whole number from
        // being raised to one frame more.
        int expected = (int)MathF.Ceiling(Second.Length / pitch / Dt - 1e-4f);
        Assert.Equal(expected, frames);
        Assert.Empty(f.Backend.Sounding);
        Assert.Single(f.Backend.Played);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_stop_ends_everything_on_the_emitter()
    {
        var f = new Fixture();
        var e = f.Emitter();
        e.clip = Second;
        e.loop = true;
        e.Play();
        e.PlayOneShot(Second);
        f.Frames(35);
        Assert.True(e.IsPlaying);
        Assert.Single(f.Backend.Sounding); // the one-shot ended, the loop goes on
        // Of the 35 frames the first is the start frame, so 3.4 s have counted: three full turns
        // of the one-second loop and 0.4 s of the fourth. The range allows for rounding built up
        // over the steps.
        Assert.InRange(e.PlaybackTime, 0.39f, 0.41f);

        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.Empty(f.Backend.Sounding);
        f.Frames(3);
        // The record still holds the loop and the one-shot, and nothing was started again after
        // the stop.
        Assert.Equal(2, f.Backend.Played.Count);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_a_new_play_replaces_only_the_clip()
    {
        var f = new Fixture();
        var e = f.Emitter();
        e.clip = Second;
        e.volume = 0.8f;
        e.Play();
        e.PlayOneShot(Blip, 0.5f);
        e.PlayOneShot(Blip);
        e.PlayOneShot(null); // an unset clip is simply not heard
        Assert.Equal([false, true, true], f.Backend.Played.Select(p => p.OneShot));
        // A one-shot's own scale multiplies the emitter's volume: 0.8 × 0.5 = 0.4, and with no
        // scale given it stays at 0.8.
        Assert.Equal([0.8f, 0.4f, 0.8f], f.Backend.Played.Select(p => MathF.Round(p.Volume, 4)));
        Assert.Equal(3, f.Backend.Sounding.Count);

        // The new clip voice takes the old one's place, so three still sound, while the record
        // grows to four.
        e.Play();
        Assert.Equal(3, f.Backend.Sounding.Count);
        Assert.Equal(4, f.Backend.Played.Count);

        f.Frames(4); // the blips (0.3 s) are over, the clip is not
        Assert.Single(f.Backend.Sounding);
        Assert.False(f.Backend.Sounding[0].OneShot);

        e.volume = 0.2f; // volume applies live
        f.Frames(1);
        Assert.Equal(0.2f, f.Backend.Sounding[0].Volume, 5);
    }

    [Fact]
    public void The_global_pause_silences_everything_hears_nothing_new_and_resumes_where_it_was()
    {
        var f = new Fixture();
        var audio = f.Engine.Audio;
        var music = f.Emitter("music");
        music.clip = Second;
        music.loop = true;
        music.Play();
        var voice = f.Emitter("voice");
        f.Frames(3);
        float held = music.PlaybackTime;

        audio.Paused = true;
        Assert.Equal(0, f.Backend.AudibleCount);
        int before = f.Backend.Played.Count;
        voice.PlayOneShot(Blip);
        voice.clip = Blip;
        voice.Play();
        // Twenty frames are 2 s, longer than either clip, so a sound that ran on unheard would
        // have moved or ended by now.
        f.Frames(20);
        Assert.Equal(before, f.Backend.Played.Count); // nothing heard while paused
        Assert.Equal(0, f.Backend.AudibleCount);
        Assert.Equal(held, music.PlaybackTime);
        Assert.True(music.IsPlaying);
        Assert.True(voice.IsPlaying); // waiting to be heard

        // Lifting the pause starts the waiting play straight away, with no frame needed, which is
        // why its game time equals the current time.
        audio.Paused = false;
        var resumed = Assert.Single(f.Backend.Played.Skip(before));
        Assert.Same(Blip, resumed.Clip); // the waiting play, from its start; the one-shot is gone
        Assert.Equal(f.Engine.Time.Now, resumed.GameTime);
        Assert.Equal(2, f.Backend.AudibleCount);
        f.Frames(1);
        Assert.Equal(held + Dt, music.PlaybackTime, 4);
    }

    /// <summary>
    /// A hold and the game's own pause are separate reasons for silence: sound returns only when
    /// both are lifted, and neither changes the other. The test passes itself as the holder, and
    /// the same object must be given to Release.
    /// </summary>
    [Fact]
    public void A_held_game_falls_silent_where_it_was_and_sounds_again_as_it_left_it()
    {
        var f = new Fixture();
        var audio = f.Engine.Audio;
        var music = f.Emitter("music");
        music.clip = Second;
        music.loop = true;
        music.Play();
        f.Frames(3);
        float at = music.PlaybackTime;

        f.Engine.Hold(this);
        f.Frames(5);
        Assert.Equal(0, f.Backend.AudibleCount);
        Assert.Equal(at, music.PlaybackTime);
        Assert.False(audio.Paused); // the game's own pause is left alone

        // Paused and unpaused by the game while held (a cover opened over a pause): still silent.
        audio.Paused = true;
        audio.Paused = false;
        Assert.Equal(0, f.Backend.AudibleCount);

        f.Engine.Release(this);
        f.Frames(2);
        Assert.Equal(1, f.Backend.AudibleCount);
        Assert.Equal(at + 2 * Dt, music.PlaybackTime, 4);

        // A pause the game set while held outlasts the hold.
        f.Engine.Hold(this);
        f.Frames(1);
        audio.Paused = true;
        f.Engine.Release(this);
        f.Frames(2);
        Assert.Equal(0, f.Backend.AudibleCount);
    }

    [Fact]
    public void An_emitter_paused_on_its_own_holds_its_place_and_a_disabled_one_stops()
    {
        var f = new Fixture();
        var e = f.Emitter();
        e.clip = Second;
        f.InNextFrame(e.Play);
        f.Frames(2);
        e.Pause();
        Assert.False(e.IsPlaying);
        Assert.True(e.IsPaused);
        // A one-shot asked for while the emitter is paused is dropped: the record still has only
        // the clip, even after later frames.
        e.PlayOneShot(Blip);
        f.Frames(5);
        Assert.Equal(0.2f, e.PlaybackTime, 4);
        Assert.Equal(0, f.Backend.AudibleCount);
        Assert.Single(f.Backend.Played);

        // The global pause coming and going does not wake what the emitter paused itself.
        f.Engine.Audio.Paused = true;
        f.Engine.Audio.Paused = false;
        Assert.Equal(0, f.Backend.AudibleCount);

        e.UnPause();
        Assert.True(e.IsPlaying);
        Assert.Equal(1, f.Backend.AudibleCount);

        // Deactivating ends the sound outright, unlike a pause, and a play asked for in that state
        // is logged and not kept for later.
        e.Object.SetActive(false);
        Assert.False(e.IsPlaying);
        Assert.Empty(f.Backend.Sounding);
        e.Play();
        Assert.Single(f.Backend.Played);
        Assert.Contains("Sound emitter on 'speaker' is not active; Play ignored", f.Log);

        e.Object.SetActive(true);
        e.Play();
        f.Engine.Destroy(e.Object);
        f.Frames(1);
        Assert.Empty(f.Backend.Sounding);
    }

    /// <summary>
    /// Between the two distances the volume is 0.8 × (1 - blend × (distance - min) / (10 - min)),
    /// with the fraction held between 0 and 1. At 5.5 with min 1 the fraction is 0.5, giving 0.4,
    /// or 0.6 at half blend. With min 4, a distance of 7 is also halfway. Blend 0 ignores distance
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f, 0.8f)]
    [InlineData(1f, 1f, 1f, 0.8f)]
    [InlineData(5.5f, 1f, 1f, 0.4f)]
    [InlineData(10f, 1f, 1f, 0f)]
    [InlineData(40f, 1f, 1f, 0f)]
    [InlineData(5.5f, 1f, 0.5f, 0.6f)]
    [InlineData(40f, 1f, 0f, 0.8f)]
    [InlineData(3f, 4f, 1f, 0.8f)]
    [InlineData(7f, 4f, 1f, 0.4f)]
    public void Positional_volume_rolls_off_linearly_from_min_to_max_distance(float distance, float min, float blend, float expected)
    {
        var f = new Fixture();
        var e = f.Emitter(at: new Vec3(0, 0, distance));
        e.clip = Second;
        e.volume = 0.8f;
        e.spatialBlend = blend;
        e.minDistance = min;
        e.maxDistance = 10f;
        e.PlayOneShot(Second);
        Assert.Equal(expected, f.Backend.Played[0].Volume, 4);
        Assert.Equal(0f, f.Backend.Played[0].Pan, 4); // straight ahead
    }

    [Fact]
    public void Volume_and_pan_follow_the_listener_and_the_emitter_as_they_move()
    {
        var f = new Fixture();
        var e = f.Emitter(at: new Vec3(3, 0, 0));
        e.clip = Second;
        e.loop = true;
        e.spatialBlend = 1f;
        e.maxDistance = 10f;
        e.Play();
        // This one entry is kept for the whole test: the back end's voice is updated in place, so
        // its volume and pan can be read again after each frame.
        var voice = f.Backend.Sounding[0];
        Assert.Equal(1f, voice.Pan, 4); // to the right

        e.Pose.Position = new Vec3(-4, 0, 0);
        f.Frames(1);
        Assert.Equal(-1f, voice.Pan, 4);
        // The emitter is 4 away with a minimum distance of 1 and a maximum of 10, so it is 3/9 of
        // the way to silence.
        Assert.Equal(1f - 3f / 9f, voice.Volume, 4);

        // Yawed 90°, the listener faces +x: the emitter at -x is behind it, and -z is its right.
        f.Listener.Pose.Rotation = Quat.Euler(0, 90, 0);
        e.Pose.Position = new Vec3(-4, 0, 0);
        f.Frames(1);
        Assert.Equal(0f, voice.Pan, 4);
        e.Pose.Position = new Vec3(0, 0, -2);
        f.Frames(1);
        Assert.Equal(1f, voice.Pan, 4);

        e.spatialBlend = 0.5f;
        f.Frames(1);
        Assert.Equal(0.5f, voice.Pan, 4);

        f.Engine.Audio.MasterVolume = 0.5f;
        f.Frames(1);
        // At distance 2 the roll-off is 1 - 1/9 = 8/9. Half blend moves the volume only halfway
        // there from 1, to about 0.944, and the master volume halves that to about 0.472.
        Assert.Equal(0.5f * (1f + (1f - 1f / 9f - 1f) * 0.5f), voice.Volume, 4);
    }

    [Fact]
    public void Without_a_listener_positional_sounds_play_unplaced_and_say_so_once()
    {
        var f = new Fixture(listener: false);
        var e = f.Emitter(at: new Vec3(50, 0, 0));
        e.spatialBlend = 1f;
        e.maxDistance = 10f;
        e.PlayOneShot(Blip);
        e.PlayOneShot(Blip);
        f.Frames(2);
        // At 50 with a maximum of 10 a placed sound would have volume 0, so full volume shows that
        // distance was left out.
        Assert.All(f.Backend.Played, p => Assert.Equal(1f, p.Volume));
        Assert.Single(f.Log, l => l.StartsWith("No audio listener", StringComparison.Ordinal));
    }

    [Fact]
    public void Moving_to_another_back_end_carries_what_sounds_and_closes_the_old_one()
    {
        var f = new Fixture();
        var e = f.Emitter();
        e.clip = Second;
        e.loop = true;
        e.Play();
        var next = new SilentAudioBackend();
        f.Engine.Audio.SetBackend(next);
        Assert.Empty(f.Backend.Sounding);
        Assert.Single(next.Sounding);
        f.Engine.Audio.Dispose();
        Assert.Empty(next.Sounding);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_play_from_scene_building_code_is_heard_as_the_scene_wakes()
    {
        var f = new Fixture();
        f.Engine.RegisterScene("Menu", e =>
        {
            var music = e.CreateObject("Music").AddComponent<SoundEmitter>();
            music.clip = Second;
            music.loop = true;
            music.Play();
            var ambience = e.CreateObject("Ambience").AddComponent<SoundEmitter>();
            ambience.clip = Blip;
            ambience.playOnEnable = true;
        });
        f.Engine.LoadSceneNow("Menu");
        // No frame has been stepped: both the explicit play and the one made by playOnEnable are
        // recorded by the time the load returns, in the order the objects were built.
        Assert.Equal(["second", "blip"], f.Backend.Played.Select(p => p.Clip.Name));
        Assert.DoesNotContain(f.Log, l => l.Contains("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copied_soldier_keeps_its_emitter_settings_and_sounds_on_its_own()
    {
        var f = new Fixture();
        var template = f.Engine.CreateStored("Soldier");
        var feet = template.AddComponent<SoundEmitter>();
        feet.clip = Blip;
        feet.volume = 0.5f;
        feet.spatialBlend = 1f;
        feet.maxDistance = 10f;
        feet.playOnEnable = true;

        var a = f.Engine.Instantiate(template, new Vec3(0, 0, 5.5f), Quat.Identity).GetComponent<SoundEmitter>()!;
        var b = f.Engine.Instantiate(template, new Vec3(20, 0, 0), Quat.Identity).GetComponent<SoundEmitter>()!;
        // The first copy is halfway between 1 and 10, so its 0.5 becomes 0.25. The second is
        // beyond the maximum, yet it is still recorded and goes on playing at volume 0.
        Assert.Equal([0.25f, 0f], f.Backend.Played.Select(p => MathF.Round(p.Volume, 4)));
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.False(feet.IsPlaying); // the template itself never plays
    }

    [Theory]
    [InlineData("volume", 5f, 1f, 1f)]
    [InlineData("volume", -1f, 0f, 1f)]
    [InlineData("volume", float.NaN, 0f, 1f)]
    [InlineData("pitch", float.NaN, 1f, 1f)]
    [InlineData("pitch", 100f, 1f, 10f)]
    [InlineData("pitch", -3f, 1f, 0.01f)]
    [InlineData("spatialBlend", 7f, 0.8f, 1f)] // fully placed: 3 m is a fifth of the way from 1 m to 11 m
    [InlineData("spatialBlend", -2f, 1f, 1f)]
    [InlineData("maxDistance", float.NaN, 0f, 1f)]
    public void Settings_out_of_range_are_kept_in_range_where_they_are_used(string field, float value, float volume, float pitch)
    {
        var f = new Fixture();
        var e = f.Emitter(at: new Vec3(0, 0, 3));
        e.maxDistance = 11f;
        // Blend is 0 in the volume and pitch cases so that the distance of 3 cannot change the
        // expected volume. The maxDistance case needs full blend, or the bad value would never be
        // used.
        if (field != "spatialBlend")
            e.spatialBlend = field == "maxDistance" ? 1f : 0f;
        // The field is set by name so that one test covers them all; each name in the data must
        // match a public float field of SoundEmitter.
        typeof(SoundEmitter).GetField(field)!.SetValue(e, value);
        e.PlayOneShot(Second);
        var played = Assert.Single(f.Backend.Played);
        Assert.Equal(volume, played.Volume, 5);
        Assert.Equal(pitch, played.Pitch, 5);
        Assert.True(float.IsFinite(played.Pan));
    }
}
