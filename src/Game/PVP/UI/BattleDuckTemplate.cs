/*
 * Assembles a complete BattleDuck from code. Create takes the common duck from DuckTemplate, then
 * sets the battle's speeds, sounds and feet and adds the aura. StatPanel adds the world canvas and
 * calls Label three times, once per stat slot. Colours and tween values come from the host's
 * shared PVPArenaLayout, the sprites and font from the optional Look.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static KIV.SceneKit;

namespace KIV;

/// <summary>
/// The battle duck template, built in code: the colony duck's parts, mover and animator (with its
/// "BestDuck" bool), the set-of-the-week aura behind it and its stat panel of three value labels
/// on a small world canvas above it (100 canvas units to a world unit).
/// </summary>
internal static class BattleDuckTemplate
{
    /// <summary>
    /// World units per canvas unit. A row of 0.45 world units is therefore 0.45 / 0.005 = 90 canvas
    /// units.
    /// </summary>
    public const float CanvasScale = 0.005f;
    /// <summary>World units between two rows of stat labels (and icons).</summary>
    public const float RowSpacing = 0.45f;
    public const string HoldSound = "event:/Battle/DuckHold";
    public const string DropSound = "event:/Battle/DuckDrop";
    private static readonly Vector2 s_middle = new(0.5f, 0.5f);

    /// <summary>The arena's sprites the template draws with (none: plain shapes).</summary>
    internal sealed record Look(Sprite? Aura, Sprite? LabelBack, Sprite? Outline, Sprite? Marker, Font? Font);

    public static BattleDuck Create(EngineHost host, Transform parent, Vector3 position, Look? look, float panelTop = 2.25f)
    {
        ArgumentNullException.ThrowIfNull(host);
        PVPArenaLayout layout = PVPArenaLayout.Shared(host);
        BattleDuck duck = DuckTemplate.Build<BattleDuck>("BattleDuck", position, host, parent);
        SceneObject root = duck.SceneObject;
        duck.m_walkingSpeed = layout.WalkingSpeed;
        duck.m_flyingSpeed = layout.FlyingSpeed;
        duck.m_holdEvent = new Engine.Audio.EventReference(default, HoldSound);
        duck.m_dropGroundEvent = new Engine.Audio.EventReference(default, DropSound);
        // The feet are found by the names DuckTemplate gives them. With another name the field
        // stays null, and SetSwimming would no longer hide that foot object.
        duck.m_RFoot = root.Transform.Find("FrontFoot")?.SceneObject;
        duck.m_LFoot = root.Transform.Find("BackFoot")?.SceneObject;
        var aura = new SceneObject("Aura", root.Transform);
        SpriteRenderer glow = aura.Add<SpriteRenderer>();
        glow.Sprite = look?.Aura;
        // One below the duck's default order, 6 against 7, so the glow lies behind the body.
        glow.SortingOrder = BattleDuck.DEFAULT_SPRITE_ORDER - 1;
        aura.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        // Starts hidden; BattleDuck switches it on when a stat is boosted.
        aura.SetActive(false);
        duck.m_aura = aura;
        duck.m_statUI = StatPanel(root.Transform, layout, look, panelTop);
        return duck;
    }

    /// <summary>Three value labels stacked (slot A on top, <paramref name="top"/> above the duck's feet) on a world canvas, row for row beside the hand's icon column.</summary>
    public static BattleDuckStatsUI StatPanel(Transform duck, PVPArenaLayout layout, Look? look, float top)
    {
        float rows = RowSpacing / CanvasScale;
        RectTransform canvas = RectTransform.Create("StatPanel", duck);
        canvas.SetLayout(s_middle, s_middle, s_middle, new Vector2(140f, rows * 3f), Vector2.Zero);
        // The canvas is placed by its centre, which is the middle row. One row below top puts the
        // first label exactly at top: for 2.25 the labels are at 2.25, 1.8 and 1.35.
        canvas.LocalPosition = new Vector3(0f, top - RowSpacing, 0f);
        canvas.LocalScale = new Vector3(CanvasScale, CanvasScale, 1f);
        Canvas c = canvas.SceneObject.Add<Canvas>();
        c.RenderMode = RenderMode.WorldSpace;
        // Two above the duck's default order, 9 against 7, so the values are drawn over the duck.
        c.SortingOrder = BattleDuck.DEFAULT_SPRITE_ORDER + 2;
        BattleDuckStatsUI panel = canvas.SceneObject.Add<BattleDuckStatsUI>();
        panel.m_textColourDatabase = layout.Preview;
        panel.m_tweenValues = layout.Reveal;
        // The labels are added in slot order, so the list index is the slot's index from 0.
        for (int i = 0; i < 3; i++)
            panel.m_statTexts.Add(Label(canvas, layout, look, i, rows));
        return panel;
    }

    private static BattleStatString Label(RectTransform row, PVPArenaLayout layout, Look? look, int index, float rows)
    {
        // Offsets from the canvas centre run from top to bottom: with rows at 90, indexes 0, 1 and
        // 2 give 90, 0 and -90.
        RectTransform cell = Rect("Stat" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), row, s_middle, new Vector2(0f, rows - index * rows), new Vector2(88f, 72f));
        BattleStatString label = cell.SceneObject.Add<BattleStatString>();
        label.m_canvasGroup = cell.SceneObject.Add<CanvasGroup>();
        RectTransform scaled = Rect("Scaled", cell, s_middle, Vector2.Zero, new Vector2(88f, 64f));
        // Outline, backing, value and marker are children of this rectangle, so scaling it scales
        // them together while the cell keeps its place.
        label.m_scalingComponent = scaled;
        Image outline = Add<Image>("Outline", scaled, s_middle, Vector2.Zero, new Vector2(100f, 80f));
        outline.Sprite = look?.Outline;
        outline.Type = Image.ImageType.Sliced;
        outline.Color = layout.Preview.m_SOTWColour;
        // Neither this nor the other images take pointer hits, so they do not get between the
        // pointer and what lies below.
        outline.RaycastTarget = false;
        outline.SceneObject.SetActive(false);
        label.m_outline = outline;
        // Starts at the label's single width; the double width set below, 140, equals the width of
        // the whole canvas.
        RectTransform back = Rect("Backing", scaled, s_middle, Vector2.Zero, new Vector2(label.m_singleWidth, 66f));
        Image backing = back.SceneObject.Add<Image>();
        backing.Sprite = look?.LabelBack;
        backing.Type = Image.ImageType.Sliced;
        backing.Color = layout.Preview.m_defaultBackgroundColour;
        backing.RaycastTarget = false;
        label.m_backgroundParent = back;
        label.m_background = backing;
        label.m_doubleWidth = 140f;
        Text value = Caption(scaled, look?.Font, "Value", Vector2.Zero, new Vector2(160f, 90f), 46, layout.Preview.m_defaultTextColour);
        // Overflow lets a long value run past its rectangle where wrapping or cutting would hide
        // digits.
        value.HorizontalOverflow = Engine.UI.HorizontalWrapMode.Overflow;
        value.VerticalOverflow = VerticalWrapMode.Overflow;
        label.m_statstring = value;
        // the boost marker flies from above the panel onto the label
        RectTransform start = Rect("MarkerStart", scaled, s_middle, new Vector2(0f, 400f), new Vector2(10f, 10f));
        Image marker = Add<Image>("Marker", scaled, s_middle, Vector2.Zero, new Vector2(48f, 48f));
        marker.Sprite = look?.Marker;
        marker.Color = layout.Preview.m_SOTWColour;
        marker.RaycastTarget = false;
        // Hidden until a boost is shown, as is the outline.
        marker.SceneObject.SetActive(false);
        BoostedStatFlyDownTween fly = cell.SceneObject.Add<BoostedStatFlyDownTween>();
        fly.m_tweenedObject = (RectTransform)marker.Transform;
        fly.m_startPoint = start;
        // The flight ends on the backing. It starts 400 canvas units above the label's centre,
        // which is 400 * 0.005 = 2 world units when the parents are unscaled.
        fly.m_endPoint = back;
        fly.m_outline = outline;
        fly.m_minOffsetRadius = 0.4f;
        fly.m_maxOffsetRadius = 0.9f;
        fly.m_animDuration = 0.6f;
        // The scale falls from 1.4 at the start of the curve to 0.8 at its end, so the marker
        // shrinks as it lands.
        fly.m_scalingAnimationCurve = Engine.Animation.AnimationCurve.EaseInOut(0f, 1.4f, 1f, 0.8f);
        label.m_flyUpUI = fly;
        return label;
    }
}
