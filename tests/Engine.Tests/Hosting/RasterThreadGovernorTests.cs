using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>The rasteriser's cores follow the frames' cost: one while frames fit, more when they
/// would miss their time, fewer once they fit with fewer, never more than there are.</summary>
public class RasterThreadGovernorTests
{
    private const double Frame = 1.0 / 30;

    /// <summary>Runs frames costing these shares of their time, applying each choice as the window does.</summary>
    private static List<int> Run(RasterThreadGovernor governor, int cores, params (int Frames, double Share)[] runs)
    {
        var seen = new List<int>();
        foreach ((int frames, double share) in runs)
        {
            for (int i = 0; i < frames; i++)
            {
                int wanted = governor.Observe(share * Frame, Frame);
                if (wanted != cores)
                {
                    cores = wanted;
                    governor.Reset(cores);
                }
                seen.Add(cores);
            }
        }
        return seen;
    }

    [Fact]
    public void Frames_that_fit_stay_on_one_core()
    {
        var governor = new RasterThreadGovernor(8);
        governor.Reset(1);
        List<int> cores = Run(governor, 1, (300, 0.5), (1, 3.0), (3, 1.2), (300, 0.5));
        // an odd slow frame or three (a busy machine) change nothing
        Assert.All(cores, c => Assert.Equal(1, c));
    }

    [Fact]
    public void Frames_that_miss_get_as_many_cores_as_they_need_then_fewer_once_they_fit()
    {
        var governor = new RasterThreadGovernor(8);
        governor.Reset(1);
        // twice the frame's time on one core: ceil(2 / 0.75) = 3 cores after half of ten frames miss
        List<int> cores = Run(governor, 1, (10, 2.0));
        Assert.Equal(3, cores[^1]);
        Assert.Equal(1, cores[3]);
        // on three cores the frames take 0.7 of their time: kept (with one fewer they would not fit)
        cores = Run(governor, 3, (100, 0.7));
        Assert.All(cores, c => Assert.Equal(3, c));
        // the colony shrank: 0.1 of the time on three cores fits on one
        cores = Run(governor, 3, (100, 0.1));
        Assert.Equal(1, cores[^1]);
        Assert.Equal(3, cores[18]); // twenty frames measured before a change
    }

    [Theory]
    [InlineData(8, 20.0, 8)]
    [InlineData(2, 20.0, 2)]
    [InlineData(1, 20.0, 1)]
    public void Never_more_cores_than_there_are(int max, double share, int expected)
    {
        var governor = new RasterThreadGovernor(max);
        governor.Reset(1);
        Assert.Equal(expected, Run(governor, 1, (200, share)).Max());
    }

    [Theory]
    [InlineData(double.NaN, Frame)]
    [InlineData(0.1, 0.0)]
    [InlineData(-1.0, Frame)]
    [InlineData(double.PositiveInfinity, Frame)]
    public void A_frame_measured_wrong_changes_nothing(double busy, double frame)
    {
        var governor = new RasterThreadGovernor(8);
        governor.Reset(2);
        for (int i = 0; i < 50; i++)
            Assert.Equal(2, governor.Observe(busy, frame));
    }
}
