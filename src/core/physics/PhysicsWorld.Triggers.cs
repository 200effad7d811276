/*
 * Once per physics step, turns overlaps between trigger colliders and other colliders into enter,
 * stay and exit calls on the components of both sides. PhysicsStep calls UpdateTriggers after the
 * bodies have moved and SyncMoved has refreshed the shapes, so overlaps are tested against the new
 * poses. The scan stamps the pairs it finds and queues their events; handlers run only after it,
 * through Deliver, which picks the objects, and Tell, which calls their components. The pair table
 * carries over from step to step, while the event, ended and handler lists are scratch space.
 */
using System.Runtime.InteropServices;

namespace Ridgeline.Core;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _triggers = [];
    /// <summary>
    /// Keyed by PairKey, lower id first, so colliders 7 and 3 share the entry (3, 7) whichever one
    /// finds the other.
    /// </summary>
    private readonly Dictionary<(long, long), TriggerPair> _triggerPairs = [];
    private readonly List<(TriggerPair Pair, TriggerPhase Phase)> _triggerEvents = [];
    private readonly List<ITriggerHandler> _handlers = [];
    private readonly List<(long, long)> _endedPairs = [];
    private long _triggerStamp;

    /// <summary>Pairs in trigger contact now; for tests and debugging.</summary>
    public int TriggerContactCount => _triggerPairs.Count;

    /// <summary>
    /// Finds trigger contacts and tells both sides. As with bodies, a contact needs a rigid
    /// body or character mover on at least one side: two pieces of static scenery never
    /// meet. Exits come first, then enters, then stays.
    /// </summary>
    private void UpdateTriggers()
    {
        // With no triggers left, remaining pairs still need a pass to get their exits.
        if (_triggers.Count == 0 && _triggerPairs.Count == 0)
            return;
        long stamp = ++_triggerStamp;
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var t = _triggers[ti];
            if (t.Slot < 0)
                continue;
            ref readonly ColliderShape ts = ref _shapes[t.Slot];
            bool owned = t.Owner != null;
            _candidates.Clear();
            // An ownerless trigger skips the static tree, which holds only ownerless colliders.
            // Kinds 3 takes in both solid (1) and trigger (2) colliders.
            QueryCandidates(ts.bounds, _layerCollides[ts.layer], 3, _candidates, includeStatic: owned);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var o = _colliders[_candidates[k]];
                if (o == null || o == t)
                    continue;
                // Still needed after the query: ownerless scenery that was moved sits in the
                // moving tree.
                if (!owned && o.Owner == null)
                    continue;
                if (o.Owner != null && o.Owner == t.Owner)
                    continue;
                // The tree compares boxes, widened for moving colliders, so the real shapes decide
                // here.
                if (IsIgnored(t, o) || !Narrowphase.Overlap(ts, _shapes[o.Slot]))
                    continue;
                var key = PairKey(t, o);
                // The ref points into the table, so nothing may be added to it while pair is in
                // use.
                ref TriggerPair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool exists);
                if (exists)
                {
                    if (pair.Stamp == stamp)
                        continue; // two triggers: already met from the other side
                    pair.Stamp = stamp;
                    _triggerEvents.Add((pair, TriggerPhase.Stay));
                }
                else
                {
                    pair = new TriggerPair { A = t, B = o, OwnerA = t.Owner?.Object, OwnerB = o.Owner?.Object, Stamp = stamp };
                    _triggerEvents.Add((pair, TriggerPhase.Enter));
                }
            }
        }
        _candidates.Clear();
        foreach (var kv in _triggerPairs)
        {
            // An old stamp means this scan did not find the pair touching.
            if (kv.Value.Stamp != stamp)
                _endedPairs.Add(kv.Key);
        }
        foreach (var key in _endedPairs)
        {
            // Removed before delivery, so TriggerContactCount no longer includes the pair when its
            // exit handlers run.
            if (_triggerPairs.Remove(key, out var ended))
                Deliver(ended, TriggerPhase.Exit);
        }
        _endedPairs.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            var phase = pass == 0 ? TriggerPhase.Enter : TriggerPhase.Stay;
            for (int i = 0; i < _triggerEvents.Count; i++)
            {
                if (_triggerEvents[i].Phase == phase)
                    Deliver(_triggerEvents[i].Pair, phase);
            }
        }
        _triggerEvents.Clear();
    }

    /// <summary>
    /// Uses the owners stored at enter, because RemoveCollider clears Owner and the exit must still
    /// reach them. An owner on the collider's own object is not told twice.
    /// </summary>
    private void Deliver(in TriggerPair pair, TriggerPhase phase)
    {
        var a = pair.A;
        var b = pair.B;
        // A handler may have switched one side off since: no more stays, but its exit still comes.
        if (phase == TriggerPhase.Stay && (a.Slot < 0 || b.Slot < 0))
            return;
        Tell(a.Object, b, phase);
        if (pair.OwnerA != null && pair.OwnerA != a.Object)
            Tell(pair.OwnerA, b, phase);
        Tell(b.Object, a, phase);
        if (pair.OwnerB != null && pair.OwnerB != b.Object)
            Tell(pair.OwnerB, a, phase);
    }

    private void Tell(SceneObject obj, Collider other, TriggerPhase phase)
    {
        // The shared list works as a stack: this call uses and removes only entries from start on.
        int start = _handlers.Count;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITriggerHandler h)
                _handlers.Add(h);
        }
        // A handler may add or remove components: call the ones found before any of that.
        for (int i = start; i < _handlers.Count; i++)
        {
            var comp = (Component)_handlers[i];
            // Checked just before each call, since an earlier handler may have destroyed or
            // disabled this one; a disabled component still gets exits.
            if (comp.IsDestroyed || (phase != TriggerPhase.Exit && !comp.IsActiveAndEnabled))
                continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter:
                        _handlers[i].OnTriggerEnter(other);
                        break;
                    case TriggerPhase.Stay:
                        _handlers[i].OnTriggerStay(other);
                        break;
                    default:
                        _handlers[i].OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e) when (e is not ComponentException)
            {
                // Reported under the method's name, such as OnTriggerEnter, and the loop goes on
                // to the next handler.
                Engine.ReportException(comp, "OnTrigger" + phase, e);
            }
        }
        _handlers.RemoveRange(start, _handlers.Count - start);
    }
}
