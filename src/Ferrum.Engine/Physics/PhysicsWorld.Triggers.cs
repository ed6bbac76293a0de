/*
 * Finds which colliders touch trigger volumes in a physics step and reports the differences from
 * the previous step as enter and leave. Step calls UpdateTriggers after Sync, because the grid and
 * shapes read here must match the current transforms. The new pairs are compared with the kept
 * ones, the two sets are swapped, and only then does Notify run handlers, so handler code never
 * runs while pairs are being gathered or compared.
 */
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- triggers

    private readonly record struct TriggerPair(Collider A, Collider B, int RegistrationA, int RegistrationB, long Key)
    {
        /// <summary>
        /// Both registration counts in one long, so a single comparison covers both: 3 and 5 give 3
        /// * 2^32 + 5. The uint cast stops a negative B from overwriting A's half with sign bits.
        /// </summary>
        public long Registrations => ((long)RegistrationA << 32) | (uint)RegistrationB;
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, int RegistrationA, int RegistrationB, bool Enter);

    private static bool IsMoving(Collider c) => c.Carried || c.Moved;

    private void UpdateTriggers()
    {
        _nextPairs.Clear();
        _nextPairIndex.Clear();
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var tSlot = trigger.Slot;
            // Refills the shared candidate list from whole grid cells, so it may hold colliders
            // that lie clear of the volume; the exact shape test below decides.
            GatherCandidates(in _shapes[tSlot].Bounds);
            var row = _layerMatrix[trigger.SceneObject.Layer];
            var triggerMoves = IsMoving(trigger);
            for (var i = 0; i < _candidates.Count; i++)
            {
                var slot = _candidates[i];
                var other = _colliders[slot];
                // PERF: a resting volume rules out the resting level around it first, on the collider's own flags
                if (other is null || other == trigger || (!triggerMoves && !IsMoving(other))) continue;
                if (other.IsTrigger && other.Id < trigger.Id) continue; // trigger pairs are found from the older one
                if (other.SceneObject == trigger.SceneObject) continue;
                if ((row & (1u << other.SceneObject.Layer)) == 0) continue;
                if (!Geometry.Overlaps(in _shapes[tSlot], in _shapes[slot])) continue;
                // Lower id first, so the key is the same whichever collider found the pair: ids 7
                // and 3 always give (3, 7).
                var (a, b) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
                var key = ((long)a.Id << 32) | (uint)b.Id;
                if (_nextPairIndex.ContainsKey(key)) continue;
                var pair = new TriggerPair(a, b, a.Registration, b.Registration, key);
                _nextPairIndex[key] = pair.Registrations;
                _nextPairs.Add(pair);
            }
        }

        _events.Clear();
        for (var i = 0; i < _nextPairs.Count; i++)
        {
            var p = _nextPairs[i];
            // Register and Unregister each raise the count, so a collider switched off and on
            // between steps goes from 1 to 3 and enters anew, although its key is unchanged.
            if (_pairIndex.TryGetValue(p.Key, out var regs) && regs == p.Registrations) continue;
            _events.Add(new TriggerEvent(p.A, p.B, p.RegistrationA, p.RegistrationB, true));
        }
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (_nextPairIndex.TryGetValue(p.Key, out var regs) && regs == p.Registrations) continue;
            // a collider that left the world (destroyed, disabled, deactivated) since then goes silently
            if (p.A.Registration != p.RegistrationA || p.B.Registration != p.RegistrationB) continue;
            if (!p.A.IsInWorld || !p.B.IsInWorld) continue;
            _events.Add(new TriggerEvent(p.A, p.B, p.RegistrationA, p.RegistrationB, false));
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairIndex, _nextPairIndex) = (_nextPairIndex, _pairIndex);

        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e, e.A, e.B);
            Notify(e, e.B, e.A);
        }
        _events.Clear();
    }

    private void Notify(in TriggerEvent e, Collider self, Collider other)
    {
        // an earlier handler may have switched one of them off: then the pair is gone without a word
        if (e.A.Registration != e.RegistrationA || e.B.Registration != e.RegistrationB) return;
        _receivers.Clear();
        self.SceneObject.GetComponents(_receivers);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            if (r is Behaviour { IsActiveAndEnabled: false }) continue;
            // A throwing handler is logged here, so the remaining receivers and events are still
            // served.
            try
            {
                if (e.Enter) r.OnTriggerEnter(other);
                else r.OnTriggerLeave(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, e.Enter ? "OnTriggerEnter" : "OnTriggerLeave");
            }
        }
    }
}
