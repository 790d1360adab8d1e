using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace App.Tests;

[Collection("Placeholder")]
public class PlaceholderTextsTests
{
    [Fact]
    public void The_placeholders_labels_come_from_the_english_tables_and_its_countdown_ticks_each_second()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-texts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
            // built on the loop, as the scene load does, so the countdown's ticking resumes there
            host.RunUntilDone(host.Invoke(() =>
            {
                PlaceholderPanel.Build();
                return Task.CompletedTask;
            }));
            host.Step(2);
            // the English tables are read off the loop: on a loaded machine they may take a few more frames
            host.RunUntil(() => host.Scenes.FindAll<Text>().Where(t => t.SceneObject.Name == "Label").All(t => !t.text.StartsWith('#')), 300);
            string[] labels = [.. host.Scenes.FindAll<Text>().Where(t => t.SceneObject.Name == "Label").Select(t => t.text)];
            // the panel's three text labels come first; the popup buttons' labels follow
            Assert.Equal(["<b>Duck pond</b>", "<i>Eggs hatching</i>", "Dial, <b>mask</b> and <i>scroll</i>"], labels.Take(3));

            Text countdown = host.Scenes.FindAll<Text>().Single(t => t.SceneObject.Name == "Time left");
            Assert.Matches(@"^Next egg in (10m 0s|9m 59s)$", countdown.text);
            string before = countdown.text;
            host.ManualClock!.Advance(1);
            host.Step();
            Assert.NotEqual(before, countdown.text);
            Assert.StartsWith("Next egg in 9m 5", countdown.text, StringComparison.Ordinal);

            Image clock = host.Scenes.FindAll<Image>().Single(i => i.SceneObject.Name == "Clock");
            Assert.Equal("Timer", clock.Sprite?.Name);
            host.RunUntil(() => clock.Get<CanvasGroup>()!.Alpha >= 1f, 30);
            host.AssertNoErrors();
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
