/*
 * Advances the simulation in a fixed order: Step integrates the bodies, Collect takes a sorted
 * snapshot of the shapes, FindContacts tests and resolves pairs, and Dispatch sends the messages.
 * The order matters, since shapes must be taken after the bodies have moved and messages must wait
 * until the pair lists are settled. Pair records outlive a step: Pairs finds them by collider,
 * Order fixes the message order, and a stamp of the current _step tells touching pairs from ended
 * ones. Shapes are not taken again after a push, so later tests in the same step still use the
 * snapshot.
 */
namespace Engine;

/// <summary>
/// The physics step: bodies move, overlapping pairs are found (sweep along x), dynamic bodies are pushed
/// out and lose the velocity that drives them into what they touch, then the collision and trigger
/// messages of the step go out (enter for new pairs, stay for kept ones, exit for pairs that ended or whose
/// collider went away). Main thread only.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>Bodies closer than this keep their contact (and its stay messages) while resting.</summary>
    public const float ContactOffset = 0.01f;

    private static readonly List<Entry> Entries = new();
    /// <summary>
    /// Keyed by the two colliders in instance-id order, so callers must sort them before a lookup.
    /// </summary>
    private static readonly Dictionary<(Collider, Collider), Pair> Pairs = new(PairComparer.Instance);
    /// <summary>
    /// Pairs in the order of their first touch. Until the next Dispatch it may also hold a record
    /// that Pairs has already replaced.
    /// </summary>
    private static readonly List<Pair> Order = new();
    private static readonly List<Pair> Ended = new();
    private static readonly List<Rigidbody> BodyScratch = new();
    private static int _step;

    private struct Entry
    {
        public Collider collider;
        public PhysicsShape shape;
        /// <summary>
        /// Null when there is no live body, which makes the collider an immovable obstacle.
        /// </summary>
        public Rigidbody? body;
        public int layer;
    }

    private sealed class Pair
    {
        public Pair(Collider a, Collider b, bool trigger)
        {
            this.a = a;
            this.b = b;
            this.trigger = trigger;
            // Trigger pairs carry no Collision objects. Solid pairs create one per side and refill
            // it at each contact, so a handler that keeps its Collision will see later values in
            // it.
            if (!trigger)
            {
                aSees = new Collision(a, b);
                bSees = new Collision(b, a);
            }
        }

        public readonly Collider a;
        public readonly Collider b;
        public readonly bool trigger;
        public readonly Collision? aSees;
        public readonly Collision? bSees;
        /// <summary>
        /// The step in which the pair last touched; any other value than _step ends it in Dispatch.
        /// </summary>
        public int seenStep;
        /// <summary>
        /// Stays true until Enter is about to be sent, so a pair that ends before then sends no
        /// Exit.
        /// </summary>
        public bool isNew = true;
    }

    /// <summary>
    /// Forgets the contacts without sending Exit messages.
    /// </summary>
    public static void Reset()
    {
        Entries.Clear();
        Pairs.Clear();
        Order.Clear();
        Ended.Clear();
        _step = 0;
    }

    public static void Step(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps. The
        // counter stays put, so no contact ends.
        if (!(dt > 0f))
        {
            return;
        }
        _step++;
        BodyScratch.Clear();
        // The loop runs over a copy, so changes to the list of bodies cannot disturb it.
        BodyScratch.AddRange(Rigidbody.all);
        Vector3 g = Physics.gravity;
        foreach (Rigidbody rb in BodyScratch)
        {
            if (rb.isLive)
            {
                rb.Integrate(dt, g);
            }
        }
        Collect();
        FindContacts();
        Dispatch();
    }

    private static void Collect()
    {
        Entries.Clear();
        IReadOnlyList<Collider> colliders = Collider.all;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.isLive)
            {
                continue;
            }
            Rigidbody? rb = c.attachedRigidbody;
            Entries.Add(new Entry { collider = c, shape = c.GetWorldShape(), body = rb != null && rb.isLive ? rb : null, layer = c.gameObject.layer });
        }
        // The early break in FindContacts relies on this order by left edge.
        Entries.Sort(static (x, y) => x.shape.bounds.min.x.CompareTo(y.shape.bounds.min.x));
    }

    private static void FindContacts()
    {
        int n = Entries.Count;
        for (int i = 0; i < n; i++)
        {
            Entry a = Entries[i];
            Vector3 aMin = a.shape.bounds.min, aMax = a.shape.bounds.max;
            for (int j = i + 1; j < n; j++)
            {
                Entry b = Entries[j];
                Vector3 bMin = b.shape.bounds.min;
                // Later entries start at least as far right, so none of them can reach a either.
                // If a ends at x = 2, an entry starting at 2.02 stops the loop.
                if (bMin.x > aMax.x + ContactOffset)
                {
                    break;
                }
                // Two colliders without bodies cannot push each other, and colliders of one body
                // must not collide among themselves.
                if (a.body == null && b.body == null || a.body == b.body)
                {
                    continue;
                }
                Vector3 bMax = b.shape.bounds.max;
                if (bMin.y > aMax.y + ContactOffset || aMin.y > bMax.y + ContactOffset || bMin.z > aMax.z + ContactOffset || aMin.z > bMax.z + ContactOffset)
                {
                    continue;
                }
                if (Physics.GetIgnoreLayerCollision(a.layer, b.layer))
                {
                    continue;
                }
                bool trigger = a.collider.isTrigger || b.collider.isTrigger;
                bool aDynamic = a.body != null && !a.body.isKinematic, bDynamic = b.body != null && !b.body.isKinematic;
                // With no dynamic body there is nothing to push, so only triggers matter.
                if (!trigger && !aDynamic && !bDynamic)
                {
                    continue;
                }
                // Keep each pair in one order (instance ids) so that its record survives the sort.
                if (a.collider.GetInstanceID() > b.collider.GetInstanceID())
                {
                    (a, b) = (b, a);
                }
                if (!ContactMath.Test(a.shape, b.shape, trigger ? 0f : ContactOffset, out Vector3 normal, out float separation, out Vector3 point))
                {
                    continue;
                }
                // Surfaces that merely meet do not set off a trigger; it needs real overlap.
                if (trigger && separation >= 0f)
                {
                    continue;
                }
                Pair pair = Touch(a.collider, b.collider, trigger);
                if (!trigger)
                {
                    Resolve(pair, a.body, b.body, normal, separation, point);
                }
            }
        }
    }

    private static Pair Touch(Collider a, Collider b, bool trigger)
    {
        if (!Pairs.TryGetValue((a, b), out Pair? pair) || pair.trigger != trigger)
        {
            if (pair != null)
            {
                // The pair changed kind (a collider became a trigger): the old contact ends.
                pair.seenStep = -1;
            }
            pair = new Pair(a, b, trigger);
            Pairs[(a, b)] = pair;
            Order.Add(pair);
        }
        pair.seenStep = _step;
        return pair;
    }

    /// <summary>
    /// n points from a to b. Cancels the approaching part of the velocity without any bounce,
    /// splits the overlap by inverse mass, and records the result as each side sees it.
    /// </summary>
    private static void Resolve(Pair pair, Rigidbody? ra, Rigidbody? rb, Vector3 n, float separation, Vector3 point)
    {
        float invA = ra?.inverseMass ?? 0f, invB = rb?.inverseMass ?? 0f;
        Vector3 va = ra?.velocity ?? Vector3.zero, vb = rb?.velocity ?? Vector3.zero;
        Vector3 relative = vb - va;
        float sum = invA + invB;
        Vector3 impulseOnB = Vector3.zero;
        if (sum > 0f)
        {
            float vn = Vector3.Dot(relative, n);
            if (vn < 0f)
            {
                // Applied to both sides, this brings the approach speed to exactly zero: with
                // inverse masses 0 and 0.5 and vn = -3, the impulse is 6 and b's velocity changes
                // by 6 * 0.5 = 3.
                impulseOnB = n * (-vn / sum);
            }
            // A gap within ContactOffset counts as contact but causes no push. An overlap of 0.1
            // with inverse masses 1 and 3 moves a by 0.025 and b by 0.075.
            float depth = separation < 0f ? -separation : 0f;
            if (invA > 0f)
            {
                ra!.ApplyContact(-impulseOnB * invA, -n * (depth * invA / sum));
            }
            if (invB > 0f)
            {
                rb!.ApplyContact(impulseOnB * invB, n * (depth * invB / sum));
            }
        }
        pair.aSees!.impulse = -impulseOnB;
        pair.bSees!.impulse = impulseOnB;
        // These are the velocities from before the impulse, each as the other collider's motion
        // relative to this one.
        pair.aSees.relativeVelocity = relative;
        pair.bSees.relativeVelocity = -relative;
        pair.aSees.SetContact(point, -n, separation);
        pair.bSees.SetContact(point, n, separation);
    }

    private static void Dispatch()
    {
        Ended.Clear();
        int kept = 0;
        for (int i = 0; i < Order.Count; i++)
        {
            Pair p = Order[i];
            bool alive = p.seenStep == _step && p.a.isLive && p.b.isLive;
            if (alive)
            {
                // Packs the surviving pairs to the front in place; kept never passes i, so no
                // unread entry is overwritten.
                Order[kept++] = p;
            }
            else
            {
                Ended.Add(p);
                // When a pair changed between solid and trigger, the key already belongs to its
                // successor and must stay.
                if (Pairs.TryGetValue((p.a, p.b), out Pair? current) && current == p)
                {
                    Pairs.Remove((p.a, p.b));
                }
            }
        }
        Order.RemoveRange(kept, Order.Count - kept);
        foreach (Pair p in Ended)
        {
            if (!p.isNew)
            {
                Send(p, MessageKind.Exit);
            }
        }
        // Handlers run during this loop, so it walks a copy of Order. Exits have gone out by now,
        // ahead of Enter and Stay.
        Pair[] live = Order.ToArray();
        foreach (Pair p in live)
        {
            MessageKind kind = p.isNew ? MessageKind.Enter : MessageKind.Stay;
            p.isNew = false;
            Send(p, kind);
        }
    }

    private enum MessageKind
    {
        Enter,
        Stay,
        Exit,
    }

    private static void Send(Pair p, MessageKind kind)
    {
        Deliver(p.a, p, p.b, p.aSees, kind);
        Deliver(p.b, p, p.a, p.bSees, kind);
    }

    private static void Deliver(Collider self, Pair p, Collider other, Collision? seen, MessageKind kind)
    {
        // A destroyed collider hears nothing, but the other side still gets its Exit.
        if (self.isDestroyed)
        {
            return;
        }
        GameObject go = self.gameObject;
        DeliverTo(go, p, other, seen, kind);
        Rigidbody? rb = self.attachedRigidbody;
        // The body's object is told as well when the collider sits on a different object; the
        // check prevents sending twice to the same one.
        if (rb != null && rb.gameObject != go)
        {
            DeliverTo(rb.gameObject, p, other, seen, kind);
        }
    }

    private static void DeliverTo(GameObject go, Pair p, Collider other, Collision? seen, MessageKind kind)
    {
        if (go.isDestroyed || !go.activeInHierarchy)
        {
            return;
        }
        // A handler may add or remove components, hence the copy, and may destroy a later one,
        // hence the isDestroyed check for each.
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b || b.isDestroyed || !BehaviourTypeInfo.Of(b.GetType()).hasContactMessages)
            {
                continue;
            }
            try
            {
                if (p.trigger)
                {
                    switch (kind)
                    {
                        case MessageKind.Enter: b.OnTriggerEnter(other); break;
                        case MessageKind.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case MessageKind.Enter: b.OnCollisionEnter(seen!); break;
                        case MessageKind.Stay: b.OnCollisionStay(seen!); break;
                        default: b.OnCollisionExit(seen!); break;
                    }
                }
            }
            catch (Exception e)
            {
                // An exception is logged here so that the remaining components still get their
                // message.
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Compares colliders by reference, so lookups do not depend on any equality the collider type
    /// defines. (a, b) and (b, a) are different keys.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(Collider, Collider)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((Collider, Collider) x, (Collider, Collider) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Collider, Collider) obj) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item2));
    }
}
