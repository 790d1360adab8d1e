using Engine.Scenes;
using Tarnwick.UI;

namespace KIV;

/// <summary>The paged help popup's panel: the popup hands it the help and page at each change.</summary>
internal sealed class PagedInfoComposite : AInformationComposite<PagedInfoPopup.PagedInfoData>
{
}

/// <summary>The help's header text.</summary>
internal sealed class PagedInfoHeaderView : Component, IInformationView<PagedInfoPopup.PagedInfoData>
{
    public LocaliseTextBase? m_headerObject;

    public void Show(PagedInfoPopup.PagedInfoData value)
    {
        if (!m_headerObject.IsAlive())
            return;
        string key = value.Definition.HeaderKey;
        if (key.Length > 0)
            m_headerObject.SetText(key);
        else
            m_headerObject.Value = string.Empty;
    }
}

/// <summary>The page shown: a fresh copy of the loaded page at each change (the shown one stays when the page is not loaded).</summary>
internal sealed class PagedInfoPageTemplateView : Component, IInformationView<PagedInfoPopup.PagedInfoData>
{
    public SceneObject? m_currentPage;

    public void Show(PagedInfoPopup.PagedInfoData value)
    {
        SceneObject? page = value.Definition.GetPageTemplate(value.CurrentIndex);
        if (page == null)
            return;
        if (m_currentPage.IsAlive())
            SceneObject.Destroy(m_currentPage);
        m_currentPage = SceneObject.Clone(page, Transform);
        m_currentPage.SetActive(true);
    }
}

/// <summary>
/// One pip per page with the active pip at the page's place; a help of one page shows none. The
/// inactive pips grow from the first one to the longest help shown and hide beyond the current one's count.
/// </summary>
internal sealed class PagedInfoPaginationView : Component, IInformationView<PagedInfoPopup.PagedInfoData>
{
    public SceneObject? m_activePip;
    public List<SceneObject> m_inactivePips = [];

    public void Show(PagedInfoPopup.PagedInfoData value)
    {
        int pips = value.Definition.PageCount;
        EngineUtils.SetActiveSafe(m_activePip, pips > 1);
        if (pips > 1)
        {
            // counted as shown: a list grown by a longer help and cut by a shorter one is grown again
            if (pips != m_inactivePips.Count(p => p.IsAlive() && p.ActiveSelf) + 1)
                InstantiatePips(pips);
            if (m_activePip.IsAlive())
                m_activePip.Transform.SiblingIndex = value.CurrentIndex;
            return;
        }
        foreach (SceneObject pip in m_inactivePips)
            EngineUtils.SetActiveSafe(pip, false);
    }

    public void InstantiatePips(int pips)
    {
        if (m_inactivePips.Count == 0)
            return;
        SceneObject first = m_inactivePips[0];
        for (int i = 0; i <= pips - 2; i++)
        {
            if (i < m_inactivePips.Count)
                EngineUtils.SetActiveSafe(m_inactivePips[i], true);
            else
                m_inactivePips.Add(SceneObject.Clone(first, first.Transform.Parent));
        }
        for (int i = m_inactivePips.Count - 1; i >= 0; i--)
            EngineUtils.SetActiveSafe(m_inactivePips[i], i < pips - 1);
    }
}
