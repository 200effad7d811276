/*
 * Runs real levels headless, forces HUD pieces on and measures their rectangles. Play loads a
 * level, Show switches a piece on by its object name, and Check goes through the screens and HUD
 * sizes, taking the rectangles from Shown and adding what is wrong to a shared list. The states
 * are tested in a fixed order, since each starts from what the last one left: briefing open,
 * closed, demo caption, larger map, briefing open again. A second test measures the tutorial cards
 * one at a time.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Kit;

/// <summary>
/// The real gameplay HUD, every piece a level can show made to show at once, on screens from
/// 640 × 360 to 4K at 16:9, 16:10, 21:9 and 4:3 and every HUD size: no two pieces overlap and
/// none leaves the screen.
/// </summary>
[Collection(GameStatics.Name)]
public class HudLayoutTests
{
    private static readonly (int W, int H)[] Screens =
    [
        (640, 360), (1280, 720), (1920, 1080), (3840, 2160),  // 16:9
        (640, 400), (1280, 800), (1920, 1200), (3840, 2400),  // 16:10
        (840, 360), (2560, 1080), (3440, 1440), (5040, 2160), // 21:9
        (640, 480), (1024, 768), (1600, 1200), (2880, 2160),  // 4:3
    ];

    private static readonly int[] Scales = [75, 100, 125, 150];

    private static HeadlessHost Play(int level)
    {
        // The store is the only way the level number reaches the game, so it must be filled before
        // the engine is built and the scene loaded.
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("levelUnlock", level);
        store.SetInt("score", 99999); // the coin box shows once there are coins, at its widest
        var host = new HeadlessHost(new EngineOptions { Store = store });
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        return host;
    }

    private static void Show(Engine e, string name, string? text = null)
    {
        // Looks through all objects, since the piece wanted is often switched off. A renamed piece
        // fails here with its name rather than as a null reference later.
        var o = e.Objects.FirstOrDefault(x => x.Name == name && !x.IsDestroyed);
        Assert.True(o != null, $"no HUD piece named {name}");
        o!.SetActive(true);
        if (text != null)
            o.GetComponent<TextLabel>()!.text = text;
    }

    /// <summary>What a player sees now: each shown HUD piece's rectangle, by name.</summary>
    private static List<(string Name, Rect Rect)> Shown(Engine e, bool briefingOpen)
    {
        var pieces = new List<(string, Rect)>();
        void Add(string name)
        {
            // A piece that is off, or under a parent that is off, is left out without complaint;
            // the assertions further down decide which ones must be there.
            if (e.Objects.FirstOrDefault(x => x.Name == name && x.ActiveInHierarchy) is { } o)
                pieces.Add((name, RectTransform.RectOf(o)));
        }
        foreach (var n in new[] { "Pause", "btnOpenBriefing", "LevelName", "Enemies Left", "Score Box", "MiniMap", "Timer Panel", "Bomb Countdown",
            "Objective Distance", "Tutorial", "Mission Line", "Status", "Bomb Prompt", "Subtitles", "Health", "Ammo", "Unarmed", "Demo" })
            Add(n);
        if (e.FindComponent<MissionUI>()?.panelMission is { ActiveInHierarchy: true } briefing)
            pieces.Add(("Briefing", RectTransform.RectOf(briefing)));
        // The crosshair's bars and ring as one piece.
        Rect? cross = null;
        // The bars and the ring belong together, and as separate pieces they could be reported as
        // overlapping each other.
        foreach (var o in e.Objects)
        {
            // The "or" is part of the pattern, so the active check applies to both names.
            if (o.Name is "Crosshair" or "Crosshair Ring" && o.ActiveInHierarchy)
            {
                var r = RectTransform.RectOf(o);
                cross = cross is { } c ? Union(c, r) : r;
            }
        }
        if (cross is { } cr)
            pieces.Add(("Crosshair", cr));
        // Guards the test itself: the briefing must really be in the state the caller claims, or
        // the overlaps would be measured on the wrong screen.
        Assert.Equal(briefingOpen, pieces.Exists(p => p.Item1 == "Briefing"));
        if (briefingOpen)
            Assert.DoesNotContain(pieces, p => p.Item1 is "Crosshair" or "Status" or "Bomb Prompt" or "Mission Line");
        else
            Assert.Contains(pieces, p => p.Item1 == "Crosshair");
        // The ammunition goes with the weapon, which some levels take away; then the HUD says so.
        bool armed = e.FindComponent<PlayerInput>() is not { fire.Withdrawn: true };
        // A missing PlayerInput counts as armed too, as the pattern does not match null. This line
        // forbids the label that does not fit, and the loop below demands the one that does.
        Assert.False(pieces.Exists(p => p.Item1 == (armed ? "Unarmed" : "Ammo")));
        foreach (string always in new[] { "Pause", "LevelName", "Enemies Left", "Score Box", "MiniMap", "Objective Distance", "Subtitles", "Health", armed ? "Ammo" : "Unarmed" })
            Assert.True(pieces.Exists(p => p.Item1 == always), $"{always} is not shown");
        Assert.True(e.Objects.Any(o => o.Name == "Subtitle" && o.ActiveInHierarchy), "no subtitle line is shown");
        return pieces;
    }

    /// <summary>
    /// The smallest rectangle round both. For (0, 0, 2, 2) and (5, 1, 1, 4) the far corner is (6,
    /// 5), so the result is (0, 0, 6, 5).
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.Max.X, b.Max.X), y1 = MathF.Max(a.Max.Y, b.Max.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Measures how deep the two run into each other on both axes; a gap gives a negative depth. Up
    /// to half a unit is let through as rounding: an edge at 100 against one starting at 99.6
    /// passes, while one starting at 99 counts if the heights overlap as well.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// Layout errors are added to faults so that one run lists them together, but a piece that
    /// should be shown and is not stops the test at once, as measuring without it would prove
    /// nothing.
    /// </summary>
    private static void Check(HeadlessHost host, bool briefingOpen, string state, List<string> faults, params string[] expected)
    {
        var e = host.Engine;
        // Sixteen screens at four sizes and two frames each make 128 frames per call. Whatever the
        // caller put up has to last that long, or Shown fails partway through.
        foreach (var (w, h) in Screens)
        {
            foreach (int scale in Scales)
            {
                e.Screen.SetSize(w, h);
                Assert.True(e.PlayerOptions.TrySet("ui_scale", scale.ToString(System.Globalization.CultureInfo.InvariantCulture), out _));
                // The new size and scale need frames to reach the layout; rectangles read straight
                // away could still be those of the previous pass.
                host.Run(2);
                var canvas = e.Find("HUD")!.GetComponent<Canvas>()!;
                // Limits come from the canvas's own rectangle, not from w and h, because the
                // pieces are measured on the canvas.
                var screen = canvas.CanvasRect;
                var pieces = Shown(e, briefingOpen);
                foreach (string x in expected)
                    Assert.True(pieces.Exists(p => p.Name == x), $"{x} is not shown");
                string where = $"{state} at {w}x{h}, {scale} %";
                foreach (var (name, r) in pieces)
                {
                    if (r.X < -0.5f || r.Y < -0.5f || r.Max.X > screen.Width + 0.5f || r.Max.Y > screen.Height + 0.5f)
                        faults.Add($"{where}: {name} {r} leaves the screen {screen}");
                }
                for (int i = 0; i < pieces.Count; i++)
                {
                    // Starting after i tests every pair once and never sets a piece against
                    // itself.
                    for (int j = i + 1; j < pieces.Count; j++)
                    {
                        if (Overlap(pieces[i].Rect, pieces[j].Rect))
                            faults.Add($"{where}: {pieces[i].Name} {pieces[i].Rect} overlaps {pieces[j].Name} {pieces[j].Rect}");
                    }
                }
                // The lines themselves stay in the subtitles' place, over the health box rather than beside it.
                var slot = RectTransform.RectOf(e.Find("Subtitles")!);
                // Y grows upwards here, so the lower edge of the subtitles must not lie below the
                // top edge of the health box.
                if (slot.Y < RectTransform.RectOf(e.Find("Health")!).Max.Y - 0.5f)
                    faults.Add($"{where}: the subtitles {slot} come down into the bottom band");
                // The rows are not among the pieces, so only this loop notices a line that is too
                // wide or too tall for its place.
                foreach (var row in e.Objects.Where(o => o.Name == "Subtitle" && o.ActiveInHierarchy))
                {
                    var r = RectTransform.RectOf(row);
                    if (r.X < slot.X - 0.5f || r.Max.X > slot.Max.X + 0.5f || r.Y < slot.Y - 0.5f || r.Max.Y > slot.Max.Y + 0.5f)
                        faults.Add($"{where}: a subtitle line {r} runs out of its place {slot}");
                }
            }
        }
    }

    [Theory]
    [InlineData(1)] // the tutorial card
    [InlineData(2)] // the countdown
    [InlineData(5)] // the charge's prompt and countdown
    public void No_two_HUD_pieces_overlap_and_all_stay_on_screen_at_every_size(int level)
    {
        var host = Play(level);
        var e = host.Engine;
        // Everything this level can show, at once, with text as long as it gets.
        e.FindComponent<LevelNameLabel>()!.showSeconds = float.MaxValue; // it fades after a while of play
        Show(e, "Enemies Left");
        e.FindComponent<ObjectiveReadout>()!.Enabled = false; // held on, with a long caption
        Show(e, "Objective Distance", "Reach the lead truck before it leaves  1234 m");
        Show(e, "Ammo");
        Show(e, "Status", "Reloading");
        if (level == 5)
        {
            e.FindComponent<BombSite>()!.Enabled = false; // its prompt held on, as if in reach
            Show(e, "Bomb Prompt", "Plant the charge: F");
            Show(e, "Bomb Countdown", "Charge: 15 s — get clear!");
        }
        // The timer panel and the tutorial card are not forced on: the level has to bring them up
        // itself.
        if (level == 2)
            Assert.True(e.Find("Timer Panel")!.ActiveSelf);
        if (level == 1)
            Assert.NotNull(e.Find("Tutorial 1"));
        // Gathers the faults of all five Check calls and is judged only on the last line.
        var faults = new List<string>();

        // The briefing opened in play, with soldiers talking: the crosshair gives way.
        var ui = e.FindComponent<MissionUI>()!;
        Assert.True(ui.panelMission!.ActiveSelf); // the level opens on it
        // Closed and opened again, so that what is measured is a briefing called up during play
        // and not the one the level starts with.
        ui.btnCloseBriefing();
        host.Run(2);
        ui.btnOpenBriefing();
        // Shown demands at least one visible subtitle row, so the soldiers are made to speak again
        // before every Check, with a frame after it for the lines to appear.
        foreach (string line in new[] { "say 0 joke 3", "say 1 alert 5", "say 2 taunt 6" })
            e.Console.Execute(line);
        host.Run(1);
        Check(host, briefingOpen: true, "briefing open", faults, level == 1 ? "Tutorial" : level == 2 ? "Timer Panel" : "Bomb Countdown");

        // Closed, with the objective spelled out and the crosshair back.
        e.FindComponent<MissionUI>()!.btnCloseBriefing();
        host.Run(2);
        foreach (string line in new[] { "say 0 joke 3", "say 1 alert 5", "say 2 taunt 6" })
            e.Console.Execute(line);
        Show(e, "Mission Line", e.FindComponent<MissionUI>()!.txtMission!.text);
        // Status and the bomb prompt must be hidden while the briefing is open, so they are put up
        // again now that it has closed.
        Show(e, "Status", "Reloading");
        if (level == 5)
            Show(e, "Bomb Prompt", "Plant the charge: F");
        host.Run(1);
        // For level 5 the piece expected is now the prompt. With the briefing open it was the
        // countdown, as the prompt may not show there.
        Check(host, briefingOpen: false, "in play", faults, "Mission Line", level == 1 ? "Tutorial" : level == 2 ? "Timer Panel" : "Bomb Prompt");

        // The demo's caption over it all, and the larger map asked for (N): the map gives way to
        // the objective spelled out and to the briefing, and is large once they are gone.
        Bot.AttractDemo.ShowCaption(e);
        var layout = e.FindComponent<HudLayout>()!;
        // This is only the wish. MapShownEnlarged tells what the layout made of it, and it must
        // stay false while the mission line or the briefing needs the room.
        layout.mapEnlarged = true;
        e.Find("Mission Line")!.SetActive(false); // shown afresh, for its few seconds
        Show(e, "Mission Line", e.FindComponent<MissionUI>()!.txtMission!.text);
        foreach (string line in new[] { "say 0 joke 3", "say 1 alert 5", "say 2 taunt 6" })
            e.Console.Execute(line);
        host.Run(1);
        Check(host, briefingOpen: false, "demo, map asked larger, objective spelled out", faults, "Demo", "Mission Line");
        Assert.False(layout.MapShownEnlarged);
        // With the mission line gone nothing holds the map back, so the wish set earlier takes
        // effect without being made again.
        e.Find("Mission Line")!.SetActive(false);
        foreach (string line in new[] { "say 0 joke 3", "say 1 alert 5", "say 2 taunt 6" })
            e.Console.Execute(line);
        host.Run(1);
        Check(host, briefingOpen: false, "demo, map larger", faults, "Demo", level == 2 ? "Timer Panel" : "Objective Distance");
        Assert.True(layout.MapShownEnlarged);
        Assert.Equal(HudLayout.BigMapSize, RectTransform.RectOf(e.Find("MiniMap")!).Width, 1);
        Assert.Equal(HudLayout.BigMapSize, RectTransform.RectOf(e.Find("Map Area")!).Width, 1); // the picture fills it
        ui.btnOpenBriefing();
        foreach (string line in new[] { "say 0 joke 3", "say 1 alert 5", "say 2 taunt 6" })
            e.Console.Execute(line);
        host.Run(1);
        Check(host, briefingOpen: true, "demo, map asked larger, briefing open", faults, "Demo");
        // The wish still stands, yet the open briefing brings the map back to its normal size.
        Assert.False(layout.MapShownEnlarged);
        Assert.Equal(HudLayout.MapSize, RectTransform.RectOf(e.Find("MiniMap")!).Width, 1);
        // Prints the full count but at most forty entries, since one misplaced piece can fail at
        // 64 combinations in every state.
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(40)));
    }
    [Fact]
    public void Each_tutorial_card_is_as_tall_as_its_message_on_the_bottom_of_its_place()
    {
        var host = Play(1);
        var e = host.Engine;
        e.FindComponent<MissionUI>()!.btnCloseBriefing();
        // Taken from the layout's slot and not from a card, so the cards are measured against
        // something that does not change with their text.
        var place = RectTransform.RectOf(e.FindComponent<HudLayout>()!.PieceAt(HudSlot.Tutorial)!.Object);
        var heights = new List<float>();
        // Looked up once, switched off or not. First throws if one of the nine is missing.
        var cards = Enumerable.Range(1, 9).Select(i => e.Objects.First(o => o.Name == $"Tutorial {i}")).ToList();
        for (int i = 1; i <= 9; i++)
        {
            var card = cards[i - 1];
            // Exactly one card is on at a time; the two frames after that let it take its height
            // from its own text.
            foreach (var other in cards)
                other.SetActive(other == card);
            host.Run(2);
            var r = RectTransform.RectOf(card);
            var text = card.Pose.Find("Text")!.Object.GetComponent<TextLabel>()!;
            Assert.False(string.IsNullOrWhiteSpace(text.text));
            // The lower edges must meet, so a shorter card leaves its free space above it and not
            // below.
            Assert.Equal(place.Y, r.Y, 1);
            Assert.InRange(r.Height, 40f, place.Height + 0.5f);
            // Every line of the message has its row, at the least.
            int lines = text.text.Count(c => c == '\n') + 1;
            // A lower bound only: three lines at size 20 need at least 59.5. Less would mean that
            // a line is cut off.
            Assert.True(RectTransform.RectOf(text.Object).Height >= lines * text.fontSize - 0.5f, $"card {i} clips its {lines} lines: {r}");
            heights.Add(r.Height);
        }
        // Together these two catch cards that merely fill their place: the first must be clearly
        // shorter than it, and at least two heights must differ.
        Assert.True(heights[0] < 0.8f * place.Height, $"a three-line message in a card {heights[0]} tall");
        Assert.True(heights.Distinct().Count() > 1, "every card the same height");
    }
}
