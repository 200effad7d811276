/*
 * Runs the options screen as a component on its own canvas, reading and writing every value
 * through the engine's player options. Open builds the fixed frame once, and ShowSection then
 * destroys and rebuilds the rows each time a section is chosen. Any option change, from here or
 * elsewhere, comes back through the Changed event to Refresh, which rewrites the row texts. Two
 * waiting states steer OnUpdate: a display change not yet kept, held in _revertTo, and a key
 * binding in progress, held in _capturing. Close settles the first and refuses during the second,
 * then saves and destroys the canvas, and OnDestroy tells the opener.
 */
using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// The options screen over whatever scene opened it (the main menu, the pause panel): four
/// sections, a row for each option that steps with Left/Right, Enter or a click, and the key
/// bindings. Changes take effect at once; a new window mode or size goes back by itself unless
/// kept within 15 s. Back saves the file and closes.
/// </summary>
public sealed class OptionsScreen : Component
{
    public const string ObjectName = "Options Screen";
    public const float ConfirmSeconds = 15f;

    /// <summary>
    /// Read once here because Capture walks all three lists on every frame it waits.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllPad = Enum.GetValues<GamepadButton>();
    private static readonly MouseButton[] AllMouse = Enum.GetValues<MouseButton>();

    /// <summary>Called once the screen has closed (and saved).</summary>
    public Action? onClose;

    private string _section = GameOptions.Sections[0];
    private SceneObject _card = null!;
    private SceneObject? _rows;
    private TextLabel _status = null!;
    private readonly Dictionary<string, Button> _tabs = [];
    /// <summary>
    /// Both row lists hold only the rows now on screen; ShowSection empties them when it destroys
    /// the old rows.
    /// </summary>
    private readonly List<(Button Row, TextLabel Value, string Key)> _valueRows = [];
    private readonly List<(Button Row, TextLabel Value, InputBinding Action)> _bindingRows = [];
    /// <summary>
    /// Built from the options whenever Controls is shown, edited by Assign and written back by
    /// KeyBindings.Store.
    /// </summary>
    private List<InputBinding> _actions = [];
    // One input driving two actions: both rows in this colour, and a line naming them.
    private static readonly Color SharedColour = new(1f, 0.38f, 0.38f);
    /// <summary>
    /// Exists only while Controls is shown; it is null in the other sections.
    /// </summary>
    private TextLabel? _shared;
    private SoundEmitter? _preview;

    // A video change waiting for the player to keep it.
    private (string Mode, string Size)? _revertTo;
    /// <summary>
    /// Measured in unscaled time, so the countdown does not depend on the game's time scale.
    /// </summary>
    private float _revertAt;
    private SceneObject? _confirm;

    // Rebinding: the action waiting for an input, then the input waiting for a swap to be confirmed.
    private InputBinding? _capturing;
    /// <summary>
    /// The first frame whose input counts for the binding.
    /// </summary>
    private long _captureFrom;
    /// <summary>
    /// Set only while _capturing is set; EndCapture clears both together.
    /// </summary>
    private BoundInput? _pendingSwap;

    public static OptionsScreen Open(Engine engine, Action? onClose = null)
    {
        var canvas = UiFactory.CreateCanvas(engine, ObjectName, sortOrder: 50);
        var screen = canvas.Object.AddComponent<OptionsScreen>();
        screen.onClose = onClose;
        screen.Build();
        return screen;
    }

    public string Section => _section;
    public bool IsCapturing => _capturing != null;

    private GameOptions Options => Engine.PlayerOptions;

    private void Build()
    {
        var root = Object;
        var shade = UiFactory.CreatePanel(root, "Shade", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(0f, 0f, 0f, 0.55f));
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(root, "OptionsCard", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1200f, 690f), SceneArt.PanelColor.WithAlpha(0.97f), 20f);
        _card = card.Object;
        var title = UiFactory.CreateLabel(_card, "Title", "Options", 40f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -36f), new Vec2(600f, 50f));
        title.bold = true;
        for (int i = 0; i < GameOptions.Sections.Length; i++)
        {
            // A fresh variable for each pass, so each tab's click handler keeps its own section;
            // capturing i would leave every handler with its final value.
            string s = GameOptions.Sections[i];
            // Four tabs land at -330, -110, 110 and 330, evenly spread about the card's centre.
            var tab = UiFactory.CreateButton(_card, "Tab " + s, s, new Vec2(0.5f, 1f), new Vec2(-330f + i * 220f, -96f), new Vec2(200f, 48f), () => ShowSection(s));
            _tabs[s] = tab;
        }
        _status = UiFactory.CreateLabel(_card, "Status", "", 20f, TextAlignment.MiddleLeft, new Vec2(0f, 0f), new Vec2(40f, 14f), new Vec2(760f, 44f));
        _status.color = SceneArt.Accent;
        UiFactory.CreateButton(_card, "Defaults", "Defaults", new Vec2(1f, 0f), new Vec2(-200f, 40f), new Vec2(170f, 54f), ResetSection);
        UiFactory.CreateButton(_card, "Back", "Back", new Vec2(1f, 0f), new Vec2(-20f, 40f), new Vec2(170f, 54f), Close);
        _preview = Object.AddComponent<SoundEmitter>();
        _preview.clip = GeneratedSounds.Click;
        // Has to come after the card, the tabs and the status label exist, because ShowSection
        // uses all three.
        ShowSection(_section);
        // Changes made elsewhere while the screen is up (F11, the console) show at once.
        _watched = Options;
        _watched.Changed += OnOptionChanged;
    }

    /// <summary>
    /// Keeps the very object subscribed to, so OnDestroy detaches from the same one.
    /// </summary>
    private GameOptions? _watched;

    /// <summary>
    /// The key is ignored and every visible row is rewritten.
    /// </summary>
    private void OnOptionChanged(string key) => Refresh();

    /// <summary>Shows one section's rows, the tab highlighted.</summary>
    public void ShowSection(string section)
    {
        _section = section;
        foreach (var (name, tab) in _tabs)
            tab.Object.GetComponent<Panel>()!.color = name == section ? SceneArt.Accent * 0.8f : UiFactory.ButtonColor;
        // The focus follows the section when it was on a tab or a row going away, so a keyboard
        // or pad player sees which section is shown; on Defaults or Back it stays.
        var nav = Engine.Ui.Navigation;
        // Checked before the old rows are destroyed, since Under climbs from the focused button's
        // parents to the rows' root. With nothing focused, as may be the case on opening, the tab
        // takes the focus too.
        if (nav.Focused is not { } f || _tabs.ContainsValue(f) || (_rows != null && Under(f.Object.Pose, _rows.Pose)))
            nav.Focus(_tabs[section]);
        if (_rows != null)
            Engine.Destroy(_rows);
        // Without this, Refresh would go on writing to labels of destroyed rows.
        _valueRows.Clear();
        _bindingRows.Clear();
        _shared = null;
        var rows = UiFactory.CreateElement(_card, "Rows " + section, new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        rows.Stretch();
        _rows = rows.Object;

        var defs = GameOptions.All.Where(d => d.Section == section).ToList();
        bool controls = section == "Controls";
        if (controls)
        {
            // Three short columns of values, then every action in four columns below them.
            for (int i = 0; i < defs.Count; i++)
            {
                // Fills downwards, three to a column: the fifth option (i = 4) gets column 1, row
                // 1, at x 0 and y -192.
                int col = i / 3, row = i % 3;
                AddValueRow(defs[i], new Vec2(-386f + col * 386f, -150f - row * 42f), new Vec2(376f, 36f));
            }
            _actions = KeyBindings.FromOptions(Options, Engine.Log);
            // Rounds up so four columns are enough: 17 actions give 5 per column, the last column
            // holding 2. With no actions it is 0, but the loop that divides by it does not run.
            int perColumn = (_actions.Count + 3) / 4;
            for (int i = 0; i < _actions.Count; i++)
            {
                int col = i / perColumn, row = i % perColumn;
                AddBindingRow(_actions[i], new Vec2(-432f + col * 288f, -292f - row * 33f));
            }
            // Placed below the longest column, so it moves down as actions are added.
            _shared = UiFactory.CreateLabel(_rows, "Shared", "", 16f, TextAlignment.MiddleLeft, new Vec2(0f, 1f), new Vec2(40f, -312f - perColumn * 33f), new Vec2(1120f, 24f));
            _shared.color = SharedColour;
            _shared.wrap = false;
        }
        else
        {
            // Two columns of option rows.
            int perColumn = (defs.Count + 1) / 2;
            // The count was rounded up, so with 7 options the left column takes 4 and the right 3.
            for (int i = 0; i < defs.Count; i++)
            {
                int col = i / perColumn, row = i % perColumn;
                AddValueRow(defs[i], new Vec2(-290f + col * 580f, -160f - row * 58f), new Vec2(560f, 52f));
            }
        }
        Refresh();
        // Set last, replacing whatever message the previous section left.
        SetStatus(controls ? "Choose an action to give it a new key, mouse button or pad button." : "");
    }

    private static bool Under(Pose p, Pose root)
    {
        // Starts at the pose itself, so the root counts as being under itself.
        for (var at = p; at != null; at = at.Parent)
        {
            if (at == root)
                return true;
        }
        return false;
    }

    private void AddValueRow(OptionDef d, Vec2 pos, Vec2 size)
    {
        var row = RowButton(d.Key, OptionsHooks.WaitsForRestart(Engine, d) ? d.Label + " (next start)" : d.Label, pos, size, out var value);
        // A click or Enter steps forwards only; onStep passes on the direction given by Left or
        // Right.
        row.onClick.Add(() => Step(d.Key, 1));
        row.onStep = dir => Step(d.Key, dir);
        // Mouse shortcuts: the arrows at the row's end step back and forth.
        var less = UiFactory.CreateButton(row.Object, "Less", "<", new Vec2(1f, 0.5f), new Vec2(-46f, 0f), new Vec2(32f, size.Y - 8f), () => Step(d.Key, -1));
        // Keeps the arrow out of keyboard and pad navigation, where the row itself already steps
        // both ways.
        less.skipNavigation = true;
        var more = UiFactory.CreateButton(row.Object, "More", ">", new Vec2(1f, 0.5f), new Vec2(-8f, 0f), new Vec2(32f, size.Y - 8f), () => Step(d.Key, 1));
        more.skipNavigation = true;
        // Shifts the value from its usual -14 so that it clears the two arrow buttons.
        value.Object.GetComponent<RectTransform>()!.anchoredPosition = new Vec2(-88f, 0f);
        _valueRows.Add((row, value, d.Key));
        value.text = Shown(d);
    }

    private void AddBindingRow(InputBinding action, Vec2 pos)
    {
        var row = RowButton("Bind " + action.name, action.name, pos, new Vec2(280f, 29f), out var value);
        row.onClick.Add(() => BeginCapture(action));
        // Replaces the 14.5 that RowButton works out from a height of 29.
        value.fontSize = 15f;
        row.Object.GetComponentInChildren<TextLabel>()!.fontSize = 15f;
        _bindingRows.Add((row, value, action));
        value.text = action.AllNames;
    }

    /// <summary>
    /// Shared by option and binding rows: makes a button under the current rows root, turns its own
    /// label into the left-hand caption and adds a value label on the right. The caller fills in
    /// the value and the click action.
    /// </summary>
    private Button RowButton(string name, string label, Vec2 pos, Vec2 size, out TextLabel value)
    {
        var button = UiFactory.CreateButton(_rows!, name, "", new Vec2(0.5f, 1f), pos, size);
        var panel = button.Object.GetComponent<Panel>()!;
        panel.color = new Color(0.12f, 0.16f, 0.22f, 0.95f);
        panel.cornerRadius = 8f;
        var caption = button.Object.GetComponentInChildren<TextLabel>()!;
        caption.text = label;
        caption.alignment = TextAlignment.MiddleLeft;
        // Half the row's height, capped at 22: a 36-high row gets 18, a 52-high one 22.
        caption.fontSize = MathF.Min(22f, size.Y * 0.5f);
        caption.bold = false;
        caption.Object.GetComponent<RectTransform>()!.Stretch(left: 14f);
        value = UiFactory.CreateLabel(button.Object, "Value", "", caption.fontSize, TextAlignment.MiddleRight, new Vec2(1f, 0.5f), new Vec2(-14f, 0f), new Vec2(size.X * 0.55f, size.Y));
        value.color = SceneArt.Accent;
        value.bold = true;
        value.wrap = false;
        return button;
    }

    private string Shown(OptionDef d)
    {
        // The order of the cases below matters: the specific anti_aliasing and fps_cap cases must
        // precede the general ones. The general choice case raises the first letter, so "auto"
        // shows as "Auto", and it needs a value that is not empty.
        string v = Options.Get(d.Key);
        string text = d.Kind switch
        {
            OptionKind.Bool => v == "true" ? "On" : "Off",
            // Says what the driver's choice came to, where the host knows it.
            OptionKind.Choice when d.Key == "anti_aliasing" && v == "auto" && Engine.RenderOptions.AutoSamples is int n => n > 0 ? $"Auto ({n}x)" : "Auto (off)",
            OptionKind.Choice => char.ToUpperInvariant(v[0]) + v[1..],
            OptionKind.Number when d.Key == "fps_cap" && v == "0" => "None",
            _ => v,
        };
        // Marks a value the options report as overridden.
        if (Options.IsOverridden(d.Key))
            text += " (flag)";
        return text;
    }

    /// <summary>Steps an option and shows the change; the video mode asks to be kept.</summary>
    public void Step(string key, int direction)
    {
        // The key must name a known option; the result is used without a null check.
        var d = GameOptions.Find(key)!;
        // Taken before the step, both to detect a real change and to have something to go back to.
        var before = (Options.Get("window_mode"), Options.Get("resolution"));
        Options.Step(key, direction, Options.Resolutions);
        Refresh();
        // Further steps during the countdown neither replace the stored pair nor restart the time,
        // so going back returns to the mode before the first change.
        if (d.IsVideoMode && _revertTo == null && before != (Options.Get("window_mode"), Options.Get("resolution")))
            AskToKeep(before);
        if (d.Section == "Audio" && d.Kind == OptionKind.Number && _preview != null)
        {
            // A click at the new level: the player hears what they set.
            _preview.group = key == "music_volume" ? AudioGroup.Music : key == "voice_volume" ? AudioGroup.Voice : AudioGroup.Effects;
            _preview.Play();
        }
        SetStatus(OptionsHooks.WaitsForRestart(Engine, d) ? $"{d.Label} takes effect the next time the game starts." : "");
    }

    private void Refresh()
    {
        foreach (var (_, value, key) in _valueRows)
            value.text = Shown(GameOptions.Find(key)!);
        // _actions survives leaving Controls, so the sharing check runs only when binding rows are
        // on screen.
        var shared = _bindingRows.Count > 0 ? KeyBindings.Shared(_actions) : [];
        foreach (var (_, value, action) in _bindingRows)
        {
            value.text = action.AllNames;
            // Also undoes the white that ShowWaiting gave a row during a binding.
            value.color = shared.Any(s => s.Actions.Contains(action)) ? SharedColour : SceneArt.Accent;
        }
        if (_shared != null)
        {
            _shared.text = shared.Count == 0 ? ""
                : "Shared: " + string.Join("   ", shared.Select(s => $"{s.Input.Name} ({string.Join(", ", s.Actions.Select(a => a.name))})"));
        }
    }

    /// <summary>
    /// Called once the new mode is already set in the options; it records the old pair and puts up
    /// the question.
    /// </summary>
    private void AskToKeep((string Mode, string Size) before)
    {
        _revertTo = before;
        _revertAt = Time.UnscaledTime + ConfirmSeconds;
        var bar = UiFactory.CreatePanel(Object, "Keep Video", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(700f, 190f), new Color(0.05f, 0.06f, 0.08f, 0.97f), 16f);
        bar.outlineColor = SceneArt.Accent;
        bar.outlineWidth = 2f;
        _confirm = bar.Object;
        UiFactory.CreateLabel(_confirm, "Question", "Keep this display mode?", 28f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(660f, 40f)).bold = true;
        UiFactory.CreateLabel(_confirm, "Countdown", "", 20f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -80f), new Vec2(660f, 30f));
        UiFactory.CreateButton(_confirm, "Keep", "Keep", new Vec2(0.5f, 0f), new Vec2(-110f, 48f), new Vec2(180f, 54f), KeepVideo);
        UiFactory.CreateButton(_confirm, "Cancel", "Go back", new Vec2(0.5f, 0f), new Vec2(110f, 48f), new Vec2(180f, 54f), RevertVideo);
        // Takes the focus off the row just stepped while the question is up.
        Engine.Ui.Navigation.Focus(null);
    }

    public void KeepVideo()
    {
        // The new values are already in the options, so keeping them only means forgetting the old
        // pair, which also stops the countdown.
        _revertTo = null;
        CloseConfirm();
    }

    public void RevertVideo()
    {
        // Matches only when a pair is stored. Setting the values directly instead of through Step
        // avoids asking the player again.
        if (_revertTo is var (mode, size))
        {
            Options.TrySet("window_mode", mode, out _);
            Options.TrySet("resolution", size, out _);
        }
        _revertTo = null;
        CloseConfirm();
        Refresh();
        SetStatus("The display mode went back.");
    }

    private void CloseConfirm()
    {
        // The bar may not exist, for instance when RevertVideo is called with no question open.
        if (_confirm != null)
            Engine.Destroy(_confirm);
        _confirm = null;
    }

    public void BeginCapture(InputBinding action)
    {
        _capturing = action;
        _pendingSwap = null;
        // The Enter or click that chose the row is still new in this frame. Starting at frame 201
        // when chosen in frame 200 keeps that press from being bound.
        _captureFrom = Time.FrameCount + 1;
        // Lets arrows and Enter be captured without also moving the focus or pressing a button.
        // EndCapture lifts it, as do Close and OnDestroy.
        Engine.Ui.Navigation.Suspended = true;
        ShowWaiting(action, "press a key…");
        SetStatus($"Press a key, mouse button or pad button for {action.name}. Escape cancels.");
    }

    // The row being bound says what it waits for, so the player sees which one it is.
    private void ShowWaiting(InputBinding action, string text)
    {
        foreach (var (_, value, a) in _bindingRows)
        {
            if (a == action)
            {
                value.text = text;
                value.color = Color.White;
            }
        }
    }

    /// <summary>
    /// Every way out of a binding ends here, whether assigned or cancelled. Refresh restores the
    /// row's text and colour from the action, replacing the waiting message.
    /// </summary>
    private void EndCapture(string status)
    {
        _capturing = null;
        _pendingSwap = null;
        Engine.Ui.Navigation.Suspended = false;
        Refresh();
        SetStatus(status);
    }

    protected override void OnUpdate()
    {
        if (_revertTo != null)
        {
            float left = _revertAt - Time.UnscaledTime;
            // Rounds up, so 14.2 s left reads 15 and 0.3 reads 1; the lower bound stops a late
            // frame from showing a negative number.
            if (_confirm?.Pose.Find("Countdown")?.Object.GetComponent<TextLabel>() is { } label)
                label.text = $"Going back in {Math.Max(0, (int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture)} s";
            if (left <= 0f)
                RevertVideo();
        }
        // Returns before the tab keys are read, so Page Up, Page Down and the shoulder buttons can
        // be bound without changing section.
        if (_capturing != null)
        {
            Capture();
            return;
        }
        var input = Engine.Input;
        // Tabs by shoulder buttons and Page keys, as a gamepad player expects.
        int tab = input.GetGamepadButtonDown(GamepadButton.RightShoulder) || input.GetKeyDown(Key.PageDown) ? 1
            : input.GetGamepadButtonDown(GamepadButton.LeftShoulder) || input.GetKeyDown(Key.PageUp) ? -1 : 0;
        // Sections stay put while the display question is open.
        if (tab != 0 && _confirm == null)
        {
            int i = Array.IndexOf(GameOptions.Sections, _section);
            // Adding the length keeps the index from going negative: from the first of four,
            // stepping back gives (0 - 1 + 4) % 4 = 3, the last.
            ShowSection(GameOptions.Sections[(i + tab + GameOptions.Sections.Length) % GameOptions.Sections.Length]);
        }
    }

    private void Capture()
    {
        var action = _capturing!;
        var input = Engine.Input;
        if (Time.FrameCount < _captureFrom)
            return;
        // Tested ahead of the scan below, so Escape cancels and is not picked up as a binding.
        // Start cancels only until a swap is offered.
        if (input.GetKeyDown(Key.Escape) || (_pendingSwap == null && input.GetGamepadButtonDown(GamepadButton.Start)))
        {
            EndCapture("Nothing changed.");
            return;
        }
        // While a swap waits, only confirming or cancelling is heard; other inputs are dropped.
        if (_pendingSwap is BoundInput pending)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South))
                Assign(action, pending);
            else if (input.GetGamepadButtonDown(GamepadButton.East))
                EndCapture("Nothing changed.");
            return;
        }
        // If several inputs go down in one frame the last one found wins: pad over mouse, mouse
        // over keyboard.
        BoundInput? got = null;
        foreach (var k in AllKeys)
        {
            if (k != Key.None && input.GetKeyDown(k))
                got = BoundInput.Of(k);
        }
        foreach (var m in AllMouse)
        {
            if (input.GetMouseButtonDown(m))
                got = BoundInput.Of(m);
        }
        foreach (var p in AllPad)
        {
            if (input.GetGamepadButtonDown(p))
                got = BoundInput.Of(p);
        }
        // Nothing was pressed this frame, so the binding goes on waiting.
        if (got is not BoundInput chosen)
            return;
        Offer(chosen);
    }

    /// <summary>What a pressed input does to the action being bound: taken, refused, or a swap to confirm.</summary>
    public void Offer(BoundInput input)
    {
        if (_capturing is not { } action)
            return;
        // A refusal leaves the binding running, so the next press is tried in turn.
        if (KeyBindings.ReservedFor(input) is { } reason)
        {
            SetStatus($"{input.Name} is kept for {reason}. Press another.");
            return;
        }
        // A conflict only records the input as pending; no binding changes until the swap is
        // confirmed.
        var other = KeyBindings.Conflict(_actions, action, input);
        if (other != null)
        {
            _capturing = action;
            _pendingSwap = input;
            ShowWaiting(action, $"{input.Name}: swap?");
            SetStatus($"{input.Name} is used by {other.name}. Enter (A) swaps them, Escape (B) cancels.");
            return;
        }
        Assign(action, input);
    }

    /// <summary>Confirms the swap waiting for the player.</summary>
    public void ConfirmSwap()
    {
        // Does nothing unless a binding is running and a swap has been offered.
        if (_capturing is { } action && _pendingSwap is BoundInput input)
            Assign(action, input);
    }

    private void Assign(InputBinding action, BoundInput input)
    {
        // Looked up before the bindings change, as afterwards the conflict would no longer be
        // there to find. Its names are read only for the message, by which time they show what it
        // received in the swap.
        var other = KeyBindings.Conflict(_actions, action, input);
        KeyBindings.Assign(_actions, action, input);
        // Without this the change would live only in _actions and be lost when ShowSection
        // rebuilds the list from the options.
        KeyBindings.Store(_actions, Options);
        EndCapture(other != null ? $"{action.name} is now {input.Name}; {other.name} is {other.AllNames}." : $"{action.name} is now {input.Name}.");
    }

    private void ResetSection()
    {
        // Bindings are reset by their own call; the loop below covers the section's value options.
        if (_section == "Controls")
            Options.ResetBindings();
        foreach (var d in GameOptions.All)
        {
            // Window mode and size are left alone, since a change to them has to be confirmed by
            // the player.
            if (d.Section == _section && !d.IsVideoMode)
                Options.TrySet(d.Key, d.Default, out _);
        }
        // Rebuilds the rows, and in Controls the action list, from the reset options. The message
        // follows because ShowSection sets its own status.
        ShowSection(_section);
        SetStatus($"{_section} are back to their defaults.");
    }

    private void SetStatus(string text) => _status.text = text;

    /// <summary>Saves and closes; what opened the screen carries on.</summary>
    public void Close()
    {
        // Ignored during a binding, when the click that lands on Back may itself be the input
        // being bound.
        if (_capturing != null)
            return;
        // Goes back before saving, so a display mode the player never confirmed is not written to
        // the file.
        if (_revertTo != null)
            RevertVideo();
        Engine.Ui.Navigation.Suspended = false;
        Engine.SaveOptions();
        Engine.Destroy(Object);
    }

    // At the frame's end, so the Escape that closed the screen does not also reach the panel below.
    protected override void OnDestroy()
    {
        // Otherwise the options would keep calling Refresh on a destroyed screen.
        if (_watched != null)
            _watched.Changed -= OnOptionChanged;
        // Repeated from Close because the object can be destroyed without it, and navigation must
        // not stay suspended.
        Engine.Ui.Navigation.Suspended = false;
        onClose?.Invoke();
    }

    /// <summary>Opens the screen in place of a panel, which comes back when the screen closes.</summary>
    public static OptionsScreen OpenOver(SceneObject panel)
    {
        panel.SetActive(false);
        return Open(panel.Engine, () =>
        {
            // The panel may have been destroyed while the options were open, in which case there
            // is nothing to bring back.
            if (!panel.IsDestroyed)
                panel.SetActive(true);
        });
    }
}
