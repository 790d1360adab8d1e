using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.UI;

namespace App;

/// <summary>
/// The placeholder's long list: 300 rows in a recycling scroll grid that drags, flings and springs
/// the nearest row into the middle; only the rows in view have scene objects.
/// </summary>
internal static class PlaceholderGrid
{
    public const int Rows = 300;

    public static ScrollGrid Build(RectTransform canvasRect, Sprite frame, Sprite white, Font? font)
    {
        // the cells come from the object pools; their manager lives in the scene
        if (!ObjectPoolManager.Exists)
            new SceneObject("Pools").Add<ObjectPoolManager>();

        RectTransform panelRect = RectTransform.Create("List", canvasRect);
        panelRect.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(960f, 560f), new Vector2(0f, -1320f));
        Image panel = panelRect.SceneObject.Add<Image>();
        panel.Sprite = frame;
        panel.Type = Image.ImageType.Sliced;

        // the template row, kept out of sight under an inactive holder
        var templates = new SceneObject("Row templates", panelRect);
        templates.SetActive(false);
        RectTransform rowRect = RectTransform.Create("Row", templates.Transform);
        rowRect.SizeDelta = new Vector2(860f, 84f);
        Image rowImage = rowRect.SceneObject.Add<Image>();
        rowImage.Sprite = frame;
        rowImage.Type = Image.ImageType.Sliced;
        RectTransform labelRect = RectTransform.Create("Label", rowRect);
        labelRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-48f, 0f), Vector2.Zero);
        Text label = labelRect.SceneObject.Add<Text>();
        label.Font = font;
        label.FontSize = 32;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = new Color(0.1f, 0.2f, 0.4f);
        label.RaycastTarget = false;
        ListRow template = rowRect.SceneObject.Add<ListRow>();
        template.Label = label;
        template.Background = rowImage;
        template.HorizontalAnchor = ScrollGridObject.Anchor.ExpandSize;

        // the view: a clipped viewport whose drags reach the grid
        RectTransform viewRect = RectTransform.Create("Grid view", panelRect);
        viewRect.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-60f, -60f), Vector2.Zero);
        viewRect.SceneObject.SetActive(false);
        Image view = viewRect.SceneObject.Add<Image>();
        view.Sprite = white;
        view.Color = new Color(0.1f, 0.12f, 0.18f);
        viewRect.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", viewRect);
        ScrollRect scroll = viewRect.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        ScrollGrid grid = viewRect.SceneObject.Add<ScrollGrid>();
        grid.ScrollRect = scroll;
        grid.m_columnProfiles = new[] { new ScrollGrid.ColumnProfile(0f, new ScrollGrid.ColumnPreference(1, false)) };
        grid.m_cellSpacing = new Vector2(0f, 12f);
        grid.m_paddingLeft = 20f;
        grid.m_paddingRight = 20f;
        grid.m_springSnap = true;
        viewRect.SceneObject.Add<ScrollGridDragListener>().SetScrollGrid(grid);
        viewRect.SceneObject.Add<ScrollGridTransformChangeListener>().SetScrollGrid(grid);
        viewRect.SceneObject.SetActive(true);
        grid.Provider = new ListRows(template);
        return grid;
    }

    /// <summary>A row of the list: a frame and its label.</summary>
    internal sealed class ListRow : ScrollGridObject
    {
        public Text? Label;
        public Image? Background;

        public override void OnSpawn()
        {
            // a clone's references point at the clone's own children
            Label = SceneObject.GetInChildren<Text>(includeInactive: true);
            Background = SceneObject.Get<Image>();
        }
    }

    /// <summary>Numbered rows in colours that drift down the list.</summary>
    private sealed class ListRows(ListRow template) : IScrollGridProvider
    {
        public int ScrollGridItemCount() => Rows;

        public ScrollGridObject ScrollGridTemplate(int itemIndex) => template;

        public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex)
        {
            var row = (ListRow)obj;
            if (row.Label != null)
                row.Label.text = "Duck " + (itemIndex + 1).ToString(CultureInfo.InvariantCulture);
            if (row.Background != null)
                row.Background.Color = Color.Lerp(new Color(0.75f, 0.9f, 1f), new Color(1f, 0.85f, 0.6f), itemIndex % 20 / 19f);
        }

        public void ScrollGridObjectHidden(ScrollGridObject obj)
        {
        }
    }
}
