using Engine.Audio;
using Engine.Physics2D;
using Engine.Scenes;
using Engine.UI;
using System.Numerics;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A tappable world object that takes the player to another area, at once or behind the wipe
/// popup. A tap routed by the world's input, a pointer released over its collider, an interface
/// press on it and <see cref="Trigger"/> all lead to <see cref="OnInput"/>. Each refusal flag
/// silences the box while its condition holds; a drop-only box ignores every input.
/// </summary>
internal class AreaTransitionBox : InteractableWorldObject, IColliderPointerHandler, IPointerDownHandler
{
    /// <summary>The feature bundle each area's view needs while the wipe covers it.</summary>
    public static readonly IReadOnlyDictionary<AreaTags, SpriteAssetLoader.KIVBundles> m_assetBundleMap = new Dictionary<AreaTags, SpriteAssetLoader.KIVBundles>
    {
        [AreaTags.StorageArea] = SpriteAssetLoader.KIVBundles.LAMP,
    };

    public AreaTags m_targetArea = AreaTags.MainArea;
    public bool m_disableWhilePitMonsterActive;
    public bool m_disabledUntilPitUnlocked;
    public bool m_disabledUntilNoBattleEgg;
    public bool m_disabledUntilNoSoupActive;

    /// <summary>Refuse while the player may not use the storage (no lamp owned, no trial offered).</summary>
    public bool m_disabledUntilStorageOpen;
    public bool m_blockInputAfterTransition;
    public bool m_ignoreClickInput;
    public bool m_ignorePointerOverUI;
    public bool m_launchTransitionAnim;
    public TransitionAnimationPopup.EnterPosition m_enterPosition = TransitionAnimationPopup.EnterPosition.Top;
    public EventReference m_clickSfx;
    public string m_triggerToFire = string.Empty;
    private int m_lastInputFrame = -1;

    /// <summary>Bound by code to other controls (a tutorial bubble's button).</summary>
    public void Trigger() => OnInput();

    protected override void OnPressed() => OnInput();

    void IColliderPointerHandler.OnColliderPointerUpAsButton(Collider2D collider)
    {
        _ = collider;
        if (Utils.InputEnabled() && (m_ignorePointerOverUI || !Utils.IsPointerOverUI()))
            OnInput();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        _ = eventData;
        OnInput();
    }

    public void OnInput()
    {
        // one click reaches the box both as a routed tap and as a release over its collider: the
        // second in the frame of an accepted input changes nothing
        int frame = Host.Time.Frame;
        if (frame == m_lastInputFrame)
            return;
        m_triggerToFire = string.Empty;
        if (m_ignoreClickInput || IsRefused())
            return;
        m_lastInputFrame = frame;
        if (!m_clickSfx.IsNull)
            UISound.PlayOneShot(Host, m_clickSfx, Vector3.Zero);
        m_triggerToFire = AreaManager.TriggerNameDict.TryGetValue(m_targetArea, out string? trigger) ? trigger : string.Empty;
        if (m_launchTransitionAnim)
            LaunchTransition();
        else
            Game.GameContext.For(Host)?.AreaManager.OrNull()?.SetArea(m_targetArea);
    }

    /// <summary>True while an enabled refusal flag's condition holds.</summary>
    public bool IsRefused()
    {
        WorldNeighbours gates = WorldNeighbours.For(Host);
        return (m_disableWhilePitMonsterActive && gates.IsHoleEventRunning())
            || (m_disabledUntilNoSoupActive && gates.IsSoupActive())
            || (m_disabledUntilPitUnlocked && gates.IsPitLocked())
            || (m_disabledUntilNoBattleEgg && gates.HasBattleEgg())
            || (m_disabledUntilStorageOpen && !StorageCapacity.IsOpenToPlayer(Host));
    }

    /// <summary>The wipe popup's record for this box's area.</summary>
    public TransitionAnimationPopup.TransitionEnterParams TransitionRecord() => new()
    {
        TargetArea = m_targetArea,
        BlockInputAfterComplete = m_blockInputAfterTransition,
        TriggerToFire = m_triggerToFire,
        ViewName = AreaManager.ViewNameDict.TryGetValue(m_targetArea, out string? view) ? view : string.Empty,
        TransitionStartPosition = m_enterPosition,
        DependantBundles = m_assetBundleMap.TryGetValue(m_targetArea, out SpriteAssetLoader.KIVBundles bundle) ? bundle : SpriteAssetLoader.KIVBundles.NONE,
    };

    private void LaunchTransition() => FlowManager.For(Host)?.Trigger(TransitionAnimationPopup.LaunchTrigger, TransitionRecord());
}

/// <summary>
/// A transition box that is also a drop target: a colony duck carried into its volume is marked
/// for the box's area and lamp, and its release moves it there. Leaving clears the mark only when
/// it is still this box's area, so an overlapping box's mark stays.
/// </summary>
internal sealed class DuckTransportBox : AreaTransitionBox, ITriggerHandler2D
{
    /// <summary>The storage lamp this box stands for (-1: any lamp).</summary>
    public int m_lampIndex = -1;

    public event Action<DuckV2>? OnDuckEnteredBox;

    public event Action<DuckV2>? OnDuckLeftBox;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (!other.IsAlive() || other.SceneObject.Get<DuckV2>() is not DuckV2 duck)
            return;
        duck.IsOverTransportBox = m_targetArea;
        duck.SetGoToLampIndex(m_lampIndex);
        OnDuckEnteredBox?.Invoke(duck);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (!other.IsAlive() || other.SceneObject.Get<DuckV2>() is not DuckV2 duck)
            return;
        if (duck.IsOverTransportBox == m_targetArea)
            duck.IsOverTransportBox = null;
        OnDuckLeftBox?.Invoke(duck);
    }
}

/// <summary>A volume colony ducks must not stay in: it counts the ducks inside and sends an entering duck flying away.</summary>
internal sealed class DuckUnsafeArea : Component, ITriggerHandler2D
{
    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck)
        {
            duck.UnsafeZoneCounter++;
            duck.HasEnteredUnsafeArea();
        }
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck)
            duck.UnsafeZoneCounter = Math.Max(0, duck.UnsafeZoneCounter - 1);
    }
}

/// <summary>A volume colony ducks may not fly over: it counts the ducks inside and walks an entering duck out.</summary>
internal sealed class DuckUnsafeNoFlyArea : Component, ITriggerHandler2D
{
    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck)
        {
            duck.UnsafeZoneNonFlyingCounter++;
            duck.HasEnteredNonFlyingUnsafeArea();
        }
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D self, Collider2D other)
    {
        _ = self;
        if (other.IsAlive() && other.SceneObject.Get<DuckV2>() is DuckV2 duck)
            duck.UnsafeZoneNonFlyingCounter = Math.Max(0, duck.UnsafeZoneNonFlyingCounter - 1);
    }
}
