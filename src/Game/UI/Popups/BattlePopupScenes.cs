/*
 * Two popup scenes for a battle are built in code, widget by widget, instead of being loaded.
 * Register gives the SceneRuntime a builder under either scene name. A builder makes a canvas root
 * that starts shut, adds the popup component to it, creates the widgets, stores the ones the popup
 * needs in its fields and binds its handlers. Activating the root comes last, so the popup does
 * not come alive half filled.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>The battle's pause popup (volumes, mutes, forfeit, skip, retry) and its confirmation popup.</summary>
internal static class BattlePopupScenes
{
    public const string PauseScene = "PausePopup";
    public const string ConfirmationScene = "ConfirmationPopup";
    /// <summary>
    /// The pause popup uses 200 and the confirmation popup 210, which orders the confirmation above
    /// the pause popup when both are open.
    /// </summary>
    private const int SortingOrder = 200;
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    private static readonly Color Go = new(0.55f, 0.8f, 0.5f);
    private static readonly Color Stop = new(0.95f, 0.6f, 0.5f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(PauseScene, BuildPause);
        scenes.Register(ConfirmationScene, BuildConfirmation);
    }

    private static void BuildPause(Scene scene)
    {
        // The discard marks the parameter as deliberately unused: the signature is the one
        // Register's callback asks for, and the tree hangs from the root made below.
        _ = scene;
        RectTransform root = ShutCanvasRoot(PauseScene, SortingOrder, KIVPopup.ModalDarkness);
        Image panel = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1100f));
        RectTransform p = panel.RectTransform!;
        Font? font = DefaultFont;
        Title(p, "Title", new Vector2(0f, 450f), new Vector2(800f, 90f), 60, Ink, Localisation.BattleExitKeys.PauseTitle);
        // Added before the rows and buttons because their listeners bind to methods of this
        // instance.
        PausePopup popup = root.SceneObject.Add<PausePopup>();
        popup.BlockMainScreenInput = true;
        (popup.m_musicSlider, popup.m_musicSliderFill, popup.m_musicMute) = SettingsPopupScene.VolumeRow(p, font, "Music", Localisation.ViewKeys.Settings.Music, 300f);
        (popup.m_sfxSlider, popup.m_sfxSliderFill, popup.m_sfxMute) = SettingsPopupScene.VolumeRow(p, font, "Sound", Localisation.ViewKeys.Settings.Sounds, 170f);
        (popup.m_quackSlider, popup.m_quackSliderFill, popup.m_quackMute) = SettingsPopupScene.VolumeRow(p, font, "Quacks", Localisation.ViewKeys.Settings.Quacks, 40f);
        // The handlers are attached once the rows are complete, so values that VolumeRow sets
        // while making a slider do not reach the popup as if the player had moved it.
        popup.m_musicSlider.OnValueChanged.AddListener(popup.OnMusicVolumeChanged);
        popup.m_sfxSlider.OnValueChanged.AddListener(popup.OnSFXVolumeChanged);
        popup.m_quackSlider.OnValueChanged.AddListener(popup.OnQuackVolumeChanged);
        // The mute fields do not hold the Toggle itself, so it is looked up on their scene object.
        // A row without one would throw while the scene is being built.
        popup.m_musicMute.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.OnMusicMuteToggled);
        popup.m_sfxMute.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.OnSFXMuteToggled);
        popup.m_quackMute.SceneObject.Get<Toggle>()!.OnValueChanged.AddListener(popup.OnQuackMuteToggled);

        // The four buttons form a grid with columns at x -220 and 220 and rows at y -130 and -290.
        // At 340 by 120 each, that leaves 100 between columns and 40 between rows.
        Button(p, font, "ForfeitButton", new Vector2(-220f, -130f), Stop, Localisation.BattleExitKeys.Forfeit).OnClick.AddListener(popup.OnForfeitPressed);
        Button(p, font, "SkipButton", new Vector2(220f, -130f), Go, ConfirmationPopup.BUTTON_SKIP_TEXT).OnClick.AddListener(popup.OnSkipPressed);
        KIVButton retry = Button(p, font, "RetryButton", new Vector2(-220f, -290f), Go, ConfirmationPopup.BUTTON_RETRY_TEXT);
        retry.OnClick.AddListener(popup.OnRetryPressed);
        // The popup keeps the whole retry object, not the button component, so it can switch the
        // button on or off as a unit.
        popup.m_retryButton = retry.SceneObject;
        Button(p, font, "ResumeButton", new Vector2(220f, -290f), Go, Localisation.BattleExitKeys.Resume).OnClick.AddListener(popup.ClosePopup);
        popup.m_versionText = Label(p, font, "Version", new Vector2(0f, -470f), new Vector2(800f, 50f), 26, new Color(0.4f, 0.42f, 0.5f));
        root.SceneObject.SetActive(true);
    }

    private static void BuildConfirmation(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(ConfirmationScene, SortingOrder + 10, KIVPopup.ModalDarkness);
        Image panel = PopupFrame("Panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 620f));
        RectTransform p = panel.RectTransform!;
        Font? font = DefaultFont;
        ConfirmationPopup popup = root.SceneObject.Add<ConfirmationPopup>();
        popup.BlockMainScreenInput = true;
        // No key is given: the body's wording is left to the popup, through this LocaliseText.
        popup.m_bodyText = Label(p, font, "Body", new Vector2(0f, 110f), new Vector2(760f, 260f), 40, Ink).SceneObject.Add<LocaliseText>();
        popup.m_buttonObj = Button(p, font, "ExitButton", new Vector2(200f, -170f), Stop, ConfirmationPopup.BUTTON_EXIT_TEXT);
        popup.m_buttonLabel = popup.m_buttonObj.SceneObject.GetInChildren<LocaliseText>();
        popup.m_buttonObj.OnClick.AddListener(popup.OnForfeitPVPPressed);
        // Shares its spot and size with the exit button, so moving one means moving the other. The
        // popup holds both buttons and both labels.
        popup.m_CTAbutton = Button(p, font, "CTAButton", new Vector2(200f, -170f), Go, ConfirmationPopup.BUTTON_RETRY_TEXT);
        popup.m_CTAlabel = popup.m_CTAbutton.SceneObject.GetInChildren<LocaliseText>();
        popup.m_CTAbutton.OnClick.AddListener(popup.OpenSkipOptionsPressed);
        Button(p, font, "CancelButton", new Vector2(-200f, -170f), Go, Localisation.ViewKeys.Button.Cancel).OnClick.AddListener(popup.ClosePopup);
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Positions count from the parent's centre. The size is fixed at 340 by 120, which the
    /// callers' spacing relies on, and the label that LabelButton hands back is localised with the
    /// key.
    /// </summary>
    private static KIVButton Button(RectTransform parent, Font? font, string name, Vector2 position, Color colour, string key)
    {
        KIVButton button = LabelButton(parent, font, name, PanelSprite(), new Vector2(0.5f, 0.5f), position, new Vector2(340f, 120f), colour, 40, Ink, out Text label);
        Localise(label, key);
        return button;
    }
}
