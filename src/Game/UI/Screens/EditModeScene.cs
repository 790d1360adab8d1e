/*
 * Registers a builder with the scene runtime and, when it runs, lays out the edit mode's canvas: a
 * title band, a button over each nest that has a customisation item with inventory data, and a
 * leave button. Nests come from the running game context, their places from
 * EditModeArea.CanvasPoint. The builder also fills the EditModeScreen on the root with the items
 * its entry, focus and click methods work on. The root is switched on last, once those fields and
 * listeners are in place.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The edit mode's scene: a frame over the world with a button on each nest slot (shown only while
/// its nest is built and owned) and a button back to the hub; and the hub's button into it.
/// </summary>
internal static class EditModeScene
{
    public const string SceneName = "EditModeScreen";
    private const int SortingOrder = 20;

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(SceneName, SortingOrder);
        Font? font = DefaultFont;
        var ink = new Color(0.12f, 0.16f, 0.3f);

        Image band = Sliced("TitleBand", root, PanelSprite(), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 110f));
        band.RaycastTarget = false;
        Text title = Label(band.RectTransform!, font, "Title", Vector2.Zero, new Vector2(880f, 110f), 46, ink);
        title.SceneObject.Add<LocaliseText>().Key = NestKeys.EditModeTitle;

        EditModeScreen screen = root.SceneObject.Add<EditModeScreen>();
        // nest skins are bought with feathers: their counter stays in sight
        screen.OwnFrameState = new FrameState { ShowSoftCurrency = true };
        // With no game context or nest manager the list is empty, and the title and leave button
        // are still built.
        IReadOnlyList<Nest?> nests = GameContext.Instance?.NestManager?.Nests ?? [];
        // each button over its nest as the edit-mode area's camera shows it
        Area? editArea = GameContext.Instance?.AreaManager.OrNull()?.GetArea(AreaTags.EditMode);
        foreach (Nest? nest in nests)
        {
            // Skips an empty list entry, a nest without a customisation item and an item without
            // inventory data, so slot and item are non-null below.
            if (nest?.m_nestCustomisation is not { InventoryData: { } slot } item)
                continue;
            // Measured from the canvas middle, which is why the button is anchored at (0.5, 0.5).
            // At camera size 7.5 a unit is 960 / 7.5 = 128 pixels, so a nest one unit right of the
            // camera gets x = 128.
            Vector2 place = EditModeArea.CanvasPoint(nest.LayingPoint, editArea);
            Image button = Sliced("Slot " + slot.ItemId, root, PanelSprite(), new Vector2(0.5f, 0.5f), place + new Vector2(0f, 40f), new Vector2(250f, 200f));
            button.Color = new Color(1f, 0.95f, 0.6f, 0.45f);
            Text label = Caption(button.RectTransform!, font, "Label", new Vector2(0f, 70f), new Vector2(240f, 50f), 30, ink);
            label.SceneObject.Add<LocaliseText>().SetText(slot.DisplayNameKey, slot.ItemIndex);
            button.SceneObject.Add<NestCustomisableController>().m_inventoryData = slot;
            NestCustomisationItem target = item;
            button.SceneObject.Add<KIVButton>().OnClick.AddListener(() => screen.GoToCustomiseCataloguePopup(target));
            // The premium item stays out of the list here, because EditModeScreen.OnViewEnter adds
            // it, and shows its button, only while the extra nest is active.
            if (nest is PremiumNest)
            {
                screen.m_premiumNestData = item;
                screen.m_premiumNestButton = button.SceneObject;
            }
            else
            {
                screen.m_customisationItems.Add(item);
            }
        }

        Image leave = Sliced("LeaveButton", root, PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(360f, 100f));
        leave.Color = new Color(0.55f, 0.8f, 0.5f);
        Text leaveLabel = Caption(leave.RectTransform!, font, "Label", Vector2.Zero, new Vector2(360f, 100f), 40, ink);
        leaveLabel.SceneObject.Add<LocaliseText>().Key = NestKeys.EditModeLeave;
        leave.SceneObject.Add<KIVButton>().OnClick.AddListener(screen.GoToMainScreen);
        root.SceneObject.SetActive(true);
    }
}
