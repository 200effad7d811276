using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// Marks an object for the mini-map: its icon's colour, shape and size. Removing the item takes
/// the icon off the map, at once or after a short fade.
/// </summary>
public sealed class MiniMapItem : Component
{
    public Color color = Color.White;
    public MiniMapIconShape shape = MiniMapIconShape.Circle;
    /// <summary>Icon diameter in canvas units.</summary>
    public float size = 12f;
    /// <summary>Objectives stay on the map's rim when they are out of view.</summary>
    public bool clampToEdge;
    public float fadeTime = 1f;

    private bool _removed;
    private float _removeStart;
    private float _fade = 1f;

    public bool Removed => _removed;

    /// <summary>1 normally, falling to 0 while a removal fades.</summary>
    public float Opacity => _fade;

    /// <summary>Takes the item off the map; with <paramref name="immediate"/> the icon goes this frame.</summary>
    public void RemoveItem(bool immediate)
    {
        if (_removed && !immediate)
            return;
        _removed = true;
        _removeStart = Time.Now;
        if (immediate || fadeTime <= 0f)
        {
            _fade = 0f;
            Engine.Destroy(this);
        }
    }

    protected override void OnUpdate()
    {
        if (!_removed || IsDestroyed || _fade <= 0f)
            return;
        _fade = Maths.Clamp01(1f - (Time.Now - _removeStart) / fadeTime);
        if (_fade <= 0f)
            Engine.Destroy(this);
    }
}
