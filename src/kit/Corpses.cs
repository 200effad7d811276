using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The bodies lying about: they stay where they fell, up to <see cref="cap"/>; past that the
/// oldest sinks into the ground and goes, so a long fight neither fills the ground with bodies
/// nor draws more and more of them.
/// </summary>
public sealed class Corpses : Component
{
    public const string ObjectName = "Corpses";

    public int cap = 16;
    public float sinkSeconds = 1.5f;
    public float sinkDepth = 0.6f;

    private readonly List<CharacterFall> _lying = new(32);
    private readonly List<(CharacterFall Fall, float Start, Vec3 From)> _sinking = new(8);

    /// <summary>Bodies lying now, the oldest first (not counting those sinking away).</summary>
    public IReadOnlyList<CharacterFall> Lying => _lying;

    public int Sinking => _sinking.Count;

    /// <summary>A body has come to rest; the scene's corpse set is made on the first.</summary>
    public static void Add(Engine engine, CharacterFall fall)
    {
        var set = engine.FindComponent<Corpses>() ?? engine.CreateObject(ObjectName).AddComponent<Corpses>();
        set.Keep(fall);
    }

    public void Keep(CharacterFall fall)
    {
        if (_lying.Contains(fall))
            return;
        _lying.Add(fall);
        while (_lying.Count > Math.Max(0, cap))
        {
            var oldest = _lying[0];
            _lying.RemoveAt(0);
            if (oldest.IsDestroyed || oldest.body == null)
                continue;
            _sinking.Add((oldest, Time.Now, oldest.body.Position));
        }
    }

    protected override void OnUpdate()
    {
        for (int i = _sinking.Count - 1; i >= 0; i--)
        {
            var (fall, start, from) = _sinking[i];
            float k = sinkSeconds > 0f ? (Time.Now - start) / sinkSeconds : 1f;
            if (fall.IsDestroyed || fall.body == null || fall.body.Object.IsDestroyed || k >= 1f)
            {
                if (!fall.IsDestroyed)
                    fall.Remove();
                _sinking.RemoveAt(i);
                continue;
            }
            fall.body.Position = from + Vec3.Down * (sinkDepth * k * k);
        }
    }
}
