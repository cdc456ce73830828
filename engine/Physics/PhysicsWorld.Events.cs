using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    struct Contact
    {
        public long SerialA, SerialB;
        public Collider A, B;
        public bool Trigger;
        public Vector2 Normal, RelativeVelocity;
    }

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    struct ContactEvent
    {
        public EventKind Kind;
        public Contact Contact;
    }

    // touching pairs after the last step, ascending by (SerialA, SerialB)
    List<Contact> _contacts = new();
    List<Contact> _nextContacts = new();
    readonly List<ContactEvent> _events = new();

    static int Compare(in Contact x, in Contact y)
    {
        int c = x.SerialA.CompareTo(y.SerialA);
        return c != 0 ? c : x.SerialB.CompareTo(y.SerialB);
    }

    void RaiseContactEvents()
    {
        // step colliders are in registration order, so candidates already come sorted by serials
        _nextContacts.Clear();
        var candidates = Candidates;
        for (int k = 0; k < candidates.Length; k++)
        {
            ref readonly var c = ref candidates[k];
            if (!c.Touching) continue;
            _nextContacts.Add(new Contact
            {
                SerialA = _pSerial[c.A], SerialB = _pSerial[c.B], A = _pc[c.A], B = _pc[c.B],
                Trigger = c.Trigger, Normal = c.Normal, RelativeVelocity = c.RelativeVelocity,
            });
        }

        _events.Clear();
        // PERF: the lists are walked in place (no copy of a contact per look); only _events grows meanwhile
        var before = CollectionsMarshal.AsSpan(_contacts);
        var after = CollectionsMarshal.AsSpan(_nextContacts);
        int i = 0, j = 0;
        while (i < before.Length || j < after.Length)
        {
            int cmp = i == before.Length ? 1 : j == after.Length ? -1 : Compare(before[i], after[j]);
            if (cmp < 0) Ended(before[i++]);
            else if (cmp > 0) Began(after[j++]);
            else
            {
                ref readonly var old = ref before[i++];
                ref readonly var now = ref after[j++];
                if (old.Trigger != now.Trigger) { Ended(old); Began(now); } // a trigger flag flipped mid-contact
            }
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);

        // callbacks last: they may move, disable or destroy anything without disturbing the step (no step
        // runs inside one, so the event list stays as it is while they run)
        var events = CollectionsMarshal.AsSpan(_events);
        for (int k = 0; k < events.Length; k++) Dispatch(events[k]);
        _events.Clear();
    }

    void Began(in Contact c) => _events.Add(new ContactEvent { Kind = c.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, Contact = c });

    void Ended(in Contact c)
    {
        if (c.Trigger) _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, Contact = c });
    }

    void Dispatch(in ContactEvent e)
    {
        ref readonly var c = ref e.Contact;
        switch (e.Kind)
        {
            case EventKind.TriggerEnter:
                Notify(c.A, c.B, e.Kind, default);
                Notify(c.B, c.A, e.Kind, default);
                break;
            case EventKind.TriggerExit:
                Notify(c.A, c.B, e.Kind, default);
                Notify(c.B, c.A, e.Kind, default);
                break;
            case EventKind.CollisionEnter:
                Notify(c.A, c.B, e.Kind, new Collision(c.A, c.B, -c.Normal, c.RelativeVelocity));
                Notify(c.B, c.A, e.Kind, new Collision(c.B, c.A, c.Normal, -c.RelativeVelocity));
                break;
        }
    }

    /// <summary>Calls the handlers on the collider's object and, when it is elsewhere, on its body's object.</summary>
    void Notify(Collider self, Collider other, EventKind kind, in Collision collision)
    {
        // a collider switched off (or whose body stopped simulating) hears nothing, not even the exit
        if (!self.IsLive(out var body)) return;
        NotifyObject(self.GameObject, ref self.OwnReceivers, other, kind, collision);
        if (body != null && body.GameObject != self.GameObject) NotifyObject(body.GameObject, ref self.BodyReceivers, other, kind, collision);
    }

    void NotifyObject(GameObject go, ref Receivers? cache, Collider other, EventKind kind, in Collision collision)
    {
        // a copy of the object's list: handlers may add or remove components; callbacks never nest (no step inside a step)
        var receivers = cache ??= new Receivers();
        if (!receivers.Holds(go)) receivers.Take(go);
        var handles = (Receivers.Handles)(1 << (int)kind);
        if ((receivers.Any & handles) == 0) return;
        for (int i = 0; i < receivers.Count; i++)
        {
            if ((receivers.Kinds[i] & handles) == 0) continue;
            var r = receivers.Components[i];
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: ((ITriggerEnterHandler)r).OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: ((ITriggerExitHandler)r).OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: ((ICollisionEnterHandler)r).OnCollisionEnter(collision); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{r.GetType().Name} on '{go.Name}'"); }
        }
    }

    /// <summary>
    /// The components of one object as they stood when last taken, with the handlers each implements.
    /// PERF: kept on the collider and taken again only when the object or its list changed, so an event
    /// asks no component for its interfaces.
    /// </summary>
    internal sealed class Receivers
    {
        [Flags]
        public enum Handles : byte { None = 0, TriggerEnter = 1, TriggerExit = 2, CollisionEnter = 4 }

        GameObject? _of;
        int _version;
        public Component[] Components = Array.Empty<Component>();
        public Handles[] Kinds = Array.Empty<Handles>();
        public int Count;
        public Handles Any;

        /// <summary>True when the object's list has not changed since it was taken.</summary>
        public bool Holds(GameObject go) => ReferenceEquals(go, _of) && go.ComponentsVersion == _version;

        public void Take(GameObject go)
        {
            var list = go.Components;
            int n = list.Count;
            if (Components.Length < n) { Components = new Component[n]; Kinds = new Handles[n]; }
            else Array.Clear(Components, n, Count > n ? Count - n : 0);
            Any = Handles.None;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                var k = Handles.None;
                if (c is ITriggerEnterHandler) k |= Handles.TriggerEnter;
                if (c is ITriggerExitHandler) k |= Handles.TriggerExit;
                if (c is ICollisionEnterHandler) k |= Handles.CollisionEnter;
                Components[i] = c;
                Kinds[i] = k;
                Any |= k;
            }
            Count = n;
            _of = go;
            _version = go.ComponentsVersion;
        }
    }
}
