/*
 * Checks which spoken lines become subtitles, how they are labelled and ordered, and when they go
 * away. Voice places an emitter in a KitWorld and Line makes a captioned clip to play on it; after
 * a frame has run, Shown reads the display's Lines as text while Rows finds the scene objects that
 * draw them. Comparing the two shows that the list and the screen agree. SubtitlesOn is static and
 * shared between worlds, so a test that changes it has to put it back.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class SubtitleDisplayTests
{
    /// <summary>
    /// Its faction supplies the speaker's label when the emitter names none: 1 reads "Ally", 2
    /// "Enemy" and 3 "Hostile".
    /// </summary>
    private sealed class FakeAgent : Component, INpcAgent
    {
        public int faction = 2;
        public int FactionNum => faction;
        public bool FollowOnUse => false;
        public void CommandNPC() { }
    }

    private static SoundClip Line(string caption, float seconds = 1f)
    {
        // At 1000 samples a second, seconds * 1000 samples last exactly the time asked for: 1 s is
        // 1000 samples.
        var clip = SoundClip.FromSamples("line", new float[(int)(seconds * 1000)], 1000);
        clip.Caption = caption;
        return clip;
    }

    /// <summary>A voice the way a soldier carries one: placed in the world, heard up to 10 m.</summary>
    private static SoundEmitter Voice(KitWorld w, string name, Vec3 at, int faction = 0, float blend = 1f)
    {
        SoundEmitter e;
        using (w.Engine.BeginBuild())
        {
            var obj = w.Engine.CreateObject(name);
            obj.Pose.Position = at;
            // Faction 0 adds no agent, so the line has no speaker unless the emitter's own speaker
            // is set, and Shown gives the bare text.
            if (faction > 0)
                obj.AddComponent<FakeAgent>().faction = faction;
            e = obj.AddComponent<SoundEmitter>();
            e.spatialBlend = blend;
            e.maxDistance = 10f;
        }
        w.Run(1);
        return e;
    }

    /// <summary>
    /// The activity filter leaves out rows that are still children of the display but hidden.
    /// </summary>
    private static IEnumerable<SceneObject> Rows(SubtitleDisplay d) =>
        d.Pose.Children.Select(p => p.Object).Where(o => o.Name == "Subtitle" && o.ActiveInHierarchy);

    private static string[] Shown(SubtitleDisplay d) => [.. d.Lines.Select(l => l.Speaker is null ? l.Text : $"{l.Speaker}: {l.Text}")];

    [Fact]
    public void Lines_heard_nearby_show_for_a_few_seconds_and_far_or_silent_ones_never_do()
    {
        var w = new KitWorld();
        var subs = w.Kit.Subtitles;
        var near = Voice(w, "Near", new Vec3(3f, 1f, 4f), faction: 1);
        var far = Voice(w, "Far", new Vec3(40f, 1f, 0f));
        var justOut = Voice(w, "Just out", new Vec3(0f, 1.7f, 10.5f)); // beyond the emitter's 10 m
        // A blend of 0 makes the sound non-spatial, so it is heard from 300 m away despite the 10
        // m limit.
        var radio = Voice(w, "Radio", new Vec3(0f, 0f, 300f), blend: 0f);
        radio.speaker = "HQ";

        far.PlayOneShot(Line("Over here!"));
        justOut.PlayOneShot(Line("Can you hear me?"));
        near.PlayOneShot(SoundClip.FromSamples("footstep", new float[100], 1000)); // no caption
        w.Run(1);
        Assert.Empty(subs.Lines);

        near.PlayOneShot(Line("Right behind you.", seconds: 1f));
        radio.PlayOneShot(Line("Objective is north."));
        w.Run(1);
        // The radio played second, so it comes first even though both lines arrived in the same
        // frame.
        Assert.Equal(["HQ: Objective is north.", "Ally: Right behind you."], Shown(subs));
        var row = Rows(subs).ToList();
        Assert.Equal(2, row.Count);
        Assert.Contains(row, o => o.GetComponentInChildren<TextLabel>() is { text: "Ally:" });

        // The clip's second plus the linger, at least the minimum: gone by 2.6 s, not before 2.4 s.
        w.Run((int)(2.3f / KitWorld.Dt));
        Assert.Equal(2, subs.Lines.Count);
        w.Run((int)(0.3f / KitWorld.Dt));
        Assert.Empty(subs.Lines);
        Assert.Empty(Rows(subs));

        // The player's option switches them off.
        SubtitleDisplay.SubtitlesOn = false;
        near.PlayOneShot(Line("Holding here."));
        w.Run(1);
        Assert.Empty(subs.Lines);
        // Being static, the option outlives this world and must be on again for later tests.
        SubtitleDisplay.SubtitlesOn = true;
    }

    [Fact]
    public void The_newest_line_goes_on_top_a_speaker_replaces_its_own_and_three_lines_at_most_show()
    {
        var w = new KitWorld();
        var subs = w.Kit.Subtitles;
        var a = Voice(w, "A", new Vec3(2f, 1f, 2f), faction: 2);
        var b = Voice(w, "B", new Vec3(-2f, 1f, 2f), faction: 3);
        var c = Voice(w, "C", new Vec3(0f, 1f, 5f));
        var d = Voice(w, "D", new Vec3(0f, 1f, -5f));
        var e = Voice(w, "E", new Vec3(1f, 1f, -5f));

        a.PlayOneShot(Line("Contact!"));
        w.Run(1);
        b.PlayOneShot(Line("Movement!"));
        w.Run(1);
        a.PlayOneShot(Line("Open fire!"));
        w.Run(1);
        // The second line from a removed "Contact!" and moved its speaker above b, who had spoken
        // in between.
        Assert.Equal(["Enemy: Open fire!", "Hostile: Movement!"], Shown(subs));

        // The newest row is the highest on screen.
        var rows = Rows(subs)
            .OrderByDescending(o => o.GetComponent<RectTransform>()!.anchoredPosition.Y)
            .Select(o => o.Pose.Find("Line")!.Object.GetComponent<TextLabel>()!.text);
        // Only the "Line" label is read here, so the expected text carries no speaker.
        Assert.Equal(["Open fire!", "Movement!"], rows);

        c.PlayOneShot(Line("Moving to position!"));
        d.PlayOneShot(Line("Moving to position!")); // a chorus shows once
        e.PlayOneShot(Line("On my way!"));
        w.Run(1);
        // Four different lines compete for three places, and "Movement!", now the oldest, drops
        // out.
        Assert.Equal(["On my way!", "Moving to position!", "Enemy: Open fire!"], Shown(subs));
    }
}
