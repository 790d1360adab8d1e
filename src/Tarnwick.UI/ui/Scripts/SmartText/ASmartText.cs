using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using FontStyle = Engine.UI.FontStyle;
using TextAnchor = Engine.UI.TextAnchor;
using VerticalWrapMode = Engine.UI.VerticalWrapMode;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The text component of the interface, shared by the font front ends. It keeps the text, the
/// direction setting, the inline image set and the font-data properties, marking only what each
/// change affects (a setter given the value it holds marks nothing); it draws the inline images
/// as a second mesh on its first child "inlineImages" (one sub-mesh and one material per distinct
/// image texture), reacts to rebuilt font atlases, changed image sets and palette overrides, and
/// answers the layout system. Laying the text out is the layout engine's work; a front end hands
/// it the settings and turns its vertices into the mesh.
/// </summary>
internal abstract class ASmartText : MaskableGraphic, ILayoutElement, IFadeableText
{
    public const string INLINE_IMAGES_OBJECT_NAME = "inlineImages";

    private const float ZeroOffsetThreshold = 9.9999994e-11f;

    protected string m_text;
    protected SmartText.BidiSetting m_bidiSetting = SmartText.BidiSetting.Off;
    protected AInlineImageSet? m_imageSet;
    protected bool m_disableCulling;
    protected bool m_cacheForInputField;
    /// <summary>Set only while the component builds its own mesh: an atlas rebuild its own glyph requests cause does not call it back.</summary>
    protected bool m_DisableFontTextureRebuiltCallback;
    private CanvasRenderer? m_inlineImageRenderer;
    private bool m_inlineImagesMaterialDirty;
    private readonly List<Texture> m_inlineTextures;
    private int m_inlineStencil;
    private Action? m_fontTextureChanged;
    private Action? m_colourSetChanged;
    private MasterColourList? m_subscribedPalette;
    private AInlineImageSet? m_subscribedImageSet;

    // What the last image build handed to the inline-image renderer: the image rectangles, their scale
    // and offset, and the renderer's mesh version just after. A rebuild with the same images (a ticking
    // timer's icon) and that mesh untouched would only make the same mesh again. Null: nothing kept.
    private readonly List<InlineImageRect> m_builtImages = new();
    private float m_builtImageScale;
    private Vector2 m_builtImageOffset;
    private CanvasRenderer? m_builtImageRenderer;
    private int m_builtImageMeshVersion;

    // shared by every text of a thread: one build at a time
    [ThreadStatic] private static HashSet<Texture>? t_tempTextureSet;
    [ThreadStatic] private static List<Texture>? t_tempTextureOrder;
    [ThreadStatic] private static UIVertex[]? t_inlineImageTmpVerts;

    private static HashSet<Texture> s_tempTextureSet => t_tempTextureSet ??= new HashSet<Texture>(ReferenceEqualityComparer.Instance);
    private static List<Texture> s_tempTextureOrder => t_tempTextureOrder ??= new List<Texture>();
    private static UIVertex[] s_inlineImageTmpVerts => t_inlineImageTmpVerts ??= [UIVertex.SimpleVert, UIVertex.SimpleVert, UIVertex.SimpleVert, UIVertex.SimpleVert];

    protected ASmartText()
    {
        m_text = string.Empty;
        m_inlineTextures = ListPool<Texture>.Get();
    }

    // ---- what a front end supplies ----

    public abstract IFontData IFontData { get; }

    /// <summary>The layout engine the mesh is built with; made on first use and kept.</summary>
    public abstract ITextLayoutEngine CachedITextLayoutEngine { get; }

    /// <summary>A second engine for size questions, so measuring never throws the drawn geometry away.</summary>
    public abstract ITextLayoutEngine CachedITextLayoutEngineForLayout { get; }

    public abstract bool ActiveFontIsValid { get; }

    /// <summary>Layout units per interface unit.</summary>
    public abstract float pixelsPerUnit { get; }

    /// <summary>Resolves the font to draw with again.</summary>
    public abstract void RefreshActiveFont();

    /// <summary>The layout settings for a rectangle of the given size.</summary>
    public abstract ITextLayoutSettings GetITextLayoutSettings(Vector2 extents);

    /// <summary>The text itself, for the character fades.</summary>
    Graphic IFadeableText.Graphic => this;

    /// <summary>Characters and images of the last layout, which the fades spread their sweep over.</summary>
    int IFadeableText.CharacterCount => CachedITextLayoutEngine.CharacterCount;

    public abstract float PreferredWidth { get; }

    public abstract float PreferredHeight { get; }

    // ---- properties ----

    public string text
    {
        get => m_text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (m_text.Length == 0)
                    return;
                m_text = string.Empty;
                SetVerticesDirty();
                return;
            }
            if (string.Equals(m_text, value, StringComparison.Ordinal))
                return;
            m_text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public SmartText.BidiSetting bidiSetting
    {
        get => m_bidiSetting;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_bidiSetting, value))
                SetVerticesAndLayoutDirty();
        }
    }

    public AInlineImageSet? imageSet
    {
        get => m_imageSet;
        set
        {
            if (ReferenceEquals(m_imageSet, value))
                return;
            UnsubscribeImageSet();
            m_imageSet = value;
            if (IsActive())
                SubscribeImageSet();
            SetAllDirty();
        }
    }

    public bool supportRichText
    {
        get => IFontData.richText;
        set
        {
            if (IFontData.richText == value)
                return;
            IFontData.richText = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public bool resizeTextForBestFit
    {
        get => IFontData.bestFit;
        set
        {
            if (IFontData.bestFit == value)
                return;
            IFontData.bestFit = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public int resizeTextMinSize
    {
        get => IFontData.minSize;
        set
        {
            if (IFontData.minSize == value)
                return;
            IFontData.minSize = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public int resizeTextMaxSize
    {
        get => IFontData.maxSize;
        set
        {
            if (IFontData.maxSize == value)
                return;
            IFontData.maxSize = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public bool alignByGeometry
    {
        get => IFontData.alignByGeometry;
        set
        {
            if (IFontData.alignByGeometry == value)
                return;
            IFontData.alignByGeometry = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor alignment
    {
        get => IFontData.alignment;
        set
        {
            if (IFontData.alignment == value)
                return;
            IFontData.alignment = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public int fontSize
    {
        get => IFontData.fontSize;
        set
        {
            if (IFontData.fontSize == value)
                return;
            IFontData.fontSize = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => IFontData.horizontalOverflow;
        set
        {
            if (IFontData.horizontalOverflow == value)
                return;
            IFontData.horizontalOverflow = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => IFontData.verticalOverflow;
        set
        {
            if (IFontData.verticalOverflow == value)
                return;
            IFontData.verticalOverflow = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public float lineSpacing
    {
        get => IFontData.lineSpacing;
        set
        {
#pragma warning disable S1244 // an exact comparison is the rule: any change marks the text dirty
            if (IFontData.lineSpacing == value)
                return;
#pragma warning restore S1244
            IFontData.lineSpacing = value;
            SetVerticesAndLayoutDirty();
        }
    }

    public FontStyle fontStyle
    {
        get => IFontData.fontStyle;
        set
        {
            if (IFontData.fontStyle == value)
                return;
            IFontData.fontStyle = value;
            SetVerticesAndLayoutDirty();
        }
    }

    /// <summary>Whether the layout keeps the line and character tables of the input field.</summary>
    public bool cacheForInputField
    {
        get => m_cacheForInputField;
        set
        {
            if (m_cacheForInputField == value)
                return;
            m_cacheForInputField = value;
            CachedITextLayoutEngine.Invalidate();
        }
    }

    /// <summary>When set, a valid clip rectangle never culls the text (it is clipped instead).</summary>
    public bool disableCulling
    {
        get => m_disableCulling;
        set => m_disableCulling = value;
    }

    private void SetVerticesAndLayoutDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    // ---- layout element ----

    public virtual float MinWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The pivot of an alignment: columns left, centre, right give x 0, 0.5, 1; rows upper,
    /// middle, lower give y 1, 0.5, 0; anything else (0, 0).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => (int)anchor switch
    {
        0 => new Vector2(0f, 1f),
        1 => new Vector2(0.5f, 1f),
        2 => new Vector2(1f, 1f),
        3 => new Vector2(0f, 0.5f),
        4 => new Vector2(0.5f, 0.5f),
        5 => new Vector2(1f, 0.5f),
        6 => new Vector2(0f, 0f),
        7 => new Vector2(0.5f, 0f),
        8 => new Vector2(1f, 0f),
        _ => Vector2.Zero,
    };

    // ---- inline images ----

    /// <summary>The textures of the last build's images, in order of first appearance (sub-mesh and material i each).</summary>
    public IReadOnlyList<Texture> InlineTextures => m_inlineTextures;

    /// <summary>The canvas renderer of the "inlineImages" child, found or made on first use.</summary>
    public CanvasRenderer InlineImageRenderer
    {
        get
        {
            if (m_inlineImageRenderer != null && m_inlineImageRenderer.IsAlive())
                return m_inlineImageRenderer;
            Transform t = SceneObject.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                SceneObject child = t.GetChild(i).SceneObject;
                if (child.IsAlive() && string.Equals(child.Name, INLINE_IMAGES_OBJECT_NAME, StringComparison.Ordinal) && child.Get<CanvasRenderer>() is CanvasRenderer found)
                {
                    m_inlineImageRenderer = found;
                    return found;
                }
            }
            // a plain transform at the text's origin: the image quads are in the text's own space
            var made = new SceneObject(INLINE_IMAGES_OBJECT_NAME, t);
            made.Transform.SetAsFirstSibling();
            m_inlineImageRenderer = made.Add<CanvasRenderer>();
            m_inlineImagesMaterialDirty = true;
            return m_inlineImageRenderer;
        }
    }

    /// <summary>Collects the images' textures and readies one sub-mesh per texture in the shared builder.
    /// The texture list (and the materials) stay when the same textures come in another order.</summary>
    protected void InitializeInlineImageTextureList(IReadOnlyList<InlineImageRect> imageRects)
    {
        ArgumentNullException.ThrowIfNull(imageRects);
        HashSet<Texture> set = s_tempTextureSet;
        List<Texture> order = s_tempTextureOrder;
        set.Clear();
        order.Clear();
        for (int i = 0; i < imageRects.Count; i++)
        {
            Texture? texture = imageRects[i].Image?.Texture;
            if (texture != null && set.Add(texture))
                order.Add(texture);
        }
        SubmeshVertexHelper.SharedInstance.Clear(set.Count);
        UIVertex[] quad = s_inlineImageTmpVerts;
        for (int i = 0; i < 4; i++)
            quad[i].Color = new Color32(255, 255, 255, 255);

        bool same = set.Count == m_inlineTextures.Count;
        for (int i = 0; same && i < m_inlineTextures.Count; i++)
            same = set.Contains(m_inlineTextures[i]);
        if (!same)
        {
            m_inlineTextures.Clear();
            m_inlineTextures.AddRange(order);
            m_inlineImagesMaterialDirty = true;
        }
        set.Clear();
        order.Clear();
    }

    /// <summary>The sub-mesh of a texture, -1 when no image of this build uses it.</summary>
    public int GetSubmeshIndex(Texture? texture)
    {
        if (texture == null)
            return -1;
        for (int i = 0; i < m_inlineTextures.Count; i++)
        {
            if (ReferenceEquals(m_inlineTextures[i], texture))
                return i;
        }
        return -1;
    }

    protected void AddInlineImage(in InlineImageRect imageRect, float scale) => AddInlineImage(imageRect, scale, Vector2.Zero);

    /// <summary>Appends one image quad (top-left, top-right, bottom-right, bottom-left) to its texture's sub-mesh.</summary>
    protected void AddInlineImage(in InlineImageRect imageRect, float scale, Vector2 roundingOffset)
    {
        int subMesh = GetSubmeshIndex(imageRect.Image?.Texture);
        if (subMesh < 0)
            return; // an image without a sprite has nothing to draw
        AInlineImageSet.SpriteMeshInfo info = imageRect.MeshInfo;
        Vector2 c = info.Offset * scale + roundingOffset;
        Vector2 d = c + info.Size * scale;
        var uv1 = new Vector4(imageRect.CharIndex, 0f, 0f, 0f);
        UIVertex[] quad = s_inlineImageTmpVerts;
        quad[0].Position = new Vector3(c.X, d.Y, 0f);
        quad[1].Position = new Vector3(d.X, d.Y, 0f);
        quad[2].Position = new Vector3(d.X, c.Y, 0f);
        quad[3].Position = new Vector3(c.X, c.Y, 0f);
        quad[0].UV0 = new Vector4(info.UV.X, info.UV.W, 0f, 0f);
        quad[1].UV0 = new Vector4(info.UV.Z, info.UV.W, 0f, 0f);
        quad[2].UV0 = new Vector4(info.UV.Z, info.UV.Y, 0f, 0f);
        quad[3].UV0 = new Vector4(info.UV.X, info.UV.Y, 0f, 0f);
        for (int i = 0; i < 4; i++)
        {
            quad[i].UV1 = uv1;
            if (info.InheritColour)
                quad[i].Color = imageRect.ImageColour;
        }
        SubmeshVertexHelper.SharedInstance.AddUIVertexQuad(quad, subMesh);
        for (int i = 0; i < 4; i++)
            quad[i].Color = new Color32(255, 255, 255, 255);
    }

    /// <summary>Builds the image mesh of <paramref name="imageRects"/> (scaled, then moved by
    /// <paramref name="roundingOffset"/>) and hands it to the inline-image renderer, as
    /// <see cref="InitializeInlineImageTextureList"/>, <see cref="AddInlineImage(in InlineImageRect, float, Vector2)"/>
    /// and <see cref="FinalizeInlineImages"/> do. When the images, scale and offset are those of the
    /// last build, no sub-mesh modifier is on the object and the renderer's mesh is still the one that
    /// build left, the mesh stays as it is and only the materials are looked at.</summary>
    protected void BuildInlineImages(IReadOnlyList<InlineImageRect> imageRects, float scale, Vector2 roundingOffset)
    {
        ArgumentNullException.ThrowIfNull(imageRects);
        bool modifiers = HasSubMeshModifiers();
        if (!modifiers && InlineImagesAsBuilt(imageRects, scale, roundingOffset))
        {
            UpdateInlineImageMaterials();
            return;
        }
        InitializeInlineImageTextureList(imageRects);
        for (int i = 0; i < imageRects.Count; i++)
            AddInlineImage(imageRects[i], scale, roundingOffset);
        FinalizeInlineImages();

        m_builtImageRenderer = null;
        m_builtImages.Clear();
        // a modifier may change the mesh every time; a mesh over the cap reports its error every time
        if (modifiers || 4 * imageRects.Count >= Mesh.MaxVertices || m_inlineImageRenderer == null)
            return;
        for (int i = 0; i < imageRects.Count; i++)
            m_builtImages.Add(imageRects[i]);
        m_builtImageScale = scale;
        m_builtImageOffset = roundingOffset;
        m_builtImageRenderer = m_inlineImageRenderer;
        m_builtImageMeshVersion = m_inlineImageRenderer.Mesh.Version;
    }

    private bool InlineImagesAsBuilt(IReadOnlyList<InlineImageRect> imageRects, float scale, Vector2 roundingOffset)
    {
        CanvasRenderer? renderer = m_builtImageRenderer;
        if (renderer == null || !ReferenceEquals(m_inlineImageRenderer, renderer) || !renderer.IsAlive()
            || imageRects.Count != m_builtImages.Count || scale != m_builtImageScale || roundingOffset != m_builtImageOffset)
            return false;
        for (int i = 0; i < imageRects.Count; i++)
        {
            InlineImageRect a = imageRects[i], b = m_builtImages[i];
            if (!ReferenceEquals(a.Image, b.Image) || a.CharIndex != b.CharIndex || !a.ImageColour.Equals(b.ImageColour)
                || a.MeshInfo.Offset != b.MeshInfo.Offset || a.MeshInfo.Size != b.MeshInfo.Size || a.MeshInfo.UV != b.MeshInfo.UV
                || a.MeshInfo.InheritColour != b.MeshInfo.InheritColour)
                return false;
        }
        // reading the mesh also tells of changes made through the renderer's other paths
        return renderer.Mesh.Version == m_builtImageMeshVersion;
    }

    private bool HasSubMeshModifiers()
    {
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ISubMeshModifier && components[i].IsAlive())
                return true;
        }
        return false;
    }

    /// <summary>Lets the sub-mesh modifiers work, hands the image mesh to the inline-image renderer and refreshes its materials.</summary>
    protected void FinalizeInlineImages()
    {
        SubmeshVertexHelper helper = SubmeshVertexHelper.SharedInstance;
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ISubMeshModifier modifier && components[i].IsAlive())
                modifier.ModifySubMesh(helper);
        }
        CanvasRenderer renderer = InlineImageRenderer;
        // a text whose images stay put (a ticking timer's icon) keeps the renderer's mesh as it is
        if (helper.currentVertCount >= Mesh.MaxVertices || !helper.Matches(renderer.Mesh))
        {
            Mesh mesh = WorkerMesh;
            helper.FillMesh(mesh);
            renderer.SetMesh(mesh);
        }
        UpdateInlineImageMaterials();
    }

    /// <summary>One material per image texture: the shared copy of the stencil material (under a
    /// mask) or the default interface material with the texture, then the object's other material
    /// modifiers in turn. Skipped while neither the textures nor the stencil depth changed.</summary>
    protected void UpdateInlineImageMaterials()
    {
        if ((!m_inlineImagesMaterialDirty && StencilValue == m_inlineStencil) || m_inlineImageRenderer == null || !m_inlineImageRenderer.IsAlive())
            return;
        CanvasRenderer renderer = m_inlineImageRenderer;
        renderer.MaterialCount = m_inlineTextures.Count;
        m_inlineStencil = StencilValue;
        List<IMaterialModifier> modifiers = ListPool<IMaterialModifier>.Get();
        try
        {
            IReadOnlyList<Component> components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IMaterialModifier modifier && !ReferenceEquals(components[i], this) && components[i].IsAlive())
                    modifiers.Add(modifier);
            }
            for (int i = 0; i < m_inlineTextures.Count; i++)
            {
                Material? source = StencilValue != 0 ? MaskMaterial : DefaultGraphicMaterial;
                source ??= GetModifiedMaterial(DefaultMaterial);
                Material material = SharedMaterial.Get(source, m_inlineTextures[i]);
                for (int m = 0; m < modifiers.Count; m++)
                    material = modifiers[m].GetModifiedMaterial(material);
                renderer.SetMaterial(material, i);
            }
        }
        finally
        {
            ListPool<IMaterialModifier>.Release(modifiers);
        }
        m_inlineImagesMaterialDirty = false;
    }

    /// <summary>Whether the inline-image materials wait for a rebuild.</summary>
    internal bool InlineImagesMaterialDirty => m_inlineImagesMaterialDirty;

    protected static bool IsZeroOffset(Vector2 offset) => offset.LengthSquared() < ZeroOffsetThreshold;

    // ---- reactions ----

    /// <summary>The atlas of the text's font was rebuilt, or its image set changed: lay out again.
    /// Inside the canvas pass the geometry is rebuilt at once; otherwise everything is marked dirty.</summary>
    public virtual void FontTextureChanged()
    {
        if (m_DisableFontTextureRebuiltCallback)
            return;
        CachedITextLayoutEngine.Invalidate();
        if (!IsActive())
            return;
        CanvasSystem system = CanvasSystem.For(Host);
        if (system.IsRebuildingGraphics || system.IsRebuildingLayout)
            RebuildGeometryNow();
        else
            SetAllDirty();
    }

    /// <summary>Builds the geometry at once (a rebuild asked for from inside the canvas pass).</summary>
    protected virtual void RebuildGeometryNow() => UpdateGeometry();

    /// <summary>The palette's override changed: palette colours of the markup are read again.</summary>
    public void ColourSetChanged()
    {
        CachedITextLayoutEngine.Invalidate();
        SetVerticesDirty();
    }

    // ---- engine hooks ----

    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        if (IsActive())
            m_inlineImagesMaterialDirty = true;
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (IsActive())
            UpdateInlineImageMaterials();
    }

    public override void Cull(Rect clipRect, bool validRect)
    {
        if (validRect && m_disableCulling)
        {
            // never culled under a valid clip: clipped by the rectangle instead
            SetCulled(false);
            return;
        }
        base.Cull(clipRect, validRect);
    }

    public override void SetClipRect(Rect clipRect, bool validRect)
    {
        base.SetClipRect(clipRect, validRect);
        if (m_inlineImageRenderer == null || !m_inlineImageRenderer.IsAlive())
            return;
        if (validRect)
            m_inlineImageRenderer.EnableRectClipping(clipRect);
        else
            m_inlineImageRenderer.DisableRectClipping();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CachedITextLayoutEngine.Invalidate();
        RefreshActiveFont();
        MasterColourList? palette = MasterColourList.Instance;
        if (palette != null)
        {
            m_colourSetChanged ??= ColourSetChanged;
            palette.AddOverrideSetChanged(Host, m_colourSetChanged);
            m_subscribedPalette = palette;
        }
        SubscribeImageSet();
    }

    protected override void OnDisable()
    {
        if (m_subscribedPalette != null)
        {
            m_subscribedPalette.RemoveOverrideSetChanged(Host, m_colourSetChanged);
            m_subscribedPalette = null;
        }
        UnsubscribeImageSet();
        if (m_inlineImageRenderer != null && m_inlineImageRenderer.IsAlive())
            m_inlineImageRenderer.Clear();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (m_inlineImageRenderer != null && m_inlineImageRenderer.IsAlive())
            EngineObject.DestroyNow(m_inlineImageRenderer.SceneObject);
        m_inlineImageRenderer = null;
        base.OnDestroy();
    }

    private void SubscribeImageSet()
    {
        if (m_imageSet == null || m_subscribedImageSet != null)
            return;
        m_fontTextureChanged ??= FontTextureChanged;
        m_imageSet.OnImageSetChanged += m_fontTextureChanged;
        m_subscribedImageSet = m_imageSet;
    }

    private void UnsubscribeImageSet()
    {
        if (m_subscribedImageSet == null)
            return;
        m_subscribedImageSet.OnImageSetChanged -= m_fontTextureChanged;
        m_subscribedImageSet = null;
    }
}
