using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using Font = Engine.UI.Font;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>
/// A headless host with the shipped fonts (no system fallback) and an overlay canvas, for texts on
/// the real canvas pass. No palette, style list or global font list unless a test sets one; all
/// three are put back to "look up again" at the end, and unexpected errors fail the test.
/// </summary>
internal sealed class TextFixture : IDisposable
{
    public TextFixture(float scaleFactor = 1f)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        FontService.For(Host).SystemFontLookup = null;
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
        GlobalFontList.SetInstanceForTests(null);
        RectTransform rt = RectTransform.Create("Canvas");
        Canvas = rt.SceneObject.Add<Canvas>();
        Canvas.ScaleFactor = scaleFactor;
    }

    public EngineHost Host { get; }

    public Canvas Canvas { get; }

    public Font Noto => FontService.For(Host).Get("NotoSans")!;

    public Font Sans => FontService.For(Host).Get("GameSans")!;

    /// <summary>A text in a w x h rectangle whose lower-left corner is at (x, y) of the canvas's lower left, pivot at its lower left.</summary>
    public SText AddText(string content, float x = 100f, float y = 100f, float w = 400f, float h = 100f, Font? font = null, Transform? parent = null)
    {
        RectTransform rt = RectTransform.Create("Text", parent ?? Canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        SText text = rt.SceneObject.Add<SText>();
        text.font = font ?? Noto;
        text.text = content;
        return text;
    }

    /// <summary>One frame: the canvas pass rebuilds what is dirty.</summary>
    public void Frame() => Host.Step();

    public static Mesh Mesh(SText text) => text.CanvasRenderer.Mesh;

    public static Mesh ImageMesh(SText text) => text.InlineImageRenderer.Mesh;

    /// <summary>The glyph quads of the text's mesh as (min, max) boxes, in index order.</summary>
    public static List<(Vector2 Min, Vector2 Max)> Quads(Mesh mesh, int subMesh = 0)
    {
        var result = new List<(Vector2, Vector2)>();
        if (mesh.SubMeshCount <= subMesh)
            return result;
        ReadOnlySpan<ushort> idx = mesh.GetIndices(subMesh);
        ReadOnlySpan<Vector3> pos = mesh.Positions;
        for (int i = 0; i + 5 < idx.Length; i += 6)
        {
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < 6; k++)
            {
                Vector3 p = pos[idx[i + k]];
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            result.Add((min, max));
        }
        return result;
    }

    /// <summary>A plain sprite of its own w x h texture (whole texture, pivot lower left).</summary>
    public static Sprite Sprite(int w, int h, string name, Texture2D? texture = null, Rect? rect = null)
    {
        Texture2D t = texture ?? Texture(w, h, name);
        return Engine.Rendering.Sprite.Create(t, rect ?? new Rect(0, 0, w, h), Vector2.Zero, 100f, default, name);
    }

    public static Texture2D Texture(int w, int h, string name)
    {
        var t = new Texture2D(w, h) { Name = name };
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    }

    /// <summary>An image set of (key, sprite, inherit colour) records, matching glyph height 10.</summary>
    public static InlineImageSet Images(params (string Key, Sprite Sprite, bool Inherit)[] images)
    {
        var records = images.Select(i => new AInlineImageSet.InlineImageInfo { Key = i.Key, Image = i.Sprite, InheritColour = i.Inherit, MatchingGlyphHeight = 10 }).ToArray();
        return new InlineImageSet(records);
    }

    public void Dispose()
    {
        MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
        CustomStylesList.SetInstanceForTests(null, lookUpAgain: true);
        GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
        }
    }
}
