using System.Globalization;
using Ridgeline.Core;
using Ridgeline.Missions;
using Ridgeline.Packages;

namespace Ridgeline.Kit;

/// <summary>
/// The game's kill reward on the kit's health component: the score label kept equal to the
/// stored score, and in the frame after a death the enemy's mini-map icon removed, the
/// remaining-enemies count lowered, a random score object shown and 100 to 199 coins added
/// to the stored score. A missing piece ends that frame's steps where it is found missing.
/// </summary>
public sealed partial class CharacterHealth
{
    public const string ScoreKey = "score";

    public SceneObject? Enemy;
    public SceneObject[] scoreobjects = [];
    public int curentindex;
    public int score;
    public int currentscore;
    public TextLabel? textScore;

    private int _shownScore = int.MinValue;
    private string? _shownText;

    partial void OnStartAdditions()
    {
        score = Engine.Store.GetInt(ScoreKey, 0);
        ShowScore();
    }

    partial void OnUpdateAdditions()
    {
        score = Engine.Store.GetInt(ScoreKey, 0);
        if (!ShowScore())
            return;
        if (hitPoints > 0f)
            return;
        if (Enemy == null || Enemy.IsDestroyed)
            return;
        var item = Enemy.GetComponent<MiniMapItem>();
        if (item == null || item.IsDestroyed)
            return;
        item.RemoveItem(true);
        var counter = EnemyLeft.instance;
        if (counter == null || counter.IsDestroyed)
            return;
        counter.myenemiesleft -= 1;
        NewRandomObject();
    }

    public void NewRandomObject()
    {
        if (scoreobjects.Length == 0)
            return;
        int r = Engine.Random.Range(0, scoreobjects.Length);
        if ((uint)curentindex >= (uint)scoreobjects.Length || scoreobjects[curentindex] is not { } old)
            return;
        old.SetActive(false);
        curentindex = r;
        if (scoreobjects[r] is not { } next)
            return;
        next.SetActive(true);
        Coinsadd();
    }

    public void Coinsadd()
    {
        int d = Engine.Random.Range(100, 200);
        // At the top it stays there: a wrapped score reads back as damage and is reset to 0.
        score = score > int.MaxValue - d ? int.MaxValue : score + d;
        currentscore = d;
        if (!ShowScore())
            return;
        Engine.Store.SetInt(ScoreKey, score);
        Engine.Store.Flush();
        textScore!.Object.GetComponent<ScorePopup>()?.Show(d);
        currentscore = 0;
        var health = Enemy?.GetComponent<CharacterHealth>();
        if (health == null)
            return;
        health.Enabled = false;
    }

    /// <summary>Writes the score into the label; false when there is no label.</summary>
    private bool ShowScore()
    {
        if (textScore == null || textScore.IsDestroyed)
            return false;
        // The label is shared by every soldier: compare what it shows, not which string it holds,
        // so steady frames build no strings whichever soldier wrote it last.
        if (score == _shownScore && ReferenceEquals(textScore.text, _shownText))
            return true;
        Span<char> digits = stackalloc char[12];
        score.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        _shownScore = score;
        if (textScore.text.AsSpan().SequenceEqual(digits[..n]))
        {
            _shownText = textScore.text;
            return true;
        }
        _shownText = new string(digits[..n]);
        textScore.text = _shownText;
        return true;
    }
}
