/*
 * Builds headless hosts with the canvas module installed, fills them with canvases, rectangles and
 * graphics, and reads back what was drawn. A test calls Host first, adds a canvas, hangs
 * rectangles or graphics under its transform and steps the host; the draw readers depend on that
 * step for their frame. Quads and Area work straight on a Mesh instead, turning its first index
 * list into boxes or a surface, so geometry can be compared without relying on vertex order.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small canvases for the interface tests: an overlay canvas over the 1080x1920 screen.</summary>
public static class CanvasFixtures
{
    public static EngineHost Host()
    {
        EngineHost host = Engine.Tests.Rendering.RenderingFixtures.Headless();
        CanvasModule.Install(host);
        return host;
    }

    public static Canvas AddCanvas(string name = "Canvas", int order = 0)
    {
        RectTransform rt = RectTransform.Create(name);
        Canvas c = rt.SceneObject.Add<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A child rectangle with anchors at the parent's lower left, placed by its lower-left corner.</summary>
    public static RectTransform AddRect(string name, Transform parent, float x, float y, float w, float h)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public static T AddGraphic<T>(string name, Transform parent, float x, float y, float w, float h) where T : Graphic, new()
    {
        RectTransform rt = AddRect(name, parent, x, y, w, h);
        return rt.SceneObject.Add<T>();
    }

    public static Texture2D Texture(int w, int h, Color32 c, string name = "tex")
    {
        var t = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>A 40x40 sprite of a 40x40 texture with a 10-pixel border all round.</summary>
    public static Sprite BorderedSprite(float pixelsPerUnit = 100f) =>
        Sprite.Create(Texture(40, 40, new Color32(255, 255, 255)), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), pixelsPerUnit, new Vector4(10, 10, 10, 10), "bordered");

    /// <summary>
    /// Reads the last recorded frame, which is null until one has been drawn, so call host.Step()
    /// first.
    /// </summary>
    public static RecordedMeshDraw[] MeshDraws(EngineHost host) => RenderWorld.For(host).LastFrame!.AllMeshDraws.ToArray();

    /// <summary>
    /// Names come in draw order. The cast requires a CanvasRenderer as the owner of every draw, and
    /// a pop draw gets a suffix that tells it from the ordinary draw of the same object.
    /// </summary>
    public static string[] DrawNames(EngineHost host) =>
        MeshDraws(host).Select(d => ((CanvasRenderer)d.Draw.Owner!).SceneObject.Name + (d.Draw.IsPop ? ".pop" : "")).ToArray();

    /// <summary>The quads of a mesh as (min, max) position boxes, in index order.</summary>
    public static List<(Vector2 Min, Vector2 Max)> Quads(Mesh mesh)
    {
        var result = new List<(Vector2, Vector2)>();
        ReadOnlySpan<ushort> idx = mesh.GetIndices(0);
        ReadOnlySpan<Vector3> pos = mesh.Positions;
        // Six indices make one quad, so 12 indices give boxes at 0 and 6; a tail of fewer than six
        // is ignored.
        for (int i = 0; i + 5 < idx.Length; i += 6)
        {
            // Starting from the opposite extremes lets the first point replace both corners.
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

    /// <summary>The area covered by a mesh's triangles.</summary>
    public static float Area(Mesh mesh)
    {
        float area = 0f;
        ReadOnlySpan<ushort> idx = mesh.GetIndices(0);
        ReadOnlySpan<Vector3> p = mesh.Positions;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            // Half the cross product: (0,0), (10,0), (10,10) gives 100 * 0.5 = 50. Abs makes
            // winding irrelevant, and overlapping triangles are counted once each.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
