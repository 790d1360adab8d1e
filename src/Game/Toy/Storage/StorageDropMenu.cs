using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The storage screen's drop menu and feather puff: while a duck is held the paging, the back
/// button and the lamp texts make way for the drop boxes and the evict box; a duck leaving storage
/// or dropped on a box puffs feathers (only while the storage screen is current).
/// </summary>
internal sealed class StorageOnDuckMoveLogic : Component
{
    public SceneObject? m_pagingWidget;
    public SceneObject? m_evictBox;
    public SceneObject? m_backButton;
    public SceneObject? m_dropBoxes;
    public Animator? m_featherPoofAnimation;

    private CancellationTokenSource? m_animCancelToken;
    private StorageScreen? m_storageScreen;

    /// <summary>Runs while the current puff plays.</summary>
    internal Task PuffTask { get; private set; } = Task.CompletedTask;

    protected override void Start() => m_storageScreen = GameContext.For(Host)?.StorageScreen;

    protected override void OnDestroy()
    {
        m_animCancelToken?.Cancel();
        m_animCancelToken?.Dispose();
        m_animCancelToken = null;
    }

    public void ToggleRadialMenu(bool isHeld)
    {
        StorageScreen? screen = m_storageScreen.OrNull() ?? GameContext.For(Host)?.StorageScreen;
        LampPageDot.Set(m_pagingWidget, !isHeld);
        LampPageDot.Set(m_backButton, !isHeld);
        if (screen?.CurrentLamp?.LampUI is { } texts && texts.IsAlive())
            texts.SceneObject.SetActive(!isHeld);
        LampPageDot.Set(m_dropBoxes, isHeld);
        LampPageDot.Set(m_evictBox, isHeld);
    }

    public void PlayDuckPoofAnimationAtPosition(Vector3 position)
    {
        if (FlowManager.For(Host)?.CurrentScreen?.ViewDefinition?.ViewName != StorageScreen.ViewName)
            return;
        if (!m_featherPoofAnimation.IsAlive())
            return;
        SceneObject puff = m_featherPoofAnimation.SceneObject;
        puff.SetActive(false);
        m_animCancelToken?.Cancel();
        m_animCancelToken?.Dispose();
        m_animCancelToken = new CancellationTokenSource();
        puff.Transform.Position = position;
        puff.SetActive(true);
        PuffTask = TurnOffAnim(m_animCancelToken.Token);
    }

    public async Task TurnOffAnim(CancellationToken cancellation)
    {
        Animator? puff = m_featherPoofAnimation;
        try
        {
            while (puff.IsAlive() && puff.GetCurrentStateInfo(0).NormalizedTime < 1f)
                await FrameTask.NextFrame(cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!cancellation.IsCancellationRequested && puff.IsAlive())
            puff.SceneObject.SetActive(false);
    }
}

/// <summary>The drop menu: one box per lamp in lamp order, refreshed each time it shows.</summary>
internal sealed class RadialDropboxMenu : Component
{
    public List<RadialLampDropbox> m_menuLamps = [];
    public float m_toolTipDisplayTime = 2f;

    protected override void OnEnable()
    {
        StorageScreen? screen = GameContext.For(Host)?.StorageScreen;
        if (screen == null)
            return;
        screen.UpdateDucksStoredCount(false);
        for (int i = 0; i < m_menuLamps.Count; i++)
        {
            if (!m_menuLamps[i].IsAlive())
                continue;
            if (i < screen.Lamps.Count && screen.LampAt(i) is Lamp lamp)
                m_menuLamps[i].SetLampUI(lamp);
            else
                m_menuLamps[i].SceneObject.SetActive(false);
        }
    }

    public void LaunchUpgradeToolTip()
    {
    }
}

/// <summary>One drop box of the menu: the lamp's picture (greyed and padlocked while locked) and its count or full text.</summary>
internal sealed class RadialLampDropbox : Component
{
    public const string HeldBool = "Held";

    public DuckLimitUI? m_capacity;
    public SceneObject? m_fullText;
    public SpriteRenderer? m_lampImage;
    public Animator? m_onHeldAnimator;
    public SceneObject? m_lockIcon;
    public Material? m_lockedLampMaterial;
    public Material? m_defaultLampMaterial;

    public void SetLampUI(Lamp lamp)
    {
        ArgumentNullException.ThrowIfNull(lamp);
        SetLockedState(lamp.IsLocked);
        if (m_onHeldAnimator.IsAlive())
            m_onHeldAnimator.SetBool(HeldBool, !lamp.IsLocked);
        if (lamp.IsLocked)
        {
            if (m_capacity.IsAlive())
                m_capacity.SceneObject.SetActive(false);
            LampPageDot.Set(m_fullText, false);
            return;
        }
        SetStorageCount(lamp.LampDucksCount);
    }

    public void SetLockedState(bool locked)
    {
        LampPageDot.Set(m_lockIcon, locked);
        if (m_lampImage.IsAlive())
            m_lampImage.SharedMaterial = locked ? m_lockedLampMaterial : m_defaultLampMaterial;
    }

    public void SetStorageCount(int count)
    {
        int limit = DuckMoveManager.PerLampLimitOfRun;
        LampPageDot.Set(m_fullText, count >= limit);
        if (!m_capacity.IsAlive())
            return;
        m_capacity.SceneObject.SetActive(count < limit);
        m_capacity.UpdateText(count, limit);
    }
}

/// <summary>A box that ducks are dropped on: where it sends them, and who enters and leaves it.</summary>
internal interface IDuckDropBox
{
    /// <summary>The area a duck dropped here goes to.</summary>
    AreaTags TargetArea { get; }

    /// <summary>The lamp (storage) a duck dropped here goes to; -1 for none.</summary>
    int LampIndex { get; }

    event Action<DuckV2>? DuckEntered;

    event Action<DuckV2>? DuckLeft;
}

/// <summary>A drop box pulses while a held duck is over it.</summary>
internal sealed class DropBoxAnimaitonReactor : Component
{
    public IDuckDropBox? m_hitBox;
    public Animator? m_animator;
    public string m_animationBoolName = "Pulse";
    public bool m_canPulse = true;

    private IDuckDropBox? m_subscribed;

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        if (m_subscribed is null)
            return;
        if (m_subscribed is not Component box || box.IsAlive())
        {
            m_subscribed.DuckEntered -= StartAnimation;
            m_subscribed.DuckLeft -= StopAnimation;
        }
        m_subscribed = null;
    }

    /// <summary>Listens to the box (once).</summary>
    public void Subscribe()
    {
        if (m_hitBox is null || m_subscribed is not null)
            return;
        m_subscribed = m_hitBox;
        m_hitBox.DuckEntered += StartAnimation;
        m_hitBox.DuckLeft += StopAnimation;
    }

    public void StartAnimation(DuckV2 duck)
    {
        if (duck.IsAlive() && (duck.Held || duck.IsHeld) && m_animator.IsAlive())
            m_animator.SetBool(m_animationBoolName, m_canPulse);
    }

    public void StopAnimation(DuckV2 duck)
    {
        if (m_animator.IsAlive())
            m_animator.SetBool(m_animationBoolName, false);
    }

    public void SetCanPulse(bool canPulse) => m_canPulse = canPulse;
}
