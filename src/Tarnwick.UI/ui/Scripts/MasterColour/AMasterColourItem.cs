using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// Colours its target from the named palette: at enabling and whenever the palette's override set
/// changes. The entry's alpha is used only when the entry overrides alpha, else <see cref="DefaultAlpha"/>.
/// A key the palette lacks leaves the target in the colour its layout gave it, with one warning per
/// applier and key.
/// </summary>
internal abstract class AMasterColourItem<T> : Component where T : class
{
    private T? m_target;
    private string m_masterColour = string.Empty;
    private float m_defaultAlpha = 1f;
    private MasterColourList? m_subscribed;
    private Action? m_onOverrideSetChanged;
    private string? m_reportedMissing;

    public T? Target
    {
        get => m_target;
        set => m_target = value;
    }

    public string MasterColourKey
    {
        get => m_masterColour;
        set => m_masterColour = value ?? string.Empty;
    }

    public float DefaultAlpha
    {
        get => m_defaultAlpha;
        set => m_defaultAlpha = Math.Clamp(value, 0f, 1f);
    }

    public void SetColour(string masterColourKey, float defaultAlpha)
    {
        MasterColourKey = masterColourKey;
        DefaultAlpha = defaultAlpha;
    }

    public void UpdateColour()
    {
        if (m_target == null || (m_target is EngineObject o && !o.IsAlive()))
            return;
        MasterColourList? palette = MasterColourList.Instance;
        if (palette == null)
            return;
        if (!palette.TryGetColour(m_masterColour, out MasterColourList.MasterColour entry))
        {
            if (!string.Equals(m_reportedMissing, m_masterColour, StringComparison.Ordinal))
            {
                m_reportedMissing = m_masterColour;
                Log.Warning(LogID.UI, "The palette has no colour \"{0}\" for {1}; it keeps its own colour", m_masterColour, m_target is Component target ? target.SceneObject.Name : SceneObject.Name);
            }
            return;
        }
        Color c = entry.Colour;
        UpdateColour(new Color(c.R, c.G, c.B, entry.OverrideAlpha ? c.A : m_defaultAlpha));
    }

    /// <summary>Puts the colour into the target.</summary>
    protected abstract void UpdateColour(Color colour);

    protected override void OnEnable()
    {
        UpdateColour();
        MasterColourList? palette = MasterColourList.Instance;
        if (palette == null)
            return;
        m_onOverrideSetChanged ??= UpdateColour;
        palette.AddOverrideSetChanged(Host, m_onOverrideSetChanged);
        m_subscribed = palette;
    }

    protected override void OnDisable()
    {
        if (m_subscribed != null && m_onOverrideSetChanged != null)
            m_subscribed.RemoveOverrideSetChanged(Host, m_onOverrideSetChanged);
        m_subscribed = null;
    }
}

/// <summary>Colours any interface graphic.</summary>
internal sealed class MasterColourUIGraphic : AMasterColourItem<Graphic>
{
    protected override void UpdateColour(Color colour) => Target!.Color = colour;
}

/// <summary>Colours an interface image.</summary>
internal sealed class MasterColourImage : AMasterColourItem<Image>
{
    protected override void UpdateColour(Color colour) => Target!.Color = colour;
}

/// <summary>Colours the engine's plain interface text.</summary>
internal sealed class MasterColourText : AMasterColourItem<Text>
{
    protected override void UpdateColour(Color colour) => Target!.Color = colour;
}

/// <summary>Colours a rich or distance-field text (its graphic colour; palette keys inside its markup are its own).</summary>
internal sealed class MasterColourSmartText : AMasterColourItem<SmartText.ASmartText>
{
    protected override void UpdateColour(Color colour) => Target!.Color = colour;
}

/// <summary>Colours the start of a gradient.</summary>
internal sealed class MasterColourGradientStart : AMasterColourItem<UIGradient>
{
    protected override void UpdateColour(Color colour) => Target!.StartColour = colour;
}

/// <summary>Colours the end of a gradient.</summary>
internal sealed class MasterColourGradientEnd : AMasterColourItem<UIGradient>
{
    protected override void UpdateColour(Color colour) => Target!.EndColour = colour;
}

/// <summary>
/// Colours a sprite renderer: the tint property (the default) is the renderer's own tint, which the
/// sprite is drawn with; any other shader property goes into the renderer's own material. A renderer
/// draws one material, so the material index stays 0; any other index is refused with one warning.
/// </summary>
internal sealed class MasterColourRenderer : AMasterColourItem<SpriteRenderer>
{
    public const string TintProperty = "_Color";

    private string m_propertyName = TintProperty;
    private int m_materialIndex;
    private bool m_reportedIndex;

    public string PropertyName
    {
        get => m_propertyName;
        set => m_propertyName = string.IsNullOrEmpty(value) ? TintProperty : value;
    }

    public int MaterialIndex
    {
        get => m_materialIndex;
        set => m_materialIndex = value;
    }

    protected override void UpdateColour(Color colour)
    {
        if (m_materialIndex != 0)
        {
            if (!m_reportedIndex)
                Log.Warning(LogID.UI, "{0}: a sprite renderer has one material, not one at index {1}", SceneObject.Name, m_materialIndex);
            m_reportedIndex = true;
            return;
        }
        if (m_propertyName == TintProperty)
            Target!.Color = colour;
        else
            Target!.Material.SetColor(m_propertyName, colour);
    }
}
