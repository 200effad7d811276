using Ridgeline.Core;

namespace Ridgeline.Missions;

// The class keeps the game's own lower-case name.
#pragma warning disable CS8981
/// <summary>
/// Hides a text image and its parent <see cref="timew8"/> seconds after it runs. A new wait
/// starts every frame, so whatever shows them again is hidden again within that time.
/// </summary>
public sealed class textscript : Component
{
    public SceneObject? txtimage;
    public float timew8;
    public SceneObject? parent;

    protected override void OnUpdate() => StartSequence(Textw8());

    private IEnumerator<Wait> Textw8()
    {
        yield return Wait.ForSeconds(timew8);
        if (txtimage == null)
            yield break;
        txtimage.SetActive(false);
        if (parent == null)
            yield break;
        parent.SetActive(false);
    }
}
#pragma warning restore CS8981
