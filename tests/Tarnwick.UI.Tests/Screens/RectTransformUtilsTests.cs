/*
 * Checks the conversion of rectangles and positions between screen, canvas and camera spaces, and
 * the setters and tweens for a rectangle's edges. The numbers rest on a screen of 1080 by 1920
 * pixels and, where cameras are used, on an orthographic half height of 9.6, so that one world
 * unit is 100 pixels. Tests build canvases, cameras and rectangles under the shared fixture, step
 * the host where layout or tweens must advance, and compare the results by component.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI.Tests.Screens;

[Collection(ScreenStateCollection.Name)]
public sealed class RectTransformUtilsTests : IDisposable
{
    private readonly ScreenFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Compares to three decimal places, because the conversions divide by the screen size and do
    /// not give exact floats.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    /// <summary>
    /// A pixel value is divided by the screen size and multiplied by the scaling size: x 108 / 1080
    /// is 0.1, and 0.1 of 200 is 20. The last row shows that an empty rectangle keeps its position
    /// and stays empty.
    /// </summary>
    [Theory]
    // x, y, w, h of the rectangle in screen pixels; scaling size (0 = the canvas's own); expected canvas-space rect
    [InlineData(108f, 192f, 540f, 960f, 0f, 0f, 108f, 192f, 540f, 960f)]
    [InlineData(108f, 192f, 540f, 960f, 200f, 100f, 20f, 10f, 100f, 50f)]
    [InlineData(0f, 0f, 1080f, 1920f, 10f, 20f, 0f, 0f, 10f, 20f)]
    [InlineData(540f, 1920f, 0f, 0f, 100f, 100f, 50f, 100f, 0f, 0f)]
    public void A_rectangle_on_an_overlay_canvas_converts_through_the_screen_size(
        float x, float y, float w, float h, float scaleW, float scaleH, float ex, float ey, float ew, float eh)
    {
        Canvas canvas = ScreenFixture.AddCanvas();
        RectTransform target = ScreenFixture.AddRect("Target", canvas.Transform, x, y, w, h);
        // Stays null when the row gives no scaling size, and the canvas's own size is then used,
        // which on this overlay canvas returns the pixel values unchanged.
        RectTransform? scaling = null;
        if (scaleW > 0f)
            scaling = ScreenFixture.AddRect("Scaling", canvas.Transform, 0f, 0f, scaleW, scaleH);
        // The rectangles are read after a step, when the canvas has taken its size from the
        // screen.
        m_fx.Host.Step();

        // The viewport rectangle takes no scaling argument, so it is expected as plain fractions
        // of the screen in every row.
        AssertRect(new Rect(x / 1080f, y / 1920f, w / 1080f, h / 1920f), RectTransformUtils.GetViewportRect(target, canvas));
        AssertRect(new Rect(ex, ey, ew, eh), RectTransformUtils.GetCanvasSpaceRect(target, canvas, scaling));
    }

    [Fact]
    public void A_rectangle_on_a_canvas_with_a_world_camera_converts_through_that_camera()
    {
        // The camera shows x -5.4..5.4 and y -9.6..9.6; the canvas lies in the world, 10.8 by 19.2 units.
        Camera camera = new SceneObject("Camera").Add<Camera>();
        // This is half the visible height. The half width follows from the screen's shape: 9.6
        // times 1080 / 1920 is 5.4.
        camera.OrthographicSize = 9.6f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        Canvas canvas = ScreenFixture.AddCanvas();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var root = (RectTransform)canvas.Transform;
        root.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10.8f, 19.2f), Vector2.Zero);
        RectTransform target = RectTransform.Create("Target", root);
        // With no size of its own the target fills its anchors: the right half of the canvas, and
        // the quarter of its height just above the middle.
        target.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        m_fx.Host.Step();

        AssertRect(new Rect(0.5f, 0.5f, 0.5f, 0.25f), RectTransformUtils.GetViewportRect(target, canvas));
        // The viewport fractions times the canvas's 10.8 by 19.2 units: 0.5 of 10.8 is 5.4 and
        // 0.25 of 19.2 is 4.8.
        AssertRect(new Rect(5.4f, 9.6f, 5.4f, 4.8f), RectTransformUtils.GetCanvasSpaceRect(target, canvas, null));
    }

    [Fact]
    public void A_rectangle_outside_a_canvas_logs_its_path_and_gives_the_zero_rectangle()
    {
        RectTransform parent = RectTransform.Create("Tutorial");
        RectTransform target = RectTransform.Create("Arrow", parent);

        // The message has to be announced before the call that logs it.
        m_fx.Host.Log.Expect("is not a child of a canvas");
        // No canvas is passed and none stands above the target, so the method has nothing to
        // convert against; it logs and returns instead of throwing.
        Rect result = RectTransformUtils.GetCanvasSpaceRect(target, null);

        Assert.Equal(default, result);
        Assert.Contains(m_fx.Host.Log.Errors, m => m.Text.Contains("Tutorial Target Tutorial/Arrow is not a child of a canvas!", StringComparison.Ordinal));
    }

    /// <summary>
    /// The camera is not turned, so it looks along positive z. From z -10, where the tests place
    /// it, it sees planes at 0 and 2 but not one at -20.
    /// </summary>
    private static Camera AddCamera(string name, Vector3 position)
    {
        Camera camera = new SceneObject(name).Add<Camera>();
        camera.OrthographicSize = 9.6f;
        camera.Transform.Position = position;
        return camera;
    }

    [Fact]
    public void Without_cameras_a_position_stays_in_screen_pixels_at_the_destinations_depth()
    {
        SceneObject destination = new("Destination");
        // x and y are set to values that must not appear in the result; the depth of 5 is the part
        // taken over.
        destination.Transform.Position = new Vector3(1f, 2f, 5f);

        Vector3 result = RectTransformUtils.ConvertToUIPosition(new Vector3(540f, 96f, 0f), destination.Transform, null, null);

        AssertVector(new Vector3(540f, 96f, 5f), result);
    }

    /// <summary>
    /// The distance from the screen's centre is divided by 100 and added to the camera's position:
    /// (108 - 540) / 100 is -4.32, and with the camera at x 10 it becomes 5.68. The depth comes
    /// from the plane.
    /// </summary>
    [Theory]
    // source screen position; destination camera's world position; plane z; expected world point
    [InlineData(540f, 960f, 0f, 0f, 2f, 0f, 0f, 2f)]
    [InlineData(108f, 192f, 0f, 0f, 2f, -4.32f, -7.68f, 2f)]
    [InlineData(108f, 192f, 10f, 1f, 0f, 5.68f, -6.68f, 0f)]
    public void A_screen_position_lands_on_the_destination_plane_through_the_destination_camera(
        float sx, float sy, float camX, float camY, float planeZ, float ex, float ey, float ez)
    {
        Camera camera = AddCamera("UICamera", new Vector3(camX, camY, -10f));
        SceneObject destination = new("Destination");
        destination.Transform.Position = new Vector3(0f, 0f, planeZ);

        Vector3 result = RectTransformUtils.ConvertToUIPosition(new Vector3(sx, sy, 0f), destination.Transform, null, camera);

        AssertVector(new Vector3(ex, ey, ez), result);
    }

    [Fact]
    public void A_world_position_seen_by_one_camera_shows_at_the_same_place_through_another()
    {
        // The cameras stand 100 units apart, so a result that skipped the trip through the screen
        // would be off by that much.
        Camera world = AddCamera("WorldCamera", new Vector3(100f, 0f, -10f));
        Camera ui = AddCamera("UICamera", new Vector3(0f, 0f, -10f));
        SceneObject destination = new("Destination");

        // 2.7 units right of the world camera's centre is a quarter of the screen's width: the same on the UI camera.
        Vector3 result = RectTransformUtils.ConvertToUIPosition(new Vector3(102.7f, 4.8f, 0f), destination.Transform, world, ui);

        AssertVector(new Vector3(2.7f, 4.8f, 0f), result);
    }

    [Fact]
    public void The_two_short_forms_take_the_world_cameras_of_the_root_canvases()
    {
        Camera world = AddCamera("WorldCamera", new Vector3(100f, 0f, -10f));
        Camera ui = AddCamera("UICamera", new Vector3(0f, 0f, -10f));
        Canvas source = ScreenFixture.AddCanvas("SourceCanvas");
        source.RenderMode = RenderMode.WorldSpace;
        source.WorldCamera = world;
        Canvas destination = ScreenFixture.AddCanvas("DestinationCanvas");
        destination.RenderMode = RenderMode.WorldSpace;
        destination.WorldCamera = ui;
        RectTransform from = RectTransform.Create("From", source.Transform);
        // The target sits one level below the canvas's direct child, so its camera can be found
        // only by climbing past Panel.
        RectTransform to = RectTransform.Create("To", RectTransform.Create("Panel", destination.Transform));
        from.Position = new Vector3(102.7f, 4.8f, 0f);

        // The cameras come from the two canvases: the point is 2.7 right of the source camera's
        // centre and lands 2.7 right of the other's.
        AssertVector(new Vector3(2.7f, 4.8f, 0f), RectTransformUtils.ConvertToUIPosition(from, to));
        // With the source's own camera given as the destination's, the point stays where it is.
        AssertVector(new Vector3(102.7f, 4.8f, 0f), RectTransformUtils.ConvertToUIPosition(from, to, world));
    }

    /// <summary>
    /// Turning by 90 degrees about y makes the plane run parallel to the camera's rays, so they do
    /// not meet. In the second row the crossing point would lie 10 units behind the camera.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]    // the camera looks along the plane
    [InlineData(0f, -20f)]   // the plane lies behind the camera
    public void A_plane_the_camera_cannot_hit_gives_the_zero_vector(float yawDegrees, float planeZ)
    {
        Camera camera = AddCamera("UICamera", new Vector3(0f, 0f, -10f));
        SceneObject destination = new("Destination");
        destination.Transform.Position = new Vector3(0f, 0f, planeZ);
        destination.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

        // On an ordinary plane this pixel would land at x -2.4 and y -5.6, so a zero result cannot
        // come from a successful hit.
        Vector3 result = RectTransformUtils.ConvertToUIPosition(new Vector3(300f, 400f, 0f), destination.Transform, null, camera);

        Assert.Equal(Vector3.Zero, result);
    }

    /// <summary>
    /// Values count inwards from the parent's edge. Left and bottom are stored as they are in the
    /// minimum offset, right and top negated in the maximum, so a top of -5 becomes 5 and reaches
    /// beyond the parent.
    /// </summary>
    [Theory]
    // edge, value, expected offset min, expected offset max (starting at min (1, 2), max (-3, -4))
    [InlineData("left", 10f, 10f, 2f, -3f, -4f)]
    [InlineData("right", 10f, 1f, 2f, -10f, -4f)]
    [InlineData("top", 10f, 1f, 2f, -3f, -10f)]
    [InlineData("bottom", 10f, 1f, 10f, -3f, -4f)]
    [InlineData("top", -5f, 1f, 2f, -3f, 5f)]
    public void An_edge_setter_moves_only_its_own_offset(string edge, float value, float minX, float minY, float maxX, float maxY)
    {
        Canvas canvas = ScreenFixture.AddCanvas();
        RectTransform rect = RectTransform.Create("Panel", canvas.Transform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Four different numbers, so a setter that writes to the wrong component changes one that
        // the row expects untouched.
        rect.OffsetMin = new Vector2(1f, 2f);
        rect.OffsetMax = new Vector2(-3f, -4f);

        switch (edge)
        {
            case "left": RectTransformUtils.SetLeft(rect, value); break;
            case "right": RectTransformUtils.SetRight(rect, value); break;
            case "top": RectTransformUtils.SetTop(rect, value); break;
            default: RectTransformUtils.SetBottom(rect, value); break;
        }

        Assert.Equal(new Vector2(minX, minY), rect.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.OffsetMax);
    }

    [Fact]
    public void Edge_tweens_move_only_the_y_offsets_snap_when_asked_and_die_with_their_target()
    {
        Canvas canvas = ScreenFixture.AddCanvas();
        RectTransform rect = RectTransform.Create("Banner", canvas.Transform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // The 7 and -9 are markers on x: both tweens must leave them alone while they move y from
        // 0.
        rect.OffsetMin = new Vector2(7f, 0f);
        rect.OffsetMax = new Vector2(-9f, 0f);

        Tween top = RectTransformUtils.DoTop(rect, 100f, 1f);
        // Runs at the same time as the top tween on the same rectangle, so neither may write back
        // an old copy of the other's offset.
        Tween bottom = RectTransformUtils.DoBottom(rect, 33f, 1f, snapping: true);
        // Ten steps stop partway, where the ranges below exclude both the start and the end
        // values.
        m_fx.Host.Step(10);

        Assert.InRange(rect.OffsetMax.Y, -99f, -1f);
        // Equal to its own rounding, so the snapping tween passes through whole numbers on the way
        // and not just at its end.
        Assert.Equal(MathF.Round(rect.OffsetMin.Y), rect.OffsetMin.Y);
        Assert.InRange(rect.OffsetMin.Y, 1f, 32f);
        Assert.Equal(-9f, rect.OffsetMax.X);
        Assert.Equal(7f, rect.OffsetMin.X);

        // Forty steps in all are enough for both tweens to finish; they must then stand at their
        // targets and no longer be active.
        m_fx.Host.Step(30);
        Assert.Equal(-100f, rect.OffsetMax.Y, 3);
        Assert.Equal(33f, rect.OffsetMin.Y);
        Assert.False(top.IsActive);
        Assert.False(bottom.IsActive);

        RectTransformUtils.DoTop(rect, 0f, 1f);
        RectTransformUtils.DoBottom(rect, 0f, 1f);
        m_fx.Host.Step(3);
        // A count of 2 shows that both tweens are registered under the rectangle, which lets a
        // caller stop them without keeping the Tween objects.
        Assert.Equal(2, Tweens.Kill(rect));
        Vector2 min = rect.OffsetMin;
        Vector2 max = rect.OffsetMax;
        // As many steps as finished the first pair, so a tween that had survived the kill would
        // have moved the offsets.
        m_fx.Host.Step(40);
        Assert.Equal(min, rect.OffsetMin);
        Assert.Equal(max, rect.OffsetMax);
    }
}
