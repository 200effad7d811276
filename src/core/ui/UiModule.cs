namespace Ridgeline.Core;

/// <summary>
/// The UI's frame: which canvases exist, their elements in draw order (hierarchy order, later
/// on top), and the pointer. As each frame begins, after input is sampled, the topmost element
/// under the pointer that catches it decides: an interactable button there is hovered,
/// pressed and clicked on release over the same button; anything else (a disabled button, a
/// panel) swallows the pointer, so nothing below reacts.
/// </summary>
public sealed class UiModule : EngineModule
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<UiEntry> _entries = [];
    private Button? _hovered;
    private Button? _pressed;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The style the next started activity spinner takes.</summary>
    public SpinnerStyle SpinnerStyle { get; set; } = SpinnerStyle.Large;

    /// <summary>Whether the pointer was over something of the UI that catches it, this frame.</summary>
    public bool PointerOverUi { get; private set; }

    public Button? HoveredButton => _hovered;

    /// <summary>The keyboard and gamepad focus among the buttons.</summary>
    public UiNavigation Navigation => _navigation ??= new UiNavigation(this);

    private UiNavigation? _navigation;

    /// <summary>Messages to the player from outside the scene, such as a save that failed.</summary>
    public Notices Notices => _notices ??= new Notices(Engine.Log);

    private Notices? _notices;

    // The UI over a held game (a cover) takes the pointer; the game's own UI waits with the game.
    protected internal override bool RunsWhileHeld => true;

    internal void Add(Canvas c)
    {
        int i = _canvases.Count;
        while (i > 0 && _canvases[i - 1].Id > c.Id)
            i--;
        _canvases.Insert(i, c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>Every active UI object in draw order, first drawn first. Reads the scene only.</summary>
    public void CollectEntries(List<UiEntry> into)
    {
        into.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c))
                _roots.Add(c);
        }
        // Stable: equal sort orders keep creation order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].sortOrder > c.sortOrder)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = c;
        }
        foreach (var root in _roots)
            Walk(root.Object, root, 0, into);
    }

    /// <summary>
    /// What the pointer at a window pixel would press: the topmost catching element's button,
    /// or null when that element is no interactable button (or nothing is there).
    /// </summary>
    public Button? HitTest(Vec2 pixel) => HitTest(pixel, out _);

    public Button? HitTest(Vec2 pixel, out bool overUi)
    {
        CollectEntries(_entries);
        return HitTestEntries(pixel, out overUi);
    }

    /// <summary>
    /// Clicks the topmost active, interactable button whose object name or caption is
    /// <paramref name="text"/>; false when there is none. Scripts use this. While the
    /// engine is held only the UI that runs while held can be clicked.
    /// </summary>
    public bool ClickButton(string text)
    {
        CollectEntries(_entries);
        bool held = Engine.IsHeld;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var obj = _entries[i].Object;
            if (held && !obj.RunsWhileHeldInHierarchy)
                continue;
            var button = obj.GetComponent<Button>();
            if (button == null || !button.IsActiveAndEnabled || !button.interactable)
                continue;
            if (obj.Name == text || CaptionOf(button) == text)
                return button.Press();
        }
        return false;
    }

    /// <summary>The text of the first enabled label on the button's object or below it, or null.</summary>
    public static string? CaptionOf(Button button) => FindLabel(button.Object)?.text;

    protected override void BeginFrame()
    {
        _notices?.Tick(Engine.Time.UnscaledDeltaTime);
        var input = Engine.Input;
        var module = Engine.InputModule;
        Button? hit = null;
        bool overUi = false;
        if (!module.CursorCaptured)
            hit = HitTest(input.PointerPosition, out overUi);
        PointerOverUi = overUi;

        SetHovered(hit);
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            SetPressed(hit);
        }
        if (_pressed != null && !input.GetMouseButton(MouseButton.Left))
        {
            var pressed = _pressed;
            SetPressed(null);
            if (hit == pressed)
                pressed.Press();
        }
        if (_pressed != null && (!_pressed.IsActiveAndEnabled || !_pressed.interactable))
            SetPressed(null);
        Navigation.Frame(Engine, hit);
    }

    protected override void SceneBuilding(string name)
    {
        _hovered = null;
        _pressed = null;
        _navigation?.SceneChanged();
    }

    private Button? HitTestEntries(Vec2 pixel, out bool overUi)
    {
        bool held = Engine.IsHeld;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            var obj = entry.Object;
            if (!CatchesPointer(obj) || (held && !obj.RunsWhileHeldInHierarchy))
                continue;
            var rect = RectTransform.RectOf(obj);
            if (!rect.Contains(entry.Canvas.ScreenToCanvas(pixel)))
                continue;
            overUi = true;
            var button = ButtonFor(obj, entry.Canvas.Object);
            return button != null && button.interactable ? button : null;
        }
        overUi = false;
        return null;
    }

    private static bool CatchesPointer(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button b when b.Enabled && !b.IsDestroyed:
                    return true;
                case Panel p when p.Enabled && p.raycastTarget && !p.IsDestroyed:
                    return true;
                case Image im when im.Enabled && im.raycastTarget && !im.IsDestroyed:
                    return true;
            }
        }
        return false;
    }

    // A label or icon inside a button belongs to that button.
    private static Button? ButtonFor(SceneObject obj, SceneObject canvasObject)
    {
        for (Pose? p = obj.Pose; p != null; p = p.Parent)
        {
            var b = p.Object.GetComponent<Button>();
            if (b != null && b.Enabled)
                return b;
            if (p.Object == canvasObject)
                break;
        }
        return null;
    }

    private static TextLabel? FindLabel(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return null;
        var own = obj.GetComponent<TextLabel>();
        if (own != null && own.Enabled)
            return own;
        for (int i = 0; i < obj.Pose.ChildCount; i++)
        {
            var found = FindLabel(obj.Pose.GetChild(i).Object);
            if (found != null)
                return found;
        }
        return null;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (Pose? p = c.Pose.Parent; p != null; p = p.Parent)
        {
            var other = p.Object.GetComponent<Canvas>();
            if (other != null && other.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private static void Walk(SceneObject obj, Canvas canvas, int depth, List<UiEntry> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        into.Add(new UiEntry(obj, canvas, depth));
        var pose = obj.Pose;
        for (int i = 0; i < pose.ChildCount; i++)
            Walk(pose.GetChild(i).Object, canvas, depth + 1, into);
    }

    private void SetHovered(Button? b)
    {
        if (_hovered == b)
            return;
        if (_hovered != null)
            _hovered.IsHovered = false;
        _hovered = b;
        if (b != null)
            b.IsHovered = true;
    }

    private void SetPressed(Button? b)
    {
        if (_pressed == b)
            return;
        if (_pressed != null)
            _pressed.IsPressed = false;
        _pressed = b;
        if (b != null)
            b.IsPressed = true;
    }
}
