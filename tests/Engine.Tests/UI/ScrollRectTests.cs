/*
 * Checks how a ScrollRect moves its content by drag, fling, spring, scrollbar and mouse wheel.
 * Each test gets the same vertical view from View, drives it through injected input or by setting
 * properties, and steps frames so that the motion plays out. Positions are read through Y, the
 * content's anchored y, which is 0 at the top and 800 at the bottom because 1000 units of content
 * pass through a view 200 high. The expected values rest on a frame lasting 1/30 of a second.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200x200 view at (100, 100) over a 200x1000 column, top edges together (vertical position 1).</summary>
    private static ScrollRect View(EventFixture f, ScrollRect.MovementType movement)
    {
        Image back = f.Image("View", null, 100, 100, 200, 200);
        back.SceneObject.Add<RectMask2D>();
        RectTransform content = RectTransform.Create("Content", back.Transform);
        // Anchors and pivot are all at the top left, so the anchored y is the distance the content
        // has been scrolled up. The normalised position runs the other way: 1 - y / 800.
        content.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 1000), Vector2.Zero);
        ScrollRect s = back.SceneObject.Add<ScrollRect>();
        s.Content = content;
        s.Horizontal = false;
        s.Movement = movement;
        f.Host.Step();
        return s;
    }

    private static float Y(ScrollRect s) => s.Content!.AnchoredPosition.Y;

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_a_press_on_a_row_becomes_no_click()
    {
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Clamped);
        s.Inertia = false;
        // The row takes the top 100 units of the content, on screen y 200 to 300, so the press at
        // (200, 250) lands on its button.
        Image row = CanvasFixtures.AddGraphic<Image>("Row", s.Content!, 0, 900, 200, 100);
        Button button = row.SceneObject.Add<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Step();

        f.Move(200, 250);
        f.Inject.PressMouse();
        f.Host.Step();
        // The first move only turns the press into a drag, and the content follows from there: 325
        // - 265 = 60, not the 75 units travelled since the press.
        f.Move(200, 265);
        f.Move(200, 325);
        Assert.Equal(60f, Y(s), 2);
        f.Inject.ReleaseMouse();
        f.Host.Step();
        Assert.Equal(0, clicks);
        // Inertia is off, so the release must leave the content where the drag put it.
        Assert.Equal(60f, Y(s), 2);
        f.Host.AssertNoErrors();
    }

    [Fact]
    public void A_flung_content_coasts_with_its_velocity_decaying_by_the_rate_per_second()
    {
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Unrestricted);
        s.DecelerationRate = 0.135f;
        s.Velocity = new Vector2(0, 300);

        // Thirty frames make one second, after which the speed is 300 * 0.135 = 40.5.
        f.Frames(30);
        Assert.Equal(300f * 0.135f, s.Velocity.Y, 1);
        float travelled = Y(s);
        // The sum of v0 r^(k/30) / 30 over the frames.
        float expected = 0f;
        // The speed is reduced before it moves the content, so the sum starts at k = 1 and not at
        // 0. It comes to about 125 units.
        for (int k = 1; k <= 30; k++)
            expected += 300f * MathF.Pow(0.135f, k / 30f) / 30f;
        Assert.Equal(expected, travelled, 0);

        f.Frames(120);
        // After five seconds in all, decay alone would leave a speed of about 0.013. The exact
        // zero shows that a very small speed is cut off.
        Assert.Equal(0f, s.Velocity.Y);
    }

    /// <summary>
    /// A positive velocity raises y and so scrolls towards the bottom. 50000 is about 1667 units in
    /// one frame, more than twice the whole range, so the limit has to hold within a single step.
    /// </summary>
    public static TheoryData<string, float, float, float> ClampCases => new()
    {
        // case, fling velocity, expected anchored y, expected vertical position
        { "flung past the top stops at the top", -5000, 0, 1 },
        { "flung past the bottom stops at the bottom", 50000, 800, 0 },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Clamped_content_never_leaves_the_view(string name, float velocity, float y, float position)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Clamped);
        s.Velocity = new Vector2(0, velocity);
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            // Checked after each frame, because a content that overshot and came back would pass a
            // check of the end position alone.
            Assert.InRange(Y(s), -0.01f, 800.01f);
        }
        Assert.Equal(y, Y(s), 2);
        Assert.Equal(position, s.VerticalNormalizedPosition, 3);
    }

    public static TheoryData<string, float, float> ElasticCases => new()
    {
        // case, where the content is put, the edge it springs back to
        { "pulled down past the top", -120, 0 },
        { "pushed up past the bottom", 950, 800 },
    };

    [Theory]
    [MemberData(nameof(ElasticCases))]
    public void Elastic_content_springs_back_to_the_edge(string name, float start, float edge)
    {
        _ = name;
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Elastic);
        s.Elasticity = 0.1f;
        // Puts the content past the edge directly, with no drag, so the spring is the only thing
        // that moves it.
        s.Content!.AnchoredPosition = new Vector2(0, start);
        f.Host.Step();
        float first = Y(s);
        // The first frame must already shorten the distance, which starts at 120 units in one row
        // and 150 in the other.
        Assert.True(MathF.Abs(first - edge) < MathF.Abs(start - edge), "moving back after one frame");
        f.Frames(30);
        Assert.Equal(edge, Y(s), 1);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void A_drag_past_the_edge_of_an_elastic_view_stretches_less_than_the_pointer()
    {
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Elastic);
        f.Move(200, 250);
        f.Inject.PressMouse();
        f.Host.Step();
        f.Move(200, 235);
        f.Move(200, 135);
        // The drag runs from y = 235 down to 135, which is 100 units. The content must follow, but
        // by less than that.
        Assert.InRange(Y(s), -99f, -1f);
        f.Inject.ReleaseMouse();
        f.Frames(40);
        Assert.Equal(0f, Y(s), 1);
    }

    [Fact]
    public void Setting_the_normalised_position_moves_the_content_and_raises_one_value_change()
    {
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Elastic);
        Image barImage = f.Image("Bar", null, 320, 100, 20, 200);
        RectTransform handle = CanvasFixtures.AddRect("Handle", barImage.Transform, 0, 0, 0, 0);
        Scrollbar bar = barImage.SceneObject.Add<Scrollbar>();
        bar.HandleRect = handle;
        bar.BarDirection = Scrollbar.Direction.BottomToTop;
        s.VerticalScrollbar = bar;
        var changes = new List<Vector2>();
        s.OnValueChanged.AddListener(changes.Add);
        f.Frames(2);
        // Connecting the bar and the first frames may raise changes of their own; clearing leaves
        // just the one under test.
        changes.Clear();

        s.VerticalNormalizedPosition = 0.25f;
        // 0.25 is a quarter of the way up from the bottom, so y = (1 - 0.25) * 800 = 600, and it
        // applies before a frame has run.
        Assert.Equal(600f, Y(s), 2);
        f.Frames(3);
        // The frames let the view update the bar, and the bar's new value must not come back as a
        // second change.
        Assert.Single(changes);
        Assert.Equal(0.25f, changes[0].Y, 3);
        // The bar's size is the visible share, 200 / 1000. The handle travels over the remaining
        // 0.8, so it spans 0.25 * 0.8 = 0.2 to 0.4.
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(0.25f, bar.Value, 3);
        Assert.Equal(0.25f * (1f - 0.2f), handle.AnchorMin.Y, 3);
        Assert.Equal(0.25f * (1f - 0.2f) + 0.2f, handle.AnchorMax.Y, 3);

        // The bar drives the view back.
        bar.Value = 1f;
        Assert.Equal(0f, Y(s), 2);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        using var f = new EventFixture();
        ScrollRect s = View(f, ScrollRect.MovementType.Clamped);
        s.ScrollSensitivity = 20f;
        f.Move(200, 200);
        // Two notches down at a sensitivity of 20 scroll 40 units. The five notches up would lead
        // to 40 - 100 = -60, which the clamped view stops at 0.
        f.Inject.Scroll(-2);
        f.Host.Step();
        Assert.Equal(40f, Y(s), 2);
        f.Inject.Scroll(5);
        f.Host.Step();
        Assert.Equal(0f, Y(s), 2);
    }
}
