using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A dead character's fall: the body tips over away from the last hit, then every object of
/// the body tagged "Flesh" is switched off, which is what takes it off the enemy count.
/// </summary>
public sealed class CharacterFall : Component
{
    public const string FleshTag = "Flesh";

    public Pose? body;
    public float duration = 0.7f;
    public Vec3 hitDirection;

    private bool _falling;
    private float _startTime;
    private Quat _from;
    private Quat _to;
    private readonly List<Pose> _walk = [];
    private readonly List<SceneObject> _flesh = [];

    public bool Falling => _falling;

    public void Begin()
    {
        if (body == null)
            return;
        _falling = true;
        _startTime = Time.Now;
        _from = body.Rotation;
        Vec3 away = Vec3.ProjectOnPlane(hitDirection, Vec3.Up);
        if (away.SqrMagnitude < 1e-6f)
            away = -body.Forward;
        away = away.Normalized;
        // Tip about the horizontal axis across the push, so the head goes where the hit went.
        Vec3 axis = Vec3.Cross(Vec3.Up, away);
        _to = Quat.AngleAxis(88f, axis) * _from;
    }

    protected override void OnUpdate()
    {
        if (!_falling || body == null)
            return;
        float t = duration > 0f ? (Time.Now - _startTime) / duration : 1f;
        // Eased in: a body gathers speed as it goes down.
        float k = Maths.Clamp01(t);
        body.Rotation = Quat.Slerp(_from, _to, k * k);
        if (t < 1f)
            return;
        _falling = false;
        SwitchOffFlesh();
    }

    private void SwitchOffFlesh()
    {
        // The whole character, not only the tipped model.
        _walk.Clear();
        _walk.Add(Object.Pose);
        _flesh.Clear();
        while (_walk.Count > 0)
        {
            var p = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (p.Object.CompareTag(FleshTag))
                _flesh.Add(p.Object);
            for (int i = 0; i < p.ChildCount; i++)
                _walk.Add(p.GetChild(i));
        }
        // Children before the character's own object, so switching that off cannot cut the walk short.
        for (int i = _flesh.Count - 1; i >= 0; i--)
            _flesh[i].SetActive(false);
        _flesh.Clear();
    }
}
