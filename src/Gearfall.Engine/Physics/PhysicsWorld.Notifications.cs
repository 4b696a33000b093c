using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>Notifications: trigger overlaps seen by the broad phase; contacts go to the tracker, which delivers them after the step.</summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    // ---------------------------------------------------------------- broad phase

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
        var ca = sa.Owner; var cb = sb.Owner;
        if (ca == cb) return false;
        if ((_layerCollides[ca.gameObject.layer & 31] & (1u << (cb.gameObject.layer & 31))) == 0) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(ca.Sync.Id, cb.Sync.Id))) return false;
        var ra = ca.Sync.Owner; var rb = cb.Sync.Owner;
        // Two static colliders never touch: a zone lying in the terrain is not "in" it.
        if (ra == null && rb == null) return false;
        if ((ra != null && !ra.detectCollisions) || (rb != null && !rb.detectCollisions)) return false;
        if (ra != null && rb != null && _jointedBodies.Count > 0 && _jointedBodies.ContainsKey(PairKey(ra.Sync.Id, rb.Sync.Id))) return false;
        if (ca.isTrigger || cb.isTrigger)
        {
            // Triggers: note the overlap, decline the contact, so a trigger never pushes.
            if (ShapesOverlap((RigidBodyShape)proxyA, (RigidBodyShape)proxyB)) _contacts.TriggerSeen(ca, cb, StepCount);
            return false;
        }
        return true;
    }

    internal static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }
}
