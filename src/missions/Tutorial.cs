using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Missions;

/// <summary>
/// Walks the player of level 1 through nine messages, one per control. Each step operation
/// acts only in level 1 and only when its message is the one expected; the next message shows
/// a second later, and after the ninth the mission controller hears of one finished step.
/// </summary>
public sealed class Tutorial : Component
{
    public const int StepCount = 9;

    public SceneObject[] tutorials = [];
    private int count;

    public int Count => count;

    protected override void OnStart()
    {
        count = 0;
        if (tutorials.Length > 0)
            tutorials[0]?.SetActive(true);
    }

    public void CharacterMove()
    {
        Engine.Log.Write("First Click" + Preferences.Instance.Level.ToString(CultureInfo.InvariantCulture));
        Step(0);
    }

    public void CharacterRotate() => Step(1);
    public void PickUpCar() => Step(2);
    public void GunAimSet() => Step(3);
    public void ShootFire() => Step(4);
    public void PlayerHealth() => Step(5);
    public void MissionHelp() => Step(6);
    public void MissionKey() => Step(7);
    public void Radar() => Step(8);

    private void Step(int expected)
    {
        if (Preferences.Instance.Level != 1 || count != expected)
            return;
        // A missing message changes nothing, not even the count.
        if (expected >= tutorials.Length || tutorials[expected] is not { } message)
            return;
        message.SetActive(false);
        count = expected + 1;
        StartSequence(WaitNextMessage(1));
    }

    private IEnumerator<Wait> WaitNextMessage(int t)
    {
        yield return Wait.ForSeconds(t);
        if (count == StepCount)
        {
            Engine.FindComponent<MissionAI>()?.MissionDone();
            yield break;
        }
        if (count < tutorials.Length)
            tutorials[count]?.SetActive(true);
    }
}
