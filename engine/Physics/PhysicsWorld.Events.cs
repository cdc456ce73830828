using System.Numerics;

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
    readonly List<Component> _receivers = new();

    static int Compare(in Contact x, in Contact y)
    {
        int c = x.SerialA.CompareTo(y.SerialA);
        return c != 0 ? c : x.SerialB.CompareTo(y.SerialB);
    }

    void RaiseContactEvents()
    {
        // step colliders are in registration order, so candidates already come sorted by serials
        _nextContacts.Clear();
        foreach (var c in _candidates)
        {
            if (!c.Touching) continue;
            _nextContacts.Add(new Contact
            {
                SerialA = _pSerial[c.A], SerialB = _pSerial[c.B], A = _pc[c.A], B = _pc[c.B],
                Trigger = c.Trigger, Normal = c.Normal, RelativeVelocity = c.RelativeVelocity,
            });
        }

        _events.Clear();
        int i = 0, j = 0;
        while (i < _contacts.Count || j < _nextContacts.Count)
        {
            int cmp = i == _contacts.Count ? 1 : j == _nextContacts.Count ? -1 : Compare(_contacts[i], _nextContacts[j]);
            if (cmp < 0) Ended(_contacts[i++]);
            else if (cmp > 0) Began(_nextContacts[j++]);
            else
            {
                var old = _contacts[i++];
                var now = _nextContacts[j++];
                if (old.Trigger != now.Trigger) { Ended(old); Began(now); } // a trigger flag flipped mid-contact
            }
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);

        // callbacks last: they may move, disable or destroy anything without disturbing the step
        foreach (var e in _events) Dispatch(e);
        _events.Clear();
    }

    void Began(in Contact c) => _events.Add(new ContactEvent { Kind = c.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, Contact = c });

    void Ended(in Contact c)
    {
        if (c.Trigger) _events.Add(new ContactEvent { Kind = EventKind.TriggerExit, Contact = c });
    }

    void Dispatch(in ContactEvent e)
    {
        var c = e.Contact;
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
        NotifyObject(self.GameObject, other, kind, collision);
        if (body != null && body.GameObject != self.GameObject) NotifyObject(body.GameObject, other, kind, collision);
    }

    void NotifyObject(GameObject go, Collider other, EventKind kind, in Collision collision)
    {
        _receivers.Clear();
        go.GetComponents(_receivers);
        // a copy of the object's list: handlers may add or remove components; callbacks never nest (no step inside a step)
        foreach (var r in _receivers)
        {
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter when r is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit when r is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter when r is ICollisionEnterHandler h: h.OnCollisionEnter(collision); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{r.GetType().Name} on '{go.Name}'"); }
        }
    }
}
