/*
 * Resets sound and time on entry, counts the visit in the saved record, and answers the buttons.
 * Each button handler plays the click through the emitter that OnStart adds, so none may run
 * before it.
 */
using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>The main menu: Play, the two store links, and the count of menu starts.</summary>
public sealed class MainMenuUI : Component
{
    public SoundClip? BtnClickClip;
    public SoundEmitter? srcBtnClick;

    protected override void OnStart()
    {
        srcBtnClick = Object.AddComponent<SoundEmitter>();
        // GameManager pauses audio after a completed level, and this lifts it.
        Engine.Audio.Paused = false;
        Time.TimeScale = 1f;
        var prefs = Preferences.Instance;
        prefs.RateUs = prefs.RateUs + 1;
        Engine.Log.Write(prefs.RateUs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // True at multiples of 8. An empty store loads 1, so the first start saves 2 and the
        // seventh reaches 8.
        if ((prefs.RateUs & 7) == 0)
            Engine.Log.Write("in rateus");
    }

    public void PlaySound()
    {
        srcBtnClick!.clip = BtnClickClip;
        srcBtnClick.Play();
    }

    public void btn_Play()
    {
        PlaySound();
        Engine.LoadScene("LevelSelection");
    }

    public void btn_More_Fun()
    {
        PlaySound();
        OpenStore(StoreLinks.DeveloperPath, StoreLinks.DeveloperName);
    }

    public void btn_rate_Now()
    {
        PlaySound();
        OpenStore(StoreLinks.DetailsPath, StoreLinks.PackageId);
    }

    private void OpenStore(string path, string id)
    {
        var baseAddress = StoreLinks.BaseAddress(Environment.GetEnvironmentVariable, Engine.Log);
        Engine.App.OpenUrl(StoreLinks.Build(baseAddress, path, id));
    }
}
