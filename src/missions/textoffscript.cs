using Ridgeline.Core;

namespace Ridgeline.Missions;

// The class keeps the game's own lower-case name.
#pragma warning disable CS8981
/// <summary>Hides a text object 0.8 s after it is first enabled.</summary>
public sealed class textoffscript : Component
{
    public SceneObject? txt;

    public static textoffscript? instance;

    static textoffscript() => StaticReset.Register(() => instance = null);

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => StartSequence(txtoff());

    private IEnumerator<Wait> txtoff()
    {
        yield return Wait.ForSeconds(0.8f);
        txt?.SetActive(false);
    }
}
#pragma warning restore CS8981
