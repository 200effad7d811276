/*
 * Builds the level buttons from the saved unlock number, then turns a pick into stored state that
 * the gameplay scene reads. Picking a level saves it and reveals Play, and from then on each
 * update stores the matching weapon. Play and Back both start the spinner, request an ad and load
 * their scene after a wait.
 */
using System.Globalization;
using Ridgeline.Ads;
using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>
/// The level selection screen: locks from the progress record, the score, the chosen level
/// and its starting weapon, Play, Back and the music toggle.
/// </summary>
public sealed class LevelSelection : Component
{
    public SoundClip? BtnClickClip;
    public SoundEmitter? srcBtnClick;
    public Button[] levels = [];
    public Sprite? lockSprite;
    public bool multipleLocks;
    public Sprite[] multipleLockSprite = [];
    public TextLabel? scores;
    public int myscors;
    public int mylevelnumber;
    public SceneObject? music;
    public SceneObject? musicon;
    public SceneObject? musicoff;
    public SceneObject? playbuttonmy;

    /// <summary>Starting weapon position for levels 1 to 8.</summary>
    private static readonly int[] WeaponForLevel = [5, 10, 2, 3, 4, 6, 7, 7];

    /// <summary>The weapon position a level starts with, as picking it here stores it; 0 for none.</summary>
    public static int WeaponFor(int level) => level >= 1 && level <= WeaponForLevel.Length ? WeaponForLevel[level - 1] : 0;

    public static void startDialog()
    {
        var engine = Engine.Current;
        // The style is set first because a spinner takes it when it starts.
        ActivityIndicator.SetStyle(engine, SpinnerStyle.Large);
        ActivityIndicator.Start(engine);
    }

    protected override void OnStart()
    {
        // Read straight from the store, before the progress record has put a damaged value right.
        myscors = Math.Max(0, Engine.Store.GetInt("score", 0));
        scores!.text = myscors.ToString(CultureInfo.InvariantCulture);
        srcBtnClick = Object.AddComponent<SoundEmitter>();
        // Clears any slowed or stopped time the previous scene left behind.
        Time.TimeScale = 1f;
        for (int i = 0; i < levels.Length; i++)
        {
            int unlock = Preferences.Instance.LevelUnlock;
            var lockChild = levels[i].Pose.Find("lock")!.Object;
            // Index i stands for level i + 1: with an unlock of 3, indexes 0 to 2 open and 3
            // upwards stay locked.
            if (i > unlock - 1)
            {
                levels[i].interactable = false;
                // With multipleLocks set, multipleLockSprite needs an entry at the index of every
                // locked button.
                lockChild.GetComponent<Image>()!.sprite = multipleLocks ? multipleLockSprite[i] : lockSprite;
            }
            else
            {
                levels[i].interactable = true;
                lockChild.SetActive(false);
            }
        }
    }

    protected override void OnUpdate()
    {
        // Zero means nothing is picked yet, so the stored weapon stays as it was. Level 2 reads
        // index 1 and stores 10, without a flush here.
        if (mylevelnumber >= 1 && mylevelnumber <= WeaponForLevel.Length)
            Engine.Store.SetInt("myweapon", WeaponForLevel[mylevelnumber - 1]);
    }

    public void btnSelectLevel(int levelNum)
    {
        // The setter saves and flushes at once, so LevelManager finds this level when gameplay
        // starts.
        Preferences.Instance.Level = levelNum;
        mylevelnumber = levelNum;
        playbuttonmy!.SetActive(true);
    }

    public void myplaybtn()
    {
        startDialog();
        // Without an ad manager the call is skipped and the scene still loads.
        AdsManager.instance?.ShowInterstitial();
        StartSequence(LoadLoading());
    }

    public void btn_back()
    {
        startDialog();
        AdsManager.instance?.ShowRewardedVideo();
        StartSequence(BacktoMenu());
    }

    public void musicOOn()
    {
        // Despite the name, this switches the music object off and swaps the icons; musicOff does
        // the reverse.
        musicon!.SetActive(false);
        musicoff!.SetActive(true);
        music!.SetActive(false);
    }

    public void musicOff()
    {
        musicoff!.SetActive(false);
        music!.SetActive(true);
        musicon!.SetActive(true);
    }

    private IEnumerator<Wait> LoadLoading()
    {
        yield return Wait.ForSeconds(2f);
        Engine.LoadScene("LoadingScene");
    }

    private IEnumerator<Wait> BacktoMenu()
    {
        yield return Wait.ForSeconds(1f);
        Engine.LoadScene("MainMenu");
    }
}
