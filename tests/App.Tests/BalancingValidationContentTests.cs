using Engine.Hosting;
using KIV;
using Tarnwick.Core;

namespace App.Tests;

/// <summary>The shipped balancing passes every check of the validator, and each table comes back
/// unchanged from the copy the manager hands out (export, then load).</summary>
public class BalancingValidationContentTests
{
    private static readonly Version s_gameVersion = new(1, 0, 0);

    [Fact]
    public void The_shipped_balancing_passes_the_validator_without_a_message()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

        ContentValidation result = BalancingValidator.ValidateShipped(s_gameVersion);

        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings.Select(e => e.ToString()));
        Assert.NotNull(result.Assets);
        Assert.Equal(BalancingAssets.GameTableTypes().Count(), result.Assets!.Data.Data.Count);
        // the one setting no sheet feeds comes from the settings asset's own file, in every block
        Assert.All(result.Assets.Settings.ClientVersions.SelectMany(c => c.AbVersions), b => Assert.True(b.DuckSettings.DuckSoupFallRate < 0f));
        Assert.Empty(host.Log.Messages.Where(m => m.Type != LogType.Log).Select(m => m.Text));
        host.AssertNoErrors();
    }

    [Fact]
    public void Every_shipped_table_survives_export_and_import()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        ContentValidation result = BalancingValidator.ValidateShipped(s_gameVersion);
        Assert.NotNull(result.Assets);

        foreach (BalancingDataBase? table in result.Assets!.Data.Data)
        {
            string before = JSON.Serialise(table!.Save());
            Assert.NotEqual("[]", before);
            BalancingDataBase copy = table.Instantiate();
            Assert.Equal(before, JSON.Serialise(copy.Save()));
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void The_shipped_part_catalogue_and_the_balancing_references_into_it_pass_without_a_message()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

        ContentValidation result = CatalogueValidator.ValidateWithBalancing(
            Path.Combine(Engine.Assets.Resources.ContentRoot, PartCatalogue.FolderName), Path.Combine(Engine.Assets.Resources.ContentRoot, BalancingAssets.FolderName));

        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.Empty(host.Log.Messages.Where(m => m.Type != LogType.Log).Select(m => m.Text));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_hub_nests_their_prices_and_the_nest_skin_atlas_pass_without_a_message()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

        ContentValidation result = NestContentChecks.ValidateShipped(Engine.Assets.Resources.ContentRoot);

        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        host.AssertNoErrors();
    }
}
