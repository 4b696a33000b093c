/*
 * Gathers Jitter arbiters and trigger overlaps into pooled pair records while the physics step
 * runs, then reports them to behaviours. OnBegin, OnEnd and TriggerSeen only update the records;
 * Dispatch then settles each pair's state, calls the receivers and recycles the pairs that ended.
 * It must get the same step number that TriggerSeen got, or a moving trigger pair counts as gone.
 * A live pair sits in the key dictionary, the ordered list and the Pairs list of both colliders.
 * Release undoes all of these but the ordered list, which its callers compact themselves.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gearfall.Engine.Physics;

/// <summary>Two colliders that touch (or overlap, for triggers), with the notification state of the pair.</summary>
internal sealed class ContactPair
{
    /// <summary>
    /// A is the side with the lower Sync.Id. Both are null only while the pair waits in the pool.
    /// </summary>
    public Collider A = null!, B = null!;
    /// <summary>
    /// The owning bodies as they were when the pair was created, so an exit goes to the same body
    /// objects as the enter did.
    /// </summary>
    public Rigidbody? RbA, RbB;
    public ulong Key;
    public bool IsTrigger;
    /// <summary>Jitter reports begin and end per pair of shapes; the pair lives while any of them does.</summary>
    public readonly List<Arbiter> Arbiters = new(4);
    public int SeenStep;
    /// <summary>
    /// True until the first Dispatch has looked at the pair; it tells Enter from Stay, and Drop
    /// from Exit.
    /// </summary>
    public bool New;
    public PairState State;
    /// <summary>B's velocity minus A's.</summary>
    public Vector3 RelVel;
    /// <summary>
    /// Refilled for every delivery of this pair, so a behaviour that keeps one sees its contents
    /// change later.
    /// </summary>
    public readonly Collision ForA = new(), ForB = new();
}

internal enum PairState : byte { Stay, Enter, Exit, Drop }

/// <summary>
/// Turns shape-level contact events into one enter, stay and exit per collider pair and delivers them,
/// after the step, to every behaviour on each collider's object and on its body's object.
/// </summary>
internal sealed class ContactTracker(PhysicsWorld physics)
{
    private readonly Dictionary<ulong, ContactPair> _byKey = new();
    private readonly List<ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pool = new();
    /// <summary>
    /// Scratch list for one DeliverSide call. Callbacks run over this copy, so they may add or
    /// remove components without upsetting the loop.
    /// </summary>
    private readonly List<Behaviour> _receivers = new();
    // Pairs before this index are in their settled order; the ones after came this step in whatever
    // order the broad phase found them, and are sorted by key before anyone hears of them.
    private int _settled;
    private static readonly Comparer<ContactPair> ByKey = Comparer<ContactPair>.Create(static (a, b) => a.Key.CompareTo(b.Key));

    public int PairCount => _pairs.Count;

    private static ulong KeyOf(Collider a, Collider b, bool trigger)
    {
        // First id in the high half, second in the low half: ids 3 and 5 give 0x0000000300000005.
        // Bit 63 marks triggers, which keeps them apart from collisions as long as the first id
        // stays below 2^31, and sorts them after collisions.
        ulong k = ((ulong)(uint)a.Sync.Id << 32) | (uint)b.Sync.Id;
        return trigger ? k | (1UL << 63) : k;
    }

    private ContactPair GetOrCreate(Collider a, Collider b, bool trigger, out bool created)
    {
        // Puts both call orders on one key: (7, 3) and (3, 7) find the same pair.
        if (a.Sync.Id > b.Sync.Id) (a, b) = (b, a);
        var key = KeyOf(a, b, trigger);
        if (_byKey.TryGetValue(key, out var pair)) { created = false; return pair; }
        pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.A = a; pair.B = b; pair.Key = key; pair.IsTrigger = trigger;
        pair.RbA = a.Sync.Owner; pair.RbB = b.Sync.Owner;
        pair.New = true;
        pair.State = PairState.Enter;
        pair.RelVel = Vector3.Zero;
        _byKey.Add(key, pair);
        _pairs.Add(pair);
        a.Sync.Pairs.Add(pair);
        b.Sync.Pairs.Add(pair);
        created = true;
        return pair;
    }

    /// <summary>Called from the broad phase for a trigger pair whose shapes overlap this step.</summary>
    public void TriggerSeen(Collider a, Collider b, int step)
    {
        var pair = GetOrCreate(a, b, true, out _);
        pair.SeenStep = step;
    }

    public void OnBegin(Arbiter arbiter)
    {
        // Must be a ref: the friction and restitution written below have to land in Jitter's own
        // contact data, not in a copy.
        ref var data = ref arbiter.Handle.Data;
        if (!physics.TryGetOwner(data.Key.Key1, out var c1) || !physics.TryGetOwner(data.Key.Key2, out var c2)) return;
        var pair = GetOrCreate(c1, c2, false, out bool created);
        if (pair.Arbiters.Contains(arbiter)) return; // raised on both bodies
        InsertByShapes(pair.Arbiters, arbiter);

        var m1 = c1.EffectiveMaterial; var m2 = c2.EffectiveMaterial;
        // Friction has a floor of zero but no ceiling, while restitution is held to 0..1: a
        // combined 1.5 stays 1.5 here and becomes 1 below.
        data.Friction = MathF.Max(0f, PhysicMaterial.Combine(m1.dynamicFriction, m2.dynamicFriction, m1.frictionCombine, m2.frictionCombine));
        data.Restitution = Math.Clamp(PhysicMaterial.Combine(m1.bounciness, m2.bounciness, m1.bounceCombine, m2.bounceCombine), 0f, 1f);

        // Only the first arbiter sets the velocity, and later shapes of the same pair leave it
        // alone. Enter delivers this stored value, whereas Stay recomputes it.
        if (created || pair.Arbiters.Count == 1)
        {
            // Velocities before the solver answers the impact.
            pair.RelVel = VelocityOf(pair.B) - VelocityOf(pair.A);
        }
    }

    /// <summary>Arbiters of a pair in shape-id order, so contact points come out the same in every run.</summary>
    private static void InsertByShapes(List<Arbiter> list, Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        int i = list.Count;
        // Walks back from the end past larger keys. With (1,4) and (2,3) in the list, (1,9) passes
        // (2,3), stops at (1,4) and goes in at index 1.
        while (i > 0)
        {
            var k = list[i - 1].Handle.Data.Key;
            if (k.Key1 < key.Key1 || (k.Key1 == key.Key1 && k.Key2 <= key.Key2)) break;
            i--;
        }
        list.Insert(i, arbiter);
    }

    public void OnEnd(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!physics.TryGetOwner(data.Key.Key1, out var c1) || !physics.TryGetOwner(data.Key.Key2, out var c2)) return;
        // Same order as in GetOrCreate, otherwise the key would not match.
        if (c1.Sync.Id > c2.Sync.Id) (c1, c2) = (c2, c1);
        // An emptied pair stays registered until Dispatch, so a contact that ends and begins again
        // before then goes on as Stay.
        if (_byKey.TryGetValue(KeyOf(c1, c2, false), out var pair)) pair.Arbiters.Remove(arbiter);
    }

    /// <summary>The collider's shapes left the simulation: its arbiters are gone without end events.</summary>
    public void ForgetCollider(Collider c)
    {
        // The pairs themselves remain, and the next Dispatch finds them empty and ends them.
        // Trigger pairs hold no arbiters and are not affected.
        foreach (var p in c.Sync.Pairs) p.Arbiters.Clear();
    }

    private static Vector3 VelocityOf(Collider c)
    {
        var body = c.Sync.Owner?.Sync.Body;
        return body == null || body.MotionType == MotionType.Static ? Vector3.Zero : JConv.V(body.Velocity);
    }

    private static bool Awake(Collider c) => c.Sync.Owner?.Sync.Body is { } b && b.IsActive;

    private bool StillOverlapping(ContactPair p)
    {
        // Neither side moved, so the broad phase skipped the pair; confirm cheaply where possible.
        if (!p.A.Sync.Registered || !p.B.Sync.Registered || p.A.Sync.Shapes.Count == 0 || p.B.Sync.Shapes.Count == 0) return false;
        // With a side awake the broad phase would have reported an overlap this step, so silence
        // means they parted.
        if (Awake(p.A) || Awake(p.B)) return false;
        // Too many shape combinations to test, so the overlap is assumed to last: 8 by 8 is still
        // checked, 5 by 13 is not.
        if (p.A.Sync.Shapes.Count * p.B.Sync.Shapes.Count > 64) return true;
        foreach (var sa in p.A.Sync.Shapes)
            foreach (var sb in p.B.Sync.Shapes)
                if (PhysicsWorld.ShapesOverlap(sa, sb)) return true;
        return false;
    }

    public void Dispatch(int step)
    {
        // The count is fixed here, so pairs that callbacks add wait for the next call.
        int n = _pairs.Count;
        if (n == 0) return;
        if (_settled < n) _pairs.Sort(_settled, n - _settled, ByKey);
        _settled = n;
        bool anyGone = false;
        for (int i = 0; i < n; i++)
        {
            var p = _pairs[i];
            bool alive = p.IsTrigger ? p.SeenStep == step || StillOverlapping(p) : p.Arbiters.Count > 0;
            if (p.IsTrigger && alive) p.SeenStep = step;
            // A contact that began and ended inside one step was never reported: drop it quietly.
            p.State = !alive ? (p.New ? PairState.Drop : PairState.Exit) : p.New ? PairState.Enter : PairState.Stay;
            p.New = false;
            if (!alive) anyGone = true;
        }
        // All states are settled before the first callback, and every enter goes out before any
        // stay, every stay before any exit.
        for (int i = 0; i < n; i++) if (_pairs[i].State == PairState.Enter) Deliver(_pairs[i]);
        for (int i = 0; i < n; i++) if (_pairs[i].State == PairState.Stay) Deliver(_pairs[i]);
        if (!anyGone) return;
        for (int i = 0; i < n; i++) if (_pairs[i].State == PairState.Exit) Deliver(_pairs[i]);
        RemoveExited();
    }

    private void RemoveExited()
    {
        // Compacts in place and keeps the order: Stay, Exit, Stay leaves two pairs in front and
        // cuts one off the tail.
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            var p = _pairs[r];
            if (p.State is not (PairState.Exit or PairState.Drop)) { _pairs[w++] = p; continue; }
            Release(p);
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
        _settled = _pairs.Count;
    }

    private void Release(ContactPair p)
    {
        // The caller must take the pair out of _pairs. Arbiters and references are cleared here
        // because GetOrCreate does not empty the arbiter list, and a pooled pair must not keep
        // scene objects reachable.
        _byKey.Remove(p.Key);
        p.A.Sync.Pairs.Remove(p);
        p.B.Sync.Pairs.Remove(p);
        p.Arbiters.Clear();
        p.ForA._contacts.Clear();
        p.ForB._contacts.Clear();
        p.A = p.B = null!;
        p.RbA = p.RbB = null;
        p.ForA.collider = p.ForA.thisCollider = null!;
        p.ForB.collider = p.ForB.thisCollider = null!;
        p.ForA.rigidbody = p.ForB.rigidbody = null;
        _pool.Push(p);
    }

    /// <summary>Drops pairs of which neither side is left to hear about it (after a scene unload).</summary>
    public void PurgeDead()
    {
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            var p = _pairs[r];
            // One living side is enough to keep the pair, since that side can still be told of the
            // exit.
            if (p.A.IsAlive() || p.B.IsAlive()) { _pairs[w++] = p; continue; }
            if (r < _settled) _settled--;
            Release(p);
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
        _pool.Clear();
    }

    public void Clear()
    {
        // Ends every pair without delivering an exit.
        while (_pairs.Count > 0) { Release(_pairs[^1]); _pairs.RemoveAt(_pairs.Count - 1); }
        _settled = 0;
        _pool.Clear();
    }

    private void Deliver(ContactPair p)
    {
        DeliverSide(p, p.A, p.RbA, p.B, p.RbB, p.ForA, true);
        DeliverSide(p, p.B, p.RbB, p.A, p.RbA, p.ForB, false);
    }

    private void DeliverSide(ContactPair p, Collider self, Rigidbody? selfRb, Collider other, Rigidbody? otherRb, Collision col, bool sideA)
    {
        _receivers.Clear();
        Collect(self.gameObject);
        // Skipped when the body sits on the collider's own object, which would otherwise hear
        // everything twice.
        if (selfRb != null && !selfRb.IsDestroyed && selfRb.gameObject != self.gameObject) Collect(selfRb.gameObject);
        if (_receivers.Count == 0) return;

        if (!p.IsTrigger)
        {
            col.collider = other;
            col.rigidbody = otherRb;
            col.thisCollider = self;
            if (p.State == PairState.Stay) p.RelVel = VelocityOf(p.B) - VelocityOf(p.A);
            // Each side gets the other's velocity minus its own: with A moving at 2 along X and B
            // at rest, A sees -2 and B sees 2.
            col.relativeVelocity = sideA ? p.RelVel : -p.RelVel;
            FillContacts(p, self, col);
        }

        var world = physics.Owner;
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            // An earlier receiver may have destroyed this one.
            if (b.IsDestroyed) continue;
            // One failing behaviour is logged and the rest still hear the contact, unless
            // RethrowExceptions lets the exception out.
            try
            {
                switch (p.State)
                {
                    case PairState.Enter: if (p.IsTrigger) b.OnTriggerEnter(other); else b.OnCollisionEnter(col); break;
                    case PairState.Stay: if (p.IsTrigger) b.OnTriggerStay(other); else b.OnCollisionStay(col); break;
                    default: if (p.IsTrigger) b.OnTriggerExit(other); else b.OnCollisionExit(col); break;
                }
            }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                world.Log.Exception(e, $"{b.GetType().Name}.{MethodName(p)} on {(b.gameObject.IsDestroyed ? "destroyed object" : b.gameObject.name)}");
            }
        }
        _receivers.Clear();
    }

    private static string MethodName(ContactPair p) => (p.State, p.IsTrigger) switch
    {
        (PairState.Enter, true) => "OnTriggerEnter",
        (PairState.Stay, true) => "OnTriggerStay",
        (PairState.Exit, true) => "OnTriggerExit",
        (PairState.Enter, false) => "OnCollisionEnter",
        (PairState.Stay, false) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    private void Collect(GameObject go)
    {
        // Switched-off behaviours hear contacts too; objects inactive in the hierarchy do not.
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) _receivers.Add(b);
    }

    private void FillContacts(ContactPair p, Collider self, Collision col)
    {
        col._contacts.Clear();
        var impulse = Vector3.Zero;
        if (p.State != PairState.Exit)
        {
            // Colliders without a simulated body of their own are matched through their static
            // body.
            var selfBody = self.Sync.Owner?.Sync.Body ?? self.Sync.StaticBody;
            var other = self == p.A ? p.B : p.A;
            float substeps = physics.SubstepCount;
            foreach (var arb in p.Arbiters)
            {
                ref var cd = ref arb.Handle.Data;
                // Jitter's body order need not follow A and B, so it is checked for each arbiter.
                bool selfIs1 = arb.Body1 == selfBody;
                var pos1 = arb.Body1.Position; var pos2 = arb.Body2.Position;
                for (int k = 0; k < 4; k++)
                {
                    // Bit k marks slot k as in use: a mask of 0101 reads contacts 0 and 2.
                    if ((cd.UsageMask & (1u << k)) == 0) continue;
                    ref var c = ref ContactAt(ref cd, k);
                    var p1 = JConv.V(pos1) + JConv.V(c.RelativePosition1);
                    var p2 = JConv.V(pos2) + JConv.V(c.RelativePosition2);
                    var n = JConv.V(c.Normal);
                    // Jitter's normal pushes body 2 along it; ours points towards the receiver.
                    var nSelf = selfIs1 ? -n : n;
                    var pSelf = selfIs1 ? p1 : p2;
                    var pOther = selfIs1 ? p2 : p1;
                    // Scales the impulse by the substep count: 0.5 with 4 substeps gives 2.
                    float imp = c.Impulse * substeps;
                    impulse += nSelf * imp;
                    // Separation is negative when the shapes overlap: with the normal up, own
                    // point at -0.01 and the other's at 0, it is -0.01.
                    col._contacts.Add(new ContactPoint((p1 + p2) * 0.5f, nSelf, Vector3.Dot(pSelf - pOther, nSelf), imp, self, other));
                }
            }
        }
        // Sums normal impulses only, without friction; on Exit it is zero and the contact list is
        // empty.
        col.impulse = impulse;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }
}
