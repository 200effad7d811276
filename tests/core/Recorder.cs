/*
 * Gives the lifecycle tests a component that writes down each hook as it runs, with a replaceable
 * update action, a counter and an endless sequence for tests to drive.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

/// <summary>Writes every lifecycle call it gets, as "name:Hook", into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = [];
    public string Label = "r";
    public Action<Recorder>? OnUpdateAction;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnPhysicsStep() => Note("Physics");

    protected override void OnUpdate()
    {
        Note("Update");
        // Runs after the note, so the journal already shows Update if the action throws.
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");

    public int Ticks;

    /// <summary>
    /// Also reached by name, through StartRepeating and SendMessage, so a rename must cover the
    /// string "Tick" too.
    /// </summary>
    public void Tick() => Ticks++;

    /// <summary>
    /// Waits before it writes, so the first Resume belongs to a frame, not to the start of the
    /// sequence.
    /// </summary>
    public IEnumerator<Wait> Resumes()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            Note("Resume");
        }
    }
}
