namespace Ridgeline.Core;

/// <summary>One frame as the engine saw it: how long it lasted and what every input source made of it together.</summary>
public sealed class ReplayFrame
{
    public float Delta;
    public ushort[] HeldKeys = [];
    public ushort[] TappedKeys = [];
    public byte MouseHeld;
    public byte MouseTapped;
    public bool PadConnected;
    public ushort PadButtons;
    public float[] PadAxes = new float[InputState.GamepadAxisCount];
    public Vec2? Pointer;

    /// <summary>Mouse motion as the game took it (the jump on a fresh capture already dropped).</summary>
    public Vec2 PointerDelta;
    public float Scroll;
    public string Typed = "";

    /// <summary>Whether the window had the keyboard: a game paused in the background must be paused again.</summary>
    public bool Focused = true;

    /// <summary>Scripted clicks and console lines of the frame, in the order they came, heard while input was read.</summary>
    public List<ReplayEvent>? Events;

    internal static ReplayFrame From(InputFrame f, Vec2 dropped, float delta, bool focused, List<ReplayEvent>? events)
    {
        var r = new ReplayFrame { Delta = delta, Focused = focused, Events = events };
        r.HeldKeys = Set(f.Keys);
        r.TappedKeys = Set(f.KeyTaps);
        for (int i = 0; i < InputState.MouseButtonCount; i++)
        {
            if (f.Mouse[i])
                r.MouseHeld |= (byte)(1 << i);
            if (f.MouseTaps[i])
                r.MouseTapped |= (byte)(1 << i);
        }
        for (int i = 0; i < InputState.GamepadButtonCount; i++)
        {
            if (f.Pad[i])
                r.PadButtons |= (ushort)(1 << i);
        }
        Array.Copy(f.PadAxes, r.PadAxes, InputState.GamepadAxisCount);
        r.PadConnected = f.PadConnected;
        r.Pointer = f.Pointer;
        r.PointerDelta = f.PointerDelta - dropped;
        r.Scroll = f.Scroll;
        r.Typed = f.Typed.Length == 0 ? "" : f.Typed.ToString();
        return r;
    }

    internal void Fill(InputFrame f)
    {
        foreach (ushort k in HeldKeys)
            f.Keys[k] = true;
        foreach (ushort k in TappedKeys)
            f.KeyTaps[k] = true;
        for (int i = 0; i < InputState.MouseButtonCount; i++)
        {
            f.Mouse[i] = (MouseHeld & (1 << i)) != 0;
            f.MouseTaps[i] = (MouseTapped & (1 << i)) != 0;
        }
        for (int i = 0; i < InputState.GamepadButtonCount; i++)
            f.Pad[i] = (PadButtons & (1 << i)) != 0;
        Array.Copy(PadAxes, f.PadAxes, InputState.GamepadAxisCount);
        f.PadConnected = PadConnected;
        f.Pointer = Pointer;
        f.PointerDelta = PointerDelta;
        f.Scroll = Scroll;
        f.Typed.Append(Typed);
    }

    private static ushort[] Set(bool[] flags)
    {
        int n = 0;
        foreach (bool b in flags)
            n += b ? 1 : 0;
        if (n == 0)
            return [];
        var set = new ushort[n];
        n = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            if (flags[i])
                set[n++] = (ushort)i;
        }
        return set;
    }
}
