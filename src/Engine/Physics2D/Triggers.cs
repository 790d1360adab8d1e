using System.Runtime.InteropServices;
using Engine.Scenes;

namespace Engine.Physics2D;

/// <summary>
/// Told by the physics world when a collider on the same object starts or stops touching another
/// while one of the two is a trigger. Enter comes in the fixed step that first sees the overlap,
/// exit in the fixed step that no longer sees it, or at once when either collider is disabled,
/// its object deactivated or destroyed. Every live component of the object that implements this
/// interface is told, enabled or not; of a pair, the trigger's object first.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary><paramref name="other"/> started touching <paramref name="self"/>, a collider of this object.</summary>
    void OnTriggerEnter2D(Collider2D self, Collider2D other) { }

    /// <summary><paramref name="other"/> stopped touching <paramref name="self"/> (it may be being destroyed).</summary>
    void OnTriggerExit2D(Collider2D self, Collider2D other) { }
}

public sealed partial class Physics2DWorld
{
    private struct Contact
    {
        public Collider2D A;
        public Collider2D B;
        public int Step;
        public bool Delivered;
    }

    private readonly Dictionary<ulong, Contact> m_contacts = new();
    private readonly List<ulong> m_ending = new();
    private readonly List<(Collider2D A, Collider2D B)> m_exits = new();
    private readonly List<ulong> m_enters = new();
    private Collider2D[] m_sweep = new Collider2D[64];
    private int m_sweepCount;
    private bool m_sweepHasGaps;
    private int m_step;

    /// <summary>The contacts between a trigger and another collider now.</summary>
    public int ContactCount => m_contacts.Count;

    /// <summary>The fixed steps whose contacts were found.</summary>
    public int TriggerSteps => m_step;

    private void AddToSweep(Collider2D c)
    {
        if (m_sweepCount == m_sweep.Length)
            CompactSweep(grow: true);
        c.m_sweepSlot = m_sweepCount;
        m_sweep[m_sweepCount++] = c;
    }

    private void RemoveFromSweep(Collider2D c)
    {
        if (c.m_sweepSlot >= 0 && c.m_sweepSlot < m_sweepCount && ReferenceEquals(m_sweep[c.m_sweepSlot], c))
        {
            m_sweep[c.m_sweepSlot] = null!;
            m_sweepHasGaps = true;
        }
        c.m_sweepSlot = -1;
    }

    private void CompactSweep(bool grow)
    {
        int n = 0;
        for (int i = 0; i < m_sweepCount; i++)
        {
            Collider2D c = m_sweep[i];
            if (c is null)
                continue;
            c.m_sweepSlot = n;
            m_sweep[n++] = c;
        }
        Array.Clear(m_sweep, n, m_sweepCount - n);
        m_sweepCount = n;
        m_sweepHasGaps = false;
        if (grow && m_sweepCount == m_sweep.Length)
            Array.Resize(ref m_sweep, m_sweep.Length * 2);
    }

    private static ulong PairKey(Collider2D a, Collider2D b)
    {
        uint x = (uint)a.InstanceId, y = (uint)b.InstanceId;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>One fixed step of trigger detection: reads the transforms, finds every overlapping
    /// pair with a trigger in it, then reports the contacts that ended and those that began.</summary>
    public void StepTriggers()
    {
        SyncTransforms();
        m_step++;
        if (m_sweepHasGaps)
            CompactSweep(grow: false);
        SortSweep();

        m_enters.Clear();
        Collider2D[] s = m_sweep;
        int n = m_sweepCount;
        for (int i = 0; i < n; i++)
        {
            Collider2D a = s[i];
            float maxX = a.m_maxX;
            for (int j = i + 1; j < n; j++)
            {
                Collider2D b = s[j];
                if (b.m_minX > maxX)
                    break;
                if (!(a.IsTrigger || b.IsTrigger) || b.m_minY > a.m_maxY || b.m_maxY < a.m_minY || ReferenceEquals(a.m_owner, b.m_owner))
                    continue;
                if (!a.OverlapsCached(b))
                    continue;
                ulong key = PairKey(a, b);
                ref Contact contact = ref CollectionsMarshal.GetValueRefOrAddDefault(m_contacts, key, out bool existed);
                if (!existed)
                {
                    // the trigger of the pair is told first
                    (contact.A, contact.B) = a.IsTrigger || !b.IsTrigger ? (a, b) : (b, a);
                    m_enters.Add(key);
                }
                contact.Step = m_step;
            }
        }

        m_ending.Clear();
        m_exits.Clear();
        foreach (KeyValuePair<ulong, Contact> pair in m_contacts)
        {
            if (pair.Value.Step != m_step)
                m_ending.Add(pair.Key);
        }
        foreach (ulong key in m_ending)
        {
            m_contacts.Remove(key, out Contact ended);
            if (ended.Delivered)
                m_exits.Add((ended.A, ended.B));
        }

        // the callbacks may disable or destroy colliders; what they end is reported by Remove
        for (int i = 0; i < m_exits.Count; i++)
            SendPair(m_exits[i].A, m_exits[i].B, enter: false);
        for (int i = 0; i < m_enters.Count; i++)
        {
            ref Contact contact = ref CollectionsMarshal.GetValueRefOrNullRef(m_contacts, m_enters[i]);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref contact) || contact.Delivered)
                continue;
            contact.Delivered = true;
            SendPair(contact.A, contact.B, enter: true);
        }
    }

    /// <summary>Keeps the sweep list ordered by the boxes' left edges: between steps shapes move a
    /// little, so an insertion sort does little work.</summary>
    private void SortSweep()
    {
        Collider2D[] s = m_sweep;
        for (int i = 1; i < m_sweepCount; i++)
        {
            Collider2D c = s[i];
            float key = c.m_minX;
            int j = i - 1;
            if (s[j].m_minX <= key)
                continue;
            while (j >= 0 && s[j].m_minX > key)
            {
                s[j + 1] = s[j];
                s[j + 1].m_sweepSlot = j + 1;
                j--;
            }
            s[j + 1] = c;
            c.m_sweepSlot = j + 1;
        }
    }

    /// <summary>A collider left the world: its contacts end now, reported to both sides.</summary>
    private void EndContactsOf(Collider2D c)
    {
        if (m_contacts.Count == 0)
            return;
        List<(Collider2D, Collider2D)>? ended = null;
        List<ulong>? keys = null;
        foreach (KeyValuePair<ulong, Contact> pair in m_contacts)
        {
            if (!ReferenceEquals(pair.Value.A, c) && !ReferenceEquals(pair.Value.B, c))
                continue;
            (keys ??= new()).Add(pair.Key);
            if (pair.Value.Delivered)
                (ended ??= new()).Add((pair.Value.A, pair.Value.B));
        }
        if (keys == null)
            return;
        foreach (ulong key in keys)
            m_contacts.Remove(key);
        if (ended == null)
            return;
        foreach ((Collider2D a, Collider2D b) in ended)
            SendPair(a, b, enter: false);
    }

    private void SendPair(Collider2D a, Collider2D b, bool enter)
    {
        Send(a, b, enter);
        Send(b, a, enter);
    }

    private void Send(Collider2D self, Collider2D other, bool enter)
    {
        SceneObject? owner = self.m_owner;
        if (owner == null || owner.m_destroyed)
            return;
        IReadOnlyList<Component> components = owner.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.m_destroyed || c is not ITriggerHandler2D handler)
                continue;
            try
            {
                if (enter)
                    handler.OnTriggerEnter2D(self, other);
                else
                    handler.OnTriggerExit2D(self, other);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e, c);
            }
        }
    }
}
