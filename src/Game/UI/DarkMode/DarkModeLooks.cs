using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using Image = Engine.UI.Image;

namespace KIV;

/// <summary>The running settings manager, or none.</summary>
internal static class DarkModeSource
{
    public static SettingsManager? Find() => SettingsManager.Exists ? SettingsManager.Instance : null;
}

/// <summary>Base of the looks that follow dark mode while enabled: listens from enable to disable and
/// applies the current flag at once when enabled, so an object enabled after a switch shows the
/// new look immediately.</summary>
internal abstract class DarkModeListener : Component
{
    private SettingsManager? m_settings;

    protected override void OnEnable()
    {
        m_settings = DarkModeSource.Find();
        if (m_settings is null)
            return;
        m_settings.OnDarkModeChanged -= OnDarkModeToggle;
        m_settings.OnDarkModeChanged += OnDarkModeToggle;
        OnDarkModeToggle(m_settings.IsDarkMode);
    }

    protected override void OnDisable()
    {
        if (m_settings.IsAlive())
            m_settings!.OnDarkModeChanged -= OnDarkModeToggle;
        m_settings = null;
    }

    public abstract void OnDarkModeToggle(bool isDark);
}

/// <summary>Sets the colour of its image, world sprite or text at once.</summary>
internal sealed class DarkModeColorSwapper : DarkModeListener
{
    public TargetType m_targetType = TargetType.Image;
    public Color m_normalColor = Color.White;
    public Color m_darkColor = new(74f / 255f, 74f / 255f, 74f / 255f, 1f);
    private DarkModeTarget m_target;

    protected override void Awake() => m_target = DarkModeTarget.Find(SceneObject, m_targetType);

    public override void OnDarkModeToggle(bool isDark) => m_target.SetColor(isDark ? m_darkColor : m_normalColor);
}

/// <summary>Sets the colour of the world sprite on its object at once.</summary>
internal sealed class DarkModeSpriteColorSwapper : DarkModeListener
{
    public Color m_normalColor = Color.White;
    public Color m_darkColor = new(74f / 255f, 74f / 255f, 74f / 255f, 1f);
    private SpriteRenderer? m_renderer;

    protected override void Awake() => m_renderer = Get<SpriteRenderer>();

    public override void OnDarkModeToggle(bool isDark)
    {
        if (m_renderer.IsAlive())
            m_renderer!.Color = isDark ? m_darkColor : m_normalColor;
    }
}

/// <summary>Swaps the sprite of the world sprite on its object.</summary>
internal sealed class DarkModeSpriteSwapper : DarkModeListener
{
    public Sprite? m_normalSprite;
    public Sprite? m_darkSprite;
    private SpriteRenderer? m_renderer;

    protected override void Awake() => m_renderer = Get<SpriteRenderer>();

    public override void OnDarkModeToggle(bool isDark)
    {
        if (m_renderer.IsAlive())
            m_renderer!.Sprite = isDark ? m_darkSprite : m_normalSprite;
    }
}

/// <summary>Swaps the sprite of its image or world sprite.</summary>
internal sealed class DarkModeSpriteSwapperV2 : DarkModeListener
{
    public TargetType m_targetType = TargetType.Image;
    public Sprite? m_normalSprite;
    public Sprite? m_darkSprite;
    private DarkModeTarget m_target;

    protected override void Awake() =>
        m_target = m_targetType == TargetType.SmartText ? default : DarkModeTarget.Find(SceneObject, m_targetType);

    public override void OnDarkModeToggle(bool isDark) => m_target.SetSprite(isDark ? m_darkSprite : m_normalSprite);
}

/// <summary>Shows or hides another object (or its own) by the mode. It keeps listening while
/// disabled, so it can bring back its own object, and stops only when destroyed.</summary>
internal sealed class DarkModeDissabler : Component
{
    public SceneObject? m_target;
    public bool m_activeLightMode = true;
    public bool m_activeDarkMode = true;
    private SettingsManager? m_settings;

    protected override void OnEnable()
    {
        if (m_settings is null)
        {
            m_settings = DarkModeSource.Find();
            if (m_settings is not null)
                m_settings.OnDarkModeChanged += OnDarkModeToggle;
        }
        if (m_settings is not null)
            OnDarkModeToggle(m_settings.IsDarkMode);
    }

    protected override void OnDestroy()
    {
        if (m_settings.IsAlive())
            m_settings!.OnDarkModeChanged -= OnDarkModeToggle;
        m_settings = null;
        base.OnDestroy();
    }

    public void OnDarkModeToggle(bool isDark)
    {
        if (!m_target.IsAlive())
            return;
        m_target!.SetActive(isDark ? m_activeDarkMode : m_activeLightMode);
    }
}

/// <summary>A view's colour for <see cref="ChangeSpriteColorSwapper"/>.</summary>
internal sealed class FlowChangeViews
{
    public string m_flowName = string.Empty;
    public Color m_colorSwapper = Color.White;

    public string FlowName => m_flowName;

    public Color Color => m_colorSwapper;
}

/// <summary>
/// Tweens its target's colour between its own (light) colour and a dark one, and to a colour of
/// its own for named views as they enter, regain focus or open. A new change stops the running
/// one where it stands and tweens on from there.
/// </summary>
internal sealed class ChangeSpriteColorSwapper : Component
{
    public TargetType m_targetType = TargetType.Image;
    public List<FlowChangeViews> m_flowScreens = [];
    public float colorTweenDuration = 0.5f;
    public Color m_normalColor = Color.White;
    public Color m_darkColor = Color.Black;
    private DarkModeTarget m_target;
    private SettingsManager? m_settings;
    private FlowManager? m_flow;

    protected override void Awake()
    {
        m_target = DarkModeTarget.Find(SceneObject, m_targetType);
        if (m_target.Color is { } own)
            m_normalColor = own;
        SwappColor(m_normalColor);
    }

    protected override void OnEnable()
    {
        m_settings = DarkModeSource.Find();
        if (m_settings is not null)
        {
            m_settings.OnDarkModeChanged -= OnDarkModeToggle;
            m_settings.OnDarkModeChanged += OnDarkModeToggle;
            SwappColor(m_settings.IsDarkMode ? m_darkColor : m_normalColor);
        }
        m_flow = FlowManager.For(Host);
        if (m_flow is not null)
        {
            Unhook(m_flow);
            m_flow.OnViewEnterEvent += UpdateColor;
            m_flow.OnFocusRegainedEvent += UpdateColor;
            m_flow.OnLaunchPopupEnd += UpdateColor;
            m_flow.OnChangeScreenStart += UpdateColor;
        }
    }

    protected override void OnDisable()
    {
        if (m_settings.IsAlive())
            m_settings!.OnDarkModeChanged -= OnDarkModeToggle;
        m_settings = null;
        if (m_flow is not null)
            Unhook(m_flow);
        m_flow = null;
    }

    private void Unhook(FlowManager flow)
    {
        flow.OnViewEnterEvent -= UpdateColor;
        flow.OnFocusRegainedEvent -= UpdateColor;
        flow.OnLaunchPopupEnd -= UpdateColor;
        flow.OnChangeScreenStart -= UpdateColor;
    }

    public void UpdateColor(UIScreenDefinition? previous, UIScreenDefinition next) => UpdateColorMain(next?.ViewName ?? string.Empty);

    public void UpdateColor(UIPopup popup) => UpdateColorMain(popup?.ViewDefinition?.ViewName ?? string.Empty);

    public void UpdateColor(UIView? previous, UIView next) => UpdateColorMain(next?.ViewDefinition?.ViewName ?? string.Empty);

    public void UpdateColor(string viewName) => UpdateColorMain(viewName);

    /// <summary>The first entry for the view gives the colour; without one, the mode's colour.</summary>
    public void UpdateColorMain(string viewName)
    {
        foreach (FlowChangeViews entry in m_flowScreens)
        {
            if (string.Equals(entry.FlowName, viewName, StringComparison.Ordinal))
            {
                SwappColor(entry.Color);
                return;
            }
        }
        bool dark = DarkModeSource.Find()?.IsDarkMode ?? false;
        SwappColor(dark ? m_darkColor : m_normalColor);
    }

    public void OnDarkModeToggle(bool isDark) => SwappColor(isDark ? m_darkColor : m_normalColor);

    public void SwappColor(Color colour)
    {
        DarkModeTarget target = m_target;
        if (target.Component is not { } component)
            return;
        Tweens.Kill(component);
        Tweens.To(() => target.Color ?? colour, target.SetColor, colour, colorTweenDuration).SetTarget(component);
    }
}

/// <summary>
/// Darkens the faces of the popup it sits on in dark mode: every plain light panel under it (the
/// shared panel sprite or the widgets' panel, in a light colour) takes its colour times
/// <see cref="DarkFactor"/>, and its own colour again in light mode. Faces with a dark-mode look of
/// their own, and tinted panels (buttons, decorations), are left alone. The faces are found the
/// first time the look applies, so the popup's scene is complete by then.
/// </summary>
internal sealed class DarkModePopupFaces : DarkModeListener
{
    /// <summary>The dark face over a white one: dimmed and cooler, still light enough for the dark
    /// ink of the popups' texts.</summary>
    public static readonly Color DarkFactor = new(0.68f, 0.7f, 0.8f, 1f);

    private readonly List<(Image Face, Color Light)> m_faces = [];
    private bool m_found;

    internal int FaceCount => m_faces.Count;

    public override void OnDarkModeToggle(bool isDark)
    {
        if (!m_found)
            Find();
        foreach ((Image face, Color light) in m_faces)
        {
            if (face.IsAlive())
                face.Color = isDark ? new Color(light.R * DarkFactor.R, light.G * DarkFactor.G, light.B * DarkFactor.B, light.A) : light;
        }
    }

    private void Find()
    {
        m_found = true;
        var images = new List<Image>();
        SceneObject.GetAllInChildren(images, includeInactive: true);
        foreach (Image image in images)
        {
            // a face on the palette takes its dark colour from the palette's dark set
            if (IsFace(image) && image.SceneObject.Get<DarkModeColorSwapper>() == null && image.SceneObject.Get<MasterColourUIGraphic>() == null)
                m_faces.Add((image, image.Color));
        }
    }

    private static bool IsFace(Image image)
    {
        string? sprite = image.Sprite?.Name;
        Color c = image.Color;
        return sprite is "PopupPanel" or "Panel" or "PopupFrame" && c.R >= 0.9f && c.G >= 0.9f && c.B >= 0.9f;
    }
}
