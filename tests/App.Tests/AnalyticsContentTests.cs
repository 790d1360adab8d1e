using Engine.Hosting;
using KIV;

namespace App.Tests;

/// <summary>The shipped funnel table and A/B test flags.</summary>
public class AnalyticsContentTests
{
    [Fact]
    public void The_shipped_funnel_table_passes_its_rule_lists_every_first_time_gate_and_the_flags_are_all_off()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        string root = Engine.Assets.Resources.ContentRoot;

        ContentValidation result = AnalyticsFunnelDatabase.ValidateShipped(root);

        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        AnalyticsFunnelDatabase table = AnalyticsFunnelDatabase.LoadShipped()!;
        foreach (FTUE_Step step in Enum.GetValues<FTUE_Step>().Where(s => s != FTUE_Step.UNKNOWN))
            Assert.NotNull(table.GetFunnelEventKey(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, step.ToString()));

        ABTestingManager flags = new Engine.Scenes.SceneObject("AB").Add<ABTestingManager>();
        Assert.Equal((false, false, false), (flags.m_isUsingGrimoireProgression, flags.IsForcingAMutation, flags.IsInstantCommonEggs));
        host.AssertNoErrors();
    }
}
