namespace Ridgeline.Core;

/// <summary>
/// Plays one clip at a time. <see cref="Play()"/> plays <see cref="clip"/>; playing the clip
/// that is already playing carries on where it is, so calling it every step does not freeze
/// the motion at its first frame; another clip, or one that has finished, starts from 0.
/// </summary>
public sealed class ClipAnimationPlayer : Component
{
    /// <summary>The clips that can be played by name.</summary>
    public List<AnimClip> clips = [];

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimClip? clip;

    /// <summary>How the playing clip ends; Default takes the clip's own mode.</summary>
    public ClipWrapMode wrapMode = ClipWrapMode.Default;

    public float speed = 1f;

    /// <summary>Play <see cref="clip"/> before the first frame.</summary>
    public bool playAutomatically = true;

    private AnimClip? _playing;
    private float _time;
    private bool _isPlaying;
    private bool _reportedNoClip;

    public bool IsPlaying => _isPlaying;

    /// <summary>The clip playing, or the last one played, or <see cref="clip"/>.</summary>
    public AnimClip? CurrentClip => _playing ?? clip;

    /// <summary>Seconds into the current clip; within its length.</summary>
    public float ClipTime
    {
        get => _time;
        set => _time = CurrentClip == null || !float.IsFinite(value) ? 0f : Math.Clamp(value, 0f, CurrentClip.Length);
    }

    public float NormalizedTime => CurrentClip == null ? 0f : _time / CurrentClip.Length;

    /// <summary>The mode the current clip plays with.</summary>
    public ClipWrapMode ActiveWrapMode =>
        wrapMode != ClipWrapMode.Default ? wrapMode
        : CurrentClip != null && CurrentClip.WrapMode != ClipWrapMode.Default ? CurrentClip.WrapMode
        : ClipWrapMode.Once;

    public bool Play() => Play(clip);

    /// <summary>Plays a clip of <see cref="clips"/> (or <see cref="clip"/>) by name; false, and logged, when there is none.</summary>
    public bool Play(string name)
    {
        AnimClip? found = null;
        foreach (var c in clips)
        {
            if (c != null && c.Name == name)
            {
                found = c;
                break;
            }
        }
        if (found == null && clip != null && clip.Name == name)
            found = clip;
        if (found == null)
        {
            Engine.Log.Write($"ClipAnimationPlayer on '{Name}' has no clip '{name}'");
            return false;
        }
        return Play(found);
    }

    private bool Play(AnimClip? c)
    {
        if (c == null)
        {
            if (!_reportedNoClip)
                Engine.Log.Write($"ClipAnimationPlayer on '{Name}' has no clip to play");
            _reportedNoClip = true;
            return false;
        }
        if (_isPlaying && _playing == c)
            return true;
        _playing = c;
        _time = 0f;
        _isPlaying = true;
        return true;
    }

    public void Stop()
    {
        _isPlaying = false;
        _time = 0f;
    }

    protected override void OnStart()
    {
        if (playAutomatically && clip != null && !_isPlaying)
            Play();
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!_isPlaying || _playing == null)
            return;
        float step = dt * (speed > 0f && float.IsFinite(speed) ? speed : 0f);
        if (!(step > 0f))
            return;
        float length = _playing.Length;
        _time += step;
        if (ActiveWrapMode == ClipWrapMode.Loop)
        {
            _time = Maths.Repeat(_time, length);
        }
        else if (_time >= length)
        {
            _time = length;
            _isPlaying = false;
        }
    }
}
