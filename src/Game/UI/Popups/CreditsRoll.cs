/*
 * Builds the scrolling credits in code, with no authored layout. Build makes a masked view with
 * the scroll rect and grid on it, then a hidden set of row templates, then a Credits component
 * that is given the templates, the loaded data and the grid. Template and Cell make the template
 * objects. Nothing is kept between calls except the two ink colours, so the caller holds the
 * result through the returned component.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI;
using Tarnwick.UI.Credits;

namespace KIV;

/// <summary>
/// The credits popup's rolling list: the shipped credits (the game, the teams under their headings,
/// the libraries and the studio's notice) drifting up through a clipped window and starting over at
/// the end, on a grouped grid that only makes the rows in view.
/// </summary>
internal static class CreditsRoll
{
    private static readonly Color Ink = new(0.2f, 0.24f, 0.36f);
    private static readonly Color HeadingInk = new(0.12f, 0.16f, 0.3f);

    /// <summary>Builds the list at <paramref name="position"/> of <paramref name="panel"/> (from its
    /// middle) and gives back its credits component.</summary>
    public static Credits Build(RectTransform panel, Font? font, Vector2 position, Vector2 size)
    {
        // The pool manager is shared, so one is made only when none exists yet; a second Build
        // reuses the first.
        if (!ObjectPoolManager.Exists)
            new SceneObject("Pools").Add<ObjectPoolManager>();
        var middle = new Vector2(0.5f, 0.5f);
        RectTransform view = SceneKit.Rect("Roll", panel, middle, position, size);
        view.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", view);
        // The parent is inactive, so the templates under it stay hidden without being switched off
        // one by one.
        var templates = new SceneObject("Templates", view);
        templates.SetActive(false);

        // The view is off while its components are added and wired, so they first become active
        // with content, scroll settings and columns already set.
        view.SceneObject.SetActive(false);
        AutoLoopingScrollRect scroll = view.SceneObject.Add<AutoLoopingScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Unrestricted movement does not clamp or spring back at the content's ends, which the
        // endless drift needs.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = true;
        scroll.m_constantVelocity = 60f;
        GroupedScrollGrid grid = view.SceneObject.Add<GroupedScrollGrid>();
        grid.ScrollRect = scroll;
        grid.m_columnProfiles = [new AScrollGrid<GroupedScrollGrid, IGroupedScrollGridProvider>.ColumnProfile(0f, new AScrollGrid<GroupedScrollGrid, IGroupedScrollGridProvider>.ColumnPreference(1, false))];
        view.SceneObject.SetActive(true);

        var holder = new SceneObject("Credits", view);
        // Held inactive for the same reason: Credits must not start before its templates, data and
        // grid are assigned below.
        holder.SetActive(false);
        Credits credits = holder.Add<Credits>();
        CreditsHeaderScrollGridObject heading = Cell<CreditsHeaderScrollGridObject>(templates, "Heading", size.X, 70f, font, 36, HeadingInk);
        heading.SceneObject.Get<Text>()!.FontStyle = FontStyle.Bold;
        heading.SceneObject.Add<CreditsHeadingText>();
        credits.m_headerTemplate = heading;
        credits.m_entryTemplate = Cell<CreditsEntryScrollGridObject>(templates, "Entry", size.X, 50f, font, 28, Ink);
        // The image row carries no Text, so it is built from Template directly instead of Cell.
        RectTransform imageRect = Template(templates, "Image", size.X, 32f);
        imageRect.SceneObject.Add<Image>().PreserveAspect = true;
        credits.m_imageTemplate = imageRect.SceneObject.Add<CreditsImageScrollGridObject>();
        RectTransform groupRect = RectTransform.Create("Group", templates.Transform);
        ScrollGridGroup group = groupRect.SceneObject.Add<ScrollGridGroup>();
        group.HeaderHeight = 30f;
        credits.m_groupTemplate = group;
        credits.m_data = CreditsData.Load();
        credits.m_scrollGrid = grid;
        holder.SetActive(true);
        return credits;
    }

    private static RectTransform Template(SceneObject templates, string name, float width, float height)
    {
        RectTransform rt = RectTransform.Create(name, templates.Transform);
        // Both anchors sit on the parent's top left corner, so the row keeps its given width and
        // height whatever the parent's size.
        rt.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(width, height), Vector2.Zero);
        return rt;
    }

    private static T Cell<T>(SceneObject templates, string name, float width, float height, Font? font, int fontSize, Color colour) where T : ScrollGridObject, new()
    {
        RectTransform rt = Template(templates, name, width, height);
        Text text = rt.SceneObject.Add<Text>();
        text.Font = font;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = Engine.UI.HorizontalWrapMode.Wrap;
        text.Color = colour;
        text.RaycastTarget = false;
        // The row component goes on last, when the Text beside it is already set up; Build relies
        // on that Text for the bold heading.
        return rt.SceneObject.Add<T>();
    }
}
