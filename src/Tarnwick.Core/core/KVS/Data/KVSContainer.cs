using System.Runtime.InteropServices;

namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// What a dictionary or a list knows of the changes made in it and below it, so that a store can
/// tell whether a chunk needs writing by reading the flags of the chunk's root alone.
/// </summary>
/// <remarks>
/// Every container has at most one parent: the container that holds it in a tree. A change marks
/// the container itself and sets the "changed below" flag of each ancestor, stopping at the first
/// one that already has it (so every ancestor of a container with that flag has it too). A
/// container put somewhere else leaves the container that held it (which counts as a change of
/// both). The entries of <c>Values</c> can be edited without the container seeing it: a container
/// whose <c>Values</c> was handed out is "exposed" for good, its ancestors know there is one below,
/// and reading the flags looks at the children of exposed containers (giving them their parent on
/// the way), as every read once looked at the whole tree.
/// </remarks>
public abstract class KVSContainer : IKVSValue, IKVSTrackModifications
{
    internal const int MaxContainerDepth = 1000;

    private KVSContainer? m_parent;
    private bool m_changed;
    private bool m_changedBelow;
    private bool m_exposed;
    private bool m_exposedBelow;

    private protected KVSContainer()
    {
    }

    /// <summary>True when this container or anything nested in it changed since the flag was cleared.
    /// Writing it sets or clears the flag of every container in the tree.</summary>
    public bool IsModified
    {
        get => ReadModified(0);
        set
        {
            if (!value)
                Interlocked.Increment(ref s_clearedByHand);
            WriteModified(value, 0);
        }
    }

    private static int s_clearedByHand;

    /// <summary>Counts the flags cleared from outside a save: bytes kept for an unchanged container are stale once it moves.</summary>
    internal static int ClearedByHand => Volatile.Read(ref s_clearedByHand);

    /// <summary>True when this container or one below it handed out its entries, which may then change unseen.</summary>
    internal bool ExposedHereOrBelow => m_exposed || m_exposedBelow;

    /// <summary>True when this container handed out its entries.</summary>
    internal bool Exposed => m_exposed;

    /// <summary>The container holding this one, when it is in a tree.</summary>
    internal KVSContainer? Parent => m_parent;

    /// <summary>Takes <paramref name="child"/> out of this container's entries (it moves elsewhere).</summary>
    private protected abstract void RemoveChild(KVSContainer child);

    /// <summary>Marks this container changed and tells its ancestors.</summary>
    private protected void MarkChanged()
    {
        m_changed = true;
        for (KVSContainer? p = m_parent; p is not null && !p.m_changedBelow; p = p.m_parent)
            p.m_changedBelow = true;
    }

    /// <summary>Marks this container exposed (its entries may change unseen) and tells its ancestors.</summary>
    private protected void MarkExposed()
    {
        if (m_exposed)
            return;
        m_exposed = true;
        for (KVSContainer? p = m_parent; p is not null && !p.m_exposedBelow; p = p.m_parent)
            p.m_exposedBelow = true;
    }

    /// <summary>
    /// Links <paramref name="child"/>, just stored here by a setter. A container of another tree is
    /// taken out of the container holding it there (which is marked changed, so both trees are
    /// written); one already in this tree may stay where it also is, and links to its newest place.
    /// A container that would hold itself is stored unlinked: writing such a tree fails clearly.
    /// </summary>
    private protected void Attach(KVSContainer child)
    {
        if (IsSelfOrAncestor(child))
            return;
        if (child.m_parent is { } from && !ReferenceEquals(from, this) && !ReferenceEquals(from.Root, Root))
        {
            from.RemoveChild(child);
            from.MarkChanged();
        }
        Adopt(child);
    }

    /// <summary>Makes this container the parent of a child just stored here (a new one goes
    /// straight here: it holds nothing and nothing holds it).</summary>
    private protected void Adopt(KVSContainer child)
    {
        child.m_parent = this;
        if (child.m_changed || child.m_changedBelow)
            SetChangedBelow();
        if (child.m_exposed || child.m_exposedBelow)
            SetExposedBelow();
    }

    // A child removed from its container keeps its parent link: it may still be held elsewhere in
    // the same tree, and a stale link only ever marks a tree that needs no writing (its bytes come
    // out the same), while a missing one would lose a change.

    private KVSContainer Root
    {
        get
        {
            KVSContainer root = this;
            while (root.m_parent is not null)
                root = root.m_parent;
            return root;
        }
    }

    /// <summary>Links a child the reader just made (a fresh tree: nothing to check or mark).</summary>
    internal void AdoptLoaded(IKVSValue? value)
    {
        if (value is KVSContainer child)
            child.m_parent = this;
    }

    private bool IsSelfOrAncestor(KVSContainer candidate)
    {
        for (KVSContainer? p = this; p is not null; p = p.m_parent)
        {
            if (ReferenceEquals(p, candidate))
                return true;
        }
        return false;
    }

    private void SetChangedBelow()
    {
        for (KVSContainer? p = this; p is not null && !p.m_changedBelow; p = p.m_parent)
            p.m_changedBelow = true;
    }

    private void SetExposedBelow()
    {
        for (KVSContainer? p = this; p is not null && !p.m_exposedBelow; p = p.m_parent)
            p.m_exposedBelow = true;
    }

    /// <summary>A child found in the entries without a parent (put there through <c>Values</c>) gets this one.</summary>
    private protected void AdoptFound(KVSContainer child)
    {
        if (child.m_parent is null && !IsSelfOrAncestor(child))
            Adopt(child);
    }

    internal bool ReadModified(int depth)
    {
        CheckDepth(depth);
        if (m_changed || m_changedBelow)
            return true;
        if (!m_exposed && !m_exposedBelow)
            return false;
        // an exposed container may hold changed children nobody told it of: look at them; below
        // a container that is not exposed, only the paths to exposed ones need a look
        if (this is KVSDictionary dictionary)
        {
            foreach (IKVSValue? value in dictionary.Map.Values)
            {
                if (value is KVSContainer child && ReadChild(child, depth))
                    return true;
            }
        }
        else
        {
            foreach (IKVSValue? value in ((KVSList)this).Children)
            {
                if (value is KVSContainer child && ReadChild(child, depth))
                    return true;
            }
        }
        return false;
    }

    private bool ReadChild(KVSContainer child, int depth)
    {
        if (m_exposed)
            AdoptFound(child);
        else if (!child.m_exposed && !child.m_exposedBelow)
            return false;
        if (!child.ReadModified(depth + 1))
            return false;
        if (ReferenceEquals(child.m_parent, this))
            SetChangedBelow();
        return true;
    }

    internal void WriteModified(bool modified, int depth)
    {
        CheckDepth(depth);
        m_changed = modified;
        bool any = false;
        if (this is KVSDictionary dictionary)
        {
            foreach (IKVSValue? value in dictionary.Map.Values)
            {
                if (value is KVSContainer child)
                    any |= WriteChild(child, modified, depth);
            }
        }
        else
        {
            foreach (IKVSValue? value in ((KVSList)this).Children)
            {
                if (value is KVSContainer child)
                    any |= WriteChild(child, modified, depth);
            }
        }
        // cleared after the children: a walk stopped half-way leaves the paths it did not finish marked
        m_changedBelow = modified && any;
        if (modified)
            MarkChanged();
    }

    private bool WriteChild(KVSContainer child, bool modified, int depth)
    {
        AdoptFound(child);
        child.WriteModified(modified, depth + 1);
        return true;
    }

    /// <summary>
    /// Clears the flags once the tree was written: only the paths marked changed (and those to
    /// exposed containers, whose children may have changed unseen) are visited.
    /// </summary>
    internal void ClearWritten(int depth)
    {
        CheckDepth(depth);
        m_changed = false;
        if (m_changedBelow || m_exposed || m_exposedBelow)
        {
            if (this is KVSDictionary dictionary)
            {
                foreach (IKVSValue? value in dictionary.Map.Values)
                    ClearChild(value, depth);
            }
            else
            {
                foreach (IKVSValue? value in ((KVSList)this).Children)
                    ClearChild(value, depth);
            }
        }
        m_changedBelow = false;
    }

    private static void ClearChild(IKVSValue? value, int depth)
    {
        if (value is KVSContainer child && (child.m_changed || child.m_changedBelow || child.m_exposed || child.m_exposedBelow))
            child.ClearWritten(depth + 1);
    }

    internal static void CheckDepth(int depth)
    {
        if (depth > MaxContainerDepth)
            throw new InvalidOperationException(
                "KVS data is nested more than " + MaxContainerDepth.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " containers deep, or a container holds itself.");
    }
}
