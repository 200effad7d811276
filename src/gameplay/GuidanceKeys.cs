using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Packages;

namespace Ridgeline.Gameplay;

/// <summary>
/// The guidance keys of a level (briefing, mission, mini-map, health) and, in the tutorial
/// level, the binding of each tutorial step to the player really doing it. The messages name
/// the keys from the bindings as they are when each message shows.
/// </summary>
public sealed class GuidanceKeys : Component
{
    /// <summary>The player's input, whose bindings the guidance keys are, rebound with the rest.</summary>
    public PlayerInput? input;

    // Without a player (a bare test scene) the keys are a new player's own.
    private PlayerInput? _ownKeys;

    private PlayerInput Keys => input ?? (_ownKeys ??= new PlayerInput());
    public InputBinding Briefing => Keys.briefing;
    public InputBinding MissionKey => Keys.missionKey;
    public InputBinding Radar => Keys.radar;
    public InputBinding Health => Keys.health;

    public MissionUI? briefingUi;
    public SceneObject? missionLine;
    /// <summary>The mini-map the radar key enlarges: its frame, and the map inside it.</summary>
    public RectTransform? miniMap;
    public MiniMap? map;
    public float bigMapSize = HudLayout.BigMapSize;
    /// <summary>The HUD's layout, which sizes the map where it has one, clear of the rest of the HUD.</summary>
    public HudLayout? layout;
    public Tutorial? tutorial;
    /// <summary>The tutorial messages' text labels, in step order.</summary>
    public TextLabel[] messageTexts = [];
    /// <summary>The level's own texts with {move}-style key names; empty uses the built-in ones.</summary>
    public string[] messages = [];
    public Pose? car;
    public float carReach = 7f;
    public float readHealthSeconds = 4f;
    /// <summary>
    /// Game seconds each tutorial message is on screen before its step can pass, so none is gone
    /// before it was read; what the player did meanwhile counts once the time is up.
    /// </summary>
    public float messageMinSeconds = 1.5f;

    private float _lookTotal;
    private bool _wasMoving;
    private bool _briefingByKey;
    private int _textedFor = -1;
    private bool _bigMap;
    private Vec2 _smallMapSize;
    private float _smallView;
    private int _shownMessage = -1;
    private float _shownAt;
    private readonly bool[] _done = new bool[Tutorial.StepCount];
    private readonly List<TouchControl> _bound = [];

    private Action? _touchFire, _touchAim, _touchMove;
    private GameOptions? _options;
    private bool _retext;

    protected override void OnStart()
    {
        if (input != null)
        {
            for (int i = 0; i < messageTexts.Length; i++)
                messageTexts[i].text = MessageText(i);
        }
        // A key rebound in the pause menu, or the on-screen controls shown, changes the messages'
        // words; the one on screen too, not only those still to come.
        _options = Engine.PlayerOptions;
        _options.Changed += OnOptionChanged;
        // The on-screen controls acknowledge their steps too, from their press events.
        if (tutorial != null && input != null)
        {
            _touchFire ??= () => Did(4);
            _touchAim ??= () => Did(3);
            _touchMove ??= () => Did(0);
            Bind(input.fire.onScreen, _touchFire);
            Bind(input.aim.onScreen, _touchAim);
            Bind(input.moveStick, _touchMove);
        }
    }

    private void OnOptionChanged(string key)
    {
        if (key.StartsWith(GameOptions.BindingPrefix, StringComparison.Ordinal) || key == "touch_controls")
            _retext = true;
    }

    protected override void OnDestroy()
    {
        if (_options != null)
            _options.Changed -= OnOptionChanged;
    }

    private void Bind(SceneObject? control, Action step)
    {
        var tc = control?.GetComponent<TouchControl>();
        if (tc == null)
            return;
        tc.onPressed.Add(step);
        _bound.Add(tc);
    }

    protected override void OnDisable()
    {
        if (tutorial != null)
        {
            foreach (var tc in _bound)
            {
                tc.onPressed.Remove(_touchFire!);
                tc.onPressed.Remove(_touchAim!);
                tc.onPressed.Remove(_touchMove!);
            }
        }
        _bound.Clear();
    }

    protected override void OnUpdate()
    {
        if (input != null)
        {
            // The player's input reads them once a frame, whichever of the two runs first.
            input.Sample();
        }
        else
        {
            var keys = Engine.Input;
            bool looking = Engine.InputModule.CursorCaptured;
            Briefing.Sample(keys, looking);
            MissionKey.Sample(keys, looking);
            Radar.Sample(keys, looking);
            Health.Sample(keys, looking);
        }
        if (_retext && input != null)
        {
            _retext = false;
            for (int i = 0; i < messageTexts.Length; i++)
                messageTexts[i].text = MessageText(i);
        }
        if (Time.TimeScale <= 0f)
            return;

        bool briefingOpened = false;
        if (Briefing.pressed && briefingUi?.panelMission is { } panel)
        {
            if (panel.ActiveSelf)
            {
                briefingUi.btnCloseBriefing();
            }
            else
            {
                briefingUi.btnOpenBriefing();
                briefingOpened = true;
            }
        }
        // The briefing shown at the start goes away once the player gets going.
        if (!briefingOpened && briefingUi?.panelMission is { ActiveSelf: true } shown && input != null
            && (input.moveX != 0f || input.moveY != 0f || input.firePress) && Time.TimeSinceLevelLoad > 0.5f && !_briefingByKey)
            briefingUi.btnCloseBriefing();
        if (Briefing.pressed)
            _briefingByKey = briefingOpened;
        if (MissionKey.pressed && missionLine != null)
            missionLine.SetActive(true);
        if (Radar.pressed && miniMap != null)
            ToggleMap();

        if (tutorial == null || input == null)
            return;
        int now = Array.FindIndex(tutorial.tutorials, m => m != null && m.ActiveSelf);
        if (now != _shownMessage)
        {
            _shownMessage = now;
            _shownAt = Time.Now;
        }
        // The next message gets its text while it waits, with the bindings as they are now.
        if (tutorial.Count != _textedFor)
        {
            _textedFor = tutorial.Count;
            if (_textedFor < messageTexts.Length)
                messageTexts[_textedFor].text = MessageText(_textedFor);
        }
        // Bound to the start of a move, as a press would be.
        bool moving = input.moveX != 0f || input.moveY != 0f;
        if (moving && !_wasMoving)
            Did(0);
        _wasMoving = moving;
        if (tutorial.Count == 1)
        {
            _lookTotal += MathF.Abs(input.lookX) + MathF.Abs(input.lookY);
            if (_lookTotal > 20f)
                Did(1);
        }
        if (car != null && Vec3.Distance(car.Position, input.Pose.Position) <= carReach)
            Did(2);
        if (input.aimHold)
            Did(3);
        if (input.firePress)
            Did(4);
        // The health step: its key, or reading the bar for a few seconds.
        if (Health.pressed || (now == 5 && Time.Now - _shownAt >= readHealthSeconds))
            Did(5);
        if (briefingOpened)
            Did(6);
        if (MissionKey.pressed)
            Did(7);
        if (Radar.pressed)
            Did(8);

        // A step passes only once its message has been up a moment, never in the frame it shows.
        int step = tutorial.Count;
        if (step >= _done.Length || now != step || !_done[step] || Time.Now - _shownAt < messageMinSeconds)
            return;
        switch (step)
        {
            case 0: tutorial.CharacterMove(); break;
            case 1: tutorial.CharacterRotate(); break;
            case 2: tutorial.PickUpCar(); break;
            case 3: tutorial.GunAimSet(); break;
            case 4: tutorial.ShootFire(); break;
            case 5: tutorial.PlayerHealth(); break;
            case 6: tutorial.MissionHelp(); break;
            case 7: tutorial.MissionKey(); break;
            default: tutorial.Radar(); break;
        }
    }

    // Remembers that the player did what the current step asks; earlier steps' deeds do not carry over.
    private void Did(int step)
    {
        if (tutorial != null && tutorial.Count == step)
            _done[step] = true;
    }

    /// <summary>Switches the mini-map between its corner size and a larger one that shows more ground.</summary>
    private void ToggleMap()
    {
        if (layout is { IsDestroyed: false })
        {
            layout.mapEnlarged = !layout.mapEnlarged;
            return;
        }
        if (_smallMapSize.X <= 0f)
        {
            _smallMapSize = miniMap!.sizeDelta;
            _smallView = map?.mapCamera?.viewSize ?? 0f;
        }
        _bigMap = !_bigMap;
        float k = _bigMap ? bigMapSize / MathF.Max(1f, _smallMapSize.X) : 1f;
        var size = _smallMapSize * k;
        miniMap!.sizeDelta = size;
        if (map?.mapRoot != null)
            map.mapRoot.sizeDelta = size;
        if (map?.mapCamera != null && _smallView > 0f)
            map.mapCamera.viewSize = _smallView * k;
    }

    /// <summary>The text of tutorial message <paramref name="i"/>, with today's bindings.</summary>
    public string MessageText(int i)
    {
        string text = BoundText(i);
        // With the on-screen controls hidden, the lines about them would point at nothing.
        var touch = Engine.FindComponent<TouchControlLayer>();
        return touch == null || touch.shown ? text : TouchLines.Replace(text, "").TrimEnd();
    }

    private static readonly System.Text.RegularExpressions.Regex TouchLines = new(@" ?Touch: [^.\n]*\.");

    private string BoundText(int i)
    {
        var p = input!;
        if ((uint)i < (uint)messages.Length)
        {
            return messages[i].Replace("{move}", KeyNames.Move(p), StringComparison.Ordinal)
                .Replace("{sprint}", KeyNames.Of(p.sprint), StringComparison.Ordinal)
                .Replace("{aim}", KeyNames.Of(p.aim), StringComparison.Ordinal)
                .Replace("{fire}", KeyNames.Of(p.fire), StringComparison.Ordinal)
                .Replace("{reload}", KeyNames.Of(p.reload), StringComparison.Ordinal)
                .Replace("{health}", KeyNames.Of(Health), StringComparison.Ordinal)
                .Replace("{briefing}", KeyNames.Of(Briefing), StringComparison.Ordinal)
                .Replace("{mission}", KeyNames.Of(MissionKey), StringComparison.Ordinal)
                .Replace("{minimap}", KeyNames.Of(Radar), StringComparison.Ordinal);
        }
        string stick = "left stick";
        return i switch
        {
            0 => $"MOVE\nWalk with {KeyNames.Move(p)} (or the arrow keys).\nGamepad: {stick}. Touch: the stick at the bottom left.",
            1 => "LOOK AROUND\nMove the mouse to turn and look.\nGamepad: right stick.",
            2 => $"REACH THE JEEP\nWalk up to the jeep ahead of you.\nSprint with {KeyNames.Of(p.sprint)}.",
            3 => $"AIM\nHold {KeyNames.Of(p.aim)} to aim down the sights.\nTouch: AIM.",
            4 => $"FIRE\nShoot with {KeyNames.Of(p.fire)}.\nTouch: FIRE. Reload with {KeyNames.Of(p.reload)}.",
            5 => $"HEALTH\nYour health is the bar at the bottom left.\nPress {KeyNames.Of(Health)}, or on a gamepad just look at it for a moment.",
            6 => $"BRIEFING\nOpen the mission briefing with {KeyNames.Of(Briefing)}.\nThe same key closes it.",
            7 => $"MISSION\nPress {KeyNames.Of(MissionKey)} to show your current objective.",
            8 => $"MINI-MAP\nPress {KeyNames.Of(Radar)} to enlarge the mini-map at the top right.\nRed triangles are enemies.",
            _ => "",
        };
    }
}
