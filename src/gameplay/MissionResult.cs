using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Gameplay;

/// <summary>
/// Fills the result panels the moment one shows: why the mission failed, or the time, kills,
/// accuracy, coins earned and the level's best time; and writes the same as one log line.
/// After a death the view falls and turns to whoever fired the last shot, on real time, as
/// the game itself stands frozen behind the panel.
/// </summary>
public sealed class MissionResult : Component
{
    public GameManager? gameManager;
    public PlayerState? player;
    public WeaponInventory? inventory;
    public TextLabel? reasonLabel;
    public TextLabel? figuresLabel;
    /// <summary>The camera that falls with the player.</summary>
    public Pose? view;
    public int level = 1;
    public float fallSeconds = 1.2f;

    private float _startedAt;
    private int _scoreAtStart;
    private bool _reported;
    private bool _falling;
    private float _fallStart;
    private Vec3 _fromPos;
    private Quat _fromRot;
    private Vec3? _killerAt;
    private float _floor;

    /// <summary>The panel's words: the reason after a failure, the figures after a success.</summary>
    public string Reason { get; private set; } = "";
    public string LogLine { get; private set; } = "";

    protected override void OnStart()
    {
        _startedAt = Time.Now;
        _scoreAtStart = Engine.Store.GetInt("score", 0);
    }

    protected override void OnLateUpdate()
    {
        var gm = gameManager;
        if (gm == null)
            return;
        if (!_reported)
        {
            if (gm.pnGameOver is { ActiveSelf: true })
                Failed();
            else if (gm.pnLevelComplete is { ActiveSelf: true })
                Completed();
        }
        if (_falling)
            Fall();
    }

    private void Failed()
    {
        _reported = true;
        Reason = FailureReason();
        LogLine = "Result: failed, " + LowerFirst(Reason);
        if (reasonLabel != null)
            reasonLabel.text = Reason;
        Engine.Log.Write(LogLine);
        if (player != null && player.hitPoints <= 0f && view != null)
        {
            _falling = true;
            _fallStart = Time.UnscaledTime;
            _fromPos = view.Position;
            _fromRot = view.Rotation;
            _killerAt = player.lastAttacker is { IsDestroyed: false } k && k != player.Object ? k.Pose.Position : null;
            // The ground under the player, seen from the eye, past the player's own body.
            _floor = _fromPos.Y - 1.3f;
            if (Engine.Physics.Raycast(_fromPos, Vec3.Down, out var ground, 4f, 1 << KitLayers.World))
                _floor = ground.Point.Y + 0.3f;
        }
    }

    /// <summary>Why the level was lost, in words, for every way a mission kind can fail.</summary>
    public string FailureReason()
    {
        var ai = Engine.FindComponent<MissionAI>();
        if (player != null && player.hitPoints <= 0f)
        {
            var by = player.lastAttacker;
            if (player.lastDamageCause == "fall")
                return "Killed by a fall";
            if (player.lastDamageCause == "grenade")
                return by == player.Object ? "Killed by your own grenade" : by != null ? $"Killed by {by.Name}'s grenade" : "Killed by a grenade";
            return by != null ? $"Killed by {by.Name}" : "Killed in action";
        }
        if (ai?.pnBlood is { ActiveSelf: true })
            return "Too near the blast";
        if (ai != null && ai.Timer <= 0 && ai.mission is Mission.Mission2 or Mission.Mission4)
            return ai.mission == Mission.Mission2 ? "The convoy got away" : "Time ran out";
        return "The mission was called off";
    }

    private void Completed()
    {
        _reported = true;
        float seconds = MathF.Max(0f, Time.Now - _startedAt);
        int kills = inventory?.kills ?? 0;
        int fired = inventory?.shotsFired ?? 0;
        int hit = Math.Min(fired, inventory?.shotsHit ?? 0);
        int coins = Math.Max(0, Engine.Store.GetInt("score", 0) - _scoreAtStart);
        float? before = LevelResults.BestTime(Engine.Store, level);
        float best = LevelResults.RecordCompletion(Engine.Store, level, seconds);
        string accuracy = fired > 0 ? $"{(int)MathF.Round(100f * hit / fired)} %" : "no shots";
        var c = CultureInfo.InvariantCulture;
        string bestText = before == null ? "first completion" : seconds < before.Value - 0.05f ? "a new best" : string.Format(c, "best {0}", Clock(best));
        Reason = string.Format(c, "Time {0}   ({1})\nKills {2}    Accuracy {3}    Coins +{4}", Clock(seconds), bestText, kills, accuracy, coins);
        LogLine = string.Format(c, "Result: complete in {0:0.0} s, kills {1}, accuracy {2}, coins {3}", seconds, kills, fired > 0 ? accuracy : "none", coins);
        if (figuresLabel != null)
            figuresLabel.text = Reason;
        Engine.Log.Write(LogLine);
    }

    /// <summary>Minutes and seconds with tenths, as a player reads a lap time.</summary>
    public static string Clock(float seconds)
    {
        int tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    private static string LowerFirst(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    // The view drops to the ground and rolls, turning to the killer; the rig stands frozen with the game.
    private void Fall()
    {
        if (view == null)
            return;
        float t = Maths.Clamp01((Time.UnscaledTime - _fallStart) / MathF.Max(0.01f, fallSeconds));
        float e = 1f - (1f - t) * (1f - t);
        var pos = _fromPos;
        pos.Y = Maths.Lerp(_fromPos.Y, MathF.Min(_fromPos.Y, _floor), e);
        Quat to = _fromRot;
        if (_killerAt is { } k)
        {
            var d = k - pos;
            d.Y = 0f;
            if (d.SqrMagnitude > 0.01f)
                to = Quat.LookRotation(d.Normalized);
        }
        to *= Quat.AngleAxis(-65f, Vec3.Forward);
        view.Position = pos;
        view.Rotation = Quat.Slerp(_fromRot, to, e);
    }
}
