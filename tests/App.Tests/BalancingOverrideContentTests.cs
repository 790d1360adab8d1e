using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;

namespace App.Tests;

/// <summary>An A/B override over the shipped balancing is checked as the tables it would make,
/// together with the shipped tables it leaves as they are.</summary>
public sealed class BalancingOverrideContentTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
    private readonly BalancingAssets m_assets;
    private readonly GameContext m_context;
    private readonly BalancingManager m_manager;

    public BalancingOverrideContentTests()
    {
        m_assets = BalancingAssets.LoadFromFolder(Path.Combine(Engine.Assets.Resources.ContentRoot, BalancingAssets.FolderName));
        BalancingAssets.Install(m_host, m_assets);
        m_context = new SceneObject("Shell").Add<GameContext>();
        m_manager = new SceneObject("Balancing").Add<BalancingManager>();
        m_host.Step();
    }

    public void Dispose()
    {
        m_host.AssertNoErrors();
        m_host.Dispose();
    }

    private static string Json(string key, string text) =>
        Tarnwick.Core.JSON.Serialise(new Dictionary<string, object?> { [key] = text });

    private string[] Errors => m_host.Log.Messages.Where(m => m.Type is LogType.Error).Select(m => m.Text).ToArray();

    [Fact]
    public void An_override_renaming_a_curve_the_shipped_settings_name_is_refused_with_the_settings_place()
    {
        m_host.Log.Expect("Error attempting to load AB test overrides: the override is refused");
        string curves = m_assets.TableTexts["CurveData"].Replace("CurveData,default,", "CurveData,b,", StringComparison.Ordinal)
            .Replace("reproduction_rate,", "reproduction_rat,", StringComparison.Ordinal);
        CurveBalancingData before = m_manager.Get<CurveBalancingData>()!;

        m_manager.LoadABTestBalancing(Json("CurveData", curves));

        Assert.Contains("settings/default_1.0.0.csv:24:2: value: reproduction_rate_curve_id names the unknown curve \"reproduction_rate\"", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Same(before, m_manager.Get<CurveBalancingData>());
    }

    [Fact]
    public void A_settings_override_naming_an_unknown_curve_is_refused_at_its_own_line()
    {
        m_host.Log.Expect("Error attempting to load AB test overrides: the override is refused");

        m_manager.LoadABTestBalancing(Json("default", "b,1.0.0\nkey,value\nduck_max_limit,20\nreproduction_rate_curve_id,nothing"));

        Assert.Contains("A/B override default:4:2: value: reproduction_rate_curve_id names the unknown curve \"nothing\"", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.NotEqual(20, m_context.BalancingSettings!.MaxDuckLimit);
    }

    [Fact]
    public void A_sound_override_of_a_shipped_table_applies()
    {
        string stats = m_assets.TableTexts["PVPStats"].Replace("PVPStats,default,", "PVPStats,b,", StringComparison.Ordinal)
            .Replace("Common,10,15", "Common,11,14", StringComparison.Ordinal);

        m_manager.LoadABTestBalancing(Json("PVPStats", stats));

        Assert.Empty(Errors);
        Assert.Contains(m_host.Log.Messages, m => m.Text.EndsWith("Balancing data AB test overrides loaded for: PVPStats", StringComparison.Ordinal));
        Assert.Equal((11, 14), m_manager.Get<PVPStatsBalancingData>()!.Data.Where(r => r.Rarity == DuckRarity.Common).Select(r => (r.MinRange, r.MaxRange)).Single());
    }
}
