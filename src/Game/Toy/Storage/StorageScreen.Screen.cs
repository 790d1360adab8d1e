using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

// The screen's own behaviour: entry, focus, exit and back, paging and the first visit.
internal sealed partial class StorageScreen
{
    /// <summary>The paged help of the first lamp.</summary>
    public const int FirstLampInfoPages = 13;

    /// <summary>Runs while the first-visit help waits; done once it opened (or gave up).</summary>
    internal Task InfoPagesTask { get; private set; } = Task.CompletedTask;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        AddBundle(SpriteAssetLoader.KIVBundles.LAMP);

        CurrentLampIndex = 0;
        Area? area = StorageArea;
        area?.SetActive();
        SetSafeAreasActive(true);
        if (m_screenCamera.IsAlive())
            m_screenCamera.SceneObject.SetActive(true);
        GameContext.For(Host)?.AreaManager?.SetArea(AreaTags.StorageArea);
        if (area != null && LampAt(0)?.AreaObjectLocation is { } first && first.SceneObject.IsAlive())
            area.SetObjectLocation(first);

        // the lamps' lock states are caches that nothing has taken yet on a run's first visit: a lamp
        // still marked locked would leave its stored ducks outside it
        SyncLockStates();
        for (int i = 0; i < Lamps.Count; i++)
        {
            if (Lamps[i].OrNull() is not Lamp lamp)
                continue;
            bool current = i == CurrentLampIndex;
            lamp.SceneObject.SetActive(current);
            lamp.LampUI.OrNull()?.SetActiveInstant(current);
            if (!lamp.IsLocked)
                SortLampDucksToParent(i);
        }

        RefreshLockedLampStates();
        UpdateDucksStoredCount(false);
        UpdateCapacityText();

        if (!IsTrialLampUsed() && !OwnsAnyLamp())
            InfoPagesTask = LoadInfoPages();
        else if (OwnsAnyLamp())
            HideLampCTA();
    }

    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        CheckNewPurchases();
        CurrentLamp?.MainLampRefresh();
        if (OwnsAnyLamp())
            HideLampCTA();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (m_screenCamera.IsAlive())
            m_screenCamera.SceneObject.SetActive(false);
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
            SpriteAssetLoader.Instance.AddSceneUnloadTarget(this);
    }

    /// <summary>The back key: back to the colony.</summary>
    public override void PerformCustomBackBehaviour()
    {
        base.PerformCustomBackBehaviour();
        StorageTransitions.BackToColony(Host);
    }

    // ---- paging ----

    public void _OnNextButtonClick()
    {
        if (CurrentLamp is { IsAnimating: true } || Lamps.Count == 0)
            return;
        int target = CurrentLampIndex + 1 >= Lamps.Count ? 0 : CurrentLampIndex + 1;
        ChangeLampOnClick(target, true, true);
    }

    public void _OnPrevButtonClick()
    {
        if (CurrentLamp is { IsAnimating: true } || Lamps.Count == 0)
            return;
        int target = CurrentLampIndex - 1 < 0 ? Lamps.Count - 1 : CurrentLampIndex - 1;
        ChangeLampOnClick(target, false, false);
    }

    public void ChangeLampOnClick(int index, bool launchFromRight, bool hideToLeft)
    {
        CurrentLamp?.HideLamp(hideToLeft);
        CurrentLampIndex = index;
        CurrentLamp?.ShowLamp(launchFromRight);
        m_lampPagingLogic.OrNull()?.RefreshPageLockedStates(index);
        UpdateCapacityText();
        ToggleSafeArea(DestroyToken).Forget();
        GameContext.For(Host)?.AudioManager.OrNull()?.PlayOneShot(m_outroEvent, System.Numerics.Vector3.Zero);
    }

    /// <summary>Pages to the first lamp that is locked but whose product is now owned.</summary>
    public void CheckNewPurchases()
    {
        for (int i = 0; i < Lamps.Count; i++)
        {
            if (Lamps[i].OrNull() is Lamp { IsLocked: true } lamp && lamp.OwnsProduct)
            {
                ChangeLampOnClick(i, true, true);
                return;
            }
        }
    }

    public void UpdateCapacityText()
    {
        if (CurrentLamp is Lamp lamp)
            lamp.LampUI.OrNull()?.SetLockedLampText(lamp.IsLocked);
    }

    /// <summary>Every duck object of that sub-area goes into its lamp.</summary>
    public void SortLampDucksToParent(int lampIndex)
    {
        if (StorageArea is not Area area)
            return;
        foreach (DuckV2 duck in area.GetDuckObjectsInArea(lampIndex))
            AddDuckToLamp(duck, lampIndex);
    }

    public void SetSafeAreasActive(bool active)
    {
        foreach (SceneObject safeArea in m_safeAreas)
        {
            if (safeArea.IsAlive())
                safeArea.SetActive(active);
        }
    }

    /// <summary>Safe areas off while the current lamp slides, on again after (unless cancelled).</summary>
    public async Task ToggleSafeArea(CancellationToken cancellation)
    {
        SetSafeAreasActive(false);
        try
        {
            while (CurrentLamp is { IsAnimating: true })
                await FrameTask.NextFrame(cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!cancellation.IsCancellationRequested)
            SetSafeAreasActive(true);
    }

    /// <summary>The first visit: once no transition runs, the flag is set and saved and the first lamp's help opens.</summary>
    public async Task LoadInfoPages()
    {
        CancellationToken token = DestroyToken;
        FlowManager? flow = FlowManager.For(Host);
        try
        {
            while (flow != null && flow.IsTransitioning)
                await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        StorageTransitions.OpenFirstLampInfo(Host);
    }

    private void HideLampCTA()
    {
        if (m_lampCTA.IsAlive())
            m_lampCTA.SceneObject.SetActive(false);
    }
}
