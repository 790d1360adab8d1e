using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Xunit;
using static Engine.Tests.Rendering.RenderingFixtures;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

/// <summary>Camera-mode canvases of cameras that draw into a render texture: drawn there, sized to it.</summary>
public sealed class CameraTargetCanvasTests
{
    private static readonly Color32 Backdrop = new(0, 0, 255);

    /// <summary>
    /// A screen camera (black) and a portrait camera drawing into a 200x100 texture (blue), with a
    /// camera-mode canvas on the portrait camera: a red image over the lower-left quarter (by anchors)
    /// and a green one over the upper-right quarter, which batch into one draw. The scaler's reference
    /// is 100x50, so the canvas scale is 2 in the texture and 10.8 on the 1080x1920 screen.
    /// </summary>
    private sealed class Portrait
    {
        public Portrait(int width = 200, int height = 100)
        {
            Screen = AddCamera("Main", depth: 0f);
            Camera = AddCamera("Portrait", background: new Color(0f, 0f, 1f), depth: -1f);
            Camera.Transform.Position = new Vector3(50f, 0f, -10f);
            Camera.OrthographicSize = 1f;
            Texture = new RenderTexture(width, height) { Name = "Portrait" };
            Camera.TargetTexture = Texture;
            Canvas = AddCanvas("Card");
            Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            Canvas.WorldCamera = Camera;
            Canvas.PlaneDistance = 1f;
            CanvasScaler scaler = Canvas.SceneObject.Add<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(100f, 50f);
            scaler.MatchWidthOrHeight = 0f;
            Low = Quarter("Low", Vector2.Zero, Red);
            High = Quarter("High", new Vector2(0.5f, 0.5f), Green);
        }

        public Camera Screen { get; }
        public Camera Camera { get; }
        public RenderTexture Texture { get; }
        public Canvas Canvas { get; }
        public Image Low { get; }
        public Image High { get; }

        private Image Quarter(string name, Vector2 min, Color32 colour)
        {
            Image image = AddGraphic<Image>(name, Canvas.Transform, 0, 0, 0, 0);
            image.RectTransform!.AnchorMin = min;
            image.RectTransform.AnchorMax = min + new Vector2(0.5f, 0.5f);
            image.RectTransform.SizeDelta = Vector2.Zero;
            image.RectTransform.AnchoredPosition = Vector2.Zero;
            image.Color = colour.ToColor();
            return image;
        }
    }

    /// <summary>One pixel of a render texture, read as game code reads one (through the active target).</summary>
    private static Color32 TexturePixel(RenderTexture texture, int x, int y)
    {
        RenderTexture.Active = texture;
        var read = new Texture2D(texture.Width, texture.Height, TextureFormat.RGB24);
        read.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
        RenderTexture.Active = null;
        return read.GetPixel32(x, y);
    }

    private static Color32 ScreenPixel(EngineHost host, int x, int y) =>
        RenderWorld.For(host).CaptureRect(new RectInt(x, y, 1, 1)).GetPixel32(0, 0);

    private static string[] NamesDrawnInto(EngineHost host, RenderTexture? target) =>
        RenderWorld.For(host).LastFrame!.Passes.Where(p => ReferenceEquals(p.Pass.Target, target))
            .SelectMany(p => p.MeshDraws).Select(d => ((CanvasRenderer)d.Draw.Owner!).SceneObject.Name).ToArray();

    private static void AssertColour(Color32 expected, Color32 seen, string what) =>
        Assert.True(Near(expected, seen), what + ": expected " + expected + ", saw " + seen);

    [Fact]
    public void A_camera_mode_canvas_of_a_camera_with_a_target_draws_into_the_texture_sized_to_it_and_not_onto_the_screen()
    {
        using EngineHost host = Host();
        var scene = new Portrait();
        host.Step();

        Assert.Equal(2f, scene.Canvas.ScaleFactor, 3); // the texture's 200 pixels over the reference 100
        Vector2 size = ((RectTransform)scene.Canvas.Transform).Rect.Size;
        Assert.Equal((100f, 50f), (MathF.Round(size.X, 3), MathF.Round(size.Y, 3)));
        Assert.Equal(new[] { "Low", "High" }, NamesDrawnInto(host, scene.Texture));
        Assert.Empty(NamesDrawnInto(host, null));
        RecordedPass into = Assert.Single(RenderWorld.For(host).LastFrame!.Passes, p => p.Pass.Target == scene.Texture && p.DrawCalls.Count > 0);
        Assert.Single(into.DrawCalls); // the two images still batch

        AssertColour(Red, TexturePixel(scene.Texture, 10, 10), "the lower-left quarter");
        AssertColour(Red, TexturePixel(scene.Texture, 95, 45), "the lower-left quarter's far corner");
        AssertColour(Backdrop, TexturePixel(scene.Texture, 105, 45), "right of the lower-left quarter");
        AssertColour(Green, TexturePixel(scene.Texture, 190, 90), "the upper-right quarter");
        AssertColour(Backdrop, TexturePixel(scene.Texture, 50, 75), "the upper-left quarter");
        // where the images would land on the screen through the camera's projection: the screen camera's black
        AssertColour(new Color32(0, 0, 0), ScreenPixel(host, 10, 10), "the screen under the texture's lower left");
        AssertColour(new Color32(0, 0, 0), ScreenPixel(host, 190, 90), "the screen under the texture's upper right");
    }

    [Fact]
    public void Taking_the_target_away_draws_the_canvas_onto_the_screen_and_giving_it_back_draws_it_into_the_texture()
    {
        using EngineHost host = Host();
        var scene = new Portrait();
        host.Step();
        Assert.Equal(new[] { "Low", "High" }, NamesDrawnInto(host, scene.Texture));

        scene.Camera.TargetTexture = null;
        host.Step();
        // the portrait camera now covers the screen (it draws first, the screen camera clears over it)
        Assert.Equal(10.8f, scene.Canvas.ScaleFactor, 3);
        Assert.Equal(new[] { "Low", "High" }, NamesDrawnInto(host, null));
        Assert.Empty(NamesDrawnInto(host, scene.Texture));
        AssertColour(Red, ScreenPixel(host, 10, 10), "the screen's lower-left quarter");
        AssertColour(Red, ScreenPixel(host, 530, 950), "the lower-left quarter's far corner");
        AssertColour(Green, ScreenPixel(host, 1070, 1910), "the screen's upper-right quarter");
        AssertColour(new Color32(0, 0, 0), ScreenPixel(host, 1070, 10), "the screen's lower-right quarter");

        var fresh = new RenderTexture(200, 100) { Name = "Again" };
        scene.Camera.TargetTexture = fresh;
        scene.Low.Color = Yellow.ToColor(); // new vertices while the canvas moves back
        host.Step();
        Assert.Equal(2f, scene.Canvas.ScaleFactor, 3);
        Assert.Equal(new[] { "Low", "High" }, NamesDrawnInto(host, fresh));
        Assert.Empty(NamesDrawnInto(host, null));
        AssertColour(Yellow, TexturePixel(fresh, 10, 10), "the lower-left quarter, recoloured");
        AssertColour(Green, TexturePixel(fresh, 190, 90), "the upper-right quarter");
        AssertColour(new Color32(0, 0, 0), ScreenPixel(host, 10, 10), "the screen's lower left");
    }

    [Fact]
    public void A_camera_rendered_on_demand_draws_its_canvas_into_its_texture_at_that_call()
    {
        using EngineHost host = Host();
        var scene = new Portrait();
        scene.Camera.Enabled = false;
        host.Step();
        Assert.Empty(NamesDrawnInto(host, scene.Texture));
        Assert.Empty(NamesDrawnInto(host, null)); // a disabled camera's canvas does not fall back to the screen
        Assert.False(scene.Texture.IsCreated);

        scene.Camera.Render();
        Assert.Equal(new[] { "Low", "High" }, NamesDrawnInto(host, scene.Texture));

        // the canvas changes after the call (rebuilt in place in its batch) before anybody reads the texture
        scene.Low.Color = Yellow.ToColor();
        host.Step();
        AssertColour(Red, TexturePixel(scene.Texture, 10, 10), "what the canvas showed at the call");
        AssertColour(Green, TexturePixel(scene.Texture, 190, 90), "the upper-right quarter");
        AssertColour(new Color32(0, 0, 0), ScreenPixel(host, 10, 10), "the screen");

        scene.Camera.Render();
        AssertColour(Yellow, TexturePixel(scene.Texture, 10, 10), "the next call's colour");
    }

    [Fact]
    public void A_texture_gets_only_the_canvases_of_its_own_camera()
    {
        using EngineHost host = Host();
        var scene = new Portrait();
        // a second portrait camera with its own texture and canvas
        Camera other = AddCamera("Other", background: new Color(0f, 0f, 1f), depth: -2f);
        other.Transform.Position = new Vector3(-50f, 0f, -10f);
        var otherTexture = new RenderTexture(100, 100) { Name = "Other" };
        other.TargetTexture = otherTexture;
        Canvas otherCanvas = AddCanvas("OtherCard");
        otherCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        otherCanvas.WorldCamera = other;
        AddGraphic<Image>("OtherFull", otherCanvas.Transform, 0, 0, 100, 100).Color = Yellow.ToColor();
        // a camera-mode canvas of the screen camera, and an overlay canvas
        Canvas screenCanvas = AddCanvas("OnScreen");
        screenCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        screenCanvas.WorldCamera = scene.Screen;
        AddGraphic<Image>("ScreenCorner", screenCanvas.Transform, 0, 0, 30, 30).Color = White.ToColor();
        Canvas overlay = AddCanvas("Overlay", order: 5);
        AddGraphic<Image>("OverlayCorner", overlay.Transform, 0, 0, 20, 20).Color = Green.ToColor();
        // a nested canvas drawing on its own goes with its root
        Canvas nested = RectTransform.Create("Nested", scene.Canvas.Transform).SceneObject.Add<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 9;
        AddGraphic<Image>("NestedDot", nested.Transform, 0, 0, 5, 5).Color = White.ToColor();
        host.Step();

        Assert.Equal(new[] { "Low", "High", "NestedDot" }, NamesDrawnInto(host, scene.Texture));
        Assert.Equal(new[] { "OtherFull" }, NamesDrawnInto(host, otherTexture));
        Assert.Equal(new[] { "ScreenCorner", "OverlayCorner" }, NamesDrawnInto(host, null));
        AssertColour(Yellow, TexturePixel(otherTexture, 50, 50), "the other texture");
        AssertColour(Red, TexturePixel(scene.Texture, 30, 30), "the portrait's lower-left quarter");
        AssertColour(White, ScreenPixel(host, 25, 25), "the screen camera's canvas");
        AssertColour(Green, ScreenPixel(host, 10, 10), "the overlay canvas over it");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void New_vertex_counts_reach_both_the_texture_and_the_screen_whichever_draws_first(bool inTexture)
    {
        using EngineHost host = Host();
        var scene = new Portrait();
        Canvas overlay = AddCanvas("Overlay");
        Image left = AddGraphic<Image>("Left", overlay.Transform, 0, 0, 100, 100);
        left.Color = White.ToColor();
        Image right = AddGraphic<Image>("Right", overlay.Transform, 100, 0, 100, 100);
        right.Color = Yellow.ToColor();
        // pie fills: a half pie has other vertex counts than the whole one, so it cannot go to its batch place at once
        Image changing = inTexture ? scene.High : right;
        // the pie needs a sprite (without one an image is a plain quad); its neighbour shares it, so both still batch
        Sprite white = SolidSprite("White", White, 8);
        changing.Sprite = white;
        (inTexture ? scene.Low : left).Sprite = white;
        changing.Type = Image.ImageType.Filled;
        changing.FillMethod = Image.FillMethods.Radial360;
        changing.FillAmount = 1f;
        host.Step();
        host.Step();
        Assert.Single(RenderWorld.For(host).LastFrame!.Passes, p => p.Pass.Target == null && p.DrawCalls.Count == 1); // the overlay's batch
        AssertColour(Green, TexturePixel(scene.Texture, 190, 90), "the texture's upper-right quarter, whole");
        AssertColour(Yellow, ScreenPixel(host, 190, 90), "the screen's right image, whole");

        changing.FillAmount = 0.5f; // clockwise from the bottom: the left half stays
        host.Step();

        Color32 texture = inTexture ? Backdrop : Green, screen = inTexture ? Yellow : new Color32(0, 0, 0);
        AssertColour(texture, TexturePixel(scene.Texture, 190, 90), "the texture's upper-right quarter's right side");
        AssertColour(Green, TexturePixel(scene.Texture, 110, 90), "the texture's upper-right quarter's left side");
        AssertColour(screen, ScreenPixel(host, 190, 90), "the screen's right image's right side");
        AssertColour(Yellow, ScreenPixel(host, 110, 90), "the screen's right image's left side");
        AssertColour(White, ScreenPixel(host, 50, 50), "the screen's left image");
    }
}
