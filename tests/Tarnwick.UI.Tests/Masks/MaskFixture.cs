using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>A headless host with one overlay canvas (reference 100 pixels per unit) and helpers to place rectangles and sprites.</summary>
internal sealed class MaskFixture : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "ui-masks-" + Guid.NewGuid().ToString("N"));

    public MaskFixture()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
        CanvasRect = RectTransform.Create("Canvas");
        Canvas = CanvasRect.SceneObject.Add<Canvas>();
    }

    public EngineHost Host { get; }

    public RectTransform CanvasRect { get; }

    public Canvas Canvas { get; }

    /// <summary>A child anchored at the parent's lower left, placed by its lower-left corner.</summary>
    public static RectTransform AddRect(string name, Transform parent, float x, float y, float w, float h)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    /// <summary>A child centred on the parent's lower left with its pivot in the middle.</summary>
    public static RectTransform AddCentred(string name, Transform parent, float w, float h)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    public static T AddGraphic<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new() =>
        AddRect(name, parent, x, y, w, h).SceneObject.Add<T>();

    public static Texture2D Texture(int w, int h, Func<int, int, Color32>? pixel = null, string name = "tex")
    {
        var t = new Texture2D(w, h) { Name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, pixel?.Invoke(x, y) ?? new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    public static Sprite SpriteOf(int w, int h, Vector4 border = default, float ppu = 100f, Func<int, int, Color32>? pixel = null) =>
        Sprite.Create(Texture(w, h, pixel), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border);

    /// <summary>The warnings and errors logged since the last call, without their category prefix.</summary>
    public List<string> TakeProblems()
    {
        List<string> problems = Host.Log.Messages.Where(m => m.Type != LogType.Log)
            .Select(m => Regex.Replace(m.Text, @"^\[[A-Za-z_]+\](<[^>]*>)? ", string.Empty)).ToList();
        Host.Log.ClearRecorded();
        return problems;
    }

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
