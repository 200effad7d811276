using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// A corner map of the level seen from above: the level's static boxes as footprints and an
/// icon for every mini-map item in view. On every frame on which it has a target, a camera and
/// a positioning function it places the target's icon with <see cref="positionOnMap"/>, and
/// the other icons the same way. The game hands it that function; the map has none of its own.
/// </summary>
public sealed class MiniMap : Component
{
    public Pose? target;
    public MiniMapCamera? mapCamera;
    /// <summary>The map's root rectangle (pinned, so its size delta is its size).</summary>
    public RectTransform? mapRoot;
    public Color targetColor = Color.White;
    public float targetIconSize = 14f;
    public Color groundColor = new(0.55f, 0.58f, 0.6f, 0.55f);
    /// <summary>Static boxes lower than this do not show as footprints (floors and kerbs).</summary>
    public float minFootprintHeight = 0.6f;

    /// <summary>
    /// Turns a viewport point of the map camera (x and y 0..1 across the view) into a position
    /// from the centre of the map's rectangle. Without one nothing is placed.
    /// </summary>
    public Func<Vec3, RectTransform, Vec3>? positionOnMap;

    /// <summary>
    /// The level seen from above, north up, covering the square of <see cref="pictureHalfSize"/>
    /// metres each way from the origin; shown under the icons in place of the footprints.
    /// </summary>
    public TextureData? picture;
    public float pictureHalfSize = 100f;
    private Image? _picture;

    private readonly List<MiniMapItem> _items = [];
    private readonly Dictionary<MiniMapItem, Panel> _icons = [];
    private readonly List<MiniMapItem> _gone = [];
    // The items placed this frame, for the look-up below: a list search made a crowd of soldiers cost the square of their number.
    private readonly HashSet<MiniMapItem> _present = [];
    private readonly List<(Pose Pose, Panel Panel)> _footprints = [];
    private Panel? _targetIcon;
    private RectTransform? _targetNose;
    private SceneObject? _footprintLayer;
    private SceneObject? _iconLayer;

    /// <summary>Where the target's icon was put this frame, from the map's centre.</summary>
    public Vec3 targetIconPosition;

    public int IconCount => _icons.Count;

    public bool HasIcon(MiniMapItem item) => _icons.ContainsKey(item);

    protected override void OnStart()
    {
        mapRoot ??= GetComponent<RectTransform>();
        if (mapRoot == null)
            return;
        if (picture != null)
        {
            var layer = Stretch("Picture");
            _picture = layer.AddComponent<Image>();
            _picture.sprite = Sprite.FromTexture(picture, "map picture");
            _picture.raycastTarget = false;
        }
        _footprintLayer = Stretch("Footprints");
        _iconLayer = Stretch("Icons");
        // Its own layer after the icons, so the target's icon is always drawn on top.
        var top = Stretch("Target");
        BuildFootprints();
        var icon = MakeIcon(top, "Player icon", MiniMapIconShape.Pointer, targetColor, targetIconSize);
        _targetIcon = icon;
        _targetNose = icon.Object.Pose.Find("Nose")?.Object.GetComponent<RectTransform>();
    }

    private SceneObject Stretch(string name)
    {
        var obj = Engine.CreateObject(name, mapRoot!.Pose);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>The level's standing static boxes, drawn as rectangles; those turned off the grid are left out.</summary>
    private void BuildFootprints()
    {
        // The picture already shows every building and wall.
        if (picture != null)
            return;
        var renderers = Engine.FindComponents<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.isStatic || r.shape != PrimitiveType.Box || r.mesh != null)
                continue;
            Vec3 s = r.Pose.LossyScale;
            if (s.Y < minFootprintHeight)
                continue;
            float yaw = Maths.Repeat(r.Pose.EulerAngles.Y, 90f);
            if (yaw > 1f && yaw < 89f)
                continue;
            var panel = UiFactory.CreatePanel(_footprintLayer!, "Footprint", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, groundColor);
            panel.raycastTarget = false;
            _footprints.Add((r.Pose, panel));
        }
    }

    private static readonly Lazy<Sprite> s_triangle = new(() => Sprite.FromTexture(Triangle(32), "triangle icon"));

    /// <summary>A white triangle, point up, with soft one-pixel edges on a clear background.</summary>
    private static TextureData Triangle(int size)
    {
        var t = new TextureData(size, size, "triangle") { Repeat = false };
        // Corners in pixels, y down: apex at the top centre, base along the bottom.
        var a = new Vec2(size * 0.5f, 1f);
        var b = new Vec2(size - 1f, size - 2f);
        var c = new Vec2(1f, size - 2f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vec2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(Edge(a, b, p), MathF.Min(Edge(b, c, p), Edge(c, a, p)));
                t.SetPixel(x, y, Color.White.WithAlpha(Maths.Clamp01(d + 0.5f)));
            }
        }
        return t;
    }

    /// <summary>Signed distance in pixels from an edge, positive on the inside of a clockwise (y down) triangle.</summary>
    private static float Edge(Vec2 from, Vec2 to, Vec2 p)
    {
        var e = to - from;
        float len = MathF.Sqrt(e.X * e.X + e.Y * e.Y);
        return ((p.X - from.X) * e.Y - (p.Y - from.Y) * e.X) / len * -1f;
    }

    private static Panel MakeIcon(SceneObject parent, string name, MiniMapIconShape shape, Color color, float size)
    {
        var panel = UiFactory.CreatePanel(parent, name, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(size, size), color);
        panel.raycastTarget = false;
        switch (shape)
        {
            case MiniMapIconShape.Circle:
                panel.cornerRadius = size * 0.5f;
                break;
            case MiniMapIconShape.Square:
                panel.cornerRadius = 0f;
                break;
            case MiniMapIconShape.Ring:
                panel.cornerRadius = size * 0.5f;
                panel.color = Color.Clear;
                panel.outlineColor = color;
                panel.outlineWidth = MathF.Max(2f, size * 0.2f);
                break;
            case MiniMapIconShape.Triangle:
                panel.color = Color.Clear;
                var image = panel.Object.AddComponent<Image>();
                image.sprite = s_triangle.Value;
                image.color = color;
                image.raycastTarget = false;
                break;
            case MiniMapIconShape.Pointer:
                panel.cornerRadius = size * 0.5f;
                var nose = UiFactory.CreatePanel(panel.Object, "Nose", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(size * 0.4f, size * 0.4f), color);
                nose.cornerRadius = size * 0.2f;
                nose.raycastTarget = false;
                break;
        }
        return panel;
    }

    protected override void OnLateUpdate()
    {
        if (target == null || mapCamera == null || mapRoot == null || _iconLayer == null || positionOnMap == null)
            return;
        mapCamera.Follow();

        targetIconPosition = positionOnMap(mapCamera.WorldToViewportPoint(target.Position), mapRoot);
        if (_targetIcon != null)
        {
            Place(_targetIcon, targetIconPosition);
            if (_targetNose != null)
            {
                // The nose points the way the target faces, as the map sees it.
                Vec3 ahead = mapCamera.WorldToViewportPoint(target.Position + target.Forward);
                Vec3 here = mapCamera.WorldToViewportPoint(target.Position);
                var dir = new Vec2(ahead.X - here.X, ahead.Y - here.Y).Normalized;
                _targetNose.anchoredPosition = dir * (targetIconSize * 0.55f);
            }
        }

        PlacePicture();
        PlaceFootprints();
        PlaceItems();
    }

    /// <summary>The part of the picture under the map's view: the view's square, by the camera's place (north up).</summary>
    private void PlacePicture()
    {
        if (_picture == null || mapCamera == null)
            return;
        Vec3 c = mapCamera.Pose.Position;
        float span = 2f * MathF.Max(pictureHalfSize, 1e-3f), view = mapCamera.viewSize;
        float u0 = (c.X - view * 0.5f + pictureHalfSize) / span;
        float v0 = (pictureHalfSize - (c.Z + view * 0.5f)) / span;
        _picture.uvMin = new Vec2(u0, v0);
        _picture.uvMax = new Vec2(u0 + view / span, v0 + view / span);
        // A map turned with its target has no north to line the picture up with.
        if (_picture.Object.ActiveSelf == mapCamera.rotateWithTarget)
            _picture.Object.SetActive(!mapCamera.rotateWithTarget);
    }

    private void PlaceFootprints()
    {
        Vec2 half = mapRoot!.sizeDelta * 0.5f;
        float unitsPerMetre = mapCamera!.viewSize > 0f ? mapRoot.sizeDelta.X / mapCamera.viewSize : 0f;
        foreach (var (pose, panel) in _footprints)
        {
            bool show = pose.Object.ActiveInHierarchy && !mapCamera.rotateWithTarget;
            if (show)
            {
                Vec3 c = positionOnMap!(mapCamera.WorldToViewportPoint(pose.Position), mapRoot);
                Vec3 s = pose.LossyScale;
                bool turned = Maths.Repeat(pose.EulerAngles.Y + 45f, 180f) > 90f;
                float w = (turned ? s.Z : s.X) * unitsPerMetre;
                float h = (turned ? s.X : s.Z) * unitsPerMetre;
                // Clip to the map, so footprints never spill over its edge.
                float x0 = MathF.Max(c.X - w * 0.5f, -half.X), x1 = MathF.Min(c.X + w * 0.5f, half.X);
                float y0 = MathF.Max(c.Y - h * 0.5f, -half.Y), y1 = MathF.Min(c.Y + h * 0.5f, half.Y);
                show = x1 > x0 && y1 > y0;
                if (show)
                {
                    var rt = panel.Object.GetComponent<RectTransform>()!;
                    rt.anchoredPosition = new Vec2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
                    rt.sizeDelta = new Vec2(x1 - x0, y1 - y0);
                }
            }
            if (panel.Object.ActiveSelf != show)
                panel.Object.SetActive(show);
        }
    }

    private void PlaceItems()
    {
        _items.Clear();
        Engine.FindComponents(_items);
        Vec2 half = mapRoot!.sizeDelta * 0.5f;
        // Gone this frame: removed at once, faded out, or the target's own (drawn by the map itself).
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if ((it.Removed && it.Opacity <= 0f) || it.Object.Pose == target)
                _items.RemoveAt(i);
        }
        foreach (var item in _items)
        {
            if (!_icons.TryGetValue(item, out var icon))
            {
                icon = MakeIcon(_iconLayer!, "Icon " + item.Name, item.shape, item.color, item.size);
                _icons[item] = icon;
            }
            Vec3 p = positionOnMap!(mapCamera!.WorldToViewportPoint(item.Pose.Position), mapRoot);
            bool inside = MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
            if (!inside && item.clampToEdge)
            {
                p = new Vec3(Maths.Clamp(p.X, -half.X, half.X), Maths.Clamp(p.Y, -half.Y, half.Y), 0f);
                inside = true;
            }
            bool show = inside && item.IsActiveAndEnabled;
            if (icon.Object.ActiveSelf != show)
                icon.Object.SetActive(show);
            if (!show)
                continue;
            Place(icon, p);
            float a = item.Opacity;
            if (item.shape == MiniMapIconShape.Ring)
                icon.outlineColor = item.color.WithAlpha(item.color.A * a);
            else if (item.shape == MiniMapIconShape.Triangle && icon.GetComponent<Image>() is { } image)
                image.color = item.color.WithAlpha(item.color.A * a);
            else
                icon.color = item.color.WithAlpha(item.color.A * a);
        }

        // Icons of items that are gone (removed, destroyed or switched off for good) go too.
        _gone.Clear();
        _present.Clear();
        foreach (var item in _items)
            _present.Add(item);
        foreach (var (item, _) in _icons)
        {
            if (item.IsDestroyed || !_present.Contains(item))
                _gone.Add(item);
        }
        foreach (var item in _gone)
        {
            Engine.Destroy(_icons[item].Object);
            _icons.Remove(item);
        }
    }

    private static void Place(Panel icon, Vec3 p) =>
        icon.Object.GetComponent<RectTransform>()!.anchoredPosition = new Vec2(p.X, p.Y);
}
