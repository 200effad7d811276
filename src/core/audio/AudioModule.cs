namespace Ridgeline.Core;

/// <summary>
/// Ties the scene's emitters to a back end. Starts and stops reach the back end at once;
/// after the late per-frame calls (when cameras have moved) every voice is advanced in real
/// time, volumes and pans follow the listener, and ended voices are let go. Audio runs on
/// unscaled time: a time scale of 0 freezes the game, not its sound; the global
/// <see cref="Paused"/> is what silences it.
/// </summary>
public sealed class AudioModule : EngineModule, IDisposable
{
    private const float MixEpsilon = 1e-4f;

    private readonly List<SoundEmitter> _emitters = [];
    private readonly List<AudioListener> _listeners = [];
    private readonly Stack<AudioVoice> _pool = new();
    private IAudioBackend _backend;
    private bool _paused;
    private bool _engineHeld;
    private float _masterVolume = 1f;
    private bool _warnedNoListener;

    public AudioModule(IAudioBackend? backend = null) => _backend = backend ?? new SilentAudioBackend();

    public IAudioBackend Backend => _backend;

    /// <summary>
    /// The global audio pause: every emitter falls silent where it is; while it holds, a
    /// <see cref="SoundEmitter.Play"/> waits to be heard from its start and a one-shot is
    /// not heard at all; switching it off resumes everything.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            bool was = Silent;
            _paused = value;
            if (Silent != was)
                HoldAll(Silent);
        }
    }

    // A held game falls silent as a paused one does, without touching its own pause.
    private bool Silent => _paused || _engineHeld;

    private void HoldAll(bool held)
    {
        foreach (var e in _emitters)
        {
            if (e.LocallyPaused)
                continue;
            if (e.Main is { } main)
                SetHeld(main, held);
            foreach (var v in e.OneShots)
                SetHeld(v, held);
        }
    }

    // Runs while held to keep the back end's streams fed and to silence the held game.
    protected internal override bool RunsWhileHeld => true;

    private readonly float[] _groupVolume = [1f, 1f, 1f];

    /// <summary>The player's volume, 0..1, for one group of sounds, under the master volume.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolume[(int)group];

    public void SetGroupVolume(AudioGroup group, float value) =>
        _groupVolume[(int)group] = float.IsNaN(value) ? 1f : Maths.Clamp01(value);

    /// <summary>The player's master volume, 0..1, over every voice.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 1f : Maths.Clamp01(value);
    }

    /// <summary>The listener heard through: the one enabled last, or none.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public int EmitterCount => _emitters.Count;

    /// <summary>
    /// An emitter began to be heard playing a clip (by <see cref="SoundEmitter.Play"/> or a
    /// one-shot; a play held by the global pause counts when the pause ends). Subtitles and
    /// tests listen here; a handler must not start or stop sounds.
    /// </summary>
    public event Action<SoundEmitter, SoundClip>? ClipStarted;

    /// <summary>Linear roll-off: 1 up to min, falling to 0 at max.</summary>
    public static float LinearRollOff(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
            return 1f;
        if (distance >= maxDistance)
            return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    /// <summary>Moves every voice to another back end (which restarts them there) and disposes the old one.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (backend == _backend)
            return;
        var old = _backend;
        ForEachVoice(v =>
        {
            if (v.Started)
                old.Stop(v);
            v.BackendData = null;
        });
        _backend = backend;
        ForEachVoice(v =>
        {
            if (!v.Started)
                return;
            backend.Start(v);
            if (v.Paused)
                backend.Pause(v);
        });
        old.Dispose();
    }

    /// <summary>For the host on the way out: stops everything and closes the back end; silent from then on.</summary>
    public void Dispose()
    {
        foreach (var e in _emitters)
            StopAll(e);
        _backend.Dispose();
        _backend = new SilentAudioBackend();
    }

    // ---------------------------------------------------------------- emitter calls

    internal void Register(SoundEmitter e)
    {
        if (!_emitters.Contains(e))
            _emitters.Add(e);
    }

    internal void Unregister(SoundEmitter e)
    {
        StopAll(e);
        e.LocallyPaused = false;
        _emitters.Remove(e);
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
        _warnedNoListener = false;
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void Play(SoundEmitter e)
    {
        if (!e.IsActiveAndEnabled && e.Enabled && !e.IsDestroyed && e.Object.ActiveInHierarchy)
        {
            // Made inside a scene build and not woken yet: it plays as the build ends.
            e.PlayWhenWoken = true;
            return;
        }
        if (!CanPlay(e, "Play"))
            return;
        if (e.Main != null)
        {
            Release(e.Main);
            e.Main = null;
        }
        if (e.LocallyPaused)
            UnPause(e);
        if (e.clip == null)
            return;
        var v = Rent(e, e.clip, oneShot: false, 1f);
        v.Loop = e.loop;
        e.Main = v;
        if (Silent)
            v.Paused = true; // heard from its start once the pause ends
        else
            Begin(v);
    }

    internal void PlayOneShot(SoundEmitter e, SoundClip? clip, float volumeScale)
    {
        if (clip == null || !CanPlay(e, "PlayOneShot"))
            return;
        // Nothing new is heard during a pause, and one-shots do not pile up to burst out after it.
        if (Silent || e.LocallyPaused)
            return;
        float scale = float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale);
        var v = Rent(e, clip, oneShot: true, scale);
        e.OneShots.Add(v);
        Begin(v);
    }

    internal void Stop(SoundEmitter e)
    {
        e.PlayWhenWoken = false;
        StopAll(e);
        e.LocallyPaused = false;
    }

    internal void Pause(SoundEmitter e)
    {
        if (e.LocallyPaused)
            return;
        e.LocallyPaused = true;
        if (e.Main is { } main)
            SetHeld(main, true);
        foreach (var v in e.OneShots)
            SetHeld(v, true);
    }

    internal void UnPause(SoundEmitter e)
    {
        if (!e.LocallyPaused)
            return;
        e.LocallyPaused = false;
        if (Silent)
            return;
        if (e.Main is { } main)
            SetHeld(main, false);
        foreach (var v in e.OneShots)
            SetHeld(v, false);
    }

    // ---------------------------------------------------------------- the frame

    protected override void SceneLoaded(string name)
    {
        if (_backend is SilentAudioBackend silent)
            silent.ForgetGone();
    }

    protected override void AfterLateUpdate()
    {
        if (Engine.IsHeld != _engineHeld)
        {
            bool was = Silent;
            _engineHeld = Engine.IsHeld;
            if (Silent != was)
                HoldAll(Silent);
        }
        float dt = Engine.Time.UnscaledDeltaTime;
        long frame = Engine.Time.FrameCount;
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (e.Main is { } main)
            {
                main.Loop = e.loop;
                if (Advance(main, dt, frame))
                {
                    Release(main);
                    e.Main = null;
                }
                else
                {
                    Remix(main);
                }
            }
            var shots = e.OneShots;
            for (int j = shots.Count - 1; j >= 0; j--)
            {
                var v = shots[j];
                if (Advance(v, dt, frame))
                {
                    shots.RemoveAt(j);
                    Release(v);
                }
                else
                {
                    Remix(v);
                }
            }
        }
        _backend.EndFrame();
    }

    // ---------------------------------------------------------------- voices

    private bool CanPlay(SoundEmitter e, string what)
    {
        if (e.IsActiveAndEnabled)
            return true;
        Engine.Log.Write($"Sound emitter on '{e.Object.Name}' is not active; {what} ignored");
        return false;
    }

    private AudioVoice Rent(SoundEmitter e, SoundClip clip, bool oneShot, float scale)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Emitter = e;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = scale;
        return v;
    }

    private void Begin(AudioVoice v)
    {
        Mix(v, out float volume, out float pan);
        v.Volume = volume;
        v.Pan = pan;
        v.Pitch = v.Emitter.Pitch;
        v.Position = 0f;
        v.Paused = false;
        v.StartGameTime = Engine.Time.Now;
        v.StartFrame = Engine.Time.FrameCount;
        v.Started = true;
        _backend.Start(v);
        ClipStarted?.Invoke(v.Emitter, v.Clip);
    }

    private void SetHeld(AudioVoice v, bool held)
    {
        if (held)
        {
            if (v.Paused)
                return;
            v.Paused = true;
            if (v.Started)
                _backend.Pause(v);
        }
        else if (!v.Started)
        {
            Begin(v);
        }
        else if (v.Paused)
        {
            v.Paused = false;
            _backend.Resume(v);
        }
    }

    /// <summary>Moves a sounding voice on by the frame's real time; true when it has ended.</summary>
    private static bool Advance(AudioVoice v, float dt, long frame)
    {
        // A voice started this frame has not played for any of it yet.
        if (!v.Started || v.Paused || v.StartFrame == frame)
            return false;
        float length = v.Clip.Length;
        v.Position += dt * v.Emitter.Pitch;
        if (v.Position < length)
            return false;
        if (v.Loop && length > 0f)
        {
            v.Position %= length;
            return false;
        }
        return true;
    }

    private void Remix(AudioVoice v)
    {
        Mix(v, out float volume, out float pan);
        float pitch = v.Emitter.Pitch;
        if (MathF.Abs(volume - v.Volume) < MixEpsilon && MathF.Abs(pan - v.Pan) < MixEpsilon && MathF.Abs(pitch - v.Pitch) < MixEpsilon)
            return;
        v.Volume = volume;
        v.Pan = pan;
        v.Pitch = pitch;
        if (v.Started)
            _backend.Update(v);
    }

    private void Mix(AudioVoice v, out float volume, out float pan)
    {
        var e = v.Emitter;
        var group = e.speaker != null ? AudioGroup.Voice : e.group;
        volume = e.Volume * v.VolumeScale * _masterVolume * _groupVolume[(int)group];
        pan = 0f;
        float blend = e.SpatialBlend;
        if (blend <= 0f)
        {
            volume = Maths.Clamp01(volume);
            return;
        }
        var listener = Listener;
        if (listener == null)
        {
            if (!_warnedNoListener)
            {
                _warnedNoListener = true;
                Engine.Log.Write("No audio listener in the scene; positional sounds play unplaced");
            }
            volume = Maths.Clamp01(volume);
            return;
        }
        Vec3 offset = e.Pose.Position - listener.Pose.Position;
        float distance = offset.Magnitude;
        float rollOff = LinearRollOff(distance, e.MinDistance, e.MaxDistance);
        volume = Maths.Clamp01(volume * (1f + (rollOff - 1f) * blend));
        if (distance > 1e-4f)
            pan = Maths.Clamp(Vec3.Dot(offset, listener.Pose.Right) / distance * blend, -1f, 1f);
    }

    private void StopAll(SoundEmitter e)
    {
        if (e.Main != null)
        {
            Release(e.Main);
            e.Main = null;
        }
        foreach (var v in e.OneShots)
            Release(v);
        e.OneShots.Clear();
    }

    private void Release(AudioVoice v)
    {
        if (v.Started)
            _backend.Stop(v);
        v.Reset();
        _pool.Push(v);
    }

    private void ForEachVoice(Action<AudioVoice> action)
    {
        foreach (var e in _emitters)
        {
            if (e.Main != null)
                action(e.Main);
            foreach (var v in e.OneShots)
                action(v);
        }
    }
}
