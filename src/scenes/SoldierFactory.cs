using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Npc;
using Ridgeline.Packages;

namespace Ridgeline.Scenes;

/// <summary>
/// Builds whole soldiers: the jointed model that the state machine animates, the agent, its
/// navigation agent, gun and health, hit boxes tagged "Flesh" on the characters' layer, a
/// mini-map icon and the fall when killed. Enemies are tagged "Soldier". Also sets up the
/// "NPC Manager" that every scene with soldiers needs.
/// </summary>
public static class SoldierFactory
{
    public const string SoldierTag = "Soldier";

    /// <summary>Adds the "NPC Manager" with its roster and the soldiers' console commands.</summary>
    public static NpcRoster AddNpcManager(Engine engine)
    {
        var mgr = engine.CreateObject(NpcRoster.ObjectName);
        var roster = mgr.AddComponent<NpcRoster>();
        roster.SetDifficulty(engine.PlayerOptions.Get("difficulty"));
        mgr.AddComponent<NpcConsoleCommands>();
        return roster;
    }

    /// <summary>
    /// A soldier standing at pos, facing yaw degrees. Faction 1 is the player's side, 2 the
    /// enemy, 3 hostile to both. With a route it patrols from the route's first waypoint,
    /// otherwise it stands watch where it is.
    /// </summary>
    public static SceneObject Build(Engine e, SceneObject? parent, string name, Vec3 pos, float yaw, int factionNum,
        WaypointRoute? route = null, bool huntPlayer = false, bool followOnUse = false,
        NpcWeaponType weapon = NpcWeaponType.Rifle, int voice = -1)
    {
        using var build = e.BeginBuild();
        var root = e.CreateObject(name, parent?.Pose);
        root.Tag = factionNum == 1 ? SceneObject.Untagged : SoldierTag;
        root.Layer = KitLayers.Characters;
        root.Pose.Position = pos;
        root.Pose.Rotation = Quat.Euler(0f, yaw, 0f);

        var nav = root.AddComponent<NavAgent>();
        nav.radius = 0.35f;
        nav.angularSpeed = 400f;
        // Stops short of the point it was sent to, so a follower does not walk into the player.
        nav.stoppingDistance = 1.4f;

        var model = SoldierModel.Build(e, "Model", pos, UniformOf(factionNum), root.Pose);
        model.Pose.LocalRotation = Quat.Identity;
        // Each stands at ease in its own way, picked from where it starts.
        model.GetComponent<SoldierAnimator>()!.idleStyle = -1;
        SoldierModel.AddKit(e, model, SoldierAnimator.StyleAt(pos) ^ name.Length);
        AddHitBoxes(e, model);

        var health = root.AddComponent<CharacterHealth>();
        health.bodyModel = model;
        health.fallDuration = 0.8f;

        var gun = root.AddComponent<NpcWeapon>();
        gun.ApplyType(weapon);
        var weaponJoint = model.Pose.Find("Hips/Torso/UpperArm.R/LowerArm.R/Weapon");
        if (weaponJoint != null)
        {
            var flash = e.CreateObject("Muzzle Flash", weaponJoint);
            flash.Pose.LocalPosition = new Vec3(0f, 0f, 0.6f);
            flash.Pose.LocalScale = Vec3.One * 0.16f;
            var fr = flash.AddComponent<MeshRenderer>();
            fr.shape = PrimitiveType.Sphere;
            fr.color = new Color(1f, 0.85f, 0.35f);
            gun.muzzle = flash.Pose;
            gun.muzzleFlash = flash;
        }

        var ai = root.AddComponent<AI>();
        ai.factionNum = factionNum;
        ai.objectWithAnims = model.Pose;
        ai.eyeHeight = 1.6f;
        ai.runSpeed = 4.6f;
        ai.walkSpeed = 1.5f;
        ai.walkStepTime = 0.55f;
        ai.runStepTime = 0.32f;
        ai.waypointRoute = route;
        ai.huntPlayer = huntPlayer;
        ai.followOnUse = followOnUse;

        var icon = root.AddComponent<MiniMapItem>();
        Dress(root, ai, icon, factionNum, voice);

        WireDeath(root);
        return root;
    }

    /// <summary>
    /// What a soldier's death switches off: its icon, its legs and its gun. A copy of a template
    /// calls this again, since the template's handler holds the template's own parts.
    /// </summary>
    public static void WireDeath(SceneObject root)
    {
        var health = root.GetComponent<CharacterHealth>()!;
        var icon = root.GetComponent<MiniMapItem>()!;
        var nav = root.GetComponent<NavAgent>()!;
        var gun = root.GetComponent<NpcWeapon>()!;
        health.onDie.Clear();
        health.onDie.Add(() =>
        {
            icon.RemoveItem(immediate: false);
            nav.Stop();
            nav.Enabled = false;
            gun.Enabled = false;
        });
    }

    /// <summary>An inactive soldier for a spawn source to copy.</summary>
    public static SceneObject BuildTemplate(Engine e, string name, int factionNum, bool huntPlayer = false, NpcWeaponType weapon = NpcWeaponType.Rifle)
    {
        using var build = e.BeginBuild();
        var t = Build(e, null, name, new Vec3(0f, -100f, 0f), 0f, factionNum, huntPlayer: huntPlayer, weapon: weapon);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// How a side looks and sounds: the uniform with its side's markers, the mini-map icon,
    /// and one of the shipped voices, taken in turn so neighbours rarely sound alike.
    /// </summary>
    private static void Dress(SceneObject root, AI ai, MiniMapItem icon, int factionNum, int voice)
    {
        SoldierLooks.Apply(root, factionNum);
        (icon.shape, icon.color) = SoldierLooks.MiniMapIcon(factionNum, root.Engine.PlayerOptions.Bool(FactionMarkers.OptionKey));
        root.AddComponent<FactionMarkers>().factionNum = factionNum;
        var v = VoiceSet.Get(voice >= 0 ? voice : VoiceOf(root.Pose.Position), ai.Engine.Log);
        ai.stayFx1 = v.stay1;
        ai.stayFx2 = v.stay2;
        ai.followFx1 = v.follow1;
        ai.followFx2 = v.follow2;
        ai.moveToFx1 = v.moveTo1;
        ai.moveToFx2 = v.moveTo2;
        ai.jokeFx = v.joke1;
        ai.jokeFx2 = v.joke2;
        ai.tauntSnds = v.taunts;
        ai.alertSnds = v.alerts;
        ai.footSteps = v.footsteps.Length > 0 ? v.footsteps : [.. GeneratedSounds.Footsteps];
        // Boots on the ground underfoot; the voice's own steps where the ground says nothing.
        var steps = root.AddComponent<SurfaceFootsteps>();
        steps.defaultClips = ai.footSteps;
        steps.onGroundChanged = SetFootsteps;
    }

    private static void SetFootsteps(SurfaceFootsteps steps, SoundClip[] clips)
    {
        if (steps.GetComponent<AI>() is { } ai)
            ai.footSteps = clips;
    }

    // Picked from where the soldier stands, so a level sounds the same on every run.
    private static int VoiceOf(Vec3 p) => (int)(MathF.Floor(p.X * 0.5f) * 7f + MathF.Floor(p.Z * 0.5f) * 3f);

    private static Color UniformOf(int factionNum) => factionNum switch
    {
        1 => Color.Hex(0x3F6E9E),
        2 => Color.Hex(0x6B5A3A),
        _ => Color.Hex(0x6A3F6E),
    };

    /// <summary>What shots and sight hit: a body capsule and a head, tipping over with the model.</summary>
    private static void AddHitBoxes(Engine e, SceneObject model)
    {
        var body = e.CreateObject("Hit Body", model.Pose);
        body.Tag = ShotResolver.FleshTag;
        body.Layer = KitLayers.Characters;
        body.Pose.LocalPosition = new Vec3(0f, 0.86f, 0f);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = 0.28f;
        capsule.height = 1.72f;
        capsule.surface = SurfaceKind.Flesh;

        var head = e.CreateObject("Hit Head", model.Pose);
        head.Tag = ShotResolver.FleshTag;
        head.Layer = KitLayers.Characters;
        head.Pose.LocalPosition = new Vec3(0f, 1.78f, 0f);
        head.AddComponent<SphereCollider>().radius = 0.16f;
    }
}
