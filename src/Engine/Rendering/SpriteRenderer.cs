using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Rendering;

public enum SpriteMaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}

/// <summary>
/// Draws a sprite at its object's transform: tinted by <see cref="Color"/>, mirrored about the pivot
/// by the flips, ordered by sorting layer, then <see cref="SortingOrder"/>, then distance to the
/// camera, then creation. Without a material it draws with the default sprite shader.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private int m_sortingLayerId;
    private int m_sortingOrder;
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

    /// <summary>Order within the layer, lower drawn first; kept within -32768..32767.</summary>
    public int SortingOrder
    {
        get => m_sortingOrder;
        set => m_sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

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
        new(Sprite!, Transform.WorldMatrix, Color, FlipX, FlipY, m_sharedMaterial, m_sortingLayerId, m_sortingOrder, InstanceId, this);

    private RenderWorld World => m_world ??= RenderWorld.For(Host);

    protected override void OnEnable() => World.Add(this);

    protected override void OnDisable() => World.Remove(this);
}
