using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The colony's edit mode: the nest slots, each with a button that opens the nest-skin catalogue
/// for it, and a button back to the hub. The premium slot takes part only while the extra nest is
/// active. The heads-up display's edit button and the leave button go through the screen wipe,
/// which switches the world between the colony and the edit-mode area while it covers the screen.
/// </summary>
internal sealed class EditModeScreen : KIVScreen
{
    public const string ScreenViewName = "EditModeScreen";
    public const string GoToEditModeTrigger = "GoToEditModeScreen";
    public const string GoToCustomiseTrigger = "GoToCustomisePopup";
    public const string ScreenTrackingName = "CustomisationScreen";
    public const string MainScreenTrigger = "GoToMainScreen";
    public const string MainScreenViewName = "MainSceneUI";

    /// <summary>The standard nests' slots (the premium one is added on entry while it is active).</summary>
    public List<NestCustomisationItem> m_customisationItems = [];

    public NestCustomisationItem? m_premiumNestData;

    /// <summary>The premium slot's button on the screen.</summary>
    public SceneObject? m_premiumNestButton;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        bool extraNest = KIVPurchasing.Exists && KIVPurchasing.Instance.IsExtraNestActive();
        if (extraNest && m_premiumNestData != null && !m_customisationItems.Contains(m_premiumNestData))
            m_customisationItems.Add(m_premiumNestData);
        m_premiumNestButton.OrNull()?.SetActive(extraNest);
        SendScreenTrackingANX(ScreenTrackingName);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // the hub comes back on its default view (at once: the wipe covers it)
        GameContext.For(Host)?.PinchZoom.OrNull()?.ResetCamera(skipLerp: true);
        FlowManager? flow = FlowManager.For(Host);
        SpriteAssetLoader? loader = SpriteAssetLoader.Exists ? SpriteAssetLoader.Instance : null;
        if (flow?.GetUIPopup(CustomisableCataloguePopup.PopupViewName) is { } catalogue)
        {
            flow.UnloadPopup(catalogue).Forget();
            loader?.AddSceneUnloadTarget(catalogue);
        }
        else
        {
            loader?.AddSceneUnloadTarget(this);
        }
    }

    /// <summary>A popup above closed: every slot shows its active skin again.</summary>
    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        ActiveInventoryManager? active = GameContext.For(Host)?.ActiveInventoryManager.OrNull();
        if (active == null)
            return;
        foreach (NestCustomisationItem slot in m_customisationItems)
        {
            if (slot.IsAlive() && slot.InventoryData != null && active.GetCustomisationFromID<NestCustomisationData>(slot.InventoryData.ItemId) is { } item)
                slot.SetData(item);
        }
    }

    public void GoToCustomiseCataloguePopup(NestCustomisationItem item) =>
        FlowManager.For(Host)?.Trigger(GoToCustomiseTrigger, new CustomisableCataloguePopup.CustomisableCataloguePopupEnterParams
        {
            CustomisableObjectsList = m_customisationItems,
            SelectedItem = item,
        });

    /// <summary>The back key leaves as the leave button does (straight back would keep the edit-mode area).</summary>
    public override void PerformCustomBackBehaviour() => GoToMainScreen();

    /// <summary>Back to the hub through the screen wipe (the colony's area comes back while covered),
    /// input blocked a moment after it.</summary>
    public void GoToMainScreen() => FlowManager.For(Host)?.Trigger(ScreenTransitionPopup.LaunchTrigger, new ScreenTransitionPopup.TransitionEnterParams
    {
        TargetArea = AreaTags.MainArea,
        TriggerToFire = MainScreenTrigger,
        ViewName = MainScreenViewName,
        BlockInputAfterComplete = true,
    });
}
