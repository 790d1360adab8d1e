/*
 * Checks the safe-area checker and the two panel kinds that use it, against a headless 1080x1920
 * screen. The checker is static, so the constructor resets it, points its source at m_safe and
 * initialises it, and Dispose resets it again. A test changes m_safe, then either initialises the
 * checker again or lets a started poll notice the change on a host frame. Panels derived from
 * TitleSafeArea turn the resulting ratios into anchors, and InverseTitleSafeArea children push
 * their offsets back out over the same margins. Helpers build panels while inactive, so that their
 * settings are in place when they wake.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;
using static Tarnwick.UI.TitleSafeArea;

namespace Tarnwick.UI.Tests.Screens;

/// <summary>A title safe area that counts how often its edges are asked for.</summary>
internal sealed class CountingSafeArea : TitleSafeArea
{
    /// <summary>
    /// Raised by each GetPaddedBounds call, set-up included, so a test zeroes it just before the
    /// step it measures.
    /// </summary>
    public int BoundsCalls;

    /// <summary>
    /// Counts first and then returns the base result unchanged, so the panel lays out just as a
    /// plain one does.
    /// </summary>
    public override Edges GetPaddedBounds()
    {
        BoundsCalls++;
        return base.GetPaddedBounds();
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every row
/// of a theory as well as every fact.
/// </summary>
[Collection(ScreenStateCollection.Name)]
public sealed class SafeAreaTests : IDisposable
{
    private readonly ScreenFixture m_fx = new();
    /// <summary>
    /// The rectangle the fake source returns, in pixels with y measured from the bottom. Assigning
    /// it does nothing by itself: the checker sees it at its next read, through InitSafeAreaChecker
    /// or the poll.
    /// </summary>
    private Rect m_safe = new(0, 0, 1080, 1920);
    /// <summary>
    /// Number of times the checker has read the source, which shows how many polls are running.
    /// </summary>
    private int m_reads;

    /// <summary>
    /// The source has to be set between the reset and the initialisation, because initialising
    /// reads it. The host already exists here, since field initialisers run before the constructor
    /// body.
    /// </summary>
    public SafeAreaTests()
    {
        ScreenSafeAreaChecker.ResetState();
        ScreenSafeAreaChecker.SafeAreaSource = () =>
        {
            m_reads++;
            return m_safe;
        };
        ScreenSafeAreaChecker.InitSafeAreaChecker();
    }

    /// <summary>
    /// The installed source captures this instance, so the static checker lets go of it before the
    /// host is torn down.
    /// </summary>
    public void Dispose()
    {
        ScreenSafeAreaChecker.ResetState();
        m_fx.Dispose();
    }

    /// <summary>Starts the poll on the host's loop, as the start-up hook does, and runs the frame that starts it.</summary>
    private void StartPoll(int times = 1)
    {
        // The invocations are only queued here and their tasks are not awaited; the single Step
        // below runs them all, so several starts fall in one frame.
        for (int i = 0; i < times; i++)
            _ = m_fx.Host.Invoke(() =>
            {
                ScreenSafeAreaChecker.StartSafeAreaChecker();
                return Task.CompletedTask;
            });
        m_fx.Host.Step();
    }

    /// <summary>
    /// Steps one frame after adding the canvas, before a test puts a panel under it. A test that
    /// must set the scale factor first adds its canvas directly instead.
    /// </summary>
    private Canvas CanvasOverScreen()
    {
        Canvas canvas = ScreenFixture.AddCanvas();
        m_fx.Host.Step();
        return canvas;
    }

    /// <summary>
    /// The object is inactive while the component is added, so the flags are already set when
    /// activation wakes it. The anchors are applied during that activation: callers check them
    /// without stepping a frame.
    /// </summary>
    private static T AddPanel<T>(Transform parent, EdgeCentrePadding flags = 0) where T : TitleSafeArea, new()
    {
        RectTransform rt = RectTransform.Create("SafePanel", parent);
        rt.SceneObject.SetActive(false);
        T area = rt.SceneObject.Add<T>();
        area.m_edgeCentrePadding = flags;
        rt.SceneObject.SetActive(true);
        return area;
    }

    /// <summary>
    /// Compares side by side to four decimals, because the ratios are float quotients and a failure
    /// should point at one edge.
    /// </summary>
    private static void AssertEdges(Edges expected, Edges actual)
    {
        Assert.Equal(expected.LeftOffset, actual.LeftOffset, 4);
        Assert.Equal(expected.RightOffset, actual.RightOffset, 4);
        Assert.Equal(expected.TopOffset, actual.TopOffset, 4);
        Assert.Equal(expected.BottomOffset, actual.BottomOffset, 4);
    }

    /// <summary>
    /// The last row traced: left is 54 / 1080 = 0.05, right is (1080 - 54 - 918) / 1080 = 0.1, top
    /// is (1920 - 96 - 1728) / 1920 = 0.05 and bottom is 96 / 1920 = 0.05.
    /// </summary>
    [Theory]
    // safe rectangle on the 1080x1920 screen; expected left, right, top, bottom ratios
    [InlineData(0f, 0f, 1080f, 1920f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1080f, 1824f, 0f, 0f, 0.05f, 0f)]
    [InlineData(54f, 0f, 1026f, 1920f, 0.05f, 0f, 0f, 0f)]
    [InlineData(54f, 96f, 918f, 1728f, 0.05f, 0.1f, 0.05f, 0.05f)]
    public void Ratios_are_the_insets_as_fractions_of_the_screen(float x, float y, float w, float h, float l, float r, float t, float b)
    {
        AssertEdges(new Edges(l, r, t, b), ScreenSafeAreaChecker.RatiosFrom(new Rect(x, y, w, h), 1080f, 1920f));
    }

    /// <summary>
    /// Flag 1 mirrors left and right, 2 mirrors top and bottom, 3 does both. With a height of 1824
    /// the top ratio is 96 / 1920 = 0.05, so the upper anchor is 0.95; flag 2 also lifts the lower
    /// anchor to 0.05, while flag 1 leaves it at 0.
    /// </summary>
    [Theory]
    // safe rectangle; symmetry flags; expected anchor min x, min y, max x, max y; whether it is inset
    [InlineData(0f, 0f, 1080f, 1920f, 0, 0f, 0f, 1f, 1f, false)]
    [InlineData(0f, 0f, 1080f, 1824f, 0, 0f, 0f, 1f, 0.95f, true)]
    [InlineData(0f, 0f, 1080f, 1824f, 2, 0f, 0.05f, 1f, 0.95f, true)]       // a top notch, Vertical: the same at the bottom
    [InlineData(0f, 0f, 1080f, 1824f, 1, 0f, 0f, 1f, 0.95f, true)]          // Horizontal leaves top and bottom alone
    [InlineData(54f, 0f, 1026f, 1920f, 1, 0.05f, 0f, 0.95f, 1f, true)]      // a left inset, Horizontal: both sides
    [InlineData(54f, 0f, 1026f, 1920f, 3, 0.05f, 0f, 0.95f, 1f, true)]
    public void A_safe_panel_anchors_to_the_safe_part_made_symmetric_by_its_flags(
        float x, float y, float w, float h, int flags, float minX, float minY, float maxX, float maxY, bool inset)
    {
        m_safe = new Rect(x, y, w, h);
        // The constructor initialised the checker with the full screen and no poll runs here, so
        // the new rectangle must be taken explicitly.
        ScreenSafeAreaChecker.InitSafeAreaChecker();
        Canvas canvas = CanvasOverScreen();

        TitleSafeArea area = AddPanel<TitleSafeArea>(canvas.Transform, (EdgeCentrePadding)flags);

        RectTransform rt = area.RectTransform!;
        Assert.Equal(minX, rt.AnchorMin.X, 4);
        Assert.Equal(minY, rt.AnchorMin.Y, 4);
        Assert.Equal(maxX, rt.AnchorMax.X, 4);
        Assert.Equal(maxY, rt.AnchorMax.Y, 4);
        // Zero offsets mean that the anchors alone decide the panel's rectangle.
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        Assert.Equal(inset, area.HaveSafeArea);
    }

    /// <summary>
    /// Paddings are kept by key and converted to pixels by unit: dp by 96 / 160, inches by 96,
    /// canvas units by the scale factor of 2. Each side is then divided by the screen length of its
    /// own axis, 1080 across or 1920 down.
    /// </summary>
    [Fact]
    public void Keyed_paddings_in_each_unit_are_summed_per_side_over_the_screen()
    {
        Canvas canvas = ScreenFixture.AddCanvas();
        canvas.ScaleFactor = 2f;                          // the canvas is 540x960 units over the 1920-pixel screen
        m_fx.Host.Step();
        TitleSafeArea area = AddPanel<TitleSafeArea>(canvas.Transform);
        Assert.False(area.HaveSafeArea);

        // The headless screen reports 96 DPI: 50 dp = 30 px, 1 inch = 96 px, 100 canvas units = 200 px.
        area.AddCustomPadding("banner", new CustomPadding(0f, 0f, 50f, 0f, CustomPaddingUnit.DpOrPoint));
        area.AddCustomPadding("inch", new CustomPadding(1f, 0f, 0f, 0f, CustomPaddingUnit.Inches));
        area.AddCustomPadding("pixels", new CustomPadding(0f, 0f, 0f, 100f, CustomPaddingUnit.Pixel));
        // A unit outside the known ones adds nothing to any side, however large its numbers: the
        // sums below hold only the other three entries.
        area.AddCustomPadding("unknown", new CustomPadding(500f, 500f, 500f, 500f, (CustomPaddingUnit)7));

        AssertEdges(new Edges(96f / 1080f, 0f, 30f / 1920f, 200f / 1920f), area.GetCustomPaddings());
        Assert.True(area.HaveSafeArea);
        RectTransform rt = area.RectTransform!;
        // The lower anchor takes the left and bottom sums, the upper one is 1 less the right and
        // top sums.
        Assert.Equal(new Vector2(96f / 1080f, 200f / 1920f), rt.AnchorMin);
        Assert.Equal(1f - 30f / 1920f, rt.AnchorMax.Y, 5);

        // Showing the banner again replaces its entry rather than failing or doubling it.
        area.AddCustomPadding("banner", new CustomPadding(0f, 0f, 100f, 0f, CustomPaddingUnit.DpOrPoint));
        // 100 dp is 60 px. Had the entry been added to the old one, the top would be 90 px.
        Assert.Equal(60f / 1920f, area.GetCustomPaddings().TopOffset, 5);
        Assert.Equal(1f - 60f / 1920f, rt.AnchorMax.Y, 5);

        area.RemoveCustomPadding("banner");
        area.RemoveCustomPadding("inch");
        area.RemoveCustomPadding("pixels");
        area.RemoveCustomPadding("unknown");
        // Removing a key that was never added is accepted without an exception.
        area.RemoveCustomPadding("never added");
        Assert.False(area.HaveSafeArea);
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }

    /// <summary>
    /// The order matters: symmetry first copies the top 0.05 to the bottom, then the bar's 96 /
    /// 1920 = 0.05 is added there, giving 0.1. Mirroring after the sum would find 0.05 on both
    /// sides and leave the bottom at 0.05.
    /// </summary>
    [Fact]
    public void Paddings_add_to_a_symmetric_safe_area()
    {
        m_safe = new Rect(0, 0, 1080, 1824);
        ScreenSafeAreaChecker.InitSafeAreaChecker();
        Canvas canvas = CanvasOverScreen();
        TitleSafeArea area = AddPanel<TitleSafeArea>(canvas.Transform, EdgeCentrePadding.Vertical);

        area.AddCustomPadding("bar", new CustomPadding(0f, 0f, 0f, 160f, CustomPaddingUnit.DpOrPoint));   // 96 px

        AssertEdges(new Edges(0f, 0f, 0.05f, 0.1f), area.GetPaddedBounds());
    }

    /// <summary>
    /// Covers the whole path of a change: the poll reads the source, updates the ratio, calls the
    /// listeners and refreshes the enabled panels, all in one host frame.
    /// </summary>
    [Fact]
    public void A_changed_safe_rectangle_updates_the_ratios_and_every_enabled_panel_within_a_frame()
    {
        Canvas canvas = CanvasOverScreen();
        TitleSafeArea area = AddPanel<TitleSafeArea>(canvas.Transform);
        TitleSafeArea other = AddPanel<TitleSafeArea>(canvas.Transform);
        // Switched off before the change, so this panel misses the refresh and has to catch up
        // when it is enabled again.
        other.SceneObject.SetActive(false);
        int calls = 0;
        ScreenSafeAreaChecker.AddListener(() => calls++);
        StartPoll();
        m_fx.Host.Step(3);
        // Polling an unchanged rectangle calls no listener.
        Assert.Equal(0, calls);

        m_safe = new Rect(96, 0, 984, 1920);              // turned: the notch is on the left now
        m_fx.Host.Step();

        Assert.Equal(1, calls);
        Assert.Equal(96f / 1080f, ScreenSafeAreaChecker.SafeAreaRatio.LeftOffset, 5);
        Assert.Equal(96f / 1080f, area.RectTransform!.AnchorMin.X, 5);
        Assert.True(area.HaveSafeArea);
        Assert.Equal(Vector2.Zero, other.RectTransform!.AnchorMin);   // disabled: reset to the full parent

        // Enabling applies the current ratio at once, with no frame stepped in between and no
        // further listener call.
        other.SceneObject.SetActive(true);
        Assert.Equal(96f / 1080f, other.RectTransform!.AnchorMin.X, 5);
        m_fx.Host.Step(3);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Lowering the render resolution scales the pixel rectangle while the insets stay the same
    /// fractions, so this must not look like a new safe area.
    /// </summary>
    [Fact]
    public void A_render_resolution_change_does_not_call_the_listeners_for_the_scaled_rectangle()
    {
        int calls = 0;
        ScreenSafeAreaChecker.AddListener(() => calls++);
        StartPoll();
        m_fx.Host.Step();

        // Halves the 1080x1920 screen to 540x960. The source is changed along with it, before the
        // poll gets a frame to see the two out of step.
        ScreenUtils.SetMaxWidthScreenResolution(540);
        m_safe = new Rect(0, 0, 540, 960);                // the same safe area, at half the pixels
        m_fx.Host.Step(2);
        Assert.Equal(0, calls);

        // The top inset is now (960 - 912) / 960 = 0.05, measured against the reduced screen.
        m_safe = new Rect(0, 0, 540, 912);                // a real change afterwards is still reported
        m_fx.Host.Step();
        Assert.Equal(1, calls);
        Assert.Equal(0.05f, ScreenSafeAreaChecker.SafeAreaRatio.TopOffset, 5);
    }

    /// <summary>
    /// Each running poll reads the source once a frame. Three polls side by side would give 15
    /// reads over five frames; 5 reads mean that one is left.
    /// </summary>
    [Fact]
    public void Starting_the_checker_again_replaces_the_running_poll()
    {
        StartPoll(times: 3);
        m_fx.Host.Step();
        // Drops the reads made by initialising and by the starting frames, so only the five
        // measured frames count.
        m_reads = 0;

        m_fx.Host.Step(5);

        Assert.Equal(5, m_reads);
    }

    /// <summary>
    /// Here the hooks do what the constructor and StartPoll do by hand elsewhere, so the checker is
    /// reset first and never initialised directly.
    /// </summary>
    [Fact]
    public void The_start_up_hooks_take_the_safe_area_before_the_first_scene_and_poll_after_it()
    {
        ScreenSafeAreaChecker.ResetState();
        ScreenSafeAreaChecker.SafeAreaSource = () => m_safe;
        // Setting this after the source is fine, as the lambda reads the field when it is called.
        m_safe = new Rect(0, 0, 1080, 1824);

        ScreenSafeAreaChecker.InstallStartupHooks(m_fx.Host);
        m_fx.Host.Scenes.Register("First", _ => { });
        m_fx.Host.Scenes.LoadAsync("First");
        m_fx.Host.Step(3);
        Assert.Equal(0.05f, ScreenSafeAreaChecker.SafeAreaRatio.TopOffset, 5);

        // Only a running poll can pick this up, since nothing initialises the checker again. The
        // bottom inset is 96 / 1920 = 0.05.
        m_safe = new Rect(0, 96, 1080, 1728);
        m_fx.Host.Step();
        Assert.Equal(0.05f, ScreenSafeAreaChecker.SafeAreaRatio.BottomOffset, 5);
    }

    /// <summary>
    /// Writing the flag field does not refresh the panel, so the anchor stays at 0 until the resume
    /// makes it compute again with the new flag.
    /// </summary>
    [Fact]
    public void A_resumed_panel_refreshes()
    {
        m_safe = new Rect(0, 0, 1080, 1824);
        ScreenSafeAreaChecker.InitSafeAreaChecker();
        Canvas canvas = CanvasOverScreen();
        TitleSafeArea area = AddPanel<TitleSafeArea>(canvas.Transform);
        area.m_edgeCentrePadding = EdgeCentrePadding.Vertical;
        Assert.Equal(0f, area.RectTransform!.AnchorMin.Y);

        // Pause and resume are posted to the host, and each gets its own frame to be delivered.
        m_fx.Host.PostPause(true);
        m_fx.Host.Step();
        m_fx.Host.PostPause(false);
        m_fx.Host.Step();

        Assert.Equal(0.05f, area.RectTransform!.AnchorMin.Y, 5);
    }

    /// <summary>
    /// Wakes the panel only once its edges are set, as AddPanel does. The parent decides which safe
    /// area it finds above it, if any.
    /// </summary>
    private InverseTitleSafeArea AddInverse(Transform parent, InverseTitleSafeArea.Edge edges)
    {
        RectTransform rt = RectTransform.Create("Background", parent);
        rt.SceneObject.SetActive(false);
        InverseTitleSafeArea inverse = rt.SceneObject.Add<InverseTitleSafeArea>();
        inverse.m_edge = edges;
        rt.SceneObject.SetActive(true);
        return inverse;
    }

    /// <summary>
    /// Edge values are bits: 8 is the bottom, 4 the right, and 1 with 2 the left and the top. A
    /// chosen lower edge gives a negative minimum offset and a chosen upper edge a positive maximum
    /// offset, each as long as the inset; unchosen edges stay at 0.
    /// </summary>
    [Theory]
    // chosen edges; expected offset min x, min y, max x, max y (insets: left 54, right 108, top 96, bottom 192 pixels)
    [InlineData(15, -54f, -192f, 108f, 96f)]
    [InlineData(8, 0f, -192f, 0f, 0f)]
    [InlineData(1 | 2, -54f, 0f, 0f, 96f)]
    [InlineData(4, 0f, 0f, 108f, 0f)]
    public void An_inverse_panel_reaches_out_over_the_chosen_margins_only(int edges, float minX, float minY, float maxX, float maxY)
    {
        m_safe = new Rect(54, 192, 918, 1632);
        ScreenSafeAreaChecker.InitSafeAreaChecker();
        Canvas canvas = CanvasOverScreen();
        TitleSafeArea area = AddPanel<TitleSafeArea>(canvas.Transform);

        InverseTitleSafeArea inverse = AddInverse(area.Transform, (InverseTitleSafeArea.Edge)edges);

        RectTransform rt = inverse.RectTransform!;
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(minX, rt.OffsetMin.X, 2);
        Assert.Equal(minY, rt.OffsetMin.Y, 2);
        Assert.Equal(maxX, rt.OffsetMax.X, 2);
        Assert.Equal(maxY, rt.OffsetMax.Y, 2);
        // With all four edges the panel covers the whole screen again: 918 + 54 + 108 = 1080 and
        // 1632 + 192 + 96 = 1920.
        if (edges == 15)
        {
            Rect world = rt.Rect;
            Assert.Equal(1080f, world.Width, 2);
            Assert.Equal(1920f, world.Height, 2);
        }
    }

    /// <summary>
    /// Refreshing writes the panel's offsets, which is itself a size change. The counting parent
    /// shows that those writes start no second refresh, while a resize from elsewhere does start
    /// one.
    /// </summary>
    [Fact]
    public void An_inverse_panel_refreshes_on_its_own_size_change_but_not_on_its_own_writes()
    {
        m_safe = new Rect(0, 96, 1080, 1824 - 96);
        ScreenSafeAreaChecker.InitSafeAreaChecker();
        Canvas canvas = CanvasOverScreen();
        CountingSafeArea area = AddPanel<CountingSafeArea>(canvas.Transform);
        InverseTitleSafeArea inverse = AddInverse(area.Transform, InverseTitleSafeArea.Edge.Bottom);

        // Clears the calls made while the two panels woke.
        area.BoundsCalls = 0;
        inverse.ForceRefresh();
        Assert.Equal(1, area.BoundsCalls);

        area.BoundsCalls = 0;
        // The answer to a resize is immediate: without a frame the bottom offset is back at -96,
        // after a single read of the parent's edges.
        inverse.RectTransform!.OffsetMin = new Vector2(0f, 5f);      // someone else resizes it
        Assert.Equal(1, area.BoundsCalls);
        Assert.Equal(-96f, inverse.RectTransform!.OffsetMin.Y, 2);

        // Only the component is switched off, so the new bottom inset of 192 reaches the checker
        // but not this panel.
        inverse.Enabled = false;
        StartPoll();
        m_safe = new Rect(0, 192, 1080, 1632);
        m_fx.Host.Step();
        Assert.Equal(-96f, inverse.RectTransform!.OffsetMin.Y, 2);  // disabled: keeps its last values
    }

    /// <summary>
    /// The screen does have a left inset of 54, so offsets of 0 show that the inverse panel takes
    /// its margin from a safe-area ancestor and not from the screen.
    /// </summary>
    [Fact]
    public void An_inverse_panel_without_a_safe_area_above_stays_at_its_reset_values()
    {
        m_safe = new Rect(54, 192, 918, 1632);
        ScreenSafeAreaChecker.InitSafeAreaChecker();
        Canvas canvas = CanvasOverScreen();
        RectTransform loose = RectTransform.Create("Loose", canvas.Transform);
        loose.SetLayout(new Vector2(0.2f, 0.2f), new Vector2(0.3f, 0.3f), Vector2.Zero, new Vector2(5f, 5f), new Vector2(1f, 1f));

        // The parent of "Loose" is the canvas, so this panel becomes a sibling of "Loose" and has
        // a canvas but no safe area above it. The next one has neither.
        InverseTitleSafeArea inverse = AddInverse(loose.Parent!, InverseTitleSafeArea.Edge.Left);
        InverseTitleSafeArea outside = AddInverse(RectTransform.Create("NoCanvas"), InverseTitleSafeArea.Edge.Left);

        foreach (InverseTitleSafeArea i in new[] { inverse, outside })
        {
            Assert.Equal(Vector2.Zero, i.RectTransform!.AnchorMin);
            Assert.Equal(Vector2.One, i.RectTransform!.AnchorMax);
            Assert.Equal(Vector2.Zero, i.RectTransform!.OffsetMin);
            Assert.Equal(Vector2.Zero, i.RectTransform!.OffsetMax);
        }
    }
}
