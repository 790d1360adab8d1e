using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The advert views built in code: the rewarded-video popup (a shut, darkened layer under the
/// sandbox's own advert, which draws above every view) and the rewarded-video button that screens
/// place (an active look with the video icon and a greyed inactive look, exactly one shown).
/// </summary>
internal static class AdScenes
{
    public const string IVIPopupScene = "IVIPopup";

    private const int PopupSortingOrder = 900;

    private static readonly Color Ink = new(0.12f, 0.2f, 0.35f);
    private static readonly Color Greyed = new(0.72f, 0.74f, 0.78f);

    public static void Register(SceneRuntime scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(IVIPopupScene, BuildIVIPopup);
    }

    public static void BuildIVIPopup(Scene scene)
    {
        _ = scene;
        RectTransform root = ShutCanvasRoot(IVIPopupScene, PopupSortingOrder, darkness: 0.85f);
        IVIPopup popup = root.SceneObject.Add<IVIPopup>();
        popup.BlockMainScreenInput = true;
        var fake = new SceneObject("FakeAdContainer", root);
        fake.SetActive(false);
        popup.m_fakeAdContainer = fake;
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// A rewarded-video button under the parent: its active look presses <see cref="KIVIVIButton.OnIVIButtonPressed"/>,
    /// (or the given press handler), its inactive look <see cref="KIVIVIButton.OnNoIVIButtonPressed"/>; both carry the label key.
    /// </summary>
    public static KIVIVIButton VideoButton(RectTransform parent, string name, Vector2 position, Vector2 size, Color colour, string key, int fontSize = 34, Action? press = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Font? font = DefaultFont;
        RectTransform rt = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        KIVIVIButton ivi = rt.SceneObject.Add<KIVIVIButton>();
        ivi.m_buttonTextKey = key;

        (KIVButton active, LocaliseText activeText, SceneObject activeIcon) = Look(rt, font, "ActiveButton", size, colour, key, fontSize);
        active.OnClick.AddListener(press ?? ivi.OnIVIButtonPressed);
        ivi.m_activeButton = active.SceneObject;
        ivi.m_activeButtonText = activeText;
        ivi.m_activeButtonIVIIcon = activeIcon;

        (KIVButton inactive, LocaliseText inactiveText, SceneObject inactiveIcon) = Look(rt, font, "InactiveButton", size, Greyed, key, fontSize);
        inactive.OnClick.AddListener(ivi.OnNoIVIButtonPressed);
        ivi.m_inactiveButton = inactive.SceneObject;
        ivi.m_inactiveButtonText = inactiveText;
        ivi.m_inActiveButtonIVIIcon = inactiveIcon;
        inactive.SceneObject.SetActive(false);
        ivi.UpdateText();
        return ivi;
    }

    private static (KIVButton, LocaliseText, SceneObject) Look(RectTransform parent, Font? font, string name, Vector2 size, Color colour, string key, int fontSize)
    {
        KIVButton button = LabelButton(parent, font, name, PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, size, colour, fontSize, Ink, out Text label);
        LocaliseText text = Localise(label, key);
        // the video icon: a small play mark at the left end
        Image icon = Add<Image>("VideoIcon", button.RectTransform!, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(36f, 36f));
        icon.Sprite = PlaySprite();
        icon.Color = Ink;
        icon.RaycastTarget = false;
        return (button, text, icon.SceneObject);
    }

    private static Sprite PlaySprite()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "VideoPlayMark" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // a right-pointing triangle
                float fx = x + 0.5f, fy = y + 0.5f - size / 2f;
                bool on = fx > 6f && fx < 28f && MathF.Abs(fy) < (28f - fx) * 0.55f;
                t.SetPixel32(x, y, on ? new Color32(255, 255, 255) : default);
            }
        }
        t.Apply();
        return Sprite.Create(t, 100f, "VideoPlayMark");
    }
}
