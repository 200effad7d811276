using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Console commands for hearing and seeing what soldiers do to the player, without a soldier:
/// "say" speaks a voice line a few metres in front of the player (with its subtitle), and
/// "hurtfrom" hits the player from a bearing (the damage arc and the thud).
/// </summary>
public sealed class VoiceConsoleCommands : Component
{
    public PlayerState? player;

    private static readonly string[] Kinds = ["stay", "follow", "moveto", "joke", "taunt", "alert"];
    // One voice a set, so several speakers can be heard (and subtitled) at once.
    private readonly Dictionary<string, SoundEmitter> _voices = [];
    private int _next;

    protected override void OnEnable()
    {
        var c = Engine.Console;
        c.Register("say", "say VOICE stay|follow|moveto|joke|taunt|alert [DISTANCE]",
            $"Speaks a line of voice VOICE (0 to {VoiceSet.Count - 1}) from DISTANCE metres ahead of the player (4 by default).", Say);
        c.Register("hurtfrom", "hurtfrom DEGREES [DAMAGE]",
            "Hits the player from a bearing 10 m away: 0 ahead, 90 right, 180 behind, -90 left; 5 damage by default.", HurtFrom);
    }

    protected override void OnDisable()
    {
        Engine.Console.Unregister("say");
        Engine.Console.Unregister("hurtfrom");
    }

    private void Say(ConsoleCall call)
    {
        if (player == null)
            return;
        float distance = 4f;
        if (call.Count < 2 || call.Count > 3 || !call.TryGetInt(0, out int index) || Array.IndexOf(Kinds, call[1]) < 0
            || (call.Count == 3 && (!call.TryGetFloat(2, out distance) || !(distance >= 0f) || distance > 500f)))
        {
            call.PrintUsage();
            return;
        }
        var set = VoiceSet.Get(index, Engine.Log);
        int n = _next++;
        SoundClip? clip = call[1] switch
        {
            "stay" => n % 2 == 0 ? set.stay1 : set.stay2,
            "follow" => n % 2 == 0 ? set.follow1 : set.follow2,
            "moveto" => n % 2 == 0 ? set.moveTo1 : set.moveTo2,
            "joke" => n % 2 == 0 ? set.joke1 : set.joke2,
            "taunt" => set.taunts.Length > 0 ? set.taunts[n % set.taunts.Length] : null,
            _ => set.alerts.Length > 0 ? set.alerts[n % set.alerts.Length] : null,
        };
        if (clip == null)
        {
            call.Print($"voice {set.name} has no {call[1]} line");
            return;
        }
        if (!_voices.TryGetValue(set.name, out var voice))
        {
            // Set up as a soldier's voice is: placed in the world, heard to 10 m.
            voice = Engine.CreateObject("Console Voice " + set.name).AddComponent<SoundEmitter>();
            voice.spatialBlend = 1f;
            voice.maxDistance = 10f;
            voice.speaker = $"Voice {set.name}";
            _voices[set.name] = voice;
        }
        var view = player.viewPose ?? player.Pose;
        var ahead = new Vec3(view.Forward.X, 0f, view.Forward.Z).Normalized;
        voice.Pose.Position = player.Pose.Position + ahead * distance;
        voice.PlayOneShot(clip, 0.7f);
        call.Print($"voice {set.name}: \"{clip.Caption}\"");
    }

    private void HurtFrom(ConsoleCall call)
    {
        if (player == null)
            return;
        float damage = 5f;
        if (call.Count < 1 || call.Count > 2 || !call.TryGetFloat(0, out float degrees) || !float.IsFinite(degrees)
            || (call.Count == 2 && (!call.TryGetFloat(1, out damage) || !(damage > 0f) || !float.IsFinite(damage))))
        {
            call.PrintUsage();
            return;
        }
        var view = player.viewPose ?? player.Pose;
        var ahead = new Vec3(view.Forward.X, 0f, view.Forward.Z).Normalized;
        var bearing = Quat.Euler(0f, degrees, 0f) * ahead;
        player.ApplyDamageFrom(damage, player.Pose.Position + bearing * 10f);
        call.Print($"hit for {damage:0.#} from {degrees:0.#}°; hit points now {player.hitPoints:0.#}");
    }
}
