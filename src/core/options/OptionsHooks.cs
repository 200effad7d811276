namespace Ridgeline.Core;

/// <summary>
/// Puts the engine-wide options into effect: drawing, volumes, the gamepad's dead zone and
/// the sound while the window is in the background; the full-screen key (F11) changes the
/// window-mode option, which the host applies like any other. It applies every value when the run
/// starts and each one again the moment it changes. The kit and the host read the rest.
/// </summary>
public sealed class OptionsHooks : EngineModule
{
    private GameOptions? _bound;
    private bool _mutedForFocus;

    protected internal override bool RunsWhileHeld => true;

    public static OptionsHooks For(Engine engine) => engine.GetModule<OptionsHooks>() ?? engine.AddModule(new OptionsHooks());

    protected override void OnAttach()
    {
        Bind();
        var c = Engine.Console;
        c.Register("options", "options [FILTER]", "Lists the player's options and their values (those whose name holds FILTER).", List);
        c.Register("set", "set NAME VALUE", "Changes one option (see 'options') and saves it; a key binding is 'set bind.jump \"Space, Pad.South\"'.", Set);
    }

    private void List(ConsoleCall call)
    {
        string filter = call.Count > 0 ? call[0] : "";
        foreach (string line in Engine.PlayerOptions.Describe())
        {
            if (line.Contains(filter, StringComparison.OrdinalIgnoreCase))
                call.Print(line);
        }
        if (Engine.PlayerOptionsFile is { } file)
            call.Print($"(saved in {file.Path})");
    }

    private void Set(ConsoleCall call)
    {
        if (call.Count < 2)
        {
            call.PrintUsage();
            return;
        }
        string name = call[0];
        string value = string.Join(' ', call.Args.Skip(1)).Trim().Trim('"');
        var o = Engine.PlayerOptions;
        if (name.StartsWith(GameOptions.BindingPrefix, StringComparison.Ordinal))
        {
            o.SetBinding(name[GameOptions.BindingPrefix.Length..], value.Length == 0 || value == "default" ? null : value);
            call.Print($"{name} = {o.Binding(name[GameOptions.BindingPrefix.Length..]) ?? "(default)"}");
        }
        else if (!o.TrySet(name, value, out string? note))
        {
            call.Print(note!);
            return;
        }
        else
        {
            if (note != null)
                call.Print(note);
            call.Print($"{name} = {o.Get(name)}" + (WaitsForRestart(Engine, GameOptions.Find(name)!) ? " (from the next start)" : ""));
        }
        // A failed save is said where it was asked for, as well as on screen.
        if (!Engine.SaveOptions() && Engine.PlayerOptionsFile?.LastProblem is { } problem)
            call.Print(problem);
    }

    private void Bind()
    {
        var options = Engine.PlayerOptions;
        if (_bound == options)
            return;
        if (_bound != null)
            _bound.Changed -= OnChanged;
        _bound = options;
        options.Changed += OnChanged;
        ApplyRender(Engine);
        ApplyAudio();
        Engine.Input.DeadZone = options.Number("pad_dead_zone");
    }

    private void OnChanged(string key)
    {
        switch (key)
        {
            case "render_scale" or "anti_aliasing" or "world_detail" or "shadows":
                ApplyRender(Engine);
                break;
            case "master_volume" or "music_volume" or "effects_volume" or "voice_volume" or "mute_on_focus_loss":
                ApplyAudio();
                break;
            case "pad_dead_zone":
                Engine.Input.DeadZone = Engine.PlayerOptions.Number(key);
                break;
        }
    }

    protected override void BeginFrame()
    {
        Bind();
        bool mute = Engine.PlayerOptions.Bool("mute_on_focus_loss") && !Engine.InputModule.WindowFocused;
        if (mute != _mutedForFocus)
        {
            _mutedForFocus = mute;
            ApplyAudio();
        }
    }

    // After the frame's components, so the key is this frame's; held frames too (the briefing).
    protected override void AfterLateUpdate()
    {
        if (!Engine.Input.GetKeyDown(Key.F11))
            return;
        Engine.PlayerOptions.ToggleFullScreen();
        Engine.SaveOptions();
    }

    private void ApplyAudio()
    {
        var o = Engine.PlayerOptions;
        var audio = Engine.Audio;
        audio.MasterVolume = _mutedForFocus ? 0f : o.Volume("master_volume");
        audio.SetGroupVolume(AudioGroup.Music, o.Volume("music_volume"));
        audio.SetGroupVolume(AudioGroup.Effects, o.Volume("effects_volume"));
        audio.SetGroupVolume(AudioGroup.Voice, o.Volume("voice_volume"));
    }

    /// <summary>Whether a change of <paramref name="d"/> waits for the next start in this run: anti-aliasing does only where the host cannot change it in place.</summary>
    public static bool WaitsForRestart(Engine engine, OptionDef d) =>
        d.NeedsRestart && !(d.Key == "anti_aliasing" && engine.RenderOptions.LiveMsaa);

    /// <summary>Anti-aliasing and render scale into the render options; an --msaa flag keeps its exact samples.</summary>
    public static void ApplyRender(Engine engine)
    {
        var o = engine.PlayerOptions;
        // The flag's exact samples hold while the flag's value does; the player's change wins.
        engine.RenderOptions.Msaa = o.IsOverridden("anti_aliasing") && engine.Launch.Msaa is int flag ? flag : o.Get("anti_aliasing") switch
        {
            "off" => 0,
            "on" => 4,
            _ => null,
        };
        engine.RenderOptions.RenderScale = o.Int("render_scale");
        // Scatter density follows from the next level built; the view distance at once.
        engine.RenderOptions.WorldDetail = o.Get("world_detail") switch
        {
            "low" => 0,
            "medium" => 1,
            _ => 2,
        };
        engine.RenderOptions.DetailDistance = RenderOptions.DetailDistanceFor(engine.RenderOptions.WorldDetail);
        engine.RenderOptions.Shadows = o.Get("shadows") switch
        {
            "off" => ShadowMode.Off,
            "low" => ShadowMode.Low,
            _ => ShadowMode.High,
        };
    }
}
