using System.Numerics;

namespace Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the object's place
/// in the hierarchy. World values are derived through the parents (world = local × parent's world,
/// System.Numerics row-vector convention). Derived classes (the canvas's rect transform) add layout data.
/// </summary>
public class Transform
{
    internal SceneObject? m_owner;
    // the owner's host's world, kept here so a change stamps it without a visit to the owner
    internal World? m_runtime;
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_world = Matrix4x4.Identity;
    // the last inverse handed out and the world matrix it inverts (clip and hit tests ask for it every frame)
    private Matrix4x4 m_inverseOf = Matrix4x4.Identity;
    private Matrix4x4 m_inverse = Matrix4x4.Identity;
    private bool m_worldDirty = true;
    // scale × rotation of the local matrix, kept while neither changes (a moving object only
    // changes its position)
    private Matrix4x4 m_scaleRotation;
    private bool m_scaleRotationDirty = true;
    private readonly bool m_plain;
    // every descendant is a plain transform whose world is already dirty, so a change here has
    // nothing to tell them: set by a pass over the children, cleared when a descendant's world is
    // computed again or a child is added below
    private bool m_descendantsDirty;

    /// <summary>A transform not yet given to an object; pass it to the <see cref="Scenes.SceneObject"/>
    /// constructor to use a derived transform.</summary>
    public Transform() => m_plain = GetType() == typeof(Transform);

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject => m_owner ?? throw new InvalidOperationException("The transform is not attached to a scene object.");

    /// <summary>The parent, or null for a root object. Setting keeps the world position.</summary>
    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.m_parent != null)
                t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    /// <summary>The children in order (a live view; copy it before changing the hierarchy while walking it).</summary>
    public IReadOnlyList<Transform> Children => m_children;

    /// <summary>The place among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => m_parent != null ? m_parent.m_children.IndexOf(this) : SceneObject.Scene.m_roots.IndexOf(SceneObject);
        set
        {
            SceneObject.ThrowIfDestroyedInternal();
            if (m_parent != null)
                Move(m_parent.m_children, this, value);
            else
                Move(SceneObject.Scene.m_roots, SceneObject, value);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private void Move<T>(List<T> list, T item, int index)
    {
        int from = list.IndexOf(item);
        if (from < 0)
            return;
        if (m_runtime != null)
            m_runtime.ChangeStamp++;
        list.RemoveAt(from);
        int to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, item);
        // a new order under a parent is a change of its children: a layout group there lays them out again
        if (to != from && m_parent != null)
            Engine.UI.UIBehaviour.SendChildrenChanged(m_parent.SceneObject);
    }

    /// <summary>Moves the object under another parent (null: a root of its scene). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay the same.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        SceneObject owner = SceneObject;
        owner.ThrowIfDestroyedInternal();
        if (ReferenceEquals(parent, m_parent))
            return;
        if (parent != null)
        {
            parent.SceneObject.ThrowIfDestroyedInternal();
            if (!ReferenceEquals(parent.SceneObject.Host, owner.Host))
                throw new InvalidOperationException("A transform cannot be parented to an object of another host.");
            for (Transform? t = parent; t != null; t = t.m_parent)
            {
                if (ReferenceEquals(t, this))
                    throw new ArgumentException("A transform cannot be parented to itself or to one of its children.", nameof(parent));
            }
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (keepWorld)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        owner.Host.Runtime.Reparent(owner, parent);

        if (keepWorld)
        {
            Quaternion parentRotation = m_parent?.Rotation ?? Quaternion.Identity;
            Vector3 parentScale = m_parent?.LossyScale ?? Vector3.One;
            m_localRotation = Quaternion.Normalize(Quaternion.Concatenate(worldRotation, Quaternion.Inverse(parentRotation)));
            m_localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            m_scaleRotationDirty = true;
            m_localPosition = m_parent == null ? worldPosition : Vector3.Transform(worldPosition, m_parent.WorldToLocal);
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    // the same bits give the same matrix (== would take -0 for 0 and refuse NaN)
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
           && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    // ---- local values ------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            // a plain transform whose descendants already know they are dirty only stamps the change
            if (m_descendantsDirty && m_plain)
            {
                if (m_runtime != null)
                    m_runtime.ChangeStamp++;
                m_worldDirty = true;
                return;
            }
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            if (!SameBits(value, m_localRotation))
                m_scaleRotationDirty = true;
            m_localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            if (!SameBits(value, m_localScale))
                m_scaleRotationDirty = true;
            m_localScale = value;
            MarkDirty();
        }
    }

    /// <summary>The local rotation as angles in degrees about X, Y and Z (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(m_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>The local rotation about the Z axis in degrees (the one rotation a 2D game uses).</summary>
    public float LocalAngle
    {
        get => LocalEulerAngles.Z;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>The parent-relative matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (m_scaleRotationDirty)
            {
                m_scaleRotation = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation);
                m_scaleRotationDirty = false;
            }
            // (scale × rotation) × translation: scale × rotation has no translation and no projection,
            // so the product is that matrix with the position as its last row
            Matrix4x4 local = m_scaleRotation;
            local.M41 = m_localPosition.X;
            local.M42 = m_localPosition.Y;
            local.M43 = m_localPosition.Z;
            return local;
        }
    }

    // ---- world values ------------------------------------------------------------------------

    /// <summary>Local to world.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (m_worldDirty)
            {
                m_world = m_parent == null ? LocalMatrix : LocalMatrix * m_parent.WorldMatrix;
                m_worldDirty = false;
                // an ancestor whose flag is already off has every ancestor of its own off too
                for (Transform? p = m_parent; p != null && p.m_descendantsDirty; p = p.m_parent)
                    p.m_descendantsDirty = false;
            }
            return m_world;
        }
    }

    /// <summary>World to local.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4 world = WorldMatrix;
            if (world != m_inverseOf)
            {
                m_inverse = Matrix4x4.Invert(world, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
                m_inverseOf = world;
            }
            return m_inverse;
        }
    }

    /// <summary>The position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            // a root's world position is its local one (the local matrix's last row), with no matrix to build
            if (m_parent == null)
                return m_localPosition;
            Matrix4x4 m = WorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = m_parent == null ? value : Vector3.Transform(value, m_parent.WorldToLocal);
    }

    /// <summary>The rotation in world space.</summary>
    public Quaternion Rotation
    {
        get => m_parent == null ? m_localRotation : Quaternion.Concatenate(m_localRotation, m_parent.Rotation);
        set => LocalRotation = m_parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(m_parent.Rotation));
    }

    /// <summary>The world rotation as angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => m_parent == null ? m_localScale : m_localScale * m_parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction turned by the world rotation (not scaled).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.m_parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    /// <summary>A descendant by a path of names separated by '/' ("Panel/Button"), or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current.m_children)
            {
                if (!child.SceneObject.m_destroyed && string.Equals(child.SceneObject.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Called after this transform's own values or parent changed; derived transforms hook in here.</summary>
    protected virtual void OnChanged() { }

    internal void MarkDirty()
    {
        if (m_runtime != null)
            m_runtime.ChangeStamp++;
        m_worldDirty = true;
        // a plain transform's hook is the empty one
        if (!m_plain)
            OnChanged();
        if (m_descendantsDirty)
            return;
        bool allDirty = true;
        for (int i = 0; i < m_children.Count; i++)
        {
            Transform child = m_children[i];
            bool leaf = child.m_children.Count == 0;
            // a plain leaf already dirty has nothing left to do: its hook is empty and it has no
            // children (the change stamp above has moved already)
            if (!(child.m_worldDirty && child.m_plain && leaf))
                child.MarkDirty();
            allDirty &= child.m_plain && (leaf || child.m_descendantsDirty);
        }
        m_descendantsDirty = allDirty;
    }

    /// <summary>A child was added below: the next change visits the children again.</summary>
    internal void OnChildAdded()
    {
        for (Transform? p = this; p != null; p = p.m_parent)
            p.m_descendantsDirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        m_scaleRotationDirty = true;
        MarkDirty();
        CopyDerivedFrom(other);
    }

    /// <summary>A clone copies what a derived transform adds (the rect transform's layout).</summary>
    private protected virtual void CopyDerivedFrom(Transform other) { }

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        Quaternion z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
        Quaternion x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k);
        Quaternion y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k);
        // Z first, then X, then Y.
        return Quaternion.Concatenate(Quaternion.Concatenate(z, x), y);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (Y·X·Z in column terms), angles normalised to [0, 360).
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    private static float Wrap(float radians)
    {
        float degrees = radians * (180f / MathF.PI);
        degrees %= 360f;
        if (degrees < 0f)
            degrees += 360f;
        if (degrees >= 359.9995f)
            degrees = 0f;
        return degrees;
    }
}
