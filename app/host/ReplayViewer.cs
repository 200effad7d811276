using Raylib_cs;
using Ridgeline.Core;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Windowed playback of a replay: the recorded frames at their own pace, paused, sped up or
/// stepped one at a time, seen through the player's camera or a free one. The keys are read
/// from the window directly: the game hears only the replay.
/// </summary>
internal sealed class ReplayViewer(ReplayPlayer player)
{
    private const float FreeSpeed = 8f;

    private float _owed;
    private int _speed = 1;
    private bool _paused;
    private bool _free;
    private Vec3 _freeAt;
    private float _freeYaw, _freePitch;
    private Vec3 _savedAt;
    private Quat _savedRotation;
    private Camera? _camera;

    /// <summary>Steps the engine as many recorded frames as this much real time owes; none while paused but one per step key.</summary>
    public void Advance(Engine engine, float realDelta)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
            _paused = !_paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One))
            _speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Two))
            _speed = 2;
        if (Raylib.IsKeyPressed(KeyboardKey.Four))
            _speed = 4;
        if (Raylib.IsKeyPressed(KeyboardKey.F) && engine.MainCamera is { } cam)
        {
            _free = !_free;
            _freeAt = cam.Pose.Position;
            var e = cam.Pose.EulerAngles;
            _freeYaw = e.Y;
            _freePitch = e.X;
        }
        if (_free)
            MoveFree(realDelta);

        bool stepOne = _paused && (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Period));
        if (_paused && !stepOne)
        {
            _owed = 0f;
            return;
        }
        _owed += stepOne ? 0f : realDelta * _speed;
        // Never more than a handful of frames at once, so a slow machine does not fall ever further behind.
        for (int i = 0; i < 16; i++)
        {
            if (!player.TryNextDelta(out float delta))
                return;
            if (!stepOne && _owed < delta)
                return;
            _owed -= delta;
            engine.Step(delta);
            if (stepOne)
                return;
        }
        _owed = 0f;
    }

    private void MoveFree(float dt)
    {
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            _freeYaw += d.X * 0.15f;
            _freePitch = Math.Clamp(_freePitch + d.Y * 0.15f, -89f, 89f);
        }
        var rotation = Quat.Euler(_freePitch, _freeYaw, 0f);
        Vec3 move = Vec3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W))
            move += rotation * Vec3.Forward;
        if (Raylib.IsKeyDown(KeyboardKey.S))
            move -= rotation * Vec3.Forward;
        if (Raylib.IsKeyDown(KeyboardKey.D))
            move += rotation * Vec3.Right;
        if (Raylib.IsKeyDown(KeyboardKey.A))
            move -= rotation * Vec3.Right;
        if (Raylib.IsKeyDown(KeyboardKey.E))
            move += Vec3.Up;
        if (Raylib.IsKeyDown(KeyboardKey.Q))
            move -= Vec3.Up;
        float speed = Raylib.IsKeyDown(KeyboardKey.LeftShift) ? FreeSpeed * 4f : FreeSpeed;
        _freeAt += move * (speed * dt);
    }

    /// <summary>With the free camera on, the main camera is put where it looks for this picture only, and put back after.</summary>
    public void BeforeDraw(Engine engine)
    {
        _camera = _free ? engine.MainCamera : null;
        if (_camera == null)
            return;
        _savedAt = _camera.Pose.Position;
        _savedRotation = _camera.Pose.Rotation;
        _camera.Pose.Position = _freeAt;
        _camera.Pose.Rotation = Quat.Euler(_freePitch, _freeYaw, 0f);
    }

    public void AfterDraw()
    {
        if (_camera == null)
            return;
        _camera.Pose.Position = _savedAt;
        _camera.Pose.Rotation = _savedRotation;
        _camera = null;
    }

    public void DrawBar(FontSet fonts)
    {
        string state = player.Finished ? player.Differed ? "DIFFERS" : "END" : _paused ? "PAUSED" : $"x{_speed}";
        string text = $"REPLAY  frame {player.Played}/{player.FrameCount}  {state}   Space pause, Right step, 1 2 4 speed, F free camera"
            + (_free ? " (W A S D, Q E, right mouse to look)" : "");
        const float Size = 18f;
        float w = fonts.Measure(fonts.Regular, text, Size);
        Raylib.DrawRectangle(8, 8, (int)w + 20, 32, new RlColor(14, 16, 20, 210));
        FontSet.DrawLine(fonts.Regular, text, new System.Numerics.Vector2(18f, 15f), Size, new RlColor(240, 200, 90, 255));
    }
}
