using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI.Tests.ScrollGrid;

/// <summary>The grid tests, one at a time among themselves; each run's object pools are its own, so they
/// run beside the other collections.</summary>
[CollectionDefinition(Name)]
public sealed class ScrollGridCollection
{
    public const string Name = "Scroll grids";
}

/// <summary>A flat grid that counts its builds and refreshes and opens its protected steps.</summary>
internal class TestGrid : Tarnwick.UI.ScrollGrid
{
    public int Builds;
    public int Refreshes;

    public DirtyState Dirty => m_dirty;

    public bool PendingLayout => m_pendingLayout;

    public float ViewportLength => m_viewportHeight;

    protected override float CreateGrid()
    {
        Builds++;
        return base.CreateGrid();
    }

    protected override void PopulateGrid()
    {
        Refreshes++;
        base.PopulateGrid();
    }

    public int RowAt(float position, int first, int last) => FindRowIndexAtPosition(position, first, last);

    public static int FreeColumn(int[] usage, int colSpan) => FindFreeColInRowUsage(usage, colSpan);
}

/// <summary>A list of items of given templates and preferred lengths that records what the grid asks of it.</summary>
internal sealed class ListProvider : IScrollGridProvider
{
    private readonly Func<int, ScrollGridObject> m_template;
    private readonly Func<int, float?>? m_length;

    public ListProvider(int count, Func<int, ScrollGridObject> template, Func<int, float?>? length = null)
    {
        Count = count;
        m_template = template;
        m_length = length;
    }

    public int Count;
    public readonly List<(ScrollGridObject Obj, int Item)> Updates = new();
    public readonly List<ScrollGridObject> Hidden = new();
    public readonly Dictionary<ScrollGridObject, int> Shown = new(ReferenceEqualityComparer.Instance);

    public int ScrollGridItemCount() => Count;

    public ScrollGridObject ScrollGridTemplate(int itemIndex) => m_template(itemIndex);

    public bool TryGetPreferredScrollGridObjectHeight(int itemIndex, out float height) => Preferred(itemIndex, out height);

    public bool TryGetPreferredScrollGridObjectWidth(int itemIndex, out float width) => Preferred(itemIndex, out width);

    private bool Preferred(int itemIndex, out float length)
    {
        float? l = m_length?.Invoke(itemIndex);
        length = l ?? 0f;
        return l.HasValue;
    }

    public void UpdateScrollGridObject(ScrollGridObject obj, int itemIndex)
    {
        Updates.Add((obj, itemIndex));
        Shown[obj] = itemIndex;
    }

    public void ScrollGridObjectHidden(ScrollGridObject obj)
    {
        Hidden.Add(obj);
        Shown.Remove(obj);
    }
}

/// <summary>
/// A headless host with the object pools, an overlay canvas and a scroll view (300 wide and 400 tall
/// unless told otherwise) at the canvas's top left, whose content a grid on the same object fills.
/// Templates are cells of fixed sizes kept under an inactive holder.
/// </summary>
internal sealed class GridWorld : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "ui-grids-" + Guid.NewGuid().ToString("N"));
    private readonly SceneObject m_templates;

    public GridWorld(float width = 300f, float height = 400f, bool looping = false, bool horizontal = false, Action<TestGrid>? author = null, int columns = 1)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        Pools = new SceneObject("Pools").Add<ObjectPoolManager>();
        RectTransform canvasRect = RectTransform.Create("Canvas");
        Canvas = canvasRect.SceneObject.Add<Canvas>();
        m_templates = new SceneObject("Templates", canvasRect);
        m_templates.SetActive(false);

        View = RectTransform.Create("View", canvasRect);
        View.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(width, height), Vector2.Zero);
        Content = RectTransform.Create("Content", View);
        View.SceneObject.SetActive(false);
        Scroll = looping ? View.SceneObject.Add<LoopingScrollRect>() : View.SceneObject.Add<ScrollRect>();
        Scroll.Content = Content;
        Scroll.Horizontal = horizontal;
        Scroll.Vertical = !horizontal;
        Scroll.Movement = looping ? ScrollRect.MovementType.Unrestricted : ScrollRect.MovementType.Clamped;
        Scroll.Inertia = false;
        Grid = View.SceneObject.Add<TestGrid>();
        Grid.m_isHorizontal = horizontal;
        Grid.ScrollRect = Scroll;
        View.SceneObject.Add<ScrollGridTransformChangeListener>().SetScrollGrid(Grid);
        if (columns > 0)
            Grid.m_columnProfiles = new[] { Profile(0f, Enumerable.Repeat(1, columns).ToArray()) };
        author?.Invoke(Grid);
        View.SceneObject.SetActive(true);
    }

    public EngineHost Host { get; }
    public ObjectPoolManager Pools { get; }
    public Canvas Canvas { get; }
    public RectTransform View { get; }
    public RectTransform Content { get; }
    public ScrollRect Scroll { get; }
    public TestGrid Grid { get; }

    /// <summary>A column set of flexible columns of the given weights (a negative weight: fixed, that many pixels).</summary>
    public static TestGrid.ColumnProfile Profile(float widthGreaterThan, params int[] weights) =>
        new(widthGreaterThan, weights.Select(x => x < 0 ? new TestGrid.ColumnPreference(-x, true) : new TestGrid.ColumnPreference(x, false)).ToArray());

    public LoopingScrollRect Looping => (LoopingScrollRect)Scroll;

    /// <summary>A template cell of a size, with its spans and anchors.</summary>
    public ScrollGridObject Cell(float w, float h, int colSpan = 1, int rowSpan = 1,
        ScrollGridObject.Anchor horizontal = ScrollGridObject.Anchor.AlignStart, ScrollGridObject.Anchor vertical = ScrollGridObject.Anchor.AlignStart, string name = "Cell")
    {
        RectTransform rt = RectTransform.Create(name, m_templates.Transform);
        rt.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        ScrollGridObject cell = rt.SceneObject.Add<ScrollGridObject>();
        cell.ColumnSpan = colSpan;
        cell.RowSpan = rowSpan;
        cell.HorizontalAnchor = horizontal;
        cell.VerticalAnchor = vertical;
        return cell;
    }

    /// <summary>Sets the provider and runs the two frames of the first layout and the first refresh.</summary>
    public ListProvider Fill(ListProvider provider)
    {
        Grid.Provider = provider;
        Host.Step(2);
        return provider;
    }

    public ListProvider Fill(int count, ScrollGridObject template) => Fill(new ListProvider(count, _ => template));

    /// <summary>The content's box of a visible object in scroll-axis terms: (cross start, scroll start, cross size, scroll size).</summary>
    public (float Cross, float Along, float CrossSize, float AlongSize) Placed(ScrollGridObject obj)
    {
        RectTransform rt = obj.Rect;
        Rect r = rt.Rect;
        Vector2 pos = rt.AnchoredPosition;
        // anchored at the parent's top left: the left inset and the top inset
        float left = pos.X - r.Width * rt.Pivot.X;
        float top = -(pos.Y + r.Height * (1f - rt.Pivot.Y));
        return Grid.m_isHorizontal ? (top, left, r.Height, r.Width) : (left, top, r.Width, r.Height);
    }

    /// <summary>The bound items, in object order.</summary>
    public List<int> VisibleItems()
    {
        var items = new List<int>();
        for (int i = Grid.FirstVisibleObjIndex; i <= Grid.LastVisibleObjIndex; i++)
        {
            if (Grid.GetVisibleObjectAtIndex(i) != null)
                items.Add(Grid.Records[i].ItemIndex);
        }
        return items;
    }

    /// <summary>The warnings of the run so far.</summary>
    public IEnumerable<string> Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(m_folder))
                Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
