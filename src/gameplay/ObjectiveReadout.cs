/*
 * Picks one target each late update and writes its caption and distance to the label. An unreached
 * zone comes first, then a bomb site; with neither, an unfinished tutorial supplies its step, and
 * otherwise the label is hidden. The text is rebuilt only when the remembered value or caption
 * changes.
 */
using System.Globalization;
using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>The HUD line with the distance to the live objective: a zone, or the charge's placing marker.</summary>
public sealed class ObjectiveReadout : Component
{
    public TextLabel? label;
    public Pose? player;
    /// <summary>The training level has no place to reach: its line follows the tutorial's steps instead.</summary>
    public Missions.Tutorial? tutorial;

    private readonly List<ObjectiveZone> _zones = [];
    private readonly List<BombSite> _sites = [];
    /// <summary>
    /// Holds metres when zero or more, -1 before the first text, and -2 minus the tutorial count
    /// for a step: count 0 gives -2, count 3 gives -5. The ranges never overlap, so switching modes
    /// forces a rewrite.
    /// </summary>
    private int _shown = -1;
    private string _caption = "";

    protected override void OnLateUpdate()
    {
        if (label == null || player == null)
            return;
        Pose? target = null;
        string caption = "";
        _zones.Clear();
        Engine.FindComponents(_zones);
        // The first unreached zone in the order the engine returns them wins, not the nearest.
        foreach (var z in _zones)
        {
            if (!z.Reached)
            {
                target = z.Pose;
                caption = z.caption;
                break;
            }
        }
        if (target == null)
        {
            _sites.Clear();
            Engine.FindComponents(_sites);
            if (_sites.Count > 0)
            {
                target = _sites[0].Pose;
                caption = _sites[0].Planted ? "Get clear of the charge: 8 m or more" : "Charge site";
            }
        }
        if (target == null && tutorial != null && tutorial.Count < Missions.Tutorial.StepCount)
        {
            if (label.Object.ActiveSelf != true)
                label.Object.SetActive(true);
            if (_shown != -2 - tutorial.Count)
            {
                _shown = -2 - tutorial.Count;
                label.text = "Training: step " + (tutorial.Count + 1).ToString(CultureInfo.InvariantCulture) + " of " + Missions.Tutorial.StepCount.ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        bool show = target != null;
        if (label.Object.ActiveSelf != show)
            label.Object.SetActive(show);
        if (!show)
            return;
        // Both heights are zeroed, so a target straight overhead reads 0 m.
        int d = (int)MathF.Round(Vec3.Distance(target!.Position with { Y = 0f }, player.Position with { Y = 0f }));
        // The caption is compared too, since planting the charge changes the words while the
        // distance may stay equal.
        if (d != _shown || caption != _caption)
        {
            _shown = d;
            _caption = caption;
            label.text = caption + "  " + d.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }
}
