namespace Ridgeline.Core;

/// <summary>
/// Moves a focus among the buttons a player could click now with the keyboard (arrows, Tab
/// and Shift+Tab, Enter, Escape) and the gamepad (d-pad or left stick, A, B). A button is
/// reachable when the pointer at its centre would press it, so whatever covers it (a panel
/// above, a held game) hides it from the focus too. The pointer moves the focus as it
/// hovers. Escape and B press the screen's cancel button when it has one.
/// </summary>
public sealed class UiNavigation
{
    private const float StickThreshold = 0.55f;
    private const float RepeatDelay = 0.4f, RepeatRate = 0.12f;

    private readonly UiModule _ui;
    private readonly List<UiEntry> _entries = [];
    private readonly List<Button> _reachable = [];
    private Button? _focused;
    private Vec2 _lastPointer;
    private int _heldDirection;
    private float _repeatAt;

    internal UiNavigation(UiModule ui) => _ui = ui;

    internal void SceneChanged()
    {
        Focus(null);
        PreferredFirst = null;
        Suspended = false;
    }

    /// <summary>Where the focus opens on this screen when that button can be reached; else the first one.</summary>
    public Button? PreferredFirst { get; set; }

    public Button? Focused => _focused;

    /// <summary>Set while a screen reads the keys itself (a key being rebound): the focus stays and nothing moves it.</summary>
    public bool Suspended { get; set; }

    /// <summary>The buttons the focus can reach now, in reading order (top to bottom, left to right).</summary>
    public IReadOnlyList<Button> Reachable
    {
        get
        {
            Collect();
            return _reachable;
        }
    }

    /// <summary>The buttons that are a screen's way back, pressed by Escape and B; an ad is never closed by them (it waits for its countdown).</summary>
    public static bool IsCancel(Button b) => b.Object.Name is "Back" or "btnBack" or "Cancel";

    public void Focus(Button? b)
    {
        if (_focused == b)
            return;
        if (_focused != null)
            _focused.IsFocused = false;
        _focused = b;
        if (b != null)
            b.IsFocused = true;
    }

    internal void Frame(Engine engine, Button? hovered)
    {
        var input = engine.Input;
        if (Suspended)
            return;
        if (engine.InputModule.CursorCaptured || input.IsBlocked)
        {
            Focus(null);
            _heldDirection = 0;
            return;
        }
        Collect();
        if (_reachable.Count == 0)
        {
            Focus(null);
            return;
        }
        // The pointer moving over a button takes the focus there; a still pointer leaves it be.
        if (hovered != null && input.PointerPosition != _lastPointer && _reachable.Contains(hovered))
            Focus(hovered);
        _lastPointer = input.PointerPosition;
        if (_focused == null || !_reachable.Contains(_focused))
            Focus(PreferredFirst != null && _reachable.Contains(PreferredFirst) ? PreferredFirst : _reachable[0]);

        int dir = Direction(engine);
        if (dir != 0)
        {
            var f = _focused!;
            if (dir is 3 or 4 && f.onStep != null)
                f.onStep(dir == 3 ? -1 : 1);
            else
                Focus(Neighbour(f, dir));
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            int i = _reachable.IndexOf(_focused!);
            Focus(_reachable[(i + (shift ? -1 : 1) + _reachable.Count) % _reachable.Count]);
        }
        bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South);
        bool back = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
        // While the spinner turns something is already on its way; a key must not start another.
        // A cover over it (an ad) is no part of that and must still close with a key.
        if ((enter || back) && !engine.IsHeld && engine.FindComponent<ActivitySpinner>() is { IsSpinning: true })
            return;
        if (enter)
        {
            _focused!.Press();
        }
        else if (back)
        {
            foreach (var b in _reachable)
            {
                if (IsCancel(b))
                {
                    b.Press();
                    break;
                }
            }
        }
    }

    // 1 up, 2 down, 3 left, 4 right; the stick and a held d-pad repeat.
    private int Direction(Engine engine)
    {
        var input = engine.Input;
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp))
            return Begin(engine, 1);
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown))
            return Begin(engine, 2);
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft))
            return Begin(engine, 3);
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight))
            return Begin(engine, 4);
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        int held = y < -StickThreshold || input.GetGamepadButton(GamepadButton.DPadUp) ? 1
            : y > StickThreshold || input.GetGamepadButton(GamepadButton.DPadDown) ? 2
            : x < -StickThreshold || input.GetGamepadButton(GamepadButton.DPadLeft) ? 3
            : x > StickThreshold || input.GetGamepadButton(GamepadButton.DPadRight) ? 4 : 0;
        float now = engine.Time.UnscaledTime;
        if (held == 0)
        {
            _heldDirection = 0;
            return 0;
        }
        if (held != _heldDirection)
            return Begin(engine, held);
        if (now < _repeatAt)
            return 0;
        _repeatAt = now + RepeatRate;
        return held;
    }

    private int Begin(Engine engine, int dir)
    {
        _heldDirection = dir;
        _repeatAt = engine.Time.UnscaledTime + RepeatDelay;
        return dir;
    }

    private void Collect()
    {
        _reachable.Clear();
        _ui.CollectEntries(_entries);
        var engine = _ui.Engine;
        bool held = engine.IsHeld;
        foreach (var entry in _entries)
        {
            var b = entry.Object.GetComponent<Button>();
            if (b == null || !b.IsActiveAndEnabled || !b.interactable || b.skipNavigation)
                continue;
            if (!entry.Canvas.navigable && !held)
                continue;
            var centre = entry.Canvas.CanvasToScreen(RectTransform.RectOf(b.Object).Center);
            if (_ui.HitTest(centre) == b)
                _reachable.Add(b);
        }
        _reachable.Sort((a, b) =>
        {
            Vec2 pa = Centre(a), pb = Centre(b);
            // Rows first (canvas y grows upwards), within a few units counted as one row.
            if (MathF.Abs(pa.Y - pb.Y) > 8f)
                return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    private static Vec2 Centre(Button b) => RectTransform.RectOf(b.Object).Center;

    // The nearest button in that direction: first among those in a cone round it (wide up and
    // down, narrow left and right), else anywhere on that side; wraps round at an edge.
    private Button Neighbour(Button from, int dir)
    {
        Vec2 o = Centre(from);
        Vec2 d = dir switch { 1 => new Vec2(0f, 1f), 2 => new Vec2(0f, -1f), 3 => new Vec2(-1f, 0f), _ => new Vec2(1f, 0f) };
        // Up and down go to the next row even when its buttons sit to the side; left and right stay in the row.
        float acrossWeight = dir <= 2 ? 0.5f : 2f;
        float coneWidth = dir <= 2 ? 1.5f : 0.5f;
        Button? cone = null, side = null, far = null;
        float coneScore = float.MaxValue, sideScore = float.MaxValue, farScore = float.MinValue;
        foreach (var b in _reachable)
        {
            if (b == from)
                continue;
            Vec2 v = Centre(b) - o;
            float along = v.X * d.X + v.Y * d.Y;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            if (along > 1f)
            {
                float score = along + across * acrossWeight;
                if (across <= along * coneWidth && score < coneScore)
                {
                    coneScore = score;
                    cone = b;
                }
                if (score < sideScore)
                {
                    sideScore = score;
                    side = b;
                }
            }
            else
            {
                // For wrapping: the farthest the other way, nearest in line.
                float score = -along - across * 2f;
                if (score > farScore)
                {
                    farScore = score;
                    far = b;
                }
            }
        }
        return cone ?? side ?? far ?? from;
    }
}
