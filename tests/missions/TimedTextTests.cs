/*
 * Steps a bare Engine in fixed frames, without a host or a mission world, to test each small
 * component alone. Components get their references inside a BeginBuild scope, before the first
 * step runs them; the briefing test needs neither, as it calls the button methods directly.
 * RethrowExceptions makes an error inside a component fail the test.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Missions;

namespace Ridgeline.Tests.Missions;

/// <summary>The scene's small helpers: timed hiding of texts, the sky switch, the marker flag and the briefing panel.</summary>
[Collection(GameStatics.Name)]
public class TimedTextTests
{
    private const float Dt = 0.05f;

    private static void Seconds(Engine e, float s)
    {
        // Rounds to whole frames, since a quotient such as 0.9 / 0.05 may come out just under 18
        // and a plain cast would then lose a frame.
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++)
            e.Step(Dt);
    }

    private static (Engine E, textscript T, SceneObject Image, SceneObject Parent) TextScript(float wait)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        textscript t;
        SceneObject image, parent;
        using (e.BeginBuild())
        {
            parent = e.CreateObject("Panel");
            image = e.CreateObject("Image", parent.Pose);
            t = e.CreateObject("Hider").AddComponent<textscript>();
            t.txtimage = image;
            t.parent = parent;
            t.timew8 = wait;
        }
        return (e, t, image, parent);
    }

    [Fact]
    public void Textscript_with_no_wait_hides_the_image_and_its_parent_one_frame_after_it_first_runs()
    {
        var (e, _, image, parent) = TextScript(0f);
        // Even a wait of 0 lasts until the next frame: the image is still there after the first
        // step and gone after the second.
        e.Step(Dt);
        Assert.True(image.ActiveSelf);
        e.Step(Dt);
        Assert.False(image.ActiveSelf);
        Assert.False(parent.ActiveSelf);
    }

    [Fact]
    public void Textscript_hides_after_its_wait_and_again_whenever_something_shows_them()
    {
        var (e, _, image, parent) = TextScript(1f);
        // 18 frames stay short of the one-second wait; the 5 after them bring it to 1.15 s.
        Seconds(e, 0.9f);
        Assert.True(image.ActiveSelf && parent.ActiveSelf);
        Seconds(e, 0.25f);
        Assert.False(image.ActiveSelf);
        Assert.False(parent.ActiveSelf);

        // Shown again from outside, both are hidden within another 22 frames, so the script goes
        // on after its first round.
        image.SetActive(true);
        parent.SetActive(true);
        Seconds(e, 1.1f);
        Assert.False(image.ActiveSelf);
        Assert.False(parent.ActiveSelf);
    }

    [Fact]
    public void Textoffscript_hides_its_text_once_0_8_s_after_it_is_enabled()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        SceneObject txt;
        textoffscript off;
        using (e.BeginBuild())
        {
            txt = e.CreateObject("Hint");
            off = e.CreateObject("Off").AddComponent<textoffscript>();
            off.txt = txt;
        }
        // The static instance is already set when the build scope closes, before any step.
        Assert.Same(off, textoffscript.instance);
        // The checks at 0.7 s and 0.9 s lie on either side of the 0.8 s wait.
        Seconds(e, 0.7f);
        Assert.True(txt.ActiveSelf);
        Seconds(e, 0.2f);
        Assert.False(txt.ActiveSelf);
        // Unlike textscript, this one acts once: the text stays visible for two seconds, well over
        // its wait.
        txt.SetActive(true);
        Seconds(e, 2f);
        Assert.True(txt.ActiveSelf);
    }

    [Fact]
    public void The_sky_switch_puts_its_sky_into_the_scene_and_the_marker_starts_unassigned()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var sky = new SkyMaterial { name = "dusk" };
        Ponit marker;
        using (e.BeginBuild())
        {
            e.CreateObject("Sky").AddComponent<chnageSkybox>().skybox2 = sky;
            marker = e.CreateObject("Point").AddComponent<Ponit>();
            // Set to true beforehand, so that false after the step shows the component clearing it
            // by itself.
            marker.Assigned = true;
        }
        e.Step(Dt);
        Assert.Same(sky, e.RenderSettings.Skybox);
        Assert.False(marker.Assigned);
    }

    [Fact]
    public void The_briefing_buttons_show_and_hide_the_panel_and_repeating_either_changes_nothing()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var panel = e.CreateObject("Briefing");
        panel.SetActive(false);
        var ui = e.CreateObject("MissionUI").AddComponent<MissionUI>();
        ui.panelMission = panel;
        ui.btnOpenBriefing();
        // The repeated call tells setting from toggling: a toggle would have hidden the panel
        // again.
        ui.btnOpenBriefing();
        Assert.True(panel.ActiveSelf);
        ui.btnCloseBriefing();
        ui.btnCloseBriefing();
        Assert.False(panel.ActiveSelf);
        ui.panelMission = null;
        ui.btnOpenBriefing(); // an empty reference does nothing
        Assert.False(panel.ActiveSelf);
    }
}
