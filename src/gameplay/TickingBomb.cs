using System.Globalization;
using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>
/// The placed charge: its light blinks and it beeps, faster as the fuse runs down, and the
/// HUD shows the seconds left.
/// </summary>
public sealed class TickingBomb : Component
{
    public float fuse = 15f;
    public MeshRenderer? lamp;
    /// <summary>The HUD line with the seconds left.</summary>
    public TextLabel? countdown;

    private float _placedAt;
    private float _nextBeep;
    private SoundEmitter? _emitter;
    private int _shown = -1;

    protected override void OnStart()
    {
        _placedAt = Time.Now;
        _nextBeep = _placedAt;
        _emitter = GetComponent<SoundEmitter>() ?? Object.AddComponent<SoundEmitter>();
        _emitter.spatialBlend = 1f;
        _emitter.minDistance = 3f;
        countdown?.Object.SetActive(true);
    }

    protected override void OnUpdate()
    {
        float left = MathF.Max(0f, fuse - (Time.Now - _placedAt));
        // From two beeps a second down to ten.
        float period = Maths.Lerp(0.1f, 1f, left / fuse);
        if (Time.Now >= _nextBeep)
        {
            _nextBeep = Time.Now + period;
            _emitter?.PlayOneShot(MissionSounds.Beep, 0.8f);
        }
        if (lamp != null)
        {
            bool on = Time.Now - (_nextBeep - period) < 0.08f;
            lamp.color = on ? new Color(1.6f, 0.2f, 0.1f) : new Color(0.35f, 0.05f, 0.03f);
        }
        int secs = (int)MathF.Ceiling(left);
        if (countdown != null && secs != _shown)
        {
            _shown = secs;
            countdown.text = "Charge: " + secs.ToString(CultureInfo.InvariantCulture) + " s — get clear!";
        }
    }

    protected override void OnDestroy()
    {
        if (countdown is { IsDestroyed: false })
            countdown.Object.SetActive(false);
    }

    public float SecondsLeft => MathF.Max(0f, fuse - (Time.Now - _placedAt));
}
