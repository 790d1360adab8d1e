using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace Bench;

/// <summary>What the scrolling benchmarks set up alike: a quiet headless host, a scroll view in the
/// top left corner of a canvas, and the content swept by a fixed step down to the end and back.</summary>
internal static class ScrollBench
{
    /// <summary>A headless host that keeps no log, on a data folder of its own.</summary>
    public static EngineHost Host(string name) => EngineHost.CreateHeadless(new HostOptions
    {
        DataPath = Path.Combine(Path.GetTempPath(), "bench-" + name + "-" + Guid.NewGuid().ToString("N")),
        RecordLog = false,
        EchoLog = false,
    });

    /// <summary>
    /// A vertical scroll view of that size, shut, that moves only where it is put (no inertia, no
    /// elastic ends), with <typeparamref name="T"/> on it; its caller sets it up and opens it.
    /// </summary>
    public static T ScrollView<T>(RectTransform canvas, string name, Vector2 size, out RectTransform content) where T : Component, new()
    {
        RectTransform view = RectTransform.Create(name, canvas);
        view.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), size, Vector2.Zero);
        content = RectTransform.Create("Content", view);
        view.SceneObject.SetActive(false);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        return view.SceneObject.Add<T>();
    }

    /// <summary>Column preferences of that many equal columns.</summary>
    public static T[] Columns<T>(int count, Func<T> make) => [.. Enumerable.Range(0, count).Select(_ => make())];
}

/// <summary>A content swept by a fixed step a frame, down to the end and back up.</summary>
internal struct Sweep(RectTransform content)
{
    private float m_position;
    private float m_direction = 1f;

    public readonly RectTransform Content => content;

    /// <summary>Moves one step towards the end in sight (turning at either end), then steps the host once.</summary>
    public void Frame(EngineHost host, float end, float step)
    {
        m_position += step * m_direction;
        if (m_position >= end)
        {
            m_position = end;
            m_direction = -1f;
        }
        else if (m_position <= 0f)
        {
            m_position = 0f;
            m_direction = 1f;
        }
        content.AnchoredPosition = new Vector2(0f, m_position);
        host.Step();
    }

    /// <summary>The frames of one sweep down and back, and a few more: every list and pool has its size after them.</summary>
    public static int WarmFrames(float end, float step) => (int)(2f * end / step) + 4;
}

/// <summary>Groups of plain items that fill nothing: the grouped grid's own work alone.</summary>
internal sealed class PlainGroups(int groups, int items, ScrollGridGroup group, ScrollGridObject item) : IGroupedScrollGridProvider
{
    public int ScrollGridGroupCount() => groups;

    public int ScrollGridItemCount(int groupIndex) => items;

    public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => group;

    public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) => item;

    public void UpdateScrollGridGroup(ScrollGridGroup obj, int groupIndex)
    {
    }

    public void UpdateScrollGridObject(ScrollGridObject obj, int groupIndex, int itemIndex)
    {
    }

    public void ScrollGridGroupHidden(ScrollGridGroup group)
    {
    }

    public void ScrollGridObjectHidden(ScrollGridObject obj)
    {
    }
}
