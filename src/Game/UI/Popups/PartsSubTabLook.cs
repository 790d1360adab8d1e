using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// One sub-tab of the book's parts page (heads, bodies, wings): its face is the selected tab's
/// while the page shows its part type, the plain tab's otherwise.
/// </summary>
internal sealed class PartsSubTabLook : Component
{
    public DucktionaryPartsList? m_page;
    public PartType m_partType;
    public Image? m_face;
    public Sprite? m_normal;
    public Sprite? m_selected;

    public bool IsSelected => m_page.IsAlive() && m_page.CurrentTab == m_partType;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (!m_face.IsAlive())
            return;
        Sprite? wanted = IsSelected ? m_selected : m_normal;
        if (!ReferenceEquals(m_face.Sprite, wanted))
            m_face.Sprite = wanted;
    }
}
