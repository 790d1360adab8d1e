using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The bowl's texts over the world: the cooldown's countdown (a live timer view the bowl hands its
/// cooldown timer), "ready" and "cooking" captions, each on an overlay panel that follows the bowl
/// on screen. The bowl shows and hides the panels as its looks.
/// </summary>
internal static class SoupBowlCountdown
{
    private static readonly Vector3 CountdownOffset = new(0f, 1.1f, 0f);
    private static readonly Color Ink = new(0.25f, 0.16f, 0.06f);


    /// <summary>Gives <paramref name="bowl"/> its countdown and captions; the bowl's own placeholder children become their anchors.</summary>
    public static void Build(SoupSurfacingLogic bowl)
    {
        ArgumentNullException.ThrowIfNull(bowl);
        Font? font = FontService.Current.Get("NotoSans");
        RectTransform root = RectTransform.Create("Soup bowl texts");
        root.SceneObject.Add<Canvas>().SortingOrder = WorldOverlayOrder.SoupBowl;

        RectTransform countdown = Panel(root, "Soup countdown", Anchor(bowl.m_countdown, bowl), new Vector2(200f, 56f));
        Text caption = Label(countdown, font, "Countdown caption", new Vector2(0f, 40f), new Vector2(220f, 30f), 22);
        caption.SceneObject.Add<LocaliseText>().SetText(Localisation.SoupBowlKeys.NextSoup);
        RectTransform timeRect = RectTransform.Create("Countdown time", countdown);
        timeRect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(196f, 52f), Vector2.Zero);
        SmartTextPro time = SceneKit.CounterOn(timeRect, 32, Ink);
        time.text = string.Empty;
        KIVTimerTimeRemainingView view = timeRect.SceneObject.Add<KIVTimerTimeRemainingView>();
        view.m_timerText = time;
        bowl.m_timeComposite = countdown.SceneObject.Add<KIVTimerComposite>();
        bowl.m_countdown = countdown.SceneObject;

        bowl.m_soupReadyText = Caption(root, font, "Soup ready caption", Anchor(bowl.m_soupReadyText, bowl), Localisation.SoupBowlKeys.Ready).SceneObject;
        bowl.m_soupCookingText = Caption(root, font, "Soup cooking caption", Anchor(bowl.m_soupCookingText, bowl), Localisation.SoupBowlKeys.Cooking).SceneObject;
    }

    // the bowl's placeholder child, lifted over the bowl, is where the panel stays
    private static Transform Anchor(SceneObject? placeholder, SoupSurfacingLogic bowl)
    {
        SceneObject anchor = placeholder ?? new SceneObject("Text anchor", bowl.Transform);
        anchor.Transform.LocalPosition = CountdownOffset;
        return anchor.Transform;
    }

    private static RectTransform Caption(RectTransform root, Font? font, string name, Transform anchor, string key)
    {
        RectTransform panel = Panel(root, name, anchor, new Vector2(220f, 50f));
        Label(panel, font, "Text", Vector2.Zero, new Vector2(216f, 46f), 28).SceneObject.Add<LocaliseText>().SetText(key);
        return panel;
    }

    private static RectTransform Panel(RectTransform root, string name, Transform anchor, Vector2 size)
    {
        RectTransform follow = RectTransform.Create(name, root);
        follow.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        follow.SceneObject.Add<WorldPointFollower>().m_worldAnchor = anchor;
        Image back = follow.SceneObject.Add<Image>();
        back.Sprite = SceneKit.PanelSprite();
        back.Type = Image.ImageType.Sliced;
        back.Color = new Color(1f, 0.96f, 0.86f, 0.95f);
        back.RaycastTarget = false;
        follow.SceneObject.SetActive(false);
        return follow;
    }

    private static Text Label(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize)
        => SceneKit.Caption(parent, font, name, position, size, fontSize, Ink);
}
