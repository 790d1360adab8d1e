/*
 * Combines a mesh step and a material step to draw a moving band. ModifyMesh stores each vertex's
 * normalised place in UV1, and GetModifiedMaterial fills a pooled material with texture, keywords
 * and band values. PushBand writes colour, bounds and position, and is reached from material
 * rebuilds, mesh rebuilds, animation and the SheenValue setter. While the host is running,
 * OnEnable can start an endless tween that drives SheenValue, and OnDisable kills it.
 * UpdateRectSize has to run before PushBand when the rectangle or thickness has changed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Sweeps a glossy band across its graphic: each vertex learns its place in the rectangle (second
/// texture coordinates), the effect shader draws the band at <see cref="SheenValue"/>. By default the
/// band sweeps again and again, after a delay each time.
/// </summary>
internal sealed class UISheen : BaseMeshEffect, IMaterialModifier
{
    public enum BlendMode
    {
        SheenAlphaBlend = 0,
        SheenAdditive = 1,
        SheenOverlay = 2,
    }

    /// <summary>An affine map mapping a rectangle onto 0..1 on both axes.</summary>
    internal readonly struct Matrix2x3
    {
        public readonly float m00, m01, m02, m10, m11, m12;

        /// <summary>
        /// Scales by the inverse size and shifts the minimum corner to 0. With XMin -50 and Width
        /// 100, x 0 becomes 0.01 * 0 + 0.5 = 0.5. Width and Height must not be zero; ModifyMesh
        /// checks this before it builds the map.
        /// </summary>
        public Matrix2x3(Rect r)
        {
            m00 = 1f / r.Width;
            m01 = 0f;
            m02 = -r.XMin / r.Width;
            m10 = 0f;
            m11 = 1f / r.Height;
            m12 = -r.YMin / r.Height;
        }

        public static Vector2 operator *(Matrix2x3 m, Vector2 p) => new(m.m00 * p.X + m.m01 * p.Y + m.m02, m.m10 * p.X + m.m11 * p.Y + m.m12);
    }

    public const string MaskedKeyword = "SHEEN_MASKED";
    public const string AdditiveKeyword = "SHEEN_ADDITIVE";
    public const string OverlayKeyword = "SHEEN_OVERLAY";
    public const string TintOverlayKeyword = "TINT_OVERLAY";

    private static readonly int SheenTexId = Shader.PropertyToID("_SheenTex");
    private static readonly int SheenColourId = Shader.PropertyToID("_SheenColour");
    private static readonly int SheenRectId = Shader.PropertyToID("_SheenRect");
    private static readonly int SheenValueId = Shader.PropertyToID("_SheenValue");
    /// <summary>Ours: the graphic's rectangle, so our shader places vertices without a second uv y channel.</summary>
    private static readonly int SheenBoundsId = Shader.PropertyToID("_SheenBounds");

    private Shader? m_shaderFX = Shader.Find(UIEffectShaders.SheenName);
    private Texture? m_sheenTexture;
    private Color m_sheenColour = new(1f, 1f, 1f, 0.5f);
    private float m_sheenThickness = 50f;
    private float m_shear = -0.3f;
    private float m_sheenValue;
    private bool m_sheenMasked;
    private BlendMode m_blendMode = BlendMode.SheenAlphaBlend;
    private bool m_autoAnimate = true;
    private Ease m_easingMode = Ease.InQuad;
    private float m_delay = 2f;
    private float m_duration = 0.5f;
    private bool m_ignoreTimeScale = true;

    private UIMaterialModifierHandler? m_materialModifierHandler;
    /// <summary>
    /// Rectangle size in band thicknesses, cached by UpdateRectSize and read by PushBand.
    /// </summary>
    private Vector2 m_rectSize;
    private Sequence? m_autoTween;

    internal UIMaterialModifierHandler Handler => m_materialModifierHandler ??= new UIMaterialModifierHandler(this);

    /// <summary>
    /// The setters from here to Blend mark the material dirty, so the new value arrives through
    /// GetModifiedMaterial on the next rebuild.
    /// </summary>
    public Shader? ShaderFX { get => m_shaderFX; set { m_shaderFX = value; Graphic?.SetMaterialDirty(); } }
    public Texture? SheenTexture { get => m_sheenTexture; set { m_sheenTexture = value; Graphic?.SetMaterialDirty(); } }
    public Color SheenColour { get => m_sheenColour; set { m_sheenColour = value; Graphic?.SetMaterialDirty(); } }
    public float SheenThickness { get => m_sheenThickness; set { m_sheenThickness = value; Graphic?.SetMaterialDirty(); } }
    public float Shear { get => m_shear; set { m_shear = value; Graphic?.SetMaterialDirty(); } }
    public bool SheenMasked { get => m_sheenMasked; set { m_sheenMasked = value; Graphic?.SetMaterialDirty(); } }
    public BlendMode Blend { get => m_blendMode; set { m_blendMode = value; Graphic?.SetMaterialDirty(); } }
    /// <summary>
    /// This and the four settings below are read when OnEnable builds the loop; a change made while
    /// it runs takes effect at the next enable.
    /// </summary>
    public bool AutoAnimate { get => m_autoAnimate; set => m_autoAnimate = value; }
    public Ease EasingMode { get => m_easingMode; set => m_easingMode = value; }
    public float Delay { get => m_delay; set => m_delay = value; }
    public float Duration { get => m_duration; set => m_duration = value; }
    public bool IgnoreTimeScale { get => m_ignoreTimeScale; set => m_ignoreTimeScale = value; }

    internal Vector2 RectSize => m_rectSize;

    internal Sequence? AutoTween => m_autoTween;

    public float SheenValue
    {
        get => m_sheenValue;
        set
        {
            // Clamped to the two ends of the sweep, then written directly to the current material.
            // The tween comes through here on each step, so no rebuild is requested.
            m_sheenValue = Math.Clamp(value, 0f, 1f);
            Material? m = Handler.MaterialForRendering;
            if (m != null)
            {
                UpdateRectSize();
                PushBand(m);
            }
        }
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        Material? m = Handler.GetMaterialForModification(m_shaderFX);
        if (m == null)
            return baseMaterial;
        // Copying first keeps the base material's settings while letting the sheen's own values
        // below override them.
        m.CopyPropertiesFromMaterial(baseMaterial);
        m.SetTexture(SheenTexId, m_sheenTexture);
        // The pooled material replaces the base one, so a tint overlay on the base is passed on as
        // a keyword.
        m.SetKeyword(TintOverlayKeyword, string.Equals(baseMaterial.Shader.Name, UIEffectShaders.TintOverlayName, StringComparison.Ordinal));
        // Masking takes precedence: m_blendMode is ignored while it is on. Plain alpha blending is
        // the state with all three keywords off, so each branch also clears the keywords it does
        // not want, as the material may be reused from the last rebuild.
        if (m_sheenMasked)
        {
            m.EnableKeyword(MaskedKeyword);
            m.DisableKeyword(AdditiveKeyword);
            m.DisableKeyword(OverlayKeyword);
        }
        else
        {
            m.DisableKeyword(MaskedKeyword);
            m.SetKeyword(AdditiveKeyword, m_blendMode == BlendMode.SheenAdditive);
            m.SetKeyword(OverlayKeyword, m_blendMode == BlendMode.SheenOverlay);
        }
        UpdateRectSize();
        PushBand(m);
        return m;
    }

    private void UpdateRectSize()
    {
        Rect r = Graphic?.RectTransform?.Rect ?? default;
        // A 200 by 100 rectangle with thickness 50 gives (4, 2). Zero thickness gives a zero size
        // in place of a division by zero.
        m_rectSize = m_sheenThickness != 0f ? new Vector2(r.Width, r.Height) / m_sheenThickness : Vector2.Zero;
    }

    /// <summary>The band's colour, rectangle and position, in band units.</summary>
    private void PushBand(Material? m)
    {
        if (m == null)
            return;
        m.SetColor(SheenColourId, m_sheenColour);
        Rect r = Graphic?.RectTransform?.Rect ?? default;
        m.SetVector(SheenBoundsId, new Vector4(r.XMin, r.YMin, r.Width, r.Height));
        m.SetVector(SheenRectId, new Vector4(m_rectSize.X, m_rectSize.Y, m_shear, 0f));
        // Maps SheenValue from 0..1 to a travel that starts one band before the rectangle and is
        // widened on the side the shear leans to. For size (4, 2) and shear -0.3, s is -0.6, lo is
        // -1.6 and hi is 4, so a value of 0.5 lands at 1.2.
        float s = m_shear * m_rectSize.Y;
        float lo = MathF.Min(s, 0f) - 1f, hi = m_rectSize.X + MathF.Max(s, 0f);
        m.SetFloat(SheenValueId, lo + m_sheenValue * (hi - lo));
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || Graphic?.RectTransform is not RectTransform rt)
            return;
        Rect r = rt.Rect;
        // An empty rectangle would make the map divide by zero, so the vertices are then left as
        // they are.
        if (r.Width > 0f && r.Height > 0f)
        {
            var map = new Matrix2x3(r);
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                UIVertex v = default;
                vh.PopulateUIVertex(ref v, i);
                Vector2 f = map * new Vector2(v.Position.X, v.Position.Y);
                v.UV1 = new Vector4(f.X, f.Y, 0f, 0f);
                vh.SetUIVertex(v, i);
            }
        }
        // A mesh rebuild can follow a resize that caused no material rebuild, so the band values
        // are refreshed here too.
        UpdateRectSize();
        PushBand(Handler.MaterialForRendering);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Handler.OnEnable();
        if (m_autoAnimate && Host.IsRunning)
        {
            // Starts from the left end of the range; the tween reads the field and writes through
            // the property, which pushes each step to the material.
            m_sheenValue = 0f;
            Tween sweep = TweenEngine.For(Host).To(() => m_sheenValue, v => SheenValue = v, 1f, m_duration).SetEase(m_easingMode);
            // The delay is part of the loop, so it comes before each sweep: with the defaults, 2 +
            // 0.5 = 2.5 seconds a round.
            m_autoTween = TweenEngine.For(Host).Sequence().AppendInterval(m_delay).Append(sweep)
                .SetUnscaled(m_ignoreTimeScale).SetLoops(-1, LoopType.Restart).SetLink(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Handler.OnDisable();
        if (m_autoTween != null)
        {
            // The loop has no end of its own, and the next OnEnable builds a new one.
            m_autoTween.Value.Kill(complete: true);
            m_autoTween = null;
        }
    }

    protected override void OnDidApplyAnimationProperties()
    {
        base.OnDidApplyAnimationProperties();
        PushBand(Handler.MaterialForRendering);
    }
}
