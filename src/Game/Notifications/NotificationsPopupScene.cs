/*
 * Builds the notification permission popup in code. Register hands Build to the scene runtime
 * under the popup's view name, and Build creates the canvas, dimmer and panel, then fills the
 * panel with texts and a button. The NotificationsPopup component sits on the root and handles the
 * button's click.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>The permission popup's scene: a panel with a title, what the reminders bring, and the next button.</summary>
internal static class NotificationsPopupScene
{
    private const int SortingOrder = 200;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(NotificationsPopup.PopupViewName, Build);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        RectTransform root = CanvasRoot(NotificationsPopup.PopupViewName, SortingOrder);
        Darkenator(root, 0.6f);
        Image panel = Sliced("Panel", root, PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 640f));
        RectTransform p = panel.RectTransform!;
        GenericPopupTween show = root.SceneObject.Add<GenericPopupTween>();
        // The tween is given only the panel's group; the dimmer is a child of the root, outside
        // that group.
        show.TargetCanvas = [panel.SceneObject.Add<CanvasGroup>()];

        Font? font = DefaultFont;
        Title(p, "Title", new Vector2(0f, 220f), new Vector2(780f, 100f), 56, Ink, Localisation.NotificationKeys.Permission.Title);
        Text body = Label(p, font, "Body", new Vector2(0f, 40f), new Vector2(760f, 240f), 38, new Color(0.2f, 0.24f, 0.36f));
        Localise(body, Localisation.NotificationKeys.Permission.Body);

        NotificationsPopup popup = root.SceneObject.Add<NotificationsPopup>();
        popup.BlockMainScreenInput = true;
        KIVButton next = LabelButton(p, font, "NextButton", PanelSprite(), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f),
            new Color(0.55f, 0.8f, 0.5f), 42, new Color(0.1f, 0.25f, 0.1f), out Text label);
        Localise(label, Localisation.NotificationKeys.Permission.Next);
        // The handler starts the permission request without awaiting it and closes the popup at
        // once, so the popup does not wait for the player's answer.
        next.OnClick.AddListener(popup.OnNextClicked);
    }
}
