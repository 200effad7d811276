using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Missions;

/// <summary>
/// Sets up the level's objective when the level starts and turns the reports of finished
/// steps, the end of the countdown or the bomb's outcome into level complete or game over.
/// The level controller acts on the first report only, so nothing here guards against a second.
/// </summary>
public sealed class MissionAI : Component
{
    public const string TimeBombName = "_Time_Bomb";
    public const string PlacingPositionName = "_bombPlacingPosition";

    public Mission mission = Mission.Mission1;
    /// <summary>
    /// Soldiers still to be reported, counted once at the start of Mission3 and Mission6; in the
    /// other kinds it stays 0.
    /// </summary>
    private int enemiesToKill;
    public SceneObject? btnWeapon;
    public Collider? carSpecialCollider;
    public TextLabel? txtTimer;
    private int timer;
    public SceneObject? moveJoystick;
    public SceneObject? timeBomb;
    public SceneObject? explosion;
    public SceneObject? explosionObjects;
    public SceneObject? pnBlood;
    /// <summary>
    /// Set by the first pass through placingBomb and not cleared here, so a second report in
    /// Mission5 does not place a second bomb.
    /// </summary>
    private bool once;

    /// <summary>The placed copy of the bomb while it waits to go off; the explosion removes it.</summary>
    private SceneObject? _placedBomb;

    /// <summary>
    /// Scratch lists, emptied after each use so that they hold on to no scene objects between
    /// calls.
    /// </summary>
    private readonly List<SceneObject> _found = [];
    private readonly List<SceneObject> _loose = [];

    public int EnemiesToKill => enemiesToKill;
    public int Timer => timer;
    public bool BombStarted => once;
    public SceneObject? PlacedBomb => _placedBomb;

    /// <summary>The fuse of the placed bomb, for the scene's countdown display.</summary>
    public const float BombFuse = 15f;

    protected override void OnStart()
    {
        switch (mission)
        {
            case Mission.Mission1:
                break;
            case Mission.Mission2:
                if (btnWeapon == null)
                    return;
                btnWeapon.SetActive(false);
                if (!StartCountdown(CountdownOf(mission)))
                    return;
                StartSequence(assignCarSpecial());
                break;
            case Mission.Mission3:
                if (moveJoystick == null)
                    return;
                moveJoystick.SetActive(false);
                enemiesToKill = CountSoldiers();
                break;
            case Mission.Mission4:
                StartCountdown(CountdownOf(mission));
                break;
            case Mission.Mission5:
                btnWeapon?.SetActive(false);
                break;
            case Mission.Mission6:
                enemiesToKill = CountSoldiers();
                break;
        }
    }

    /// <summary>The seconds a mission kind starts its countdown from; 0 when it has none.</summary>
    public static int CountdownOf(Mission kind) => kind switch
    {
        Mission.Mission2 => 30,
        Mission.Mission4 => 120,
        _ => 0,
    };

    private bool StartCountdown(int seconds)
    {
        var panel = txtTimer?.Object.Pose.Parent?.Object;
        if (panel == null)
            return false;
        panel.SetActive(true);
        timer = seconds;
        // The first tick comes after 2 s, then one each second. From 30 the label first shows 29,
        // and the tick that reaches 0 comes 31 s after the start.
        StartRepeating(nameof(timeClock), 2f, 1f);
        return true;
    }

    private int CountSoldiers()
    {
        _found.Clear();
        Engine.FindAllWithTag("Soldier", _found);
        int n = _found.Count;
        _found.Clear();
        return n;
    }

    private void timeClock()
    {
        timer -= 1;
        if (txtTimer == null)
            return;
        txtTimer.text = timer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (timer <= 0)
            ReportGameOver();
    }

    public void MissionDone()
    {
        switch (mission)
        {
            case Mission.Mission1:
            case Mission.Mission4:
                ReportLevelComplete();
                break;
            case Mission.Mission2:
                if (ReportLevelComplete())
                    Engine.Log.Write("Mission DOne");
                break;
            case Mission.Mission3:
            case Mission.Mission6:
                enemiesToKill -= 1;
                if (enemiesToKill <= 0 && ReportLevelComplete())
                    Engine.Log.Write("Mission DOne");
                break;
            case Mission.Mission5:
                StartSequence(placingBomb());
                break;
        }
    }

    private IEnumerator<Wait> assignCarSpecial()
    {
        yield return Wait.ForSeconds(0.5f);
        Engine.Log.Write("car special assigning");
        // Checked after the wait, because the collider can be destroyed during it.
        if (carSpecialCollider == null || carSpecialCollider.IsDestroyed)
            yield break;
        carSpecialCollider.Object.SendMessage("Action", requireReceiver: false);
    }

    private IEnumerator<Wait> placingBomb()
    {
        if (once)
            yield break;
        // Set before the first lookup and the first wait, so a second sequence started during the
        // fuse ends at the test above.
        once = true;
        var oldBomb = Engine.Find(TimeBombName);
        if (oldBomb == null)
            yield break;
        oldBomb.SetActive(false);
        var marker = Engine.Find(PlacingPositionName);
        if (marker == null || timeBomb == null || timeBomb.IsDestroyed)
            yield break;
        var placed = Engine.Instantiate(timeBomb, marker.Pose.Position, marker.Pose.Rotation);
        placed.Pose.LocalScale = Vec3.One;
        _placedBomb = placed;
        yield return Wait.ForSeconds(BombFuse);

        // The placed copy goes, not the template: a replay of the level copies it again.
        Engine.Destroy(_placedBomb);
        _placedBomb = null;
        // The marker may have gone during the fuse, and the explosion needs its position.
        if (explosion == null || marker.IsDestroyed)
            yield break;
        Engine.Instantiate(explosion, marker.Pose.Position, marker.Pose.Rotation);
        if (explosionObjects == null)
            yield break;
        SetLoose(explosionObjects);
        yield return Wait.ForSeconds(4f);

        // Looked up after the 4 s, so what counts is where the player stands then: at a distance
        // of 7.9 the level is lost, at exactly 8 it is complete.
        var player = Engine.FindWithTag("Player");
        if (player == null)
            yield break;
        float distance = Vec3.Distance(player.Pose.Position, marker.Pose.Position);
        if (distance < 8f)
        {
            if (pnBlood == null)
                yield break;
            pnBlood.SetActive(true);
            ReportGameOver();
        }
        else
        {
            ReportLevelComplete();
        }
    }

    /// <summary>The root and each of its active descendants move under the simulation from now on.</summary>
    private void SetLoose(SceneObject root)
    {
        // The list doubles as a queue: the loop reads Count afresh each pass, so children appended
        // on the way are visited too. An inactive child is left out together with everything below
        // it.
        _loose.Clear();
        _loose.Add(root);
        for (int i = 0; i < _loose.Count; i++)
        {
            var children = _loose[i].Pose.Children;
            for (int c = 0; c < children.Count; c++)
            {
                if (children[c].Object.ActiveInHierarchy)
                    _loose.Add(children[c].Object);
            }
        }
        foreach (var node in _loose)
        {
            // An object that already has a body keeps it and just gets the new drag and a wake-up.
            var body = node.GetComponent<RigidBody>() ?? node.AddComponent<RigidBody>();
            body.drag = 1f;
            body.WakeUp();
        }
        _loose.Clear();
    }

    /// <summary>False when no level controller is there: the step ends at the failed look-up.</summary>
    private bool ReportLevelComplete()
    {
        if (Engine.FindComponent<GameManager>() is not { } gm)
            return false;
        gm.LevelComplete();
        return true;
    }

    private void ReportGameOver() => Engine.FindComponent<GameManager>()?.GameOver();
}
