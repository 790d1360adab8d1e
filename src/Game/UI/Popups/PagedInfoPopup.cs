using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The paged help popup opened by "GoToPagedInfoPopup" with a help's id: its pages are loaded
/// before it shows (input held while the help bundle loads), then shown one at a time with left
/// and right arrows, page pips, a header and a close button on the last page (or on every page when
/// the help says so). Every opening starts at the first page; every exit, whatever closed the
/// popup, stops a load still running and lets the help's pages and bundle use go.
/// </summary>
internal class PagedInfoPopup : KIVPopup
{
    public const string OpenTrigger = "GoToPagedInfoPopup";
    public const string ViewName = "PagedInfoPopup";

    public static readonly string s_popupTrigger = OpenTrigger;

    /// <summary>The record of "GoToPagedInfoPopup".</summary>
    internal class Params : ViewEnterParams
    {
        public int PageInfoID { get; set; }
    }

    /// <summary>What the popup's views are shown: the help and the page.</summary>
    internal readonly record struct PagedInfoData(PagedInfoDefinition Definition, int CurrentIndex);

    /// <summary>Whether a paged help is open, per run (the battle's intro waits while it is).</summary>
    private sealed class OpenState
    {
        public bool Active;

        public static OpenState For(EngineHost? host)
        {
            if (host == null)
                return new OpenState();
            OpenState? state = host.GetService<OpenState>();
            if (state == null)
            {
                state = new OpenState();
                host.SetService(state);
            }
            return state;
        }
    }

    public static bool HowToPlayActive
    {
        get => OpenState.For(EngineHost.CurrentOrNull).Active;
        private set => OpenState.For(EngineHost.CurrentOrNull).Active = value;
    }

    public PagedInfoComposite? m_pagedInfoComposite;
    public KIVButton? m_leftButton;
    public KIVButton? m_rightButton;
    public SceneObject? m_closeButton;

    private PagedInfoDefinition? m_pagedInfoDefinition;
    private int m_currentPageIndex;
    private CancellationTokenSource? m_cancellationTokenSource;
    private string? m_failure;
    private bool m_exited;

    /// <summary>The help shown, or -1.</summary>
    public int PageInfoID { get; private set; } = -1;

    public PagedInfoDefinition? Definition => m_pagedInfoDefinition;

    public int CurrentPageIndex => m_currentPageIndex;

    /// <summary>The help's id in the record; the first lamp's own record names it too.</summary>
    private static int? IdOf(ViewEnterParams? record) => record switch
    {
        Params p => p.PageInfoID,
        LampInfoPagesParams lamp => lamp.PageDefinitionId,
        _ => null,
    };

    public override async Task OnViewPreEnterRoutine(ViewEnterParams? viewEnterParams)
    {
        m_failure = null;
        m_exited = false;
        m_pagedInfoDefinition = null;
        m_currentPageIndex = 0;
        if (IdOf(viewEnterParams) is not int id)
        {
            PageInfoID = -1;
            m_failure = "The paged help popup was opened without a help id.";
            return;
        }
        PageInfoID = id;
        m_cancellationTokenSource?.Dispose();
        m_cancellationTokenSource = new CancellationTokenSource();
        CancellationToken token = m_cancellationTokenSource.Token;
        GameContext? context = GameContext.For(Host);
        PagedInfoDefinition? definition = context?.PagedInfoPopupManager.OrNull()?.PagedInfoDatabase.GetPagedInfoDefinition(id);
        if (definition == null)
        {
            m_failure = "The paged help " + id + " has no definition.";
            return;
        }
        if (definition.PageCount == 0)
        {
            m_failure = "The paged help " + id + " (" + definition.Name + ") has no pages.";
            return;
        }
        m_pagedInfoDefinition = definition;
        context?.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.PagedInfoPopup, definition.Name);
        try
        {
            await definition.Load(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!token.IsCancellationRequested && definition.LoadedPageCount < definition.PageCount)
            m_failure = "The paged help " + id + " (" + definition.Name + ") loaded " + definition.LoadedPageCount + " of its " + definition.PageCount + " pages.";
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        // closed while its pages were loading: nothing to enter
        if (m_exited)
            return;
        base.OnViewEnter(viewEnterParams);
        HowToPlayActive = true;
        if (m_failure != null || m_pagedInfoDefinition == null)
        {
            Log.Error(LogID.KIV_UI, m_failure ?? "The paged help " + PageInfoID + " cannot be shown.");
            CloseWhenSettled().Forget();
            return;
        }
        bool paged = m_pagedInfoDefinition.PageCount > 1;
        EngineUtils.SetActiveSafe(m_leftButton.OrNull()?.SceneObject, paged);
        EngineUtils.SetActiveSafe(m_rightButton.OrNull()?.SceneObject, paged);
        m_currentPageIndex = 0;
        ChangePage(0);
    }

    // a popup that cannot show its help goes as soon as the flow can take the close
    private async Task CloseWhenSettled()
    {
        FlowManager? flow = FlowManager.For(Host);
        try
        {
            while (flow.IsAlive() && flow.IsTransitioning)
                await FrameTask.NextFrame(LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (flow.IsAlive() && flow.PopupStack.Contains(this))
            ClosePopup();
    }

    /// <summary>Moves by <paramref name="delta"/> pages within the help and shows the page, the arrows and the close button for it.</summary>
    public void ChangePage(int delta)
    {
        PagedInfoDefinition? definition = m_pagedInfoDefinition;
        if (definition == null)
            return;
        m_currentPageIndex = Math.Clamp(m_currentPageIndex + delta, 0, Math.Max(0, definition.PageCount - 1));
        m_pagedInfoComposite.OrNull()?.Show(new PagedInfoData(definition, m_currentPageIndex));
        bool last = m_currentPageIndex + 1 == definition.PageCount;
        EngineUtils.SetActiveSafe(m_leftButton.OrNull()?.SceneObject, m_currentPageIndex > 0);
        EngineUtils.SetActiveSafe(m_rightButton.OrNull()?.SceneObject, !last);
        EngineUtils.SetActiveSafe(m_closeButton, last || definition.ShouldShowCloseButton());
    }

    public void OnLeftButtonPressed() => ChangePage(-1);

    /// <summary>On the last page it closes the popup; otherwise one page on.</summary>
    public void OnRightButtonPressed()
    {
        if (m_pagedInfoDefinition != null && m_currentPageIndex + 1 >= m_pagedInfoDefinition.PageCount)
            ClosePopup();
        else
            ChangePage(1);
    }

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_exited = true;
        HowToPlayActive = false;
        if (SpriteAssetLoader.Exists)
            SpriteAssetLoader.Instance.AddSceneUnloadTarget(this);
        m_cancellationTokenSource?.Cancel();
        m_cancellationTokenSource?.Dispose();
        m_cancellationTokenSource = null;
        m_pagedInfoDefinition?.Unload();
        m_pagedInfoDefinition = null;
    }
}

/// <summary>A button that opens a help by its id.</summary>
internal sealed class PagedInfoNavigationButton : KIVButton
{
    public PagedInfoPopupManager.PagedInfoEnum m_id;

    protected override void Awake()
    {
        base.Awake();
        OnClick.AddListener(() => GoToPopup(m_id));
    }

    public void GoToPopup(PagedInfoPopupManager.PagedInfoEnum id)
        => FlowManager.For(Host)?.Trigger(PagedInfoPopup.s_popupTrigger, new PagedInfoPopup.Params { PageInfoID = (int)id });
}
