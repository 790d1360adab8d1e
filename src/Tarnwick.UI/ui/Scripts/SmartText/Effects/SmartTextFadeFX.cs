using System.Numerics;
using System.Runtime.CompilerServices;
using MaterialListPool = Engine.Pooling.ListPool<Engine.Rendering.Material>;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// What the fade effects need of a text: the graphic it draws with and the character count of its
/// last layout. The text component provides it; its vertices carry their character number in the
/// second texture coordinates' x.
/// </summary>
internal interface IFadeableText
{
    Graphic Graphic { get; }

    int CharacterCount { get; }
}

/// <summary>
/// Reveals and hides a text character by character: a fade edge sweeps over the characters as
/// <see cref="FadeOffset"/> goes from 0 (nothing shown) through <see cref="FullyVisibleOffset"/>
/// (everything shown) to 1 (nothing again). Each vertex learns its character's place in the text;
/// the text draws with a copy of its material using the effect shader and the sweep parameters.
/// </summary>
internal class SmartTextFadeFX : BaseMeshEffect, IMaterialModifier, ISubMeshModifier
{
    /// <summary>Fade lengths are kept at least this long (a length of 0 would divide by zero).</summary>
    public const float MinimumFadeLength = 0.001f;

    public const string SmartTextProKeyword = "SMART_TEXT_PRO";

    /// <summary>The name prefix of the distance-field text shaders.</summary>
    public const string SdfShaderPrefix = "TextSdf/";

    protected static readonly int m_fadeRangeProp = Shader.PropertyToID("_fadeRange");

    // What a frame of an animation reads and writes sits in the first few fields, right after the
    // component's own; everything else is in the cold state at the end of the object.
    // The first live effect material (the usual only one), so that a frame reaches it without the list.
    private Material? m_firstLive;
    private float m_fadeInLength = 4f;
    private float m_fadeOutLength = 4f;
    private float m_fadeOffset;
    // The character count and the offset the last range was made with (no count before the first); its
    // lengths are kept in the cold state.
    private float m_rangeCount;
    private float m_rangeOffset;
    private bool m_fadeRangeDirty;
    // The next range is made of the same count and lengths as the last one: the text's count is known
    // from its mesh and neither it nor a length changed since. A frame then reads only the fields above.
    private bool m_rangeReady;
    private bool m_furtherLive;
    private ColdState m_cold;

    public SmartTextFadeFX()
    {
        m_cold.ShaderFX = Shader.Find(DefaultShaderName);
        m_cold.CharCount = -1;
    }

    /// <summary>The effect shader a new component starts with.</summary>
    protected virtual string DefaultShaderName => "Tarnwick/UI/TextFade";

    public Shader? ShaderFX
    {
        get => m_cold.ShaderFX;
        set
        {
            m_cold.ShaderFX = value;
            m_cold.Text?.Graphic.SetMaterialDirty();
        }
    }

    /// <summary>The text to fade; set before the component is enabled (or it re-registers).</summary>
    public IFadeableText? Text
    {
        get => m_cold.Text;
        set
        {
            bool on = IsActiveAndEnabled;
            if (on)
                Unregister();
            m_cold.Text = value;
            ForgetCharacterCount();
            if (on)
                Register();
        }
    }

    public float FadeInLength
    {
        get => m_fadeInLength;
        set
        {
            m_fadeInLength = MathF.Max(MinimumFadeLength, value);
            m_fadeRangeDirty = true;
            m_rangeReady = false;
        }
    }

    public float FadeOutLength
    {
        get => m_fadeOutLength;
        set
        {
            m_fadeOutLength = MathF.Max(MinimumFadeLength, value);
            m_fadeRangeDirty = true;
            m_rangeReady = false;
        }
    }

    public float FadeOffset
    {
        get => m_fadeOffset;
        set
        {
            m_fadeOffset = Math.Clamp(value, 0f, 1f);
            m_fadeRangeDirty = true;
        }
    }

    /// <summary>The text's character count: the one its mesh was last built with, or the text's own
    /// when the mesh has not been built since the text last changed.</summary>
    public int CharacterCount => m_cold.CharCount >= 0 ? m_cold.CharCount : m_cold.Text?.CharacterCount ?? 0;

    public float FullyVisibleOffset
    {
        get
        {
            if (m_cold.Text == null)
                return 0f;
            float n = CharacterCount;
            return (m_fadeInLength + n) / (m_fadeInLength + m_fadeOutLength + 2f * n);
        }
    }

    /// <summary>The range last written (zero before the first).</summary>
    internal Vector4 FadeRange =>
        m_rangeCount > 0f ? Range(m_rangeCount, m_cold.RangeInLength, m_cold.RangeOutLength, m_rangeOffset) : Vector4.Zero;

    internal bool FadeRangeDirty => m_fadeRangeDirty;

    /// <summary>The effect materials handed out and not yet given back.</summary>
    internal IReadOnlyList<Material> LiveMaterials => (IReadOnlyList<Material>?)m_cold.Materials ?? Array.Empty<Material>();

    public void Refresh()
    {
        if (IsActiveAndEnabled)
            WriteFadeRange();
    }

    /// <summary>With n characters, fade lengths a and b and offset f: d = (a + b) / n + 1, e = f (d + 1),
    /// range (e − d, n / b, e − a / n, n / a), written into every live material. Nothing for no characters.</summary>
    public void RecalculateFadeRange()
    {
        if (m_fadeRangeDirty)
            WriteFadeRange();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Range(float n, float a, float b, float f)
    {
        float d = (a + b) / n + 1f;
        float e = f * (d + 1f);
        return new Vector4(e - d, n / b, e - a / n, n / a);
    }

    // A frame of an animation comes here for every fading text, inlined in its callers: with the range
    // ready it reads only the first few fields. Anything else (no text, a count to read from the text, no
    // characters, a changed count or length) goes out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteFadeRange()
    {
        if (m_rangeReady)
            WriteRange(Range(m_rangeCount, m_fadeInLength, m_fadeOutLength, m_fadeOffset));
        else
            WriteFadeRangeTakingInputs();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteFadeRangeTakingInputs()
    {
        if (m_cold.Text == null)
            return;
        int count = m_cold.CharCount >= 0 ? m_cold.CharCount : m_cold.Text.CharacterCount;
        if (count <= 0)
        {
            m_fadeRangeDirty = true;
            return;
        }
        m_rangeCount = count;
        m_cold.RangeInLength = m_fadeInLength;
        m_cold.RangeOutLength = m_fadeOutLength;
        // a count read from the text may change under the fade: taken again next time
        m_rangeReady = m_cold.CharCount >= 0;
        WriteRange(Range(m_rangeCount, m_fadeInLength, m_fadeOutLength, m_fadeOffset));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteRange(Vector4 range)
    {
        m_rangeOffset = m_fadeOffset;
        m_fadeRangeDirty = false;
        Material? first = m_firstLive;
        if (first != null)
        {
            first.SetVector(m_fadeRangeProp, range);
            if (m_furtherLive)
                WriteToFurtherLive(range);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteToFurtherLive(Vector4 range)
    {
        List<Material> live = m_cold.Materials!;
        for (int i = 1; i < live.Count; i++)
            live[i].SetVector(m_fadeRangeProp, range);
    }

    private void ForgetCharacterCount()
    {
        m_cold.CharCount = -1;
        m_rangeReady = false;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || m_cold.Text == null)
            return;
        int n = TakeCharacterCount(m_cold.Text);
        if (n <= 0)
            return; // nothing to place (and no division by zero)
        ModifyVertices(vh, n);
        m_fadeRangeDirty = true;
        RecalculateFadeRange();
    }

    /// <summary>The text has just laid out for the mesh being built: its count holds until the next change.</summary>
    private int TakeCharacterCount(IFadeableText text)
    {
        int n = text.CharacterCount;
        if (n != m_cold.CharCount)
        {
            m_cold.CharCount = n;
            m_rangeReady = false;
        }
        return n;
    }

    /// <summary>The inline images of the text: their quads carry their character number too.</summary>
    public void ModifySubMesh(SubmeshVertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (!IsActiveAndEnabled || m_cold.Text == null)
            return;
        int n = TakeCharacterCount(m_cold.Text);
        if (n <= 0)
            return;
        ModifyVertices(helper, n);
        m_fadeRangeDirty = true;
        RecalculateFadeRange();
    }

    /// <summary>The image quads' positions in the text (0..1), as <see cref="ModifyVertices(VertexHelper, int)"/>.</summary>
    protected virtual void ModifyVertices(SubmeshVertexHelper helper, int n)
    {
        for (int i = 0; i < helper.currentVertCount; i++)
        {
            UIVertex v = default;
            helper.PopulateUIVertex(ref v, i);
            v.UV1.X /= n;
            helper.SetUIVertex(v, i);
        }
    }

    /// <summary>Gives each vertex its character's position in the text (0..1) in the second uv's x.</summary>
    protected virtual void ModifyVertices(VertexHelper vh, int n)
    {
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            UIVertex v = default;
            vh.PopulateUIVertex(ref v, i);
            v.UV1.X /= n;
            vh.SetUIVertex(v, i);
        }
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled || m_cold.ShaderFX == null || m_cold.Text == null)
            return baseMaterial;
        Material m = MaterialPool.Get(m_cold.ShaderFX);
        m.CopyPropertiesFromMaterial(baseMaterial);
        m.SetVector(m_fadeRangeProp, FadeRange);
        WriteEffectValues(m);
        ApplySmartTextProKeyword(baseMaterial, m);
        (m_cold.Materials ??= MaterialListPool.Get()).Add(m);
        m_firstLive = m_cold.Materials[0];
        m_furtherLive = m_cold.Materials.Count > 1;
        return m;
    }

    /// <summary>The subclasses' own values, written into a new effect material.</summary>
    protected virtual void WriteEffectValues(Material m) { }

    /// <summary>Writes a value into every live effect material.</summary>
    protected void WriteToLive(int id, float value)
    {
        if (m_cold.Materials == null)
            return;
        for (int i = 0; i < m_cold.Materials.Count; i++)
            m_cold.Materials[i].SetFloat(id, value);
    }

    public static void ApplySmartTextProKeyword(Material baseMaterial, Material currentMat) =>
        currentMat.SetKeyword(SmartTextProKeyword, baseMaterial.Shader.Name.StartsWith(SdfShaderPrefix, StringComparison.Ordinal));

    public void OnMaterialDirty()
    {
        if (m_cold.Materials == null)
            return;
        for (int i = 0; i < m_cold.Materials.Count; i++)
            MaterialPool.Release(m_cold.Materials[i]);
        m_cold.Materials.Clear();
        m_firstLive = null;
        m_furtherLive = false;
    }

    public void OnVertexDirty()
    {
        m_fadeRangeDirty = true;
        ForgetCharacterCount();
    }

    private void Register()
    {
        if (m_cold.Text == null)
            return;
        Graphic g = m_cold.Text.Graphic;
        // the text may have laid out while the fade was off
        ForgetCharacterCount();
        g.SetMaterialDirty();
        m_cold.Materials ??= MaterialListPool.Get();
        m_cold.OnMaterialDirty ??= OnMaterialDirty;
        m_cold.OnVertexDirty ??= OnVertexDirty;
        g.RegisterDirtyMaterialCallback(m_cold.OnMaterialDirty);
        g.RegisterDirtyVerticesCallback(m_cold.OnVertexDirty);
        m_cold.RegisteredOn = g;
    }

    private void Unregister()
    {
        if (m_cold.RegisteredOn != null)
        {
            if (m_cold.RegisteredOn.IsAlive())
                m_cold.RegisteredOn.SetMaterialDirty();
            m_cold.RegisteredOn.UnregisterDirtyMaterialCallback(m_cold.OnMaterialDirty!);
            m_cold.RegisteredOn.UnregisterDirtyVerticesCallback(m_cold.OnVertexDirty!);
            m_cold.RegisteredOn = null;
        }
        ForgetCharacterCount();
        if (m_cold.Materials != null)
        {
            OnMaterialDirty();
            MaterialListPool.Release(m_cold.Materials);
            m_cold.Materials = null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unregister();
    }

    private struct ColdState
    {
        public IFadeableText? Text;
        public Shader? ShaderFX;
        public List<Material>? Materials;
        public Graphic? RegisteredOn;
        public Action? OnMaterialDirty;
        public Action? OnVertexDirty;
        // the text's character count as of its last mesh build (so that a frame does not reach into the
        // text), -1 when not known: forgotten whenever the text's vertices are dirtied (a new text, font or
        // size lays out again) and whenever the fade is switched on, off or pointed at another text
        public int CharCount;
        // the lengths the last range was made with
        public float RangeInLength;
        public float RangeOutLength;
    }
}

/// <summary>The fade with per-character scaling: each vertex's offset from its character's centre goes in its normal.</summary>
internal sealed class SmartTextScaleFadeFX : SmartTextFadeFX
{
    public static readonly int FADE_IN_SCALE_PROP = Shader.PropertyToID("_fadeInScale");
    public static readonly int FADE_OUT_SCALE_PROP = Shader.PropertyToID("_fadeOutScale");

    private float m_fadeInScale;
    private float m_fadeOutScale = 2f;

    protected override string DefaultShaderName => "Tarnwick/UI/TextScaleFade";

    public float FadeInScale
    {
        get => m_fadeInScale;
        set
        {
            m_fadeInScale = value;
            WriteToLive(FADE_IN_SCALE_PROP, value - 1f);
        }
    }

    public float FadeOutScale
    {
        get => m_fadeOutScale;
        set
        {
            m_fadeOutScale = value;
            WriteToLive(FADE_OUT_SCALE_PROP, value - 1f);
        }
    }

    protected override void WriteEffectValues(Material m)
    {
        m.SetFloat(FADE_IN_SCALE_PROP, m_fadeInScale - 1f);
        m.SetFloat(FADE_OUT_SCALE_PROP, m_fadeOutScale - 1f);
    }

    protected override void ModifyVertices(VertexHelper vh, int n)
    {
        for (int q = 0; q + 3 < vh.CurrentVertCount; q += 4)
        {
            UIVertex v0 = default, v1 = default, v2 = default, v3 = default;
            vh.PopulateUIVertex(ref v0, q);
            vh.PopulateUIVertex(ref v1, q + 1);
            vh.PopulateUIVertex(ref v2, q + 2);
            vh.PopulateUIVertex(ref v3, q + 3);
            Vector3 centre = (v0.Position + v1.Position + v2.Position + v3.Position) / 4f;
            float position = v0.UV1.X / n;
            Set(vh, v0, q, centre, position);
            Set(vh, v1, q + 1, centre, position);
            Set(vh, v2, q + 2, centre, position);
            Set(vh, v3, q + 3, centre, position);
        }
    }

    protected override void ModifyVertices(SubmeshVertexHelper helper, int n)
    {
        for (int q = 0; q + 3 < helper.currentVertCount; q += 4)
        {
            UIVertex v0 = default, v1 = default, v2 = default, v3 = default;
            helper.PopulateUIVertex(ref v0, q);
            helper.PopulateUIVertex(ref v1, q + 1);
            helper.PopulateUIVertex(ref v2, q + 2);
            helper.PopulateUIVertex(ref v3, q + 3);
            Vector3 centre = (v0.Position + v1.Position + v2.Position + v3.Position) / 4f;
            float position = v0.UV1.X / n;
            UIVertex[] quad = [v0, v1, v2, v3];
            for (int k = 0; k < 4; k++)
            {
                quad[k].Normal = quad[k].Position - centre;
                quad[k].UV1.X = position;
                helper.SetUIVertex(quad[k], q + k);
            }
        }
    }

    private static void Set(VertexHelper vh, UIVertex v, int i, Vector3 centre, float position)
    {
        v.Normal = v.Position - centre;
        v.UV1.X = position;
        vh.SetUIVertex(v, i);
    }
}

/// <summary>The fade with a per-character slide of <see cref="SlideGap"/> units.</summary>
internal sealed class SmartTextSlideFadeFX : SmartTextFadeFX
{
    public static readonly int SLIDE_GAP_PROP = Shader.PropertyToID("_slideGap");

    private float m_slideGap = 20f;

    protected override string DefaultShaderName => "Tarnwick/UI/TextSlideFade";

    public float SlideGap
    {
        get => m_slideGap;
        set
        {
            m_slideGap = value;
            WriteToLive(SLIDE_GAP_PROP, value);
        }
    }

    protected override void WriteEffectValues(Material m) => m.SetFloat(SLIDE_GAP_PROP, m_slideGap);
}
