namespace Ridgeline.Core;

/// <summary>
/// The parameter-driven animation controller: integer parameters and triggers that the scene's
/// transitions read, and on every layer a current state whose clip time advances with scaled
/// game time. Renderers and scripts read the parameters and the normalized time of the
/// current state; there is no skinning here.
/// </summary>
public sealed class AnimStateMachine : Component
{
    public AnimLayer[] layers = [];
    public AnimTransition[] transitions = [];
    public float speed = 1f;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private int[] _current = [];
    private float[] _time = [];

    protected override void OnCreate() => EnsureLayers();

    protected override void OnUpdate()
    {
        EnsureLayers();
        float dt = Time.DeltaTime * speed;
        for (int l = 0; l < layers.Length; l++)
        {
            var states = layers[l].states;
            if (states.Length == 0)
                continue;
            TakeTransition(l);
            var state = states[_current[l]];
            _time[l] += dt * state.speed;
            if (!state.loop && state.next.Length > 0 && state.length > 0f && _time[l] >= state.length)
                Play(state.next, l);
        }
    }

    public int GetInteger(string name) => _ints.TryGetValue(name, out int v) ? v : 0;

    public void SetInteger(string name, int value) => _ints[name] = value;

    public bool GetTrigger(string name) => _triggers.Contains(name);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>
    /// How far through its clip the current state of a layer is: 0 at its start, 1 at its end,
    /// and on past 1 as a looping clip repeats or a finished one holds. 0 for a missing layer.
    /// </summary>
    public float GetCurrentStateNormalizedTime(int layer)
    {
        EnsureLayers();
        if ((uint)layer >= (uint)layers.Length || layers[layer].states.Length == 0)
            return 0f;
        float length = layers[layer].states[_current[layer]].length;
        return length > 0f ? _time[layer] / length : 1f;
    }

    /// <summary>The name of the current state of a layer, or empty.</summary>
    public string GetCurrentStateName(int layer)
    {
        EnsureLayers();
        if ((uint)layer >= (uint)layers.Length || layers[layer].states.Length == 0)
            return "";
        return layers[layer].states[_current[layer]].name;
    }

    /// <summary>Starts a state of a layer from its beginning; an unknown name changes nothing.</summary>
    public bool Play(string state, int layer = 0)
    {
        EnsureLayers();
        if ((uint)layer >= (uint)layers.Length)
            return false;
        var states = layers[layer].states;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].name == state)
            {
                _current[layer] = i;
                _time[layer] = 0f;
                return true;
            }
        }
        return false;
    }

    private void TakeTransition(int layer)
    {
        string current = layers[layer].states[_current[layer]].name;
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (t.layer != layer || t.to == current || (t.from.Length > 0 && t.from != current))
                continue;
            bool go = t.trigger ? _triggers.Remove(t.parameter) : GetInteger(t.parameter) == t.value;
            if (go && Play(t.to, layer))
                return;
        }
    }

    // The scene may hand over its layers after creation; the run-time arrays follow them.
    private void EnsureLayers()
    {
        if (_current.Length == layers.Length)
            return;
        _current = new int[layers.Length];
        _time = new float[layers.Length];
    }
}
