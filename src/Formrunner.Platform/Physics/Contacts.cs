namespace Formrunner.Platform;

public sealed partial class PhysicsWorld
{
    private struct Contact
    {
        /// <summary>The trigger side (the first one found when both are triggers).</summary>
        public Collider A;
        public Collider B;
        public long Key;
        public bool Seen;
        public bool IsNew;
        public bool Dead;
    }

    private Contact[] _contacts = new Contact[16];
    private int _contactCount;
    private readonly Dictionary<long, int> _contactIndex = new(32);
    private readonly List<Component> _receivers = new(16);
    private bool _contactsDropped;

    /// <summary>Contacts between triggers and moving bodies that currently last.</summary>
    public int ContactCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _contactCount; i++) if (!_contacts[i].Dead) n++;
            return n;
        }
    }

    /// <summary>Is there a lasting contact between these two colliders?</summary>
    public bool InContact(Collider a, Collider b)
    {
        if (!a.Registered || !b.Registered) return false;
        return _contactIndex.TryGetValue(PairKey(a, b), out int i) && !_contacts[i].Dead;
    }

    private static long PairKey(Collider a, Collider b)
    {
        long lo = Math.Min(a.Seq, b.Seq), hi = Math.Max(a.Seq, b.Seq);
        return (hi << 32) | lo;
    }

    /// <summary>Trigger contacts begun or ended so far, for telling quiet frames from eventful ones.</summary>
    public long ContactChanges { get; private set; }

    /// <summary>Finds contacts between triggers and moving bodies and calls begin / stay / end.</summary>
    internal void DetectContacts()
    {
        Prepare();
        Compact();
        for (int i = 0; i < _contactCount; i++) _contacts[i].Seen = false;

        // A pair needs a trigger and, on the other side, a collider that moves with a mover.
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var b = _bodies[bi];
            if (b.Kind == ShapeKind.None || b.IsDestroyed) continue;
            _scratch.Clear();
            Gather(b.Min, b.Max, _scratch, includeBodies: true);
            SortBySeq(_scratch);
            for (int ci = 0; ci < _scratch.Count; ci++)
            {
                var c = _scratch[ci];
                if (c == b || c.IsDestroyed) continue;
                if (c.BodyMover != null && c.BodyMover == b.BodyMover) continue;
                if (!c.IsTrigger && !(b.IsTrigger && c.BodyMover != null)) continue;
                if (!Overlap(b, c)) continue;
                long key = PairKey(b, c);
                if (_contactIndex.TryGetValue(key, out int at))
                {
                    _contacts[at].Seen = true;
                    continue;
                }
                if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
                var (ta, tb) = c.IsTrigger ? (c, b) : (b, c);
                _contacts[_contactCount] = new Contact { A = ta, B = tb, Key = key, Seen = true, IsNew = true };
                _contactIndex.Add(key, _contactCount);
                _contactCount++;
            }
        }
        _scratch.Clear();

        // Callbacks may switch colliders off (their contacts are marked dead and skipped) or on
        // (those begin at the next step); the list itself does not change meanwhile.
        int count = _contactCount;
        for (int i = 0; i < count; i++)
        {
            if (_contacts[i].Dead) continue;
            var kind = !_contacts[i].Seen ? TriggerKind.End : _contacts[i].IsNew ? TriggerKind.Begin : TriggerKind.Stay;
            _contacts[i].IsNew = false;
            if (kind != TriggerKind.Stay) ContactChanges++;
            if (kind == TriggerKind.End)
            {
                _contacts[i].Dead = true;
                _contactsDropped = true;
            }
            var a = _contacts[i].A;
            var b = _contacts[i].B;
            Notify(a.Owner, b, kind);
            if (kind != TriggerKind.End && _contacts[i].Dead) continue;
            Notify(b.Owner, a, kind);
        }
        Compact();
    }

    private enum TriggerKind { Begin, Stay, End }

    private void Notify(SceneObject o, Collider other, TriggerKind kind)
    {
        if (o.IsDestroyed || !o.IsLive) return;
        // Copy first: a callback may add or remove components of the object. Only the types that
        // take trigger callbacks are called (the others' are empty).
        _receivers.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Callbacks & CallbackMask.Triggers) != 0) _receivers.Add(comps[i]);
        if (_receivers.Count == 0) return;
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.Activated || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Begin: c.OnTriggerBegin(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerEnd(other); break;
                }
            }
            catch (Exception e)
            {
                _world.Log.Error($"{c.GetType().Name} on '{o.Name}' failed in trigger {kind.ToString().ToLowerInvariant()}: {e}");
            }
        }
        _receivers.Clear();
    }

    private void DropContactsOf(Collider c)
    {
        for (int i = 0; i < _contactCount; i++)
        {
            ref var ct = ref _contacts[i];
            if (!ct.Dead && (ct.A == c || ct.B == c)) { ct.Dead = true; _contactsDropped = true; }
        }
    }

    /// <summary>A mover went away: the contacts of everything that moved with it go too.</summary>
    private void DropContactsOfBody(CapsuleMover m)
    {
        for (int i = 0; i < _contactCount; i++)
        {
            ref var ct = ref _contacts[i];
            if (!ct.Dead && (ct.A.BodyMover == m || ct.B.BodyMover == m)) { ct.Dead = true; _contactsDropped = true; }
        }
    }

    private void Compact()
    {
        if (!_contactsDropped) return;
        _contactsDropped = false;
        int w = 0;
        for (int i = 0; i < _contactCount; i++)
        {
            if (_contacts[i].Dead) continue;
            _contacts[w++] = _contacts[i];
        }
        for (int i = w; i < _contactCount; i++) _contacts[i] = default;
        _contactCount = w;
        _contactIndex.Clear();
        for (int i = 0; i < _contactCount; i++) _contactIndex.Add(_contacts[i].Key, i);
    }
}
