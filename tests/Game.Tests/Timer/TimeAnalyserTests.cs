/*
 * Checks in a headless engine that a TimeAnalyser, once added, is the shared instance with its
 * holder inactive, and that it can still lay out labels.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Timer;

[Collection(nameof(ClockCollection))]
public class TimeAnalyserTests
{
    [Fact]
    public void It_switches_itself_off_and_stacks_its_labels_up_from_the_bottom()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var holder = new SceneObject("Time analyser");
        TimeAnalyser analyser = holder.Add<TimeAnalyser>();

        Assert.Same(analyser, TimeAnalyser.Instance);
        Assert.False(holder.ActiveSelf);

        analyser.AddOnScreenLog("first");
        analyser.AddOnScreenLog("second");

        // The second label lies 10 further from the bottom than the base distance of 100.
        Assert.Equal(("second", new Rect(25f, Screen.Height - 100f - 10f, Screen.Width, 50f)), analyser.LastLabel);
        host.AssertNoErrors();
    }
}
