using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Font = Engine.UI.Font;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// The text component over the engine's dynamic fonts, used for almost every text of the game. The
/// font is set directly or named by a key of the global font list; the settings scale with the
/// canvas (pixels per unit), the mesh is scaled back and its aligned corner snapped to the pixel
/// grid; two layout engines keep the drawn geometry apart from size questions. Texts whose
/// direction follows the language read the global mode, which each language change updates.
/// </summary>
internal partial class SmartText : ASmartText
{
    /// <summary>How a text's direction is chosen (there is no member 1).</summary>
    public enum BidiSetting
    {
        Off = 0,
        UseGlobalFlag = 2,
        DetectFromText = 3,
        LeftToRight = 4,
        RightToLeft = 5,
    }

    private const float PreferredHeightPadding = 0.00001f;

    private FontData m_fontData = FontData.defaultFontData;
    private SmartTextLayoutEngine? m_textCache;
    private SmartTextLayoutEngine? m_textCacheForLayout;
    private Font? m_activeFont;
    private Action? m_globalFontListChanged;
    private GlobalFontList? m_subscribedFontList;
    private bool m_enabledInRuntime;
    private SmartTextRuntime? m_runtime;

    // two records per engine: a new one is filled while the engine keeps the last one it took
    private readonly SmartTextLayoutSettings[] m_drawSettings = [new(), new()];
    private readonly SmartTextLayoutSettings[] m_layoutSettings = [new(), new()];

    // shared by every text of a thread: one build at a time
    [ThreadStatic] private static QuadIndexBuffer? t_quadIndexBuffer;

    internal static QuadIndexBuffer s_quadIndexBuffer => t_quadIndexBuffer ??= new QuadIndexBuffer(128);

    /// <summary>The global direction mode of the current run (texts with <see cref="BidiSetting.UseGlobalFlag"/>).</summary>
    public static BidiMode s_bidiMode
    {
        get => SmartTextRuntime.Current.BidiMode;
        set => SmartTextRuntime.Current.BidiMode = value;
    }

    // ---- font ----

    public Font? font
    {
        get => m_fontData.m_font;
        set
        {
            if (ReferenceEquals(m_fontData.m_font, value))
                return;
            FontUpdateTracker.UntrackText(this);
            m_fontData.m_font = value;
            RefreshActiveFont();
            FontUpdateTracker.TrackText(this);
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
            FontUpdateTracker.UntrackText(this);
            m_fontData.m_globalFont = value;
            RefreshActiveFont();
            FontUpdateTracker.TrackText(this);
            SetAllDirty();
        }
    }

    /// <summary>The font actually drawn.</summary>
    public Font? activeFont
    {
        get => m_activeFont;
        set => m_activeFont = value;
    }

    /// <summary>The font-data record (replaced whole by a scene's authored data).</summary>
    internal FontData FontData
    {
        get => m_fontData;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            FontUpdateTracker.UntrackText(this);
            m_fontData = value;
            RefreshActiveFont();
            FontUpdateTracker.TrackText(this);
            SetAllDirty();
        }
    }

    public override IFontData IFontData => m_fontData;

    /// <summary>The run's text state, kept so that a destroyed text can still leave its lists.</summary>
    internal SmartTextRuntime Runtime => m_runtime ??= SmartTextRuntime.For(Host);

    public override bool ActiveFontIsValid => m_activeFont != null;

    public override ITextLayoutEngine CachedITextLayoutEngine => TextCache;

    public override ITextLayoutEngine CachedITextLayoutEngineForLayout => TextCacheForLayout;

    internal SmartTextLayoutEngine TextCache =>
        m_textCache ??= new SmartTextLayoutEngine(m_text.Length > 0 ? m_text.Length : ATextLayoutEngine<Font>.DEFAULT_UIVERTEX_CAPACITY);

    internal SmartTextLayoutEngine TextCacheForLayout => m_textCacheForLayout ??= new SmartTextLayoutEngine();

    public override void RefreshActiveFont()
    {
        string? key = m_fontData.m_globalFont;
        GlobalFontList? list = string.IsNullOrEmpty(key) ? null : GlobalFontList.Instance;
        m_activeFont = list == null ? m_fontData.m_font : list.GetFont(key!).Font;
    }

    /// <summary>The active font's atlas, else the texture of the material set on the text, else white.</summary>
    public override Texture MainTexture
    {
        get
        {
            if (m_activeFont?.Material.MainTexture is Texture atlas)
                return atlas;
            return Material.MainTexture ?? WhiteTexture;
        }
    }

    /// <summary>The active font's material when none is set.</summary>
    public override Material DefaultMaterial => m_activeFont?.Material ?? base.DefaultMaterial;

    public override float pixelsPerUnit
    {
        get
        {
            Canvas? canvas = Canvas;
            if (canvas == null)
                return 1f;
            Font? active = m_activeFont;
            if (active == null || active.Dynamic)
                return canvas.ScaleFactor;
            if (m_fontData.m_fontSize > 0 && active.FontSize > 0)
                return active.FontSize / (float)m_fontData.m_fontSize;
            return 1f;
        }
    }

    // ---- settings ----

    /// <summary>A new settings record for a rectangle of size <paramref name="extents"/>.</summary>
    public SmartTextLayoutSettings GetGenerationSettings(Vector2 extents)
    {
        var settings = new SmartTextLayoutSettings();
        FillGenerationSettings(settings, extents);
        return settings;
    }

    public override ITextLayoutSettings GetITextLayoutSettings(Vector2 extents) => GetGenerationSettings(extents);

    /// <summary>Writes every field of a (reused) settings record.</summary>
    private void FillGenerationSettings(SmartTextLayoutSettings settings, Vector2 extents)
    {
        float ppu = pixelsPerUnit;
        FontData data = m_fontData;
        Font? active = m_activeFont;
        settings.generationExtents = extents * ppu;
        if (active != null && active.Dynamic)
        {
            // no size outside what the glyph service draws reaches the layout
            settings.fontSize = ClampSize((int)(ppu * data.m_fontSize));
            settings.resizeTextMinSize = ClampSize((int)(ppu * data.m_minSize));
            settings.resizeTextMaxSize = ClampSize((int)(ppu * data.m_maxSize));
        }
        else
        {
            settings.fontSize = 0;
            settings.resizeTextMinSize = 0;
            settings.resizeTextMaxSize = 0;
        }
        settings.bidiMode = ToBidiMode(m_bidiSetting, Runtime.BidiMode);
        settings.alignByGeometry = data.m_alignByGeometry;
        settings.textAnchor = data.m_alignment;
        settings.fontStyle = data.m_fontStyle;
        settings.lineSpacing = data.m_lineSpacing;
        settings.characterSpacing = data.m_characterSpacing;
        settings.richText = data.m_richText;
        settings.horizontalOverflow = data.m_horizontalOverflow;
        settings.verticalOverflow = data.m_verticalOverflow;
        settings.resizeTextForBestFit = data.m_bestFit;
        settings.unruntWordFit = data.m_unruntWordFit;
        settings.unruntRatio = data.m_unruntRatio;
        settings.color = Color.ToColor32();
        settings.font = active;
        settings.pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        settings.updateBounds = false;
        settings.scaleFactor = 0f;
        settings.cacheForInputField = false;
    }

    private static int ClampSize(int size) => Math.Clamp(size, FontService.MinSize, FontService.MaxSize);

    /// <summary>A text's direction setting as the layout's mode; the global one for texts that follow the language.</summary>
    public static BidiMode ToBidiMode(BidiSetting setting, BidiMode global) => setting switch
    {
        BidiSetting.UseGlobalFlag => global,
        BidiSetting.DetectFromText => BidiMode.DetectFromText,
        BidiSetting.LeftToRight => BidiMode.LeftToRight,
        BidiSetting.RightToLeft => BidiMode.RightToLeft,
        _ => BidiMode.Off,
    };

    private static SmartTextLayoutSettings Spare(SmartTextLayoutSettings[] pair, SmartTextLayoutEngine engine) =>
        ReferenceEquals(engine.Settings, pair[0]) ? pair[1] : pair[0];

    // ---- preferred sizes ----

    /// <summary>The widest unwrapped line, in interface units, rounded up.</summary>
    public override float PreferredWidth
    {
        get
        {
            SmartTextLayoutEngine engine = TextCacheForLayout;
            SmartTextLayoutSettings settings = Spare(m_layoutSettings, engine);
            FillGenerationSettings(settings, Vector2.Zero);
            if (settings.font == null)
                return 0f;
            return MathF.Ceiling(engine.GetPreferredWidth(m_text, settings, m_imageSet) / pixelsPerUnit);
        }
    }

    /// <summary>The height of the text wrapped at the rectangle's width, in interface units.</summary>
    public override float PreferredHeight
    {
        get
        {
            SmartTextLayoutEngine engine = TextCacheForLayout;
            SmartTextLayoutSettings settings = Spare(m_layoutSettings, engine);
            FillGenerationSettings(settings, new Vector2(RectTransform?.Rect.Width ?? 0f, 0f));
            if (settings.font == null)
                return 0f;
            return engine.GetPreferredHeight(m_text, settings, m_imageSet) / pixelsPerUnit + PreferredHeightPadding;
        }
    }

    // ---- mesh ----

    protected override void UpdateGeometry()
    {
        // without a font the last mesh stays
        if (m_activeFont == null)
            return;
        // with nothing on the object to change the mesh, the glyph quads go straight to the renderer
        RectTransform? rt = RectTransform;
        if (rt != null && rt.Rect is { Width: >= 0f, Height: >= 0f } && !HasMeshModifiers)
            BuildMesh(null);
        else
            base.UpdateGeometry();
        // glyph requests may have rebuilt the atlas: the renderer draws the new one
        if (m_activeFont.Material.MainTexture is Texture atlas)
            CanvasRenderer.SetTexture(atlas);
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        ArgumentNullException.ThrowIfNull(toFill);
        BuildMesh(toFill);
    }

    /// <summary>Lays the text out and writes the glyph quads, scaled and snapped, into
    /// <paramref name="toFill"/>, or with none straight into the renderer; then the inline images.</summary>
    private void BuildMesh(VertexHelper? toFill)
    {
        RectTransform? rt = RectTransform;
        if (rt == null)
            return;
        Rect rect = rt.Rect;
        SmartTextLayoutEngine engine = TextCache;
        SmartTextLayoutSettings settings = Spare(m_drawSettings, engine);
        FillGenerationSettings(settings, new Vector2(rect.Width, rect.Height));
        if (settings.font == null)
        {
            if (toFill == null)
                CanvasRenderer.SetQuadMesh(0);
            return;
        }
        settings.cacheForInputField = m_cacheForInputField;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            PopulateDrawn(engine, settings);

            Vector2 anchorPivot = GetTextAnchorPivot(m_fontData.m_alignment);
            var corner = new Vector2(anchorPivot.X == 1f ? rect.XMax : rect.XMin, anchorPivot.Y == 0f ? rect.YMin : rect.YMax);
            Vector2 offset = PixelAdjustPoint(corner) - corner;
            bool snapped = !IsZeroOffset(offset);
            float unitsPerPixel = 1f / pixelsPerUnit;
            int count = engine.Verts.Length;

            if (toFill != null)
            {
                // another text's nested rebuild may have used the builder while this one laid out
                toFill.Clear();
                s_quadIndexBuffer.Resize(count / 4);
                WriteVertices(engine, toFill.AddVertices(count), snapped, unitsPerPixel, offset);
                toFill.AddIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_quadIndexBuffer));
            }

            BuildInlineImages(engine.Images, unitsPerPixel, snapped ? offset : Vector2.Zero);

            // last, as the builder's mesh is handed over last (a mesh over the vertex cap fails here)
            if (toFill == null)
            {
                if (snapped || unitsPerPixel != 1f)
                    WriteVertices(engine, CanvasRenderer.SetQuadMesh(count), snapped, unitsPerPixel, offset);
                else
                    CanvasRenderer.ShareQuadMesh(engine.Verts.Items, count); // drawn as laid out: no copy
            }
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>Lays the text out into the engine's vertices. The renderer may be drawing from those
    /// (handed over by the last rebuild): a layout that fails halfway leaves it nothing to draw, rather
    /// than half a text.</summary>
    private void PopulateDrawn(SmartTextLayoutEngine engine, SmartTextLayoutSettings settings)
    {
        UIVertex[] drawn = engine.Verts.Items;
        try
        {
            engine.Populate(m_text, settings, m_imageSet);
        }
        catch
        {
            CanvasRenderer.StopSharing(drawn);
            throw;
        }
    }

    /// <summary>The engine's vertices copied as one block, then scaled and snapped where needed.</summary>
    private static void WriteVertices(SmartTextLayoutEngine engine, Span<UIVertex> to, bool snapped, float unitsPerPixel, Vector2 offset)
    {
        engine.Verts.Items.AsSpan(0, to.Length).CopyTo(to);
        if (snapped)
        {
            for (int i = 0; i < to.Length; i++)
            {
                ref Vector3 p = ref to[i].Position;
                p.X = p.X * unitsPerPixel + offset.X;
                p.Y = p.Y * unitsPerPixel + offset.Y;
            }
        }
        else if (unitsPerPixel != 1f)
        {
            for (int i = 0; i < to.Length; i++)
            {
                ref Vector3 p = ref to[i].Position;
                p.X *= unitsPerPixel;
                p.Y *= unitsPerPixel;
            }
        }
    }

    // ---- reactions ----

    public override void FontTextureChanged()
    {
        if (IsDestroyed())
        {
            FontUpdateTracker.UntrackText(this);
            return;
        }
        base.FontTextureChanged();
    }

    /// <summary>The global font list's override set changed: the key may name another font now.</summary>
    public void GlobalFontListChanged()
    {
        FontUpdateTracker.UntrackText(this);
        RefreshActiveFont();
        FontUpdateTracker.TrackText(this);
        SetAllDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FontUpdateTracker.TrackText(this);
        GlobalFontList? list = GlobalFontList.Instance;
        if (list != null)
        {
            m_globalFontListChanged ??= GlobalFontListChanged;
            list.OverrideSetChanged += m_globalFontListChanged;
            m_subscribedFontList = list;
        }
        if (!m_enabledInRuntime)
        {
            Runtime.m_enabledTexts.Add(this);
            m_enabledInRuntime = true;
        }
    }

    protected override void OnDisable()
    {
        FontUpdateTracker.UntrackText(this);
        if (m_subscribedFontList != null)
        {
            m_subscribedFontList.OverrideSetChanged -= m_globalFontListChanged;
            m_subscribedFontList = null;
        }
        if (m_enabledInRuntime)
        {
            List<SmartText> enabled = Runtime.m_enabledTexts;
            int i = enabled.IndexOf(this);
            if (i >= 0)
            {
                enabled[i] = enabled[^1];
                enabled.RemoveAt(enabled.Count - 1);
            }
            m_enabledInRuntime = false;
        }
        base.OnDisable();
    }

    // ---- the global direction ----

    public static BidiMode GetGlobalBidiMode() => s_bidiMode;

    public static void SetGlobalBidiMode(BidiMode mode) => s_bidiMode = mode;

    /// <summary>Follows the current language's direction from now on (removed first, so it is never added twice).</summary>
    public static void RegisterForLanguageChange()
    {
        LocalisationManager.OnLanguageChangedEvent -= s_updateGlobalBidiMode;
        LocalisationManager.OnLanguageChangedEvent += s_updateGlobalBidiMode;
    }

    /// <summary>Registers <see cref="RegisterForLanguageChange"/> to run before the host's first scene loads.</summary>
    public static void InstallStartupHook(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.AddStartupHook(StartupStage.BeforeFirstSceneLoad, RegisterForLanguageChange);
    }

    private static readonly Action s_updateGlobalBidiMode = UpdateGlobalBidiMode;

    /// <summary>Takes the current language's direction. When it changes, every enabled text that
    /// follows the language is marked dirty, so it draws in the new direction in this frame's pass.</summary>
    public static void UpdateGlobalBidiMode()
    {
        SmartTextRuntime runtime = SmartTextRuntime.Current;
        BidiMode mode = LocalisationManager.Exists ? LocalisationManager.Instance.GlobalBidiMode : BidiMode.Off;
        if (runtime.BidiMode == mode)
            return;
        runtime.BidiMode = mode;
        List<SmartText> enabled = runtime.m_enabledTexts;
        for (int i = 0; i < enabled.Count; i++)
        {
            SmartText text = enabled[i];
            if (text.m_bidiSetting == BidiSetting.UseGlobalFlag && text.IsActive())
            {
                text.SetVerticesDirty();
                text.SetLayoutDirty();
            }
        }
    }

    /// <summary>The shared index list of the glyph quads: (v, v+1, v+2, v+2, v+3, v) per quad. It only
    /// grows or shrinks at its end, so the common part is never written again.</summary>
    internal sealed class QuadIndexBuffer : List<int>
    {
        private int m_currVertIndex;

        public QuadIndexBuffer(int quadsCapacity) : base(6 * quadsCapacity)
        {
        }

        public void Resize(int quads)
        {
            int wanted = 6 * quads;
            if (Count > wanted)
            {
                RemoveRange(wanted, Count - wanted);
                m_currVertIndex = 4 * quads;
                return;
            }
            while (Count < wanted)
            {
                int v = m_currVertIndex;
                Add(v);
                Add(v + 1);
                Add(v + 2);
                Add(v + 2);
                Add(v + 3);
                Add(v);
                m_currVertIndex += 4;
            }
        }
    }
}
