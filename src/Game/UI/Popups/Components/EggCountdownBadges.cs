/*
 * Adds a countdown panel to eggs by wrapping the egg manager's visuals factory. Wire builds one
 * canvas and looks up the font and icons once, and the wrapped factory then calls Attach for each
 * egg it makes. Attach builds the panel under that canvas, ties it to an anchor on the egg and
 * hands its parts to the incubation view and the badge. Eggs made before Wire ran are not changed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV.Localisation;
using KIV.UI;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// Gives the hub's egg template its countdown badge: each egg's visuals get an
/// <see cref="EggCountdownBadge"/> whose panel (the countdown with the clock icon, the bar and the
/// free-skip badge) sits on one shared overlay canvas and follows a point above the egg.
/// </summary>
internal static class EggCountdownBadges
{
    /// <summary>
    /// In the local space of the egg's visuals, so the point moves and scales with the egg.
    /// </summary>
    private static readonly Vector3 AboveEgg = new(0f, 1.25f, 0f);
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    /// <summary>Eggs made by <paramref name="eggs"/> from now on carry the badge.</summary>
    public static void Wire(EggManager eggs)
    {
        ArgumentNullException.ThrowIfNull(eggs);
        RectTransform canvasRoot = RectTransform.Create("Egg countdowns canvas");
        canvasRoot.SceneObject.Add<Canvas>().SortingOrder = WorldOverlayOrder.EggCountdowns;
        Font? font = FontService.Current.Get("NotoSans");
        KIVInlineImageSet? icons = EggHatchInfoPopupScene.TimerIcons();
        // The old factory is kept in a local, since the new one replaces the field and would
        // otherwise call itself. Call Wire once per manager: a second call would wrap the wrapper
        // and give each egg two panels.
        Func<Transform?, EggVisuals> make = eggs.m_eggVisualTemplate;
        eggs.m_eggVisualTemplate = parent =>
        {
            EggVisuals visuals = make(parent);
            Attach(visuals, canvasRoot, font, icons);
            return visuals;
        };
    }

    /// <summary>
    /// Builds one egg's panel and returns its badge. The anchor belongs to the egg while the panel
    /// belongs to the shared canvas, and the follower is the link between them.
    /// </summary>
    internal static EggCountdownBadge Attach(EggVisuals visuals, RectTransform canvasRoot, Font? font, KIVInlineImageSet? icons)
    {
        var anchor = new SceneObject("Countdown anchor", visuals.Transform);
        anchor.Transform.LocalPosition = AboveEgg;

        RectTransform follow = RectTransform.Create("Egg countdown", canvasRoot);
        follow.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(190f, 58f), Vector2.Zero);
        follow.SceneObject.Add<WorldPointFollower>().m_worldAnchor = anchor.Transform;
        Image back = follow.SceneObject.Add<Image>();
        back.Sprite = SceneKit.PanelSprite();
        back.Type = Image.ImageType.Sliced;
        back.Color = new Color(1f, 0.98f, 0.92f, 0.95f);
        // Raycasts are off on the panel's images and the free-skip label so that they do not catch
        // presses meant for what lies behind.
        back.RaycastTarget = false;

        Image barBack = SceneKit.Add<Image>("Bar", follow, new Vector2(0.5f, 0f), new Vector2(0f, 9f), new Vector2(166f, 10f));
        barBack.Sprite = SceneKit.WhiteSprite();
        barBack.Color = new Color(0.8f, 0.82f, 0.86f);
        barBack.RaycastTarget = false;
        // The fill has the same size as its backing and is cut horizontally by its fill amount:
        // 0.5 shows 83 of the 166 units.
        Image bar = SceneKit.Add<Image>("BarFill", barBack.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(166f, 10f));
        bar.Sprite = SceneKit.WhiteSprite();
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethods.Horizontal;
        bar.Color = new Color(0.55f, 0.8f, 0.5f);
        bar.RaycastTarget = false;

        RectTransform textRt = RectTransform.Create("Countdown", follow);
        textRt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(180f, 36f), new Vector2(0f, 6f));
        SmartTextPro text = SceneKit.CounterOn(textRt, 26, Ink);
        text.text = string.Empty;
        text.imageSet = icons;

        Text free = SceneKit.Label(follow, font, "FreeSkipBadge", new Vector2(0f, 44f), new Vector2(120f, 30f), 22, new Color(0.2f, 0.6f, 0.25f));
        free.RaycastTarget = false;
        free.SceneObject.Add<LocaliseText>().Key = CostKeys.Free;
        free.SceneObject.SetActive(false);

        EggPopupUIIncubation incubation = follow.SceneObject.Add<EggPopupUIIncubation>();
        // Added to the object that already carries the counter text, so both work on the same
        // label.
        incubation.m_timerText = textRt.SceneObject.Add<SmartTextLocaliser>();
        incubation.m_barFill = bar;
        incubation.m_skipBadge = free.SceneObject;
        // The panel starts hidden, as does the free-skip label inside it, so an egg with no
        // countdown set up shows nothing.
        follow.SceneObject.SetActive(false);

        // The badge sits on the egg's visuals and not on the panel, so hiding the panel leaves the
        // badge's own object active. Its references are filled in before the visuals receive it.
        EggCountdownBadge badge = visuals.SceneObject.Add<EggCountdownBadge>();
        badge.m_incubation = incubation;
        badge.m_panel = follow.SceneObject;
        visuals.m_timerBadge = badge;
        return badge;
    }
}
