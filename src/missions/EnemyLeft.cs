using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Missions;

/// <summary>
/// The remaining-enemies display ("3/10"), and an end condition of its own: the level is
/// complete in any frame in which no enemy body ("Flesh") is left, whatever the label shows.
/// The kill reward lowers <see cref="myenemiesleft"/>; this only clamps and shows it.
/// </summary>
public sealed class EnemyLeft : Component
{
    public const string FleshTag = "Flesh";

    public int enemiesLeft;
    public SceneObject[] enemies = [];
    public int enterTotalEnimes;
    public TextLabel? finalEnemyShowText;
    public int myenemiesleft;

    public static EnemyLeft? instance;

    static EnemyLeft() => StaticReset.Register(() => instance = null);

    private readonly List<SceneObject> _found = [];
    private int _shownLeft = int.MinValue;
    private int _shownTotal = int.MinValue;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => myenemiesleft = enterTotalEnimes;

    protected override void OnUpdate()
    {
        _found.Clear();
        Engine.FindAllWithTag(FleshTag, _found);
        if (enemies.Length != _found.Count)
            enemies = new SceneObject[_found.Count];
        _found.CopyTo(enemies);
        enemiesLeft = _found.Count;
        _found.Clear();

        if (enemiesLeft == 0)
        {
            var gm = GameManager.instance;
            if (gm == null)
                return;
            gm.LevelComplete();
        }
        if (myenemiesleft <= 0)
            myenemiesleft = 0;
        if (finalEnemyShowText == null)
            return;
        // The text only changes when a number does, so steady frames build no strings.
        if (myenemiesleft != _shownLeft || enterTotalEnimes != _shownTotal)
        {
            _shownLeft = myenemiesleft;
            _shownTotal = enterTotalEnimes;
            finalEnemyShowText.text = myenemiesleft.ToString(CultureInfo.InvariantCulture) + "/" + enterTotalEnimes.ToString(CultureInfo.InvariantCulture);
        }
    }
}
