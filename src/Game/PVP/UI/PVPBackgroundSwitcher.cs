using Engine.Tasks;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>The root of an arena background: its own empty-spot marker for the player's spot.</summary>
internal sealed class PVPBackground : Component
{
    public SceneObject? m_playerSelectSpotIcon;

    public SceneObject? PlayerSelectSpotIcon => m_playerSelectSpotIcon;
}

/// <summary>
/// Replaces the arena's authored background with the current set of the week's, when the set has
/// one, keeping the old background's name and sibling index (the arena's clips find it by name),
/// and tints the arena's interface with the set's colour. Anything missing keeps the authored
/// background and its colours.
/// </summary>
internal sealed class PVPBackgroundSwitcher : Component
{
    public PVPBackground? m_defaultBackground;
    public Animator? m_animator;
    public DuckUISelectspot? m_playerSelectSpot;
    public List<Graphic> m_tintableObjects = [];
    public List<PVPToggleButton> m_pvpToggles = [];
    public Color m_cachedColor = new(0f, 0f, 0f, 0f);
    /// <summary>Builds a background under a parent from a loaded template.</summary>
    public Func<TextAsset, Transform?, PVPBackground?>? m_templateFactory;

    public PVPBackground? Background => m_defaultBackground;

    public async Task SetBackground()
    {
        string id = SOTWManager.Exists && ReferenceEquals(SOTWManager.Instance.Host, Host) ? SOTWManager.Instance.SetOfTheWeekID : string.Empty;
        if (id.Length == 0)
            return;
        DuckSetDatabase.DuckSet? set = GameContext.For(Host)?.CollectionManager?.DuckSetDatabase.GetSetById(id);
        if (set?.BackgroundOverride is not { } field || !field.IsValid())
            return;
        (float r, float g, float b, float a) = set.BackgroundOverrideColor;
        m_cachedColor = new Color(r, g, b, a);
        await LoadBackground(field);
    }

    public async Task LoadBackground(TemplateResourceField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        using var scope = new BundleResourceFieldScope();
        scope.AddBundleResourceField(field, loaded =>
        {
            if (field.Resource is { } template)
                ReplaceBackground(template, m_cachedColor);
        });
        await scope.LoadPendingBundleResourceFields();
    }

    public void ReplaceBackground(TextAsset template, Color colour)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (m_templateFactory == null)
            return;
        Transform? parent = m_defaultBackground?.Transform.Parent;
        string name = m_defaultBackground?.SceneObject.Name ?? "Background";
        int index = m_defaultBackground?.Transform.SiblingIndex ?? 0;
        PVPBackground? made = m_templateFactory(template, parent);
        if (made == null)
            return;
        if (m_defaultBackground.IsAlive())
            EngineObject.Destroy(m_defaultBackground!.SceneObject);
        made.SceneObject.Name = name;
        made.Transform.SiblingIndex = index;
        m_defaultBackground = made;
        if (made.PlayerSelectSpotIcon != null)
            m_playerSelectSpot?.OverrideIcon(made.PlayerSelectSpotIcon);
        // the arena's clips bind their paths when the controller is set: set it again
        if (m_animator.IsAlive() && m_animator!.Controller is { } controller)
            m_animator.Controller = controller;
        foreach (Graphic graphic in m_tintableObjects)
        {
            if (graphic.IsAlive())
                graphic.Color = colour;
        }
        foreach (PVPToggleButton toggle in m_pvpToggles)
            toggle.SetInactiveColour(colour);
    }
}
