using System.Numerics;
using Jitter2.Dynamics;

namespace Marivex.Engine;

/// <summary>
/// Turns each step's overlaps and contacts into enter/stay/exit calls. Triggers come from the pair
/// filter, contacts from the bodies' arbiters; both are grouped per collider pair (one collider touching
/// several triangles of a mesh is one contact) and compared with the previous step.
/// </summary>
internal sealed class PhysicsEvents
{
    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public int Seen;
        public bool Entered;
        public bool Dead;
        /// <summary>In its free pool: asked instead of searching the pool.</summary>
        public bool InPool;
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public int Seen, Gathered;
        public bool Entered, VelocityDone;
        public bool Dead;
        /// <summary>In its free pool: asked instead of searching the pool.</summary>
        public bool InPool;
        public readonly Collision ForA = new(), ForB = new();
    }

    private const int MaxContactsPerPair = 16;

    private enum Phase : byte { Enter, Stay, Exit }

    /// <summary>Contacts further apart than this are Jitter's look-ahead, not touching yet.</summary>
    private const float SpeculativeGap = 0.01f;

    private readonly struct Pending
    {
        public readonly TriggerPair? Trigger;
        public readonly ContactPair? Contact;
        public readonly Phase Phase;
        public Pending(TriggerPair? t, ContactPair? c, Phase p) { Trigger = t; Contact = c; Phase = p; }

        public int Rank => Phase == Phase.Exit ? 0 : Phase == Phase.Enter ? 1 : 2;
        public long Key => Trigger is { } t ? PhysicsWorld.PairKey(t.A.Id, t.B.Id) : PhysicsWorld.PairKey(Contact!.A.Id, Contact.B.Id);
        public int Kind => Trigger is not null ? 0 : 1;
    }

    private static readonly Comparison<Pending> DispatchOrder = static (x, y) =>
    {
        int c = x.Rank.CompareTo(y.Rank);
        if (c != 0) return c;
        c = x.Kind.CompareTo(y.Kind);
        return c != 0 ? c : x.Key.CompareTo(y.Key);
    };

    private readonly PhysicsWorld _world;
    private readonly Runtime _rt;
    // Sized for a busy race from the start: a new most-pairs-at-once mid-race would allocate.
    private const int WarmPairs = 96;
    private readonly Dictionary<long, TriggerPair> _triggers = new(WarmPairs * 2);
    private readonly Dictionary<long, ContactPair> _contacts = new(WarmPairs * 2);
    private readonly Stack<TriggerPair> _freeTriggers = new();
    private readonly Stack<ContactPair> _freeContacts = new();
    private readonly List<Pending> _pending = new(WarmPairs * 4);
    private readonly List<long> _removeScratch = new(WarmPairs * 2);

    public PhysicsEvents(PhysicsWorld world, Runtime rt)
    {
        _world = world;
        _rt = rt;
        for (int i = 0; i < WarmPairs; i++)
        {
            var c = new ContactPair { Dead = true };
            c.ForA.ContactList.Capacity = c.ForB.ContactList.Capacity = MaxContactsPerPair;
            Free(c);
            Free(new TriggerPair { Dead = true });
        }
    }

    private void Free(TriggerPair p)
    {
        if (p.InPool) return;
        p.InPool = true;
        _freeTriggers.Push(p);
    }

    private void Free(ContactPair p)
    {
        if (p.InPool) return;
        p.InPool = true;
        _freeContacts.Push(p);
    }

    public void RecordTrigger(Collider a, Collider b, int step)
    {
        long key = PhysicsWorld.PairKey(a.Id, b.Id);
        if (!_triggers.TryGetValue(key, out var p))
        {
            p = _freeTriggers.Count > 0 ? _freeTriggers.Pop() : new TriggerPair();
            p.InPool = false;
            if (a.Id > b.Id) (a, b) = (b, a);
            p.A = a; p.B = b; p.Entered = false; p.Dead = false;
            _triggers.Add(key, p);
        }
        p.Seen = step;
    }

    /// <summary>Reads every contact of the moving bodies after a step.</summary>
    public void GatherContacts(List<BodyLink> links, int step)
    {
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            foreach (var arbiter in link.Body.Contacts)
            {
                var b1 = arbiter.Body1; var b2 = arbiter.Body2;
                var other = ReferenceEquals(b1, link.Body) ? b2 : b1;
                if (other.Tag is not BodyLink ol) continue;
                // A pair of two rigid bodies is read once, from the earlier one.
                if (ol.Rb is not null && ol.Index < link.Index) continue;
                var l1 = (BodyLink)b1.Tag!; var l2 = (BodyLink)b2.Tag!;
                ref var cd = ref arbiter.Handle.Data;
                uint mask = cd.UsageMask;
                if ((mask & 0xFu) == 0) continue;
                var c1 = l1.ColliderOf(cd.Key.Key1) ?? l1.ColliderOf(cd.Key.Key2);
                var c2 = l2.ColliderOf(cd.Key.Key2) ?? l2.ColliderOf(cd.Key.Key1);
                if (c1 is null || c2 is null) continue;

                long key = PhysicsWorld.PairKey(c1.Id, c2.Id);
                if (!_contacts.TryGetValue(key, out var p))
                {
                    p = _freeContacts.Count > 0 ? _freeContacts.Pop() : new ContactPair();
                    p.InPool = false;
                    bool c1First = c1.Id < c2.Id;
                    p.A = c1First ? c1 : c2; p.B = c1First ? c2 : c1;
                    p.Entered = false; p.Dead = false;
                    p.Seen = p.Gathered = 0;
                    p.ForA.relativeVelocity = p.ForB.relativeVelocity = Vector3.Zero;
                    _contacts.Add(key, p);
                }
                if (p.Gathered != step)
                {
                    p.Gathered = step;
                    p.VelocityDone = false;
                    p.ForA.ContactList.Clear();
                    p.ForB.ContactList.Clear();
                    p.ForA.collider = p.B;
                    p.ForB.collider = p.A;
                }
                bool flipped = !ReferenceEquals(p.A, c1);
                var pos1 = ShapeUtil.V(b1.Position); var pos2 = ShapeUtil.V(b2.Position);
                AddContact(ref cd.Contact0, mask & 1u, p, flipped, pos1, pos2, l1, l2);
                AddContact(ref cd.Contact1, mask & 2u, p, flipped, pos1, pos2, l1, l2);
                AddContact(ref cd.Contact2, mask & 4u, p, flipped, pos1, pos2, l1, l2);
                AddContact(ref cd.Contact3, mask & 8u, p, flipped, pos1, pos2, l1, l2);
                if (p.ForA.ContactList.Count > 0) p.Seen = step;
            }
        }
    }

    private void AddContact(ref ContactData.Contact c, uint used, ContactPair p, bool flipped, Vector3 pos1, Vector3 pos2,
        BodyLink l1, BodyLink l2)
    {
        if (used == 0) return;
        var p1 = pos1 + ShapeUtil.V(c.RelativePosition1);
        var p2 = pos2 + ShapeUtil.V(c.RelativePosition2);
        // Jitter's normal pushes body 2 away from body 1; a positive gap is a contact kept ahead of time.
        var n = ShapeUtil.V(c.Normal);
        float separation = Vector3.Dot(p2 - p1, n);
        var point = (p1 + p2) * 0.5f;
        if (!p.VelocityDone)
        {
            // The speed at which they meet, from velocities before the solver acted. A new pair looks a few
            // steps back, since continuous detection may have stopped the bodies before the contact showed.
            p.VelocityDone = true;
            int back = p.Entered ? 1 : BodyLink.HistoryLength;
            var best = Vector3.Zero;
            for (int k = 0; k < back; k++)
            {
                var v1 = PointVelocity(l1, point, k);
                var v2 = PointVelocity(l2, point, k);
                var rel = flipped ? v1 - v2 : v2 - v1;
                if (k == 0 || rel.LengthSquared() > best.LengthSquared()) best = rel;
            }
            p.ForA.relativeVelocity = best;
            p.ForB.relativeVelocity = -best;
        }
        if (separation > SpeculativeGap) return;
        var nA = flipped ? n : -n; // A is pushed along nA
        if (p.ForA.ContactList.Count < MaxContactsPerPair)
        {
            p.ForA.ContactList.Add(new ContactPoint { point = point, normal = nA, thisCollider = p.A, otherCollider = p.B, separation = separation });
            p.ForB.ContactList.Add(new ContactPoint { point = point, normal = -nA, thisCollider = p.B, otherCollider = p.A, separation = separation });
        }
    }

    /// <summary>Velocity of a body at a point at the start of the step <paramref name="stepsBack"/> steps ago.</summary>
    private Vector3 PointVelocity(BodyLink l, Vector3 point, int stepsBack)
    {
        if (l.Rb is null) return Vector3.Zero;
        int slot = ((_world.StepIndex - stepsBack) % BodyLink.HistoryLength + BodyLink.HistoryLength) % BodyLink.HistoryLength;
        var com = l.PrevOrigin + Vector3.Transform(l.Com, l.PrevRotation);
        return l.RecentVelocity[slot] + Vector3.Cross(l.RecentAngularVelocity[slot], point - com);
    }

    /// <summary>Drops every pair of a collider that left the world; no exit calls.</summary>
    public void Forget(Collider c)
    {
        _removeScratch.Clear();
        foreach (var kv in _triggers)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) _removeScratch.Add(kv.Key);
        foreach (var k in _removeScratch)
        {
            var p = _triggers[k];
            _triggers.Remove(k);
            if (!p.Dead) { p.Dead = true; Free(p); }
        }
        _removeScratch.Clear();
        foreach (var kv in _contacts)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) _removeScratch.Add(kv.Key);
        foreach (var k in _removeScratch)
        {
            var p = _contacts[k];
            _contacts.Remove(k);
            if (!p.Dead) { p.Dead = true; Free(p); }
        }
        _removeScratch.Clear();
    }

    public void Dispatch(int step)
    {
        _pending.Clear();
        _removeScratch.Clear();
        foreach (var kv in _triggers)
        {
            var p = kv.Value;
            if (p.Seen == step) { _pending.Add(new Pending(p, null, p.Entered ? Phase.Stay : Phase.Enter)); p.Entered = true; }
            else { _pending.Add(new Pending(p, null, Phase.Exit)); _removeScratch.Add(kv.Key); }
        }
        foreach (var k in _removeScratch) { var p = _triggers[k]; _triggers.Remove(k); p.Dead = true; }
        _removeScratch.Clear();
        foreach (var kv in _contacts)
        {
            var p = kv.Value;
            if (p.Seen == step) { _pending.Add(new Pending(null, p, p.Entered ? Phase.Stay : Phase.Enter)); p.Entered = true; }
            else if (!p.Entered)
            {
                // Only ever a look-ahead contact: forget it once Jitter has dropped it too.
                if (p.Gathered != step) { _removeScratch.Add(kv.Key); p.Dead = true; }
            }
            else
            {
                p.ForA.ContactList.Clear();
                p.ForB.ContactList.Clear();
                _pending.Add(new Pending(null, p, Phase.Exit));
                _removeScratch.Add(kv.Key);
            }
        }
        foreach (var k in _removeScratch)
        {
            var p = _contacts[k];
            _contacts.Remove(k);
            p.Dead = true;
            if (!p.Entered) Free(p); // no call will read it
        }
        _removeScratch.Clear();

        // The pairs come in the order the dictionaries hold them, which follows the order the physics found
        // them in; that order is not the same from one process to the next, and where two volumes overlap
        // (a car leaving one speed zone inside another) the calls' order decides the outcome. A fixed order
        // keeps runs repeatable: exits first, then enters, then stays, each by the two colliders' ids.
        _pending.Sort(DispatchOrder);

        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Trigger is { } t)
            {
                if (t.Dead && e.Phase != Phase.Exit) continue;
                if (!t.A.IsAlive || !t.B.IsAlive) continue;
                SendTrigger(t.A, t.B, e.Phase);
                SendTrigger(t.B, t.A, e.Phase);
            }
            else if (e.Contact is { } c)
            {
                if (c.Dead && e.Phase != Phase.Exit) continue;
                if (!c.A.IsAlive || !c.B.IsAlive) continue;
                SendCollision(c.A, c.ForA, e.Phase);
                SendCollision(c.B, c.ForB, e.Phase);
            }
        }

        // Pairs that ended go back to the pools only now, after every call that could read them.
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Phase != Phase.Exit) continue;
            if (e.Trigger is { } t && t.Dead) Free(t);
            if (e.Contact is { } c && c.Dead) Free(c);
        }
        _pending.Clear();
    }

    // Messages go to the collider's own object and to its rigid body's object.
    private void SendTrigger(Collider self, Collider other, Phase phase)
    {
        var go = self.gameObject;
        SendTriggerTo(go, other, phase);
        var rb = self.Owner;
        if (rb is not null && rb.IsAlive && !ReferenceEquals(rb.gameObject, go)) SendTriggerTo(rb.gameObject, other, phase);
    }

    private void SendCollision(Collider self, Collision collision, Phase phase)
    {
        var go = self.gameObject;
        SendCollisionTo(go, collision, phase);
        var rb = self.Owner;
        if (rb is not null && rb.IsAlive && !ReferenceEquals(rb.gameObject, go)) SendCollisionTo(rb.gameObject, collision, phase);
    }

    private void SendTriggerTo(GameObject go, Collider other, Phase phase)
    {
        if (!go.IsAlive || !go.activeInHierarchy || (go.EntriesHeld & EntryPoints.Triggers) == 0) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive || !b.Awoken || (b.Entries & EntryPoints.Triggers) == 0) continue;
            switch (phase)
            {
                case Phase.Enter: _rt.Lifecycle.Invoke(b, static (x, o) => x.OnTriggerEnter(o), other); break;
                case Phase.Stay: _rt.Lifecycle.Invoke(b, static (x, o) => x.OnTriggerStay(o), other); break;
                default: _rt.Lifecycle.Invoke(b, static (x, o) => x.OnTriggerExit(o), other); break;
            }
            if (!go.IsAlive || !go.activeInHierarchy) return;
        }
    }

    private void SendCollisionTo(GameObject go, Collision collision, Phase phase)
    {
        if (!go.IsAlive || !go.activeInHierarchy || (go.EntriesHeld & EntryPoints.Collisions) == 0) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive || !b.Awoken || (b.Entries & EntryPoints.Collisions) == 0) continue;
            switch (phase)
            {
                case Phase.Enter: _rt.Lifecycle.Invoke(b, static (x, c) => x.OnCollisionEnter(c), collision); break;
                case Phase.Stay: _rt.Lifecycle.Invoke(b, static (x, c) => x.OnCollisionStay(c), collision); break;
                default: _rt.Lifecycle.Invoke(b, static (x, c) => x.OnCollisionExit(c), collision); break;
            }
            if (!go.IsAlive || !go.activeInHierarchy) return;
        }
    }
}
