using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// Makes the sounds a level's build asks for on spare cores while its file is read and its
/// ground shaped. Each is made once a process, the same whichever thread makes it; the build
/// takes it when it is ready, or waits for it, as before.
/// </summary>
public static class LoadWarmUp
{
    public static Task Start(int level) => Task.Run(() => Parallel.Invoke(
        () => AmbienceSounds.Clip(AmbienceSounds.ForLevel(level)),
        () => _ = GeneratedSounds.Gunshot,
        () => _ = GeneratedSounds.Footsteps,
        () => Parallel.For(0, GunSounds.VoiceCount, v => GunSounds.Report(v))));
}
