/*
 * Draws text by turning its font data, string and images into layout settings, having an engine
 * lay them out, and copying the result to the canvas renderer as a mesh with one material per
 * sub-mesh. Property setters only record values, re-resolve the active font where it matters and
 * mark the text dirty; the work happens later in UpdateGeometry and UpdateMaterial. Two engines
 * are kept: one holds the drawn layout, which the material step reads again, and the other serves
 * size queries. Scratch vertices and quad indices are shared by the texts of a thread, so they
 * hold good only within one mesh build. Layout is done in font sampling pixels, and pixelsPerUnit
 * converts in both directions.
 */
using System.Numerics;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Engine.UI.Sdf;
using Tarnwick.Localisation;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The text component over distance-field fonts: sharp at any size, for titles and large numbers.
/// Markup, styles, inline images, direction, wrapping and best fit are the shared layout's; the font
/// is set directly or named by a key of the distance-field font list. Pixels per unit come from the
/// font's sampling size; glyphs the font lacks come from its fallbacks and the system fonts of the
/// text's language, so one text may draw with several materials: one sub-mesh each, each with its
/// stencil form under masks. After each mesh build it tells the soft masks it is about to render.
/// </summary>
internal sealed class SmartTextPro : ASmartText, ISdfTextPreRender
{
    private const float PreferredHeightPadding = 0.00001f;

    private SmartTextProFontData m_fontData = SmartTextProFontData.defaultFontData;
    private string? m_languageOverride;
    /// <summary>
    /// Holds the drawn layout. UpdateTextMaterial reads its sub-meshes and materials after the
    /// build, so size queries go to the other engine and cannot overwrite them.
    /// </summary>
    private SmartTextProLayoutEngine? m_textCache;
    private SmartTextProLayoutEngine? m_textCacheForLayout;
    private SdfFontAsset? m_activeFont;
    /// <summary>
    /// One stencil material per sub-mesh while under a mask, otherwise empty. Each entry stands for
    /// one StencilMaterial.Add and is owed exactly one Remove.
    /// </summary>
    private List<Material> m_maskMaterials = new();
    /// <summary>
    /// The list that OnEnable subscribed to, remembered so that OnDisable unsubscribes from that
    /// same object whatever Instance gives by then.
    /// </summary>
    private GlobalSdfFontList? m_subscribedFontList;
    private Action? m_globalFontListChanged;

    /// <summary>
    /// A thread-static initializer would run on the first thread only, so both scratch buffers
    /// start null and are made by the properties below on each thread's first use.
    /// </summary>
    [ThreadStatic] private static SmartText.QuadIndexBuffer? t_quadIndexBuffer;
    [ThreadStatic] private static SimpleDynamicArray<UIVertex>? t_tempVerts;
    private static readonly Vector3 s_defaultNormal = new(0f, 0f, -1f);

    internal static SmartText.QuadIndexBuffer s_quadIndexBuffer => t_quadIndexBuffer ??= new SmartText.QuadIndexBuffer(128);

    internal static SimpleDynamicArray<UIVertex> s_tempVerts => t_tempVerts ??= new SimpleDynamicArray<UIVertex>(128);

    /// <summary>Raised after each mesh build, before the text is rendered.</summary>
    public event Action<object?>? PreRenderText;

    // ---- font ----

    public SdfFontAsset? font
    {
        get => m_fontData.m_font;
        // With a global font key set and a font list present, the key decides the active font and
        // this value is only stored.
        set
        {
            if (ReferenceEquals(m_fontData.m_font, value))
                return;
            m_fontData.m_font = value;
            RefreshActiveFont();
            SetAllDirty();
        }
    }

    public string? globalFont
    {
        get => m_fontData.m_globalFont;
        set
        {
            if (string.Equals(m_fontData.m_globalFont, value, StringComparison.Ordinal))
                return;
            m_fontData.m_globalFont = value;
            RefreshActiveFont();
            SetAllDirty();
        }
    }

    /// <summary>The language whose system fonts fill in missing glyphs, in place of the current one.</summary>
    public string? LanguageOverride
    {
        get => m_languageOverride;
        set
        {
            // The language affects fallback glyphs, not the choice of active font, so no font
            // refresh is needed. Materials need no separate mark, because each mesh build ends by
            // updating them.
            if (string.Equals(m_languageOverride, value, StringComparison.Ordinal))
                return;
            m_languageOverride = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public SdfFontAsset? activeFont
    {
        get => m_activeFont;
        // Replaces the resolved font without marking anything dirty, and lasts only until the next
        // RefreshActiveFont.
        set => m_activeFont = value;
    }

    internal SmartTextProFontData FontData
    {
        get => m_fontData;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_fontData = value;
            RefreshActiveFont();
            SetAllDirty();
        }
    }

    public override IFontData IFontData => m_fontData;

    public override bool ActiveFontIsValid => m_activeFont != null;

    public override ITextLayoutEngine CachedITextLayoutEngine => TextCache;

    public override ITextLayoutEngine CachedITextLayoutEngineForLayout => TextCacheForLayout;

    /// <summary>
    /// The text length at first use only sets the starting capacity; an empty text takes the
    /// default one.
    /// </summary>
    internal SmartTextProLayoutEngine TextCache =>
        m_textCache ??= new SmartTextProLayoutEngine(m_text.Length > 0 ? m_text.Length : ATextLayoutEngine<SdfFontAsset>.DEFAULT_UIVERTEX_CAPACITY);

    internal SmartTextProLayoutEngine TextCacheForLayout => m_textCacheForLayout ??= new SmartTextProLayoutEngine();

    /// <summary>The stencil materials of the last material update.</summary>
    internal IReadOnlyList<Material> MaskMaterials => m_maskMaterials;

    public override void RefreshActiveFont()
    {
        string? key = m_fontData.m_globalFont;
        GlobalSdfFontList? list = string.IsNullOrEmpty(key) ? null : GlobalSdfFontList.Instance;
        // Without a key, or without a list to look it up in, the directly set font is used.
        // Otherwise the list's answer stands, even when it is null.
        m_activeFont = list == null ? m_fontData.m_font : list.GetFont(key!).Font;
    }

    public void GlobalFontListChanged()
    {
        RefreshActiveFont();
        SetAllDirty();
    }

    /// <summary>
    /// Layout pixels per canvas unit. A font sampled at 90 and shown at size 45 gives 2: a rect 100
    /// units wide is laid out as 200, and the vertices are halved on the way back. A missing
    /// canvas, a size of zero or less, or a sampling size of zero or less gives 1, which keeps the
    /// later divisions defined.
    /// </summary>
    public override float pixelsPerUnit
    {
        get
        {
            Canvas? canvas = Canvas;
            if (canvas == null)
                return 1f;
            if (m_activeFont == null)
                return canvas.ScaleFactor;
            float sampling = m_activeFont.FaceInfo.SamplingPointSize;
            if (m_fontData.m_fontSize <= 0 || sampling <= 0f)
                return 1f;
            return sampling / m_fontData.m_fontSize;
        }
    }

    public override Texture MainTexture
    {
        get
        {
            if (m_activeFont?.Material.MainTexture is Texture atlas)
                return atlas;
            return Material.MainTexture ?? WhiteTexture;
        }
    }

    public override Material DefaultMaterial => m_activeFont?.Material ?? base.DefaultMaterial;

    public override void FontTextureChanged()
    {
        if (IsDestroyed())
            return;
        base.FontTextureChanged();
    }

    // ---- settings ----

    public SmartTextProLayoutSettings GetGenerationSettings(Vector2 extents)
    {
        // Material is passed only when it differs from the font's own; null tells the engine that
        // the object has no material of its own.
        var settings = new SmartTextProLayoutSettings
        {
            Material = HasOwnMaterial ? Material : null,
            Language = CurrentFallbackLanguage,
        };
        float ppu = pixelsPerUnit;
        settings.ppu = ppu;
        settings.generationExtents = extents * ppu;
        // Without a font the three sizes keep the defaults of the settings record. The callers
        // that lay out text check settings.font and stop before using them.
        if (m_activeFont != null)
        {
            settings.fontSize = m_fontData.m_fontSize;
            settings.resizeTextMinSize = m_fontData.m_minSize;
            settings.resizeTextMaxSize = m_fontData.m_maxSize;
        }
        settings.bidiMode = SmartText.ToBidiMode(m_bidiSetting, SmartText.s_bidiMode);
        settings.textAnchor = m_fontData.m_alignment;
        settings.alignByGeometry = m_fontData.m_alignByGeometry;
        settings.color = Color.ToColor32();
        settings.font = m_activeFont;
        settings.pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        settings.updateBounds = false;
        settings.fontStyle = m_fontData.m_fontStyle;
        settings.richText = m_fontData.m_richText;
        settings.lineSpacing = m_fontData.m_lineSpacing;
        settings.characterSpacing = m_fontData.m_characterSpacing;
        settings.horizontalOverflow = m_fontData.m_horizontalOverflow;
        settings.verticalOverflow = m_fontData.m_verticalOverflow;
        settings.resizeTextForBestFit = m_fontData.m_bestFit;
        settings.unruntRatio = m_fontData.m_unruntRatio;
        settings.unruntWordFit = m_fontData.m_unruntWordFit;
        return settings;
    }

    /// <summary>The override, else the current language, else "default".</summary>
    internal string CurrentFallbackLanguage
    {
        get
        {
            if (!string.IsNullOrEmpty(m_languageOverride))
                return m_languageOverride;
            if (LocalisationManager.Exists && LocalisationManager.Instance.CurrentLanguage is string current)
                return current;
            return OSFontFallbackConfig.DefaultLanguage;
        }
    }

    public override ITextLayoutSettings GetITextLayoutSettings(Vector2 extents) => GetGenerationSettings(extents);

    public override float PreferredWidth
    {
        get
        {
            // Zero extents are passed because the width is what is being asked for. The result is
            // converted to units and then rounded up, so the text is not given less than it needs:
            // 201 pixels at a ratio of 2 is 100.5, reported as 101.
            SmartTextProLayoutSettings settings = GetGenerationSettings(Vector2.Zero);
            if (settings.font == null)
                return 0f;
            return MathF.Ceiling(TextCacheForLayout.GetPreferredWidth(m_text, settings, m_imageSet) / pixelsPerUnit);
        }
    }

    public override float PreferredHeight
    {
        get
        {
            // Lines wrap at the rect's present width, so the width has to be settled before the
            // height is asked for. The height is not rounded up; it only gains the tiny padding.
            SmartTextProLayoutSettings settings = GetGenerationSettings(new Vector2(RectTransform?.Rect.Width ?? 0f, 0f));
            if (settings.font == null)
                return 0f;
            return TextCacheForLayout.GetPreferredHeight(m_text, settings, m_imageSet) / pixelsPerUnit + PreferredHeightPadding;
        }
    }

    // ---- mesh ----

    protected override void UpdateGeometry()
    {
        if (m_activeFont == null)
            return;
        DoMeshGeneration();
    }

    private void DoMeshGeneration()
    {
        RectTransform? rt = RectTransform;
        if (rt == null)
            return;
        Rect rect = rt.Rect;
        SmartTextProLayoutSettings settings = GetGenerationSettings(new Vector2(rect.Width, rect.Height));
        if (settings.font == null)
            return;
        settings.cacheForInputField = m_cacheForInputField;
        // Held for the whole build and cleared in the finally block, so that an exception cannot
        // leave the callback switched off.
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            SmartTextProLayoutEngine engine = TextCache;
            engine.Populate(m_text, settings, m_imageSet);

            Vector2 anchorPivot = GetTextAnchorPivot(m_fontData.m_alignment);
            // The corner the text is anchored to: right only for a pivot X of 1, bottom only for a
            // pivot Y of 0. Centred and middle alignments therefore use the left and top edges.
            var corner = new Vector2(anchorPivot.X == 1f ? rect.XMax : rect.XMin, anchorPivot.Y == 0f ? rect.YMin : rect.YMax);
            // How far pixel snapping moves that corner. Adding the same offset to every vertex
            // shifts the text as a whole and keeps its glyph spacing: a corner moved from 10.3 to
            // 10 shifts everything by -0.3.
            Vector2 offset = PixelAdjustPoint(corner) - corner;
            bool snapped = !IsZeroOffset(offset);
            float ppu = settings.ppu;
            float unitsPerPixel = 1f / ppu;

            int count = engine.Verts.Length;
            // Vertices are converted in a scratch copy, which leaves the engine's own in layout
            // pixels. Scaling them in place would apply the ratio again if the same layout were
            // drawn twice.
            SimpleDynamicArray<UIVertex> temp = s_tempVerts;
            temp.Resize(count);
            UIVertex[] to = temp.Items;
            UIVertex[] from = engine.Verts.Items;
            for (int i = 0; i < count; i++)
            {
                UIVertex v = from[i];
                if (snapped)
                {
                    v.Position.X = v.Position.X / ppu + offset.X;
                    v.Position.Y = v.Position.Y / ppu + offset.Y;
                }
                else
                {
                    v.Position.X *= unitsPerPixel;
                    v.Position.Y *= unitsPerPixel;
                }
                v.Normal = s_defaultNormal;
                to[i] = v;
            }

            IReadOnlyList<InlineImageRect> images = engine.Images;
            InitializeInlineImageTextureList(images);
            for (int i = 0; i < images.Count; i++)
            {
                if (snapped)
                    AddInlineImage(images[i], unitsPerPixel, offset);
                else
                    AddInlineImage(images[i], unitsPerPixel);
            }
            FinalizeInlineImages();

            SubmeshVertexHelper helper = SubmeshVertexHelper.SharedInstance;
            helper.Clear(engine.SubMeshCount);
            SmartText.QuadIndexBuffer quads = s_quadIndexBuffer;
            // Four vertices make a quad. The backing array is fetched after this call so that it
            // covers all the quads of the text.
            quads.Resize(count / 4);
            int[] indices = Tarnwick.Core.ListUtils.GetBackingArray<int>(quads);
            int vertexStart = 0, indexStart = 0;
            SimpleDynamicArray<SmartTextProLayoutEngine.MaterialSubMeshData> runs = engine.MaterialSubMeshes;
            for (int r = 0; r < runs.Length; r++)
            {
                SmartTextProLayoutEngine.MaterialSubMeshData run = runs.Items[r];
                // Two triangles per quad. Runs of 8 and 4 vertices take 12 and 6 indices, so the
                // second starts at vertex 8 and index 12.
                int indexCount = run.VertexCount / 4 * 6;
                // UsedMaterialIndex picks the sub-mesh, the same index under which
                // UpdateTextMaterial sets the material; the two must agree or glyphs draw with the
                // wrong atlas.
                if (run.VertexCount > 0)
                    helper.AddUIVertexStream(to, vertexStart, run.VertexCount, indices, indexStart, indexCount, run.UsedMaterialIndex);
                vertexStart += run.VertexCount;
                indexStart += indexCount;
            }
            IReadOnlyList<Component> components = SceneObject.Components;
            // Modifiers run in component order once all text quads are in and before the mesh is
            // filled, so their changes reach the screen.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ISubMeshModifier modifier && components[i].IsAlive())
                    modifier.ModifySubMesh(helper);
            }
            Mesh mesh = WorkerMesh;
            helper.FillMesh(mesh);
            CanvasRenderer.SetMesh(mesh);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
        // The new layout may have a different number of sub-meshes, so the materials are matched
        // to it before listeners are told.
        UpdateTextMaterial();
        PreRenderText?.Invoke(TextCache);
    }

    private bool HasOwnMaterial => !ReferenceEquals(Material, DefaultMaterial);

    protected override void UpdateMaterial()
    {
        if (!IsActive())
            return;
        UpdateTextMaterial();
        UpdateInlineImageMaterials();
    }

    /// <summary>
    /// Brings StencilValue up to date, so it must run before the depth is read. The base method is
    /// called for that side effect; its material is given back because UpdateTextMaterial makes one
    /// per sub-mesh instead.
    /// </summary>
    private void ComputeStencilState()
    {
        if (!ShouldRecalculateStencil)
            return;
        // the base computes the depth (0 when not maskable) and clears the flag; its own stencil copy is not kept
        Material probe = base.GetModifiedMaterial(DefaultMaterial);
        if (!ReferenceEquals(probe, DefaultMaterial))
        {
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = null;
        }
    }

    /// <summary>One renderer material per sub-mesh: its used material, the stencil form under masks,
    /// then the object's other material modifiers.</summary>
    internal void UpdateTextMaterial()
    {
        ComputeStencilState();
        SmartTextProLayoutEngine engine = TextCache;
        List<Material> newMasks = ListPool<Material>.Get();
        List<IMaterialModifier> modifiers = ListPool<IMaterialModifier>.Get();
        try
        {
            CanvasRenderer renderer = CanvasRenderer;
            renderer.MaterialCount = engine.SubMeshCount;
            IReadOnlyList<Component> components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                // This component is left out because its own stencil step is applied separately in
                // the loop below.
                if (components[i] is IMaterialModifier modifier && !ReferenceEquals(components[i], this) && components[i].IsAlive())
                    modifiers.Add(modifier);
            }
            int depth = StencilValue;
            for (int i = 0; i < engine.SubMeshCount; i++)
            {
                Material material = engine.UsedMaterials.Items[i];
                if (depth > 0)
                {
                    // One bit for each enclosing mask: depth 1 gives 1, depth 2 gives 3. Pixels
                    // pass only where all those bits are set, and the write mask of 0 leaves the
                    // stencil untouched.
                    int bits = (1 << depth) - 1;
                    material = StencilMaterial.Add(material, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
                    // Recorded before the modifiers run, because only the material obtained from
                    // StencilMaterial.Add has to be removed later.
                    newMasks.Add(material);
                }
                for (int m = 0; m < modifiers.Count; m++)
                    material = modifiers[m].GetModifiedMaterial(material);
                renderer.SetMaterial(material, i);
            }
            if (engine.SubMeshCount > 0)
                renderer.SetTexture(renderer.GetMaterial(0)?.MainTexture ?? MainTexture);
        }
        finally
        {
            ListPool<IMaterialModifier>.Release(modifiers);
        }
        // Old references are dropped only after the new ones are taken, so a stencil material
        // needed by both is not let go in between. The emptied list returns to the pool and the
        // new one takes its place.
        ReleaseMaskMaterials();
        ListPool<Material>.Release(m_maskMaterials);
        m_maskMaterials = newMasks;
    }

    private void ReleaseMaskMaterials()
    {
        for (int i = 0; i < m_maskMaterials.Count; i++)
            StencilMaterial.Remove(m_maskMaterials[i]);
        // Clearing makes a repeated call harmless; masking changes, material updates and disabling
        // all come through here.
        m_maskMaterials.Clear();
    }

    public override void RecalculateMasking()
    {
        base.RecalculateMasking();
        ReleaseMaskMaterials();
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        GlobalSdfFontList? list = GlobalSdfFontList.Instance;
        if (list != null)
        {
            // The delegate is made once and reused, so enabling again allocates nothing and the
            // removal in OnDisable matches.
            m_globalFontListChanged ??= GlobalFontListChanged;
            list.OverrideSetChanged += m_globalFontListChanged;
            m_subscribedFontList = list;
        }
    }

    protected override void OnDisable()
    {
        if (m_subscribedFontList != null)
        {
            m_subscribedFontList.OverrideSetChanged -= m_globalFontListChanged;
            m_subscribedFontList = null;
        }
        ReleaseMaskMaterials();
        base.OnDisable();
    }
}
