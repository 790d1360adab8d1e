using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A colony duck in the player's hand: a drag picks it up (held loop, quack, the lamp bubble or the
/// lamp menu), the release drops it where it is (ground, hole, soup, transport box, unsafe zone,
/// lamp view) and a tap opens its card. The carried-object base calls these only while the duck
/// may move (a laying duck may not) and the world takes input.
/// </summary>
internal partial class DuckV2
{
    private EventInstance m_holdInstance;

    private WorldNeighbours World => WorldNeighbours.For(Host);

    private GameContext? Context => GameContext.For(Host);

    /// <summary>The duck is one of the soup's ducks.</summary>
    public bool IsSoupDuck => World.IsSoupDuck(this);

    protected override void OnHeld()
    {
        IsHeld = true;
        ChangeState(DuckState.Held);
        GameContext? context = Context;
        context?.MainScreen.OrNull()?.ToggleCameraZoom(false);
        SetSoupVisuals(false);
        if (!m_holdEvent.IsNull)
        {
            m_holdInstance = AudioSystem.For(Host).CreateInstance(m_holdEvent);
            m_holdInstance.Start();
        }
        Quack();
        AreaTags area = context?.AreaManager.OrNull()?.ActiveAreaTag ?? AreaTags.None;
        if (area == AreaTags.MainArea)
            World.ShowLampTrialBubble(true);
        else if (area == AreaTags.StorageArea)
            context?.DuckMoveManager.OrNull()?.Storage?.ToggleRadialMenu(true);
        if (IsFavourite)
            World.ForceHole(false);
    }

    protected override void OnRelease()
    {
        IsHeld = false;
        StopHoldLoop();
        switch (Context?.AreaManager.OrNull()?.ActiveAreaTag ?? AreaTags.None)
        {
            case AreaTags.MainArea:
                World.ShowLampTrialBubble(false);
                if (ReleaseMainLogic())
                    return;
                break;
            case AreaTags.StorageArea:
                ChangeState(DuckState.Flying);
                Context?.DuckMoveManager.OrNull()?.Storage?.ToggleRadialMenu(false);
                break;
        }
        if (IsSoupDuck)
            RemoveDuckFromSoup();
        if (IsOverTransportBox.HasValue && OverTransportBox())
            return;
        if (UnsafeZoneCounter > 0 || UnsafeZoneNonFlyingCounter > 0)
        {
            HasEnteredUnsafeArea();
            return;
        }
        ChangeState(DuckState.Walking);
        PlayOnce(m_dropGroundEvent);
    }

    /// <summary>
    /// A cancelled carry: the duck is back where it was lifted and walks on from there; where the
    /// pointer went during the carry (the hole, a box, a zone it was dragged over) decides nothing.
    /// A soup duck is let go as by a release.
    /// </summary>
    protected override void OnPutBack()
    {
        if (IsSoupDuck)
        {
            OnRelease();
            return;
        }
        IsHeld = false;
        StopHoldLoop();
        switch (Context?.AreaManager.OrNull()?.ActiveAreaTag ?? AreaTags.None)
        {
            case AreaTags.MainArea:
                World.ShowLampTrialBubble(false);
                World.UpdateHole();
                Context?.MainScreen.OrNull()?.ToggleCameraZoom(true);
                break;
            case AreaTags.StorageArea:
                Context?.DuckMoveManager.OrNull()?.Storage?.ToggleRadialMenu(false);
                break;
        }
        ChangeState(DuckState.Walking);
        PlayOnce(m_dropGroundEvent);
    }

    private void StopHoldLoop()
    {
        if (!m_holdInstance.IsValid())
            return;
        m_holdInstance.Stop(StopMode.AllowFadeOut);
        m_holdInstance.Release();
        m_holdInstance = default;
    }

    /// <summary>The drop in the main area over the hole; whether it was handled there.</summary>
    private bool ReleaseMainLogic()
    {
        World.UpdateHole();
        Context?.MainScreen.OrNull()?.ToggleCameraZoom(true);
        if (!IsOverDuckHole)
            return false;
        if (World.SoupTakesDrops())
        {
            ReleaseSoupLogic();
            return true;
        }
        if (!IsFavourite && World.IsHoleVisuallyOpen())
        {
            ChangeState(DuckState.Falling);
            PlayOnce(m_dropHoleEvent);
            if (DNA != null)
                Context?.AudioManager.OrNull()?.PlayHoleQuack(DNA);
            return true;
        }
        ChangeState(DuckState.Flying);
        Quack();
        int colony = Context?.DuckManager.OrNull()?.DuckCount ?? 0;
        int eggs = Context?.EggManager.OrNull()?.EggCount ?? 0;
        if ((IsFavourite && colony > 1) || eggs >= 1)
            World.ShowFavouriteDuckError();
        return true;
    }

    private void ReleaseSoupLogic()
    {
        if (World.CanAddSoupDuck(this))
            ChangeState(DuckState.SoupFall);
        else if (IsSoupDuck)
            RemoveDuckFromSoup();
        else
            HasEnteredUnsafeArea();
    }

    public void RemoveDuckFromSoup()
    {
        World.RemoveSoupDuck(this);
        Context?.DuckMoveManager.OrNull()?.MoveDuckToArea(this, AreaTags.DuckObjectArea, AreaTags.None, -1, false);
        ChangeState(DuckState.Walking);
    }

    /// <summary>The drop over a transport box; true when the release must stop there.</summary>
    private bool OverTransportBox()
    {
        DuckMoveManager? mover = Context?.DuckMoveManager.OrNull();
        int lamps = mover?.Storage?.LampCount ?? 0;
        // a box for a lamp the storage does not have takes nothing
        if (m_lampIndexOnRelease >= lamps)
            return true;
        AreaTags destination = IsOverTransportBox!.Value;
        Quack();
        Vector3 position = Transform.Position;
        mover?.MoveDuckToArea(this, destination, AreaTags.None, m_lampIndexOnRelease, false);
        if (AreaDataController.Instance.DoesAreaContainDuck(ID, destination, -1))
        {
            FreeNest();
            mover?.Storage?.PlayDuckPoofAnimationAtPosition(position);
            if (destination == AreaTags.MainArea)
                PlayOnce(m_dropStorageEvict);
            else if (destination == AreaTags.StorageArea)
                PlayOnce(m_dropStorageEvent);
        }
        else
        {
            // refused (lamp full, colony full): the duck flies off the box and the drop ends here;
            // going on would turn the flight straight back into a walk on the box
            ChangeState(DuckState.Flying);
            return true;
        }
        return false;
    }

    protected override void OnClick()
    {
        if (IsSoupDuck)
            return;
        Quack();
        var record = new DuckInfoPopup.EnterParams { Duck = this };
        if (FlowManager.For(Host) is not FlowManager flow)
            return;
        switch (flow.CurrentView?.ViewDefinition?.ViewName)
        {
            case "MainScreen":
                flow.Trigger(DuckInfoPopup.OpenTrigger, record);
                break;
            case DuckInfoPopup.PopupViewName:
                flow.GetTopMostPopup()?.OnViewEnter(record);
                break;
            default:
                int open = flow.PopupStack.Count;
                for (int i = 0; i < open; i++)
                    flow.ClosePopup();
                flow.Trigger(DuckInfoPopup.OpenTrigger, record);
                break;
        }
    }

    private void Quack()
    {
        if (DNA != null)
            Context?.AudioManager.OrNull()?.PlayQuack(DNA);
    }

    private void PlayOnce(EventReference sound) => UISound.PlayOneShot(Host, sound, Transform.Position);
}
