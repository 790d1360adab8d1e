using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using static Engine.Tests.Rendering.RenderingFixtures;

namespace Engine.Tests.Window;

/// <summary>
/// What the drawing does to cost less never shows: sprites cut to the texels that show, and the
/// software rasteriser's threads moved onto more or fewer cores, draw the very pixels of the frame
/// drawn without either (the same frame drawn again, compared pixel for pixel).
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedRasterTests
{
    [Fact]
    public void Sprites_cut_to_what_shows_draw_the_pixels_of_the_whole_quads()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("cut margins"));
        BuildCrowd();
        host.Step(3);
        RaylibRenderBackend backend = Windowed.Backend(host).RenderBackend!;

        backend.CutClearMargins = false;
        Color32[] whole = Draw(host);
        backend.CutClearMargins = true;
        Color32[] cut = Draw(host);

        // the cut quads' corners are new numbers: a texture coordinate rounds the other way here and
        // there (a level of one channel at most), no pixel shows more or less of a sprite
        AssertSame(whole, cut, "whole quads", "cut quads", tolerance: 1);
        Assert.Contains(cut, p => p.R > 200 && p.G < 100); // the crowd was drawn at all
        host.AssertNoErrors();
    }

    [Fact]
    public void The_frame_draws_the_same_pixels_on_one_core_and_on_several()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("raster cores"));
        BuildCrowd();
        host.Step(3);
        RasterThreads? threads = Windowed.Backend(host).RasterThreads;
        if (threads == null)
            return; // a GPU driver: no rasteriser threads to move
        Assert.True(threads.Threads >= 1);

        threads.UseCores(1);
        Color32[] one = Draw(host);
        threads.UseCores(Environment.ProcessorCount);
        Color32[] several = Draw(host);
        threads.UseCores(1);
        Color32[] oneAgain = Draw(host);

        AssertSame(one, several, "one core", "every core");
        AssertSame(one, oneAgain, "one core", "one core again");
        // the frame-driven choice: back on one core after frames that fit
        threads.Observe(0.001, 1.0 / 30);
        Assert.Equal(1, threads.Cores);
        host.AssertNoErrors();
    }

    /// <summary>Draws the frame as it stands (nothing moves) and reads the screen back.</summary>
    private static Color32[] Draw(EngineHost host)
    {
        RenderWorld world = RenderWorld.For(host);
        world.RenderFrame();
        return world.Backend.ReadPixels(null, new RectInt(0, 0, world.Screen.Width, world.Screen.Height));
    }

    private static void AssertSame(Color32[] a, Color32[] b, string what, string other, int tolerance = 0)
    {
        Assert.Equal(a.Length, b.Length);
        int differing = 0, first = -1, worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Max(Math.Abs(a[i].B - b[i].B), Math.Abs(a[i].A - b[i].A))));
            if (!Near(a[i], b[i], tolerance) || Math.Abs(a[i].A - b[i].A) > tolerance)
            {
                differing++;
                if (first < 0)
                    first = i;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ by more than {tolerance} between {what} and {other}, the worst by {worst}, the first at {first}: {(first >= 0 ? a[first] + " vs " + b[first] : "")}");
    }

    /// <summary>
    /// A crowd of see-through sprites with wide clear margins and soft edges, overlapping, scaled,
    /// turned and mirrored, drawn smoothly and pixel for pixel, a sprite at the texture's edge beside
    /// one in the middle of an atlas, and a sprite with nothing that shows.
    /// </summary>
    private static void BuildCrowd()
    {
        AddCamera(background: new Color(0.2f, 0.5f, 0.3f));
        Texture2D blob = Blob(96, 64, smooth: true);
        Texture2D hard = Blob(64, 64, smooth: false);
        // an atlas whose disc crosses its right edge: a cell on the left edge samples it there too
        Texture2D atlas = Blob(128, 64, smooth: true, centreX: 120f);
        var sprites = new[]
        {
            Sprite.Create(blob, 100f, "blob"),
            Sprite.Create(hard, 100f, "hard"),
            Sprite.Create(atlas, new Rect(0, 0, 48, 64), new Vector2(0.5f, 0.5f), 100f, name: "left edge cell"),
            Sprite.Create(atlas, new Rect(88, 8, 40, 48), new Vector2(0.5f, 0.5f), 100f, name: "right edge cell"),
            Sprite.Create(atlas, new Rect(60, 8, 64, 48), new Vector2(0.5f, 0.5f), 100f, name: "middle cell"),
            Sprite.Create(Solid(new Color32(0, 0, 0, 0), 16, 16, "clear"), 100f, "clear"),
        };
        var random = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            Sprite sprite = sprites[i % sprites.Length];
            SpriteRenderer r = AddSprite("crowd " + i, sprite,
                new Vector3(random.NextSingle() * 9f - 4.5f, random.NextSingle() * 16f - 8f, 0f), order: i,
                scale: new Vector3(0.7f + random.NextSingle() * 3.1f, 0.7f + random.NextSingle() * 3.1f, 1f));
            r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i % 3 == 0 ? random.NextSingle() * 6.28f : 0f);
            r.FlipX = i % 4 == 1;
            r.FlipY = i % 7 == 2;
            r.Color = new Color(1f, 1f, 1f, i % 5 == 0 ? 0.6f : 1f);
        }
    }

    /// <summary>A red disc with a yellow middle on a clear background (a quarter of each side clear
    /// unless its centre is moved), with soft or hard edges.</summary>
    private static Texture2D Blob(int w, int h, bool smooth, float centreX = -1f)
    {
        var t = new Texture2D(w, h) { Name = "blob", FilterMode = smooth ? FilterMode.Bilinear : FilterMode.Point };
        var pixels = new Color32[w * h];
        float cx = centreX >= 0f ? centreX : w / 2f, cy = h / 2f, radius = Math.Min(w, h) / 4f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) / radius;
                float alpha = smooth ? Math.Clamp((1.2f - d) * 2.5f, 0f, 1f) : d < 1f ? 1f : 0f;
                pixels[y * w + x] = d < 0.4f ? new Color32(240, 220, 20, (byte)(alpha * 255)) : new Color32(220, 30, 30, (byte)(alpha * 255));
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
