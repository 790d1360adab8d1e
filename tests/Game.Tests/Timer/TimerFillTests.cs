/*
 * Tests how bar and radial fills turn a timer's remaining seconds into an image's fill amount.
 * NewView attaches a view to an image that records each write, Initialize binds it to a running
 * timer, and the rig's frames then drive the updates. The recorded writes show both the values and
 * how often the view touches its image.
 */
using Engine.Scenes;
using KIV;

namespace Game.Tests.Timer;

[Collection(nameof(ClockCollection))]
public class TimerFillTests
{
    /// <summary>An image that keeps every fill amount set on it.</summary>
    private sealed class RecordingImage(float fill) : IFillImage
    {
        /// <summary>
        /// The starting value is not recorded, so Sets holds nothing but later writes.
        /// </summary>
        private float m_fill = fill;

        public List<float> Sets { get; } = [];

        public float FillAmount
        {
            get => m_fill;
            set
            {
                m_fill = value;
                Sets.Add(value);
            }
        }
    }

    private static (ATimerFill View, RecordingImage Image) NewView(bool radial, float initial = 0.42f)
    {
        var image = new RecordingImage(initial);
        var holder = new SceneObject(radial ? "Radial fill" : "Bar fill");
        ATimerFill view = radial ? holder.Add<RadialFill>() : holder.Add<BarFill>();
        view.Image = image;
        return (view, image);
    }

    private static KIVTimer Running(float seconds)
    {
        var timer = new KIVTimer();
        timer.StartTimer(seconds);
        return timer;
    }

    [Theory]
    [InlineData(false, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(true, new[] { 1f, 0.75f, 0.5f, 0.25f, 0f })]
    public void A_view_follows_its_timer_once_a_second(bool radial, float[] fills)
    {
        using var rig = new ClockRig();
        (ATimerFill view, RecordingImage image) = NewView(radial);

        // The bar shows the share gone and the radial the share left: with 3 of 4 s remaining they
        // read 0.25 and 0.75. Binding writes the first value before any frame.
        view.Initialize(Running(4), 4f);
        Assert.Equal(fills[..1], image.Sets);
        // 32 frames, 4 s of them after the end, may still give no more than five writes.
        rig.Run(8, framesPerSecond: 4);

        Assert.Equal(fills, image.Sets);
    }

    [Theory]
    [InlineData(false, new[] { 0.13f, 0.97f, 1f })]
    [InlineData(true, new[] { 0.87f, 0.03f, 0f })]
    public void The_image_changes_only_when_the_whole_second_changes(bool radial, float[] fills)
    {
        using var rig = new ClockRig();
        (ATimerFill view, RecordingImage image) = NewView(radial);
        view.Initialize(Running(10), 10f);
        // Ends the view's own updates, so the direct calls below are the sole source of writes.
        view.StopTimer();
        image.Sets.Clear();

        // Seconds are rounded up for the comparison: 9.2 counts as the 10 already shown, 8.7 and
        // 8.1 both as 9, 0.3 as 1, and 0 and -0.4 as 0. The fill itself uses the exact time, so
        // 8.7 of 10 gives the bar 0.13.
        foreach (float remaining in new[] { 9.2f, 8.7f, 8.1f, 0.3f, 0f, -0.4f })
            view.UpdateUI(remaining);

        Assert.Equal(fills.Length, image.Sets.Count);
        for (int i = 0; i < fills.Length; i++)
            Assert.Equal(fills[i], image.Sets[i], 5);
    }

    [Fact]
    public void A_zero_duration_or_a_finished_timer_leaves_the_image_as_it_was()
    {
        using var rig = new ClockRig();
        (ATimerFill zero, RecordingImage zeroImage) = NewView(radial: false);
        (ATimerFill finished, RecordingImage finishedImage) = NewView(radial: true);
        KIVTimer done = Running(30);
        done.CompleteTimer();

        // A duration of 0 allows no share to be worked out, even though this timer is running.
        zero.Initialize(Running(5), 0f);
        finished.Initialize(done, 30f);
        rig.Run(8, framesPerSecond: 4);

        Assert.Empty(zeroImage.Sets);
        Assert.Empty(finishedImage.Sets);
        Assert.Equal(0.42f, zeroImage.FillAmount);
    }

    [Fact]
    public void A_second_initialise_follows_only_the_new_timer_and_a_destroyed_view_stops_following()
    {
        using var rig = new ClockRig();
        (ATimerFill view, RecordingImage image) = NewView(radial: false);
        view.Initialize(Running(100), 100f);
        rig.Run(1, framesPerSecond: 4);

        view.Initialize(Running(4), 4f);
        rig.Run(2, framesPerSecond: 4);
        // the first timer's 100 s and 99 s, then the new timer's 4, 3 and 2 s
        Assert.Equal([0f, 0.01f, 0f, 0.25f, 0.5f], image.Sets.Select(f => MathF.Round(f, 4)));

        // Two seconds are left on the new timer, so a view that still followed it would add 0.75
        // and 1.
        EngineObject.DestroyNow(view.SceneObject);
        rig.Run(4, framesPerSecond: 4);
        Assert.Equal(5, image.Sets.Count);
    }
}
