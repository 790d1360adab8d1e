/*
 * Checks how an orthographic view maps between world, screen and viewport points, what it culls,
 * and how Camera picks its aspect, its main camera and its bounding planes. The first tests build
 * an OrthographicView directly from a position, half height, aspect and pixel rectangle, with no
 * host. The later ones use a headless host and real Camera components. Screen points have y
 * pointing up and carry the distance from the camera in Z.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using static Engine.Tests.Rendering.RenderingFixtures;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void World_points_map_to_screen_pixels_with_y_up()
    {
        // The half height of 5 over 1920 pixels gives 192 pixels per unit, and the half width is 5
        // * 1080 / 1920 = 2.8125. The camera's own x and y land on the centre (540, 960), and z =
        // 2 seen from -10 gives a depth of 12.
        var view = new OrthographicView(new Vector3(2f, 3f, -10f), 5f, 1080f / 1920f, new Rect(0, 0, 1080, 1920));

        AssertNear(new Vector3(540f, 960f, 10f), view.WorldToScreen(new Vector3(2f, 3f, 0f)));
        AssertNear(new Vector3(1080f, 1920f, 10f), view.WorldToScreen(new Vector3(2f + 5f * 1080f / 1920f, 8f, 0f)));
        AssertNear(new Vector3(0f, 0f, 12f), view.WorldToScreen(new Vector3(2f - 5f * 1080f / 1920f, -2f, 2f)));
        // Viewport points run from 0 to 1 over the view, so the top edge at y = 3 + 5 is 1. The
        // depth stays in world units.
        AssertNear(new Vector3(0.5f, 1f, 10f), view.WorldToViewport(new Vector3(2f, 8f, 0f)));
    }

    [Fact]
    public void A_camera_rectangle_offsets_screen_points()
    {
        // the camera draws into the right half of a 1000x500 target
        var view = new OrthographicView(Vector3.Zero, 1f, 1f, new Rect(500, 0, 500, 500));
        // The view covers -1 to 1 on both axes, so the world origin falls in the middle of the
        // rectangle: 500 + 250 and 250. The rectangle's lower left corner maps back to (-1, -1).
        AssertNear(new Vector3(750f, 250f, 0f), view.WorldToScreen(Vector3.Zero));
        AssertNear(new Vector3(-1f, -1f, 0f), view.ScreenToWorld(new Vector3(500f, 0f, 0f)));
    }

    [Fact]
    public void Conversions_round_trip()
    {
        // A fixed seed repeats the same cases in each run, and the messages name it with the case
        // number.
        const int seed = 4242;
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        for (int i = 0; i < 300; i++)
        {
            var view = new OrthographicView(new Vector3(R(-50, 50), R(-50, 50), R(-20, 0)), R(0.5f, 30f), R(0.3f, 3f),
                new Rect(R(0, 100), R(0, 100), R(10, 2000), R(10, 2000)));
            var world = new Vector3(R(-100, 100), R(-100, 100), R(-5, 5));
            var screen = new Vector3(R(-100, 2000), R(-100, 2000), R(0, 20));

            Vector3 a = view.ScreenToWorld(view.WorldToScreen(world));
            Vector3 b = view.ViewportToWorld(view.WorldToViewport(world));
            Vector3 c = view.WorldToScreen(view.ScreenToWorld(screen));
            Vector3 d = view.ViewportToScreen(view.ScreenToViewport(screen));
            // Rounding errors of floats grow with the size of the numbers, so the world tolerance
            // scales with the distance from the origin but does not go below 1e-3.
            float tolerance = 1e-3f * MathF.Max(1f, world.Length());
            Assert.True(Vector3.Distance(world, a) < tolerance, $"seed {seed} case {i}: world {world} via screen became {a}");
            Assert.True(Vector3.Distance(world, b) < tolerance, $"seed {seed} case {i}: world {world} via viewport became {b}");
            Assert.True(Vector3.Distance(screen, c) < 1e-2f, $"seed {seed} case {i}: screen {screen} via world became {c}");
            Assert.True(Vector3.Distance(screen, d) < 1e-2f, $"seed {seed} case {i}: screen {screen} via viewport became {d}");
        }
    }

    public static TheoryData<string, Vector3, Vector3, bool> CullingCases => new()
    {
        // the view: centre (0, 0), half width 2, half height 1
        { "inside", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 0f), true },
        { "overlapping the right edge", new Vector3(2.4f, 0f, 0f), new Vector3(1f, 1f, 0f), true },
        { "touching the top edge", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 1f, 0f), true },
        { "beyond the right edge", new Vector3(2.6f, 0f, 0f), new Vector3(1f, 1f, 0f), false },
        { "beyond the left edge", new Vector3(-2.6f, 0f, 0f), new Vector3(1f, 1f, 0f), false },
        { "above", new Vector3(0f, 1.6f, 0f), new Vector3(1f, 1f, 0f), false },
        { "below", new Vector3(0f, -1.6f, 0f), new Vector3(1f, 1f, 0f), false },
        { "larger than the view", new Vector3(0f, 0f, 0f), new Vector3(50f, 50f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(CullingCases))]
    public void Culling_keeps_what_overlaps_the_view(string what, Vector3 centre, Vector3 size, bool visible)
    {
        // Half height 1 with aspect 2 gives the half width of 2. Bounds takes a full size, so a
        // box of 1 at y = 1.5 starts at 1 and just touches, which counts as visible, while one at
        // 1.6 starts at 1.1 and is culled.
        var view = new OrthographicView(new Vector3(0f, 0f, -10f), 1f, 2f, new Rect(0, 0, 200, 100));
        Assert.True(view.IsVisible(new Bounds(centre, size)) == visible, what);
    }

    [Fact]
    public void The_aspect_follows_the_target_unless_set()
    {
        using var host = Headless();
        Camera camera = AddCamera();
        Assert.Equal(1080f / 1920f, camera.Aspect, 5);

        camera.TargetTexture = new RenderTexture(400, 200);
        Assert.Equal(2f, camera.Aspect, 5);
        Assert.Equal(new Rect(0, 0, 400, 200), camera.PixelRect);

        // A value set by hand wins over the ratio of the texture until ResetAspect gives the ratio
        // back.
        camera.Aspect = 1f;
        Assert.Equal(1f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect, 5);

        camera.TargetTexture = null;
        // With the texture gone, the camera follows the screen again. 540 x 960 has the same ratio
        // as 1080 x 1920, so the rectangle changes and the aspect does not.
        Screen.SetResolution(540, 960, false);
        Assert.Equal(new Rect(0, 0, 540, 960), camera.PixelRect);
        Assert.Equal(1080f / 1920f, camera.Aspect, 5);
    }

    [Fact]
    public void A_camera_converts_through_its_object_position()
    {
        using var host = Headless();
        Camera camera = AddCamera();
        camera.Transform.Position = new Vector3(1f, 2f, -10f);
        host.Step();

        // The point lies (1, 2) from the camera and lands (100, 200) pixels from the centre (540,
        // 960), so this camera shows 100 pixels per unit.
        AssertNear(new Vector3(640f, 1160f, 10f), camera.WorldToScreenPoint(new Vector3(2f, 4f, 0f)));
        AssertNear(new Vector3(2f, 4f, 0f), camera.ScreenToWorldPoint(new Vector3(640f, 1160f, 10f)));
    }

    [Fact]
    public void The_main_camera_is_the_marked_one_else_the_lowest_depth_camera_drawing_to_the_screen()
    {
        using var host = Headless();
        Assert.Null(Camera.Main);
        Camera back = AddCamera("Back", depth: -1f);
        Camera front = AddCamera("Front", depth: 1f);
        // This has the lowest depth of the three but draws into a texture, so it must not be
        // chosen in place of "Back".
        Camera offscreen = AddCamera("Offscreen", depth: -5f);
        offscreen.TargetTexture = new RenderTexture(16, 16);

        Assert.Same(back, Camera.Main);
        front.IsMain = true;
        Assert.Same(front, Camera.Main);
        // The mark counts just while the camera is enabled, and the choice falls back to the
        // lowest depth.
        front.Enabled = false;
        Assert.Same(back, Camera.Main);
        back.SceneObject.SetActive(false);
        // The marked camera is disabled, the other is inactive and the third draws offscreen, so
        // none is left.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void The_view_volume_planes_bound_the_view_rectangle_and_the_clip_distances()
    {
        using var host = Headless();
        Camera camera = AddCamera();
        // Half height 2 and aspect 1.5 give a half width of 3, so around (10, -4) the view covers
        // x 7 to 13 and y -6 to -2. The clip distances count from the camera at z = -10: near is
        // at -9 and far at 40. The boundary points below come from these numbers.
        camera.OrthographicSize = 2f;
        camera.Aspect = 1.5f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 50f;
        camera.Transform.Position = new Vector3(10f, -4f, -10f);
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);

        // The signed distance of v from the plane, positive on the side its normal points to. It
        // is a true distance because the normals have length 1, which the loop checks too.
        static float Side(Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;
        // each plane (left, right, bottom, top, near, far) passes through its boundary point, normal inwards
        Vector3[] onBoundary = [new(7f, -4f, 0f), new(13f, -4f, 0f), new(10f, -6f, 0f), new(10f, -2f, 0f), new(10f, -4f, -9f), new(10f, -4f, 40f)];
        Vector3 centre = new(10f, -4f, 5f);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(0f, Side(planes[i], onBoundary[i]), 4);
            Assert.True(Side(planes[i], centre) > 0f, "plane " + i + " faces inwards");
            Assert.Equal(1f, planes[i].Normal.Length(), 5);
        }
        // An array with fewer than six places is refused, and so is a clip distance that is not a
        // number.
        Assert.Throws<ArgumentException>(() => camera.CalculateFrustumPlanes(new Plane[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FarClipPlane = float.NaN);
    }

    /// <summary>
    /// Compares by distance, with room for float rounding: 0.01 of a pixel or of a world unit,
    /// depending on the points compared.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
