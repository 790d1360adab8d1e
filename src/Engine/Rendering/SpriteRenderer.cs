using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Rendering;

public enum SpriteMaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}

/// <summary>A sorting order that several renderers follow, each at its own offset from it (see
/// <see cref="SpriteRenderer.FollowSortingOrder"/>). A figure may keep its own facts about the
/// order beside it in a derived class.</summary>
public class SharedSortingOrder
{
    public int Value;
}

/// <summary>
/// Draws a sprite at its object's transform: tinted by <see cref="Color"/>, mirrored about the pivot
/// by the flips, ordered by sorting layer, then <see cref="SortingOrder"/>, then distance to the
/// camera, then creation. Without a material it draws with the default sprite shader.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private int m_sortingLayerId;
    // the order, or while following a shared order the offset from it
    private int m_sortingOrder;
    private SharedSortingOrder? m_sharedOrder;
    private Material? m_sharedMaterial;
    [NonSerialized] private Material? m_ownMaterial;
    [NonSerialized] internal int m_worldIndex = -1;
    [NonSerialized] private RenderWorld? m_world;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public SpriteMaskInteraction MaskInteraction { get; set; }

    /// <summary>The sorting layer's id (see <see cref="SortingLayer"/>); an unknown id is refused with a
    /// logged warning and the layer stays as it was.</summary>
    public int SortingLayerID
    {
        get => m_sortingLayerId;
        set
        {
            if (!SortingLayer.IsValid(value))
            {
                EngineLog.Warning($"Sorting layer id {value} does not exist; '{Name}' keeps layer '{SortingLayer.IDToName(m_sortingLayerId)}'.");
                return;
            }
            m_sortingLayerId = value;
        }
    }

    /// <summary>The sorting layer by name; an unknown name is refused with a logged warning.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(m_sortingLayerId);
        set
        {
            int id = SortingLayer.NameToID(value);
            if (id < 0)
            {
                EngineLog.Warning($"Sorting layer '{value}' does not exist; '{Name}' keeps layer '{SortingLayer.IDToName(m_sortingLayerId)}'.");
                return;
            }
            m_sortingLayerId = id;
        }
    }

    /// <summary>Order within the layer, lower drawn first; kept within -32768..32767. Setting it
    /// stops following a shared order (see <see cref="FollowSortingOrder"/>).</summary>
    public int SortingOrder
    {
        get => m_sharedOrder is null ? m_sortingOrder : Math.Clamp(unchecked(m_sharedOrder.Value + m_sortingOrder), short.MinValue, short.MaxValue);
        set
        {
            m_sharedOrder = null;
            m_sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
        }
    }

    /// <summary>From now on the order is <paramref name="order"/>'s value plus <paramref name="offset"/>
    /// (kept within -32768..32767 as it is read), so the parts of one figure move their orders
    /// together with one write; until <see cref="SortingOrder"/> is set.</summary>
    public void FollowSortingOrder(SharedSortingOrder order, int offset)
    {
        ArgumentNullException.ThrowIfNull(order);
        m_sharedOrder = order;
        m_sortingOrder = offset;
    }

    /// <summary>The shared order this renderer follows, or none.</summary>
    public SharedSortingOrder? FollowedSortingOrder => m_sharedOrder;

    /// <summary>The material shared with other renderers; null draws with the default sprite shader.</summary>
    public Material? SharedMaterial
    {
        get => m_sharedMaterial;
        set
        {
            m_sharedMaterial = value;
            m_ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: on first read a copy of the shared one (or of the
    /// default sprite material) is made and used from then on.</summary>
    public Material Material
    {
        get
        {
            if (m_ownMaterial == null)
            {
                m_ownMaterial = m_sharedMaterial != null ? new Material(m_sharedMaterial) : new Material(Shader.DefaultSprite);
                m_ownMaterial.Name = m_ownMaterial.Name + " (Instance)";
                m_sharedMaterial = m_ownMaterial;
            }
            return m_ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The sprite's box in world space (empty at the object's position without a sprite).</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            if (Sprite == null)
                return new Bounds(m.Translation, System.Numerics.Vector3.Zero);
            Bounds local = Sprite.Bounds;
            var min = local.Min;
            var max = local.Max;
            if (FlipX)
                (min.X, max.X) = (-max.X, -min.X);
            if (FlipY)
                (min.Y, max.Y) = (-max.Y, -min.Y);
            var b = new Bounds(System.Numerics.Vector3.Transform(min, m), System.Numerics.Vector3.Zero);
            b.Encapsulate(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(max.X, min.Y, 0f), m));
            b.Encapsulate(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(max.X, max.Y, 0f), m));
            b.Encapsulate(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(min.X, max.Y, 0f), m));
            return b;
        }
    }

    internal SpriteInstance ToInstance() =>
        new(Sprite!, Transform.WorldMatrix, Color, FlipX, FlipY, m_sharedMaterial, m_sortingLayerId, SortingOrder, InstanceId, this);

    private RenderWorld World => m_world ??= RenderWorld.For(Host);

    protected override void OnEnable() => World.Add(this);

    protected override void OnDisable() => World.Remove(this);
}
