using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI.Tests.Screens;

/// <summary>The screen's render scale, its resolution event and the safe-area checker are process-wide:
/// the tests that touch them run one class at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenStateCollection
{
    public const string Name = "Screen state";
}

/// <summary>A headless host with the 1080x1920 screen and an overlay canvas over it.</summary>
internal sealed class ScreenFixture : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "ui-screens-" + Guid.NewGuid().ToString("N"));

    public ScreenFixture()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
    }

    public EngineHost Host { get; }

    public ScreenSettings Screen => RenderWorld.For(Host).Screen;

    public static Canvas AddCanvas(string name = "Canvas")
    {
        RectTransform rt = RectTransform.Create(name);
        return rt.SceneObject.Add<Canvas>();
    }

    /// <summary>A child anchored at the parent's lower left, placed by its lower-left corner.</summary>
    public static RectTransform AddRect(string name, Transform parent, float x, float y, float w, float h)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public void Dispose()
    {
        ScreenUtils.ResetToNativeResolution();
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
