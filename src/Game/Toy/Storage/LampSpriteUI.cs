/*
 * Shows whether a lamp is locked and, if so, how it can be bought. LampSpriteUI.UpdateLockUI is
 * the entry point from Lamp: it refreshes the buy tile, swaps the picture's material and then
 * decides whether the tile is visible. LampUnlockUpsell fills the tile from the storage screen's
 * current lamp, not from a lamp of its own, so the screen's index must be up to date before a
 * refresh.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>The lamp picture: greyed while locked, with the buy tile of a locked lamp.</summary>
internal sealed class LampSpriteUI : Component
{
    public SpriteRenderer? m_sprite;
    public Material? m_greyedMaterial;
    public Material? m_defaultMaterial;
    public LampUnlockUpsell? m_lockedUI;

    public void UpdateLockUI(bool isLocked)
    {
        m_lockedUI.OrNull()?.Refresh();
        if (m_sprite.IsAlive())
            m_sprite.SharedMaterial = isLocked ? m_greyedMaterial : m_defaultMaterial;
        // The tile needs a locked lamp and a picture whose own object is active; with no picture
        // the lock state alone decides.
        if (m_lockedUI.IsAlive())
            m_lockedUI.SceneObject.SetActive(isLocked && (!m_sprite.IsAlive() || m_sprite.SceneObject.ActiveSelf));
    }
}

/// <summary>
/// The buy tile of a locked lamp: lamps are sold in order, so the tile sells this lamp only when the
/// previous lamp is owned (or it is the first); otherwise it shows which lamp must be bought first.
/// </summary>
internal sealed class LampUnlockUpsell : Component
{
    public const string PREVIOUS_LAMP_LOCKED = KIV.Localisation.StorageKeys.UnlockCondition;

    public PurchasableProductUI? m_productUI;
    public KIVButton? m_buyButton;
    public SceneObject? m_buyPendingButton;
    public LocaliseSmartText? m_purchaseLampText;

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        // Product UI starts disabled; Refresh enables it again if the lamp can be sold now.
        if (m_productUI.IsAlive())
            m_productUI.Enabled = false;
        Refresh();
    }

    public void Refresh()
    {
        StorageScreen? screen = GameContext.For(Host)?.StorageScreen;
        int c = screen?.CurrentLampIndex ?? 0;
        // Tests real ownership, so a previous lamp that is merely lent by the trial does not open
        // the sale. At index 2 it asks lamp 1; a missing lamp counts as not owned. Without a
        // screen c is 0, which takes the selling branch with an empty product ID.
        bool previousOwned = c == 0 || screen?.LampAt(c - 1)?.OwnsProduct == true;
        if (previousOwned)
        {
            if (m_purchaseLampText.IsAlive())
                m_purchaseLampText.SceneObject.SetActive(false);
            if (m_productUI.IsAlive())
            {
                m_productUI.Enabled = true;
                m_productUI.ProductId = screen?.LampAt(c)?.ProductID ?? string.Empty;
            }
            if (m_buyButton.IsAlive())
            {
                m_buyButton.SceneObject.SetActive(true);
                m_buyButton.Interactable = true;
            }
            if (m_buyPendingButton.IsAlive())
                m_buyPendingButton.SetActive(false);
            return;
        }
        if (m_productUI.IsAlive())
        {
            m_productUI.ShowAppropriateTextLayoutForLanguage(false);
            m_productUI.Enabled = false;
        }
        if (m_buyButton.IsAlive())
        {
            m_buyButton.Interactable = false;
            m_buyButton.SceneObject.SetActive(false);
        }
        if (m_buyPendingButton.IsAlive())
            m_buyPendingButton.SetActive(true);
        if (m_purchaseLampText.IsAlive())
        {
            m_purchaseLampText.SceneObject.SetActive(true);
            // The zero-based index of this lamp equals the one-based number of the one before it:
            // at index 2, the third lamp, the text names lamp 2.
            m_purchaseLampText.SetText(PREVIOUS_LAMP_LOCKED, c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void RefreshOnViewRefocus() => Refresh();

    public void OnUpgradeUpsellAreaPressed()
    {
        Refresh();
        GameContext.For(Host)?.StorageScreen?.RefreshLockedLampStates();
    }
}
