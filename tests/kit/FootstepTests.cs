/*
 * Checks that footstep sounds follow the surface of the ground collider. The player's steps are
 * judged by the clip names in the silent back end's record, a soldier's by the clip set its AI
 * holds. Both tests change the surface on the live collider and then run the world, so the change
 * has frames in which to take effect.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Tests.Npc;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class FootstepTests
{
    [Theory]
    [InlineData(SurfaceKind.Rock, "step-stone")]
    [InlineData(SurfaceKind.Wood, "step-wood")]
    [InlineData(SurfaceKind.Snow, "step-crunch")]
    [InlineData(SurfaceKind.Grass, "step-dirt")]
    [InlineData(SurfaceKind.Metal, "step-metal")]
    public void The_player_s_steps_sound_of_the_ground_underfoot_and_stop_with_the_feet(SurfaceKind ground, string step)
    {
        var w = new KitWorld();
        w.Engine.Find("Ground")!.GetComponent<BoxCollider>()!.surface = ground;
        var backend = (SilentAudioBackend)w.Engine.Audio.Backend;
        int Steps() => backend.Played.Count(p => p.Clip.Name.StartsWith("step-", StringComparison.Ordinal));
        w.Run(60);
        Assert.Equal(0, Steps()); // standing still is silent

        w.Held.Keys.Add(Key.W);
        w.Run(120);
        w.Held.Keys.Remove(Key.W);
        Assert.InRange(Steps(), 3, 5); // two seconds at a walk
        Assert.All(backend.Played.Where(p => p.Clip.Name.StartsWith("step-", StringComparison.Ordinal)), p => Assert.StartsWith(step, p.Clip.Name));

        // Half a second for the walk to die out, so that a step taken while stopping falls before
        // the count and not after it.
        w.Run(30);
        int after = Steps();
        w.Run(60);
        Assert.Equal(after, Steps());
    }

    [Fact]
    public void A_soldier_walks_with_the_steps_of_its_ground_and_its_own_voice_s_where_the_ground_says_nothing()
    {
        var w = new NpcWorld();
        var ground = w.Engine.Find("Ground")!.GetComponent<BoxCollider>()!;
        var ai = w.Soldier("Guard", new Vec3(6f, 0f, 10f), 0f, 2);
        // Kept by reference: Assert.Same later demands this very set back, not one with equal
        // clips.
        var own = ai.footSteps;
        w.RunSeconds(1f);
        Assert.Same(own, ai.footSteps);

        ground.surface = SurfaceKind.Rock;
        w.RunSeconds(1f);
        Assert.All(ai.footSteps, c => Assert.StartsWith("step-stone", c.Name));
        ground.surface = SurfaceKind.Default;
        w.RunSeconds(1f);
        Assert.Same(own, ai.footSteps);
    }
}
