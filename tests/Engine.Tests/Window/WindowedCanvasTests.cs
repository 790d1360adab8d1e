/*
 * Draws small canvases and checks the pixels, or the recorded draws, that come out. A typical test
 * opens a host, builds its canvas, steps the host through Frame and probes the screenshot at
 * points chosen from the rectangles' arithmetic, taking canvas units as pixels. Others build the
 * same scene under a headless host and then a windowed one and compare the two. The host must
 * exist before its scene is built, and the scene must be complete before Frame is called. Most end
 * by requiring an empty error log, which catches failures that leave the pixels right.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.Window;

/// <summary>Pixel probes of the canvas in a real window: masks, scissors, colour masks, shader variants.</summary>
[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedCanvasTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private static Color32 Probe(Texture2D shot, int x, int y) => shot.GetPixel32(x, y);

    /// <summary>
    /// Allows each colour channel to differ by 8, enough for rounding between renderers, and
    /// ignores alpha. A red of 230 matches 222 but not 221.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    private static void AssertColour(Color32 expected, Texture2D shot, int x, int y, string what)
    {
        Color32 seen = Probe(shot, x, y);
        Assert.True(Near(expected, seen), $"{what}: expected {expected} at ({x}, {y}), the window drew {seen}");
    }

    /// <summary>
    /// The position is relative to the parent's corner, so negative values spill out of it: -100
    /// inside a parent at 100 starts at 0. Masks are tested with such oversized fills.
    /// </summary>
    private static Image Solid(string name, Transform parent, float x, float y, float w, float h, Color c)
    {
        Image image = AddGraphic<Image>(name, parent, x, y, w, h);
        image.Color = c;
        return image;
    }

    /// <summary>
    /// Steps first and captures after, so whatever is changed later is missing from the returned
    /// texture.
    /// </summary>
    private static Texture2D Frame(EngineHost host)
    {
        host.Step(2);
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    [Fact]
    public void A_stencil_mask_clips_an_image_and_its_pop_clears_the_mark()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("stencil"));
        Canvas canvas = AddCanvas();
        RectTransform maskRect = AddRect("Mask", canvas.Transform, 100, 100, 200, 200);
        maskRect.SceneObject.Add<Image>().Color = Color.Blue;
        maskRect.SceneObject.Add<Mask>();
        Solid("Masked", maskRect, -100, -100, 400, 400, Color.Red); // covers the mask and beyond
        // drawn after the pop: a graphic under a later mask at the same depth sees a clean stencil
        RectTransform later = AddRect("Later", canvas.Transform, 600, 100, 200, 200);
        later.SceneObject.Add<Image>().Color = Color.Green;
        later.SceneObject.Add<Mask>().ShowMaskGraphic = false;
        Solid("UnderLater", later, -300, 0, 400, 200, Color.Yellow); // spills left, over x 300..600

        Texture2D shot = Frame(host);
        // The mask spans 100..300 and the red image 0..400, so (50, 50) is black only because of
        // the mask. The yellow image spans x 300..700 and its mask 600..800: 350 must stay black
        // and 650 must be yellow.
        AssertColour(new Color32(255, 0, 0, 255), shot, 200, 200, "inside the mask the masked image shows");
        AssertColour(Black, shot, 50, 50, "outside the mask nothing of the masked image");
        AssertColour(Black, shot, 350, 200, "right of the first mask: the pop cleared it, the later mask's child does not reach");
        AssertColour(new Color32(255, 235, 4, 255), shot, 650, 200, "the later mask's child inside it");
        host.AssertNoErrors();
    }

    [Fact]
    public void A_mask_sprite_s_transparent_pixels_leave_the_stencil_alone()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("alpha clip"));
        Engine.Tests.Rendering.RenderingFixtures.AddCamera();
        Canvas canvas = AddCanvas();
        var disc = new Texture2D(64, 64) { Name = "disc" };
        // Distances are taken from the texture's middle, 31.5, to each texel. Texel (0, 0) gives 2
        // * 31.5² = 1984.5, over 32² = 1024, so the corners are fully transparent while the middle
        // is opaque white.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                disc.SetPixel32(x, y, (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) <= 32f * 32f ? new Color32(255, 255, 255, 255) : default);
        disc.Apply();
        canvas.SceneObject.Add<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        Sprite discSprite = Sprite.Create(disc);
        Image panel = AddGraphic<Image>("Panel", canvas.Transform, 0, 0, 1000, 1000);
        // Draws the mask's texture once without any mask beforehand, so the mask's own draw
        // differs from an earlier one in its state and not in its texture.
        AddGraphic<Image>("Same texture before", panel.Transform, 600, 600, 100, 100).Sprite = discSprite;
        RectTransform maskRect = AddRect("Mask", panel.Transform, 100, 100, 320, 320);
        Image maskImage = maskRect.SceneObject.Add<Image>();
        maskImage.Sprite = discSprite;
        maskRect.SceneObject.Add<Mask>().ShowMaskGraphic = false;
        // Spans -60..580 on the canvas, well past the mask's 100..420, so the mask's shape alone
        // decides where red appears.
        Image fill = Solid("Fill", maskRect, -160, -160, 640, 640, Color.Red);
        fill.Sprite = Sprite.Create(Texture(64, 64, new Color32(255, 255, 255)));
        fill.Type = Image.ImageType.Tiled;

        Texture2D shot = Frame(host);
        AssertColour(new Color32(255, 0, 0, 255), shot, 260, 260, "the disc's centre");
        // Ten units into a mask of 320 falls on texel 2 of 64, where 2 * 29.5² = 1740.5 is outside
        // the disc. The mask's rectangle covers this point, so white here means that transparent
        // texels left no mark.
        AssertColour(new Color32(255, 255, 255, 255), shot, 110, 110, "the disc's transparent corner shows the panel");
        host.AssertNoErrors();
    }

    [Fact]
    public void Nested_scissors_intersect()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("scissors"));
        Canvas canvas = AddCanvas();
        RectTransform outer = AddRect("Outer", canvas.Transform, 100, 100, 400, 400);
        outer.SceneObject.Add<RectMask2D>();
        RectTransform inner = AddRect("Inner", outer, 200, 200, 400, 400);
        inner.SceneObject.Add<RectMask2D>();
        Solid("Fill", inner, -300, -300, 1000, 1000, Color.Red);

        Texture2D shot = Frame(host);
        // On the canvas the outer mask spans 100..500, the inner one 300..700 and the fill
        // 0..1000, so only 300..500 may be red. If the inner scissor replaced the outer one, (550,
        // 400) would be red.
        AssertColour(new Color32(255, 0, 0, 255), shot, 400, 400, "inside both");
        AssertColour(Black, shot, 550, 400, "inside the inner mask only");
        AssertColour(Black, shot, 200, 200, "inside the outer mask only");
        host.AssertNoErrors();
    }

    [Fact]
    public void A_colour_mask_of_none_writes_nothing()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("colour mask"));
        Canvas canvas = AddCanvas();
        Image image = Solid("Hidden", canvas.Transform, 100, 100, 200, 200, Color.Red);
        // The setting goes on a copy, because the second image still draws with the shared default
        // material and must stay visible as the control.
        var material = new Material(Graphic.DefaultGraphicMaterial) { Name = "NoColour" };
        material.SetInt("_ColorMask", 0);
        image.Material = material;
        Solid("Shown", canvas.Transform, 400, 100, 200, 200, Color.Red);

        Texture2D shot = Frame(host);
        AssertColour(Black, shot, 200, 200, "colour mask none");
        AssertColour(new Color32(255, 0, 0, 255), shot, 500, 200, "colour mask all");
        host.AssertNoErrors();
    }

    [Fact]
    public void A_keyword_variant_changes_the_colour_and_a_broken_shader_draws_as_the_default()
    {
        // Both variants come from one source. Without the keyword the fragment stage passes the
        // vertex colour through; with it the output is blue whatever the image's colour, so two
        // red images can tell the variants apart.
        ShaderLibrary.Parse(string.Join("\n",
            "shader Test/Keyword",
            "property _Color color 1 1 1 1",
            "keyword MAKE_BLUE",
            "--- vertex",
            "in vec3 vertexPosition; in vec4 vertexColor; uniform mat4 mvp; out vec4 c;",
            "void main() { c = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }",
            "--- fragment",
            "in vec4 c; out vec4 finalColor;",
            "void main() {",
            "#ifdef MAKE_BLUE",
            "  finalColor = vec4(0.0, 0.0, 1.0, 1.0);",
            "#else",
            "  finalColor = c;",
            "#endif",
            "}"), "test");
        // Parsing has to accept this text although neither stage is GLSL: the test expects the
        // failure in the log of the host opened below.
        ShaderLibrary.Parse("shader Test/Broken\n--- vertex\nthis is not glsl\n--- fragment\nneither is this\n", "test");

        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("keywords"));
        Canvas canvas = AddCanvas();
        var plain = new Material(Shader.Find("Test/Keyword")!) { Name = "Plain" };
        // Copies the plain material before the keyword is enabled, so the two differ only in that
        // keyword and the plain one must keep drawing red.
        var blue = new Material(plain) { Name = "Blue" };
        blue.EnableKeyword("MAKE_BLUE");
        Solid("Plain", canvas.Transform, 100, 100, 100, 100, Color.Red).Material = plain;
        Solid("Blue", canvas.Transform, 300, 100, 100, 100, Color.Red).Material = blue;
        Solid("Broken", canvas.Transform, 500, 100, 100, 100, Color.Green).Material = new Material(Shader.Find("Test/Broken")!);

        Texture2D shot = Frame(host);
        AssertColour(new Color32(255, 0, 0, 255), shot, 150, 150, "no keyword: the vertex colour");
        AssertColour(new Color32(0, 0, 255, 255), shot, 350, 150, "the keyword's variant");
        AssertColour(new Color32(0, 255, 0, 255), shot, 550, 150, "the broken shader drew as the default");
        // Frame runs two steps, so a single error also shows that the failure isn't logged again
        // for each frame. AssertNoErrors can't be used here, as one error is expected.
        LogMessage error = Assert.Single(host.Log.Errors);
        Assert.Contains("Test/Broken", error.Text);
    }

    [Fact]
    public void Headless_pixels_of_masks_and_scissors_match_the_window()
    {
        (int X, int Y)[] probes = { (150, 150), (110, 110), (250, 250), (350, 200), (450, 450), (640, 450), (700, 150), (900, 900) };
        // Builds the same scene under whichever host is passed, and returns plain colours that can
        // be compared after that host is disposed. The results keep the order of probes, which the
        // assertions by index at the end rely on.
        Color32[] Build(EngineHost host)
        {
            Canvas canvas = AddCanvas();
            var disc = new Texture2D(32, 32) { Name = "disc", FilterMode = FilterMode.Point };
            // Texels outside the disc are white too and differ only in alpha, so a mask that
            // looked at colour alone would let the corners through.
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    disc.SetPixel32(x, y, (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) <= 16f * 16f ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
            disc.Apply();
            RectTransform maskRect = AddRect("Mask", canvas.Transform, 100, 100, 300, 300);
            maskRect.SceneObject.Add<Image>().Sprite = Sprite.Create(disc);
            maskRect.SceneObject.Add<Mask>().ShowMaskGraphic = false;
            Solid("Masked", maskRect, -50, -50, 400, 400, new Color(0.9f, 0.2f, 0.1f));
            RectTransform clip = AddRect("Clip", canvas.Transform, 420, 420, 200, 200);
            clip.SceneObject.Add<RectMask2D>();
            Solid("Clipped", clip, -100, -100, 250, 250, new Color(0.1f, 0.8f, 0.3f));
            Image none = Solid("Invisible", canvas.Transform, 650, 100, 100, 100, Color.White);
            none.Material = new Material(Graphic.DefaultGraphicMaterial) { Name = "No colour" };
            none.Material.SetInt("_ColorMask", 0);
            host.Step(2);
            Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
            return probes.Select(p => shot.GetPixel32(p.X, p.Y)).ToArray();
        }

        Color32[] headless;
        // The headless host is disposed before the window opens, so each scene is built and drawn
        // with only its own host alive.
        using (EngineHost h = Host())
            headless = Build(h);
        using EngineHost w = Windowed.Open(Windowed.UniqueTitle("same pixels"));
        Color32[] window = Build(w);
        for (int i = 0; i < probes.Length; i++)
            Assert.True(Near(headless[i], window[i]), $"at {probes[i]}: headless {headless[i]}, window {window[i]}");
        // Fixed values as well as the comparison, since two blank pictures would also match. The
        // colour is 0.9, 0.2 and 0.1 times 255, rounded: 230, 51 and 26.
        Assert.Equal(new Color32(230, 51, 26, 255), headless[2]); // inside the disc
        Assert.Equal(Black, headless[1]); // the disc's transparent corner
        Assert.Equal(Black, headless[5]); // past the rect mask's right edge (620)
        Assert.Equal(Black, headless[6]); // the colour mask wrote nothing
        w.AssertNoErrors();
    }

    [Fact]
    public void The_canvas_draws_the_same_list_headless_and_windowed()
    {
        string[] Build(EngineHost host)
        {
            Canvas canvas = AddCanvas();
            RectTransform maskRect = AddRect("Mask", canvas.Transform, 100, 100, 200, 200);
            maskRect.SceneObject.Add<Image>();
            maskRect.SceneObject.Add<Mask>();
            Solid("Inside", maskRect, 0, 0, 50, 50, Color.Red);
            RectTransform clip = AddRect("Clip", canvas.Transform, 400, 400, 100, 100);
            clip.SceneObject.Add<RectMask2D>();
            Solid("Clipped", clip, 0, 0, 50, 50, Color.Green);
            host.Step(2);
            // Each draw is flattened to text with its keywords, stencil, colour mask and scissor,
            // because the two hosts record separate objects. Comparing the arrays checks the order
            // of the draws as well as their state.
            return RenderWorld.For(host).LastFrame!.AllMeshDraws
                .Select(d => d.ToString() + " " + d.Keywords + " " + d.Stencil + " " + d.ColorMask + " " + d.Scissor).ToArray();
        }

        string[] headless;
        using (EngineHost h = Host())
            headless = Build(h);
        using EngineHost w = Windowed.Open(Windowed.UniqueTitle("same list"));
        Assert.Equal(headless, Build(w));
        w.AssertNoErrors();
    }

    [Fact]
    public void A_batch_of_overlapping_images_draws_in_the_window_like_the_same_images_drawn_one_by_one()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("batch"));
        Canvas canvas = AddCanvas();
        // One texel is grey and one half transparent, so wrong texture coordinates or a wrong
        // blending order inside a batch would change the picture.
        var texture = new Texture2D(2, 2) { Name = "quarters", FilterMode = FilterMode.Point };
        texture.SetPixel32(0, 0, new Color32(255, 255, 255, 255));
        texture.SetPixel32(1, 0, new Color32(200, 200, 200, 255));
        texture.SetPixel32(0, 1, new Color32(255, 255, 255, 128));
        texture.SetPixel32(1, 1, new Color32(255, 255, 255, 255));
        texture.Apply();
        Sprite sprite = Sprite.Create(texture);
        Color[] colours = { new(0.9f, 0.1f, 0.1f), new(0.1f, 0.9f, 0.2f, 0.5f), new(0.2f, 0.3f, 0.9f, 0.7f), new(0.9f, 0.9f, 0.1f) };
        // the same four overlapping images twice: on the left batched, on the right one material each
        foreach ((float ox, bool apart) in new[] { (0f, false), (500f, true) })
        {
            RectTransform turned = AddRect("Turned", canvas.Transform, ox + 300, 250, 100, 100);
            turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            for (int i = 0; i < colours.Length; i++)
            {
                // The first three images step by (60, 30) at a size of 120, so neighbours overlap:
                // the first spans x 100..220, the second 160..280. The fourth sits at the origin
                // of the turned parent, which brings a rotated quad into the same batch.
                Image image = AddGraphic<Image>("I" + i, i == 3 ? turned : canvas.Transform, i == 3 ? 0 : ox + 100 + i * 60, i == 3 ? 0 : 100 + i * 30, 120, 120);
                image.Sprite = sprite;
                image.Color = colours[i];
                // A material of its own keeps each image on the right out of a shared batch.
                if (apart)
                    image.Material = new Material(Graphic.DefaultGraphicMaterial) { Name = "Apart" + i };
            }
        }
        Texture2D shot = Frame(host);

        RecordedMeshDraw[] calls = RenderWorld.For(host).LastFrame!.AllDrawCalls.ToArray();
        // A call without a parts list counts as one draw. The left group must be one call of four
        // parts and the right group four single calls; otherwise the pixel comparison would not be
        // testing batching.
        Assert.Equal(new[] { 4, 1, 1, 1, 1 }, calls.Select(c => c.Draw.Parts?.Count ?? 1));
        int drawn = 0;
        // Samples every seventh pixel of the left group against the point 500 to its right. That
        // makes 60 * 48 = 2880 samples, and more than 500 must differ from black, so two empty
        // halves can't pass.
        for (int y = 90; y < 420; y += 7)
        {
            for (int x = 60; x < 480; x += 7)
            {
                Color32 batched = Probe(shot, x, y), apart = Probe(shot, x + 500, y);
                Assert.True(Near(batched, apart), $"at ({x}, {y}): batched {batched}, one by one {apart}");
                if (!Near(batched, Black))
                    drawn++;
            }
        }
        Assert.True(drawn > 500, "the images were drawn");
        host.AssertNoErrors();
    }

    [Fact]
    public void Overlapping_translucent_images_draw_the_same_headless_and_in_the_window()
    {
        // Takes no host: the objects are made under the host opened just before the call, so each
        // call must follow its own host's creation.
        static void Build()
        {
            Canvas canvas = AddCanvas();
            var texture = new Texture2D(2, 2) { Name = "quarters", FilterMode = FilterMode.Point };
            texture.SetPixel32(0, 0, new Color32(255, 255, 255, 255));
            texture.SetPixel32(1, 0, new Color32(200, 200, 200, 255));
            texture.SetPixel32(0, 1, new Color32(255, 255, 255, 128));
            texture.SetPixel32(1, 1, new Color32(255, 255, 255, 255));
            texture.Apply();
            Sprite sprite = Sprite.Create(texture);
            // green at half under blue at 0.7, on whole pixels: each quad's diagonal runs through pixel centres
            Color[] colours = { new(0.1f, 0.9f, 0.2f, 0.5f), new(0.2f, 0.3f, 0.9f, 0.7f) };
            for (int i = 0; i < colours.Length; i++)
            {
                Image image = AddGraphic<Image>("I" + i, canvas.Transform, 100 + i * 60, 100 + i * 30, 120, 120);
                image.Sprite = sprite;
                image.Color = colours[i];
            }
        }

        Texture2D headless;
        using (EngineHost h = Host())
        {
            Build();
            headless = Frame(h);
        }
        using EngineHost w = Windowed.Open(Windowed.UniqueTitle("translucent"));
        Build();
        Texture2D window = Frame(w);
        // Steps of 5 from 95 land on the diagonals of both quads, which start at (100, 100) and
        // (160, 130). A pixel blended by both triangles of a quad would show there.
        for (int y = 95; y < 260; y += 5)
        {
            for (int x = 95; x < 290; x += 5)
            {
                Color32 a = Probe(headless, x, y), b = Probe(window, x, y);
                Assert.True(Near(a, b), $"at ({x}, {y}): headless {a}, window {b}");
            }
        }
        // Only the green image covers this point, as the blue one starts at x = 160. Half of (0.1,
        // 0.9, 0.2) over black is 13, 115, 26; blending twice would raise the green to about 172.
        Assert.Equal(new Color32(13, 115, 26, 255), Probe(headless, 130, 130)); // on the green quad's diagonal: blended once
        w.AssertNoErrors();
    }

    [Fact]
    public void A_camera_mode_canvas_of_a_camera_with_a_target_draws_into_the_texture_in_the_window()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("canvas texture"));
        Engine.Tests.Rendering.RenderingFixtures.AddCamera("Main");
        Camera portrait = Engine.Tests.Rendering.RenderingFixtures.AddCamera("Portrait", background: Color.Blue, depth: -1f);
        var texture = new RenderTexture(200, 100) { Name = "Portrait" };
        // The canvas follows this camera into the texture, so its size is that of the texture, 200
        // by 100, and not the window's.
        portrait.TargetTexture = texture;
        Canvas canvas = AddCanvas("Card");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = portrait;
        // two images that batch: the lower-left quarter red, the upper-right one green (by anchors)
        foreach ((string name, Vector2 min, Color c) in new[] { ("Low", Vector2.Zero, Color.Red), ("High", new Vector2(0.5f, 0.5f), Color.Green) })
        {
            Image image = Solid(name, canvas.Transform, 0, 0, 0, 0, c);
            // The zero sizes given to Solid are replaced by anchors half the canvas wide and high.
            // With no size delta or offset the image fills them exactly: red covers (0, 0) to
            // (100, 50), green (100, 50) to (200, 100).
            image.RectTransform!.AnchorMin = min;
            image.RectTransform.AnchorMax = min + new Vector2(0.5f, 0.5f);
            image.RectTransform.SizeDelta = Vector2.Zero;
            image.RectTransform.AnchoredPosition = Vector2.Zero;
        }

        Texture2D shot = Frame(host);
        // ReadPixels reads from the active render texture, so the target is made active just for
        // this read and then released. The screen's picture was already taken above.
        RenderTexture.Active = texture;
        var read = new Texture2D(200, 100, TextureFormat.RGB24);
        read.ReadPixels(new Rect(0, 0, 200, 100), 0, 0);
        RenderTexture.Active = null;
        AssertColour(new Color32(255, 0, 0, 255), read, 10, 10, "the texture's lower-left quarter");
        AssertColour(new Color32(0, 0, 255, 255), read, 150, 25, "the texture's lower-right quarter");
        AssertColour(new Color32(0, 255, 0, 255), read, 190, 90, "the texture's upper-right quarter");
        // The same points that are red and green in the texture must be black on the screen, which
        // shows that the canvas wasn't drawn there as well.
        AssertColour(Black, shot, 10, 10, "the screen under the texture's lower left");
        AssertColour(Black, shot, 190, 90, "the screen under the texture's upper right");
        host.AssertNoErrors();
    }
}
