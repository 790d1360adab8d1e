/*
 * Draws the action elements under the colony list and decides which of them can be pressed, from
 * the number of ticked rows and the open tab. A refresh enters through RefreshData, which hides an
 * element with nothing ticked and otherwise activates it and hands over to RefreshDataImpl; the
 * tip replaces that entry with the reverse rule. Each button takes a ColonyListFacts snapshot from
 * the popup, passes it to its static Decide, which reads no scene state, and then writes the
 * returned flags to its widgets. A rule change therefore belongs in Decide, while RefreshDataImpl
 * only applies it. Widget references may be unset or destroyed, so they are checked before use.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using KIV.UI.Popups;
using KIV.UI.Popups.Components;
using Tarnwick.UI;

namespace KIV.UI.ColonyList;

/// <summary>What the action elements of the colony list decide on, taken afresh at every refresh.</summary>
internal readonly record struct ColonyListFacts(
    AreaTags Tab, int Ticked, int ColonyCount, int ColonyCap, bool OwnsPopulationIncrease,
    int OwnedLamps, bool LampsUsable, int Stored, int StorageLimit,
    bool SoupRunning, int SoupCount, int SoupRequired, int Eggs,
    bool CloneUnlocked, int PitCount, int DucksPerMatch, long FeatherValue);

/// <summary>An action element below the colony list: hidden while nothing is ticked, else its own rules.</summary>
internal abstract class AColonyListElement : Component
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    public virtual void RefreshData(ColonyListPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (popup.TickedItemsCount == 0)
        {
            // Returning here skips RefreshDataImpl, so texts, tints and counters keep their last
            // values while hidden and are rewritten at the next refresh with a tick.
            SceneObject.SetActive(false);
            return;
        }
        // Activation comes before the element's own rules because those may hide it again, as the
        // clone button does while cloning is locked. In the other order this line would undo their
        // decision.
        SceneObject.SetActive(true);
        RefreshDataImpl(popup);
    }

    public abstract void RefreshDataImpl(ColonyListPopup popup);

    /// <summary>The store link: the store on its upgrades (lamps) category.</summary>
    public void DeeplinkToStore() => GoToStoreLoadingBundles(StorePopup.StoreCategories.UPGRADES).Forget();

    /// <summary>Opens the store on a category once the lamp sprites are loaded (input held meanwhile); with no preload scope at once.</summary>
    public async Task GoToStoreLoadingBundles(StorePopup.StoreCategories focusCategories)
    {
        // A loader made for another host does not count. If any of the three checks fails, the
        // wait is skipped and the store opens straight away.
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host)
            && SpriteAssetLoader.Instance.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.LAMP) is { } scope)
        {
            // Disposal ends the input hold both when the bundle has loaded and when the wait is
            // cancelled, and it happens before the store is opened below.
            using (new EnableInputScope(false, "Loading bundle " + SpriteAssetLoader.KIVBundles.LAMP, false))
            {
                try
                {
                    // Cancelling LifeToken throws out of this wait, and the return in the catch
                    // then leaves the store unopened.
                    await FrameTask.WaitUntil(() => scope.ScopeState == Tarnwick.AssetBundles.AssetBundlePreloadScope.State.Loaded, LifeToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
        // Only the frame can focus a category. The hub's fallback takes no argument, so
        // focusCategories is dropped on that path.
        if (GameContext.For(Host)?.UIFrame.OrNull() is UIFrame frame)
            frame.GoToStoreToggle(focusCategories, StorePopup.StoreCategories.NONE);
        else
            HubServices.For(Host).GoToStore();
    }

    internal static void Show(SceneObject? target, bool shown)
    {
        if (target.IsAlive())
            target.SetActive(shown);
    }

    internal static void Tint(List<Graphic> graphics, Color colour)
    {
        // Dead entries are skipped but stay in the list, so one destroyed graphic does not stop
        // the rest from being tinted.
        foreach (Graphic graphic in graphics)
        {
            if (graphic.IsAlive())
                graphic.Color = colour;
        }
    }
}

/// <summary>The hint shown while nothing is ticked.</summary>
internal sealed class ColonyListTip : AColonyListElement
{
    /// <summary>
    /// Overrides the whole refresh rather than RefreshDataImpl, because the base would hide the tip
    /// in the one case where it has to show.
    /// </summary>
    public override void RefreshData(ColonyListPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        SceneObject.SetActive(popup.TickedItemsCount == 0);
    }

    /// <summary>
    /// Empty only to satisfy the abstract member: the override above does not call it.
    /// </summary>
    public override void RefreshDataImpl(ColonyListPopup popup)
    {
    }
}

/// <summary>The clone button: up to three colony ducks that can be cloned.</summary>
internal sealed class ColonyListCloneButton : AColonyListElement
{
    public const int MAX_CLONE_DUCKS = 3;

    public List<Graphic> m_tintGraphics = [];
    public Color m_disabledTint = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Starts equal to White, so too many ticks look no different in the text until another colour
    /// is set.
    /// </summary>
    public Color m_textWrongColor = White;
    public KIVButton? m_button;
    public KIVButton? m_visualButton;
    public LocaliseText? m_cloneText;
    public LocaliseSmartText? m_cloneErrorText;
    public string m_keyMain = string.Empty;
    public string m_keyLamp = string.Empty;
    public string m_errorCloneKey = string.Empty;

    /// <summary>The clone button's look for the facts: shown, enabled, the text key, whether the count is too many.</summary>
    public static (bool Shown, bool Enabled, bool OnLampTab, bool TooMany) Decide(ColonyListFacts f, bool canClone)
    {
        // The unlock outranks the tab: without it the button is hidden everywhere.
        if (!f.CloneUnlocked)
            return (false, false, false, false);
        // On the storage tab the button stays visible but disabled, whatever canClone says, and
        // the third flag selects the lamp text.
        if (f.Tab == AreaTags.StorageArea)
            return (f.Ticked > 0, false, true, false);
        // With canClone true, 3 ticked gives enabled and not too many; 4 ticked gives disabled and
        // too many. With 2 ticked and canClone false it is disabled without the too-many flag, so
        // the count keeps its normal colour.
        return (f.Ticked > 0, f.Ticked <= MAX_CLONE_DUCKS && canClone, false, f.Ticked >= MAX_CLONE_DUCKS + 1);
    }

    public override void RefreshDataImpl(ColonyListPopup popup)
    {
        // The check also writes the error text and key, so it is more than a query. On the storage
        // tab the short circuit skips it and both keep their earlier values.
        bool canClone = popup.CurrentTab != AreaTags.StorageArea && CanCloneDucks(popup.TickedItemsList);
        (bool shown, bool enabled, bool onLampTab, bool tooMany) = Decide(popup.Facts(), canClone);
        SceneObject.SetActive(shown);
        if (!shown)
            return;
        if (onLampTab)
        {
            m_cloneText?.SetText(m_keyLamp);
        }
        else
        {
            m_cloneText?.SetText(m_keyMain, popup.TickedItemsCount, MAX_CLONE_DUCKS);
            // White is written back explicitly, since the text would otherwise keep the warning
            // colour after the count drops from 4 to 3.
            if (m_cloneText?.Get<Text>() is { } text)
                text.Color = tooMany ? m_textWrongColor : White;
        }
        TintGraphics(enabled ? White : m_disabledTint);
        if (m_button.IsAlive())
            m_button.Interactable = enabled;
        if (m_visualButton.IsAlive())
            m_visualButton.Interactable = enabled;
    }

    /// <summary>Whether every ticked duck can be cloned, asked in ticked order; the error text shows the first refusal or the clone key.</summary>
    public bool CanCloneDucks(List<ColonyListItem> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        DuckManager? ducks = GameContext.For(Host)?.DuckManager.OrNull();
        foreach (ColonyListItem row in rows)
        {
            // Rows without a live duck are passed over, not refused. With no duck manager that
            // applies to all rows, and the result is true.
            if (row.Duck is not DuckV2 duck || !duck.IsAlive() || ducks == null)
                continue;
            if (!ducks.DuckCanClone(duck, out string key))
            {
                m_errorCloneKey = key;
                m_cloneErrorText?.SetText(key);
                return false;
            }
        }
        m_errorCloneKey = ducks?.CLONE_DUCK ?? string.Empty;
        m_cloneErrorText?.SetText(m_errorCloneKey);
        return true;
    }

    public void TintGraphics(Color colour) => Tint(m_tintGraphics, colour);
}

/// <summary>The colony button of the storage tab: moves ticked ducks home, with the colony counter.</summary>
internal sealed class ColonyListColonyButton : AColonyListElement
{
    public SceneObject? m_buyMoreTooltip;
    public SceneObject? m_moveTooltip;
    public LocaliseText? m_moveCount;
    public Color m_disabledTint = new(0.5f, 0.5f, 0.5f, 1f);
    public List<Graphic> m_tintGraphics = [];
    public KIVButton? m_button;
    public DuckLimitUI? m_duckLimitUI;

    /// <summary>Shown, the buy-more tooltip, the move tooltip.</summary>
    public static (bool Shown, bool BuyMore, bool Move) Decide(ColonyListFacts f)
    {
        if (f.Tab == AreaTags.MainArea)
            return (false, false, false);
        // With a cap of 20 and 18 in the colony, 2 ticked fit (2 < 2 is false) and the move
        // tooltip shows; 3 ticked do not (2 < 3) and buy-more shows. Owning the increase turns
        // buy-more off whatever the room, which leaves the move tooltip.
        bool buyMore = f.ColonyCap - f.ColonyCount < f.Ticked && !f.OwnsPopulationIncrease;
        return (true, buyMore, !buyMore && f.Ticked > 0);
    }

    public override void RefreshDataImpl(ColonyListPopup popup)
    {
        ColonyListFacts f = popup.Facts();
        (bool shown, bool buyMore, bool move) = Decide(f);
        SceneObject.SetActive(shown);
        if (!shown)
            return;
        TintGraphics(White);
        // Room does not affect this: a shown button can be pressed, and the shortage changes only
        // the tooltip.
        if (m_button.IsAlive())
            m_button.Interactable = true;
        m_duckLimitUI.OrNull()?.UpdateText(f.ColonyCount, f.ColonyCap);
        Show(m_buyMoreTooltip, buyMore);
        Show(m_moveTooltip, move);
        m_moveCount?.UpdateParameters(f.Ticked);
    }

    public void TintGraphics(Color colour) => Tint(m_tintGraphics, colour);
}

/// <summary>The lamp button of the colony tab: moves ticked ducks into the lamps, or links to the store.</summary>
internal sealed class ColonyListLampButton : AColonyListElement
{
    public SceneObject? m_lockedState;
    public SceneObject? m_moveTooltip;
    public LocaliseText? m_moveCount;
    public Color m_disabledTint = new(0.5f, 0.5f, 0.5f, 1f);
    public List<Graphic> m_tintGraphics = [];
    public KIVButton? m_button;
    public DuckLimitUI? m_duckLimitUI;
    public SceneObject? m_full;
    public SceneObject? m_deeplink;

    /// <summary>Enabled, locked look, full marker, store link, move tooltip.</summary>
    public static (bool Enabled, bool Locked, bool Full, bool StoreLink, bool Move) Decide(ColonyListFacts f)
    {
        // Being enabled depends on the tab and on usable lamps, not on free room, so the button
        // can be enabled while the store link or full marker shows.
        bool enabled = f.Tab != AreaTags.StorageArea && f.LampsUsable;
        // Goes negative when more is stored than the limit allows; then any tick count exceeds it.
        int free = f.StorageLimit - f.Stored;
        // Link and full exclude each other, split at six lamps. With limit 10 and 8 stored, 3
        // ticked exceed the 2 free: owning 2 lamps gives the link, owning 6 gives full. With 2
        // ticked and a lamp owned neither applies, and the move tooltip may show.
        bool link = f.OwnedLamps == 0 || (f.Ticked > free && f.OwnedLamps < 6);
        bool full = f.Ticked > free && f.OwnedLamps > 5;
        bool move = f.Tab != AreaTags.StorageArea && f.Ticked >= 1 && !full && !link;
        // The locked look also needs the lamps to be unusable, so usable lamps that lack room show
        // their marker without it.
        return (enabled, (link || full) && !f.LampsUsable, full, link, move);
    }

    public override void RefreshDataImpl(ColonyListPopup popup)
    {
        ColonyListFacts f = popup.Facts();
        (bool enabled, bool locked, bool full, bool link, bool move) = Decide(f);
        // Decide returns no shown flag here: on the storage tab the button stays visible, tinted
        // as disabled.
        Tint(m_tintGraphics, enabled ? White : m_disabledTint);
        if (m_button.IsAlive())
            m_button.Interactable = enabled;
        m_duckLimitUI.OrNull()?.UpdateText(f.Stored, f.StorageLimit);
        Show(m_lockedState, locked);
        Show(m_full, full);
        Show(m_deeplink, link);
        Show(m_moveTooltip, move);
        m_moveCount?.UpdateParameters(f.Ticked);
    }

    public void TintGraphics(Color colour) => Tint(m_tintGraphics, colour);
}

/// <summary>The sacrifice button: the hole (feathers, the pit's count) or the running soup (its count), never the last duck or egg.</summary>
internal sealed class ColonyListSacrificeButton : AColonyListElement
{
    public SceneObject? m_holeOpen;
    public SceneObject? m_holeClosed;
    public SceneObject? m_soupFill;
    public SpeechBubbleDuckSacrifice? m_speechBubbleDuckSacrifice;
    public SceneObject? m_tooltip;
    public SceneObject? m_soupTooltip;
    public LocaliseText? m_tooltipText;
    public LocaliseText? m_soupTooltipText;
    public KIVButton? m_sacraficeButton;
    public DuckLimitUI? m_duckLimitUI;

    /// <summary>Shown, the feather bubble, the hole tooltip, the soup tooltip, interactable, the counter's count and limit.</summary>
    public static (bool Shown, bool Feathers, bool HoleTip, bool SoupTip, bool Interactable, int Count, int Limit) Decide(ColonyListFacts f)
    {
        if (f.Tab == AreaTags.StorageArea)
            return (false, false, false, false, false, 0, 0);
        bool feathers = f.FeatherValue >= 1 && !f.SoupRunning;
        // At least one duck or egg must remain. With 5 in the colony and no eggs, ticking 4 passes
        // and ticking 5 fails; one egg makes 5 pass.
        bool keepsOne = f.Eggs >= 1 || f.Ticked < f.ColonyCount;
        // The soup must have room for the whole selection: at 2 of 5, 3 ticked fit and 4 disable
        // the button. The counter shows the soup's numbers.
        if (f.SoupRunning)
            return (f.Ticked >= 1, feathers, false, f.Ticked >= 1, f.SoupCount + f.Ticked <= f.SoupRequired && keepsOne, f.SoupCount, f.SoupRequired);
        // For the hole, the pit count and ducks per match only feed the counter and do not limit
        // the selection. The keep-one rule binds on the main tab alone.
        return (f.Ticked >= 1, feathers, f.Ticked >= 1, false, keepsOne || f.Tab != AreaTags.MainArea, f.PitCount, f.DucksPerMatch);
    }

    public override void RefreshDataImpl(ColonyListPopup popup)
    {
        ColonyListFacts f = popup.Facts();
        (bool shown, bool feathers, bool holeTip, bool soupTip, bool interactable, int count, int limit) = Decide(f);
        SceneObject.SetActive(shown);
        if (!shown)
            return;
        // The open or closed look follows the ticks, not the state of the hole itself.
        Show(m_holeOpen, f.Ticked >= 1);
        Show(m_holeClosed, f.Ticked == 0);
        if (m_speechBubbleDuckSacrifice.IsAlive())
        {
            // The bubble keeps its state between refreshes, so it has to be hidden explicitly once
            // the value falls below 1 or a soup starts.
            if (feathers)
                m_speechBubbleDuckSacrifice.ShowSpeechBubble(f.FeatherValue, false);
            else
                m_speechBubbleDuckSacrifice.HideSpeechBubble();
        }
        Show(m_tooltip, holeTip);
        Show(m_soupTooltip, soupTip);
        m_tooltipText?.UpdateParameters(f.Ticked.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_soupTooltipText?.UpdateParameters(f.Ticked.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Show(m_soupFill, f.SoupRunning);
        m_duckLimitUI.OrNull()?.UpdateText(count, limit);
        if (m_sacraficeButton.IsAlive())
            m_sacraficeButton.Interactable = interactable;
    }
}
