/*
 * Loads the shipped tutorial data and forced overlays in a headless host: loading must log no
 * errors, the content checks must find nothing, and each overlay's show and hide ids must name a
 * shipped tutorial.
 */
using Engine.Hosting;
using KIV;
using Tarnwick.Tutorial;

namespace App.Tests;

/// <summary>The shipped tutorial data and the display's forced overlays.</summary>
public class TutorialContentTests
{
    [Fact]
    public void The_shipped_tutorials_load_whole_and_every_id_they_or_the_game_name_exists()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

        TutorialDataFile? data = KIVTutorialManager.LoadShippedData();
        List<ForcedDarkenatorLayout.Entry> overlays = ForcedDarkenatorLayout.Load();

        host.AssertNoErrors();
        Assert.NotNull(data);
        Assert.Empty(TutorialContentChecks.Check(data, HubNests.Orders.Count));
        Assert.NotEmpty(overlays);
        // Ordinal comparison makes an id that differs only in case count as missing.
        var ids = data.AllTutorials.Select(t => t.TutorialId).ToHashSet(StringComparer.Ordinal);
        Assert.All(overlays, o => Assert.True(ids.Contains(o.ShowTutorialId) && ids.Contains(o.HideTutorialId), o.Name));
    }
}
