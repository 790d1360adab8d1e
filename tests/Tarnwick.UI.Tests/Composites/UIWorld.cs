using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI.Tests.Composites;

/// <summary>The button tests, one at a time among themselves; each run's object pools are its own, so
/// they run beside the other collections.</summary>
[CollectionDefinition(Name)]
public sealed class SuperButtonCollection
{
    public const string Name = "Super buttons";
}

/// <summary>A headless host with an overlay canvas (and, when asked, the object pools).</summary>
internal sealed class UIWorld : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("ui-composites-").FullName;

    public UIWorld(bool pools = false)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        if (pools)
            Pools = new SceneObject("Pools").Add<ObjectPoolManager>();
        CanvasRect = RectTransform.Create("Canvas");
        CanvasRect.SceneObject.Add<Canvas>();
    }

    public EngineHost Host { get; }

    public ObjectPoolManager? Pools { get; }

    public RectTransform CanvasRect { get; }

    /// <summary>A rectangle under the parent (the canvas by default), anchored at its centre.</summary>
    public RectTransform Rect(string name, Transform? parent = null, float w = 100f, float h = 100f)
    {
        RectTransform rt = RectTransform.Create(name, parent ?? CanvasRect);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
