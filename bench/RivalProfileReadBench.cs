using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;
using Tarnwick.Core;

namespace Bench;

/// <summary>
/// Reading 1,000 stored rival texts (three ducks of the shipped catalogue each, from the
/// shipped bot teams with their stats moved a little inside their ranges): the checked reader, which clamps every value,
/// checks the charms against the tables, repairs unknown parts and picks the avatar, against the
/// earlier plain reader of the same text (parse, take the cards and charms as they stand).
/// dotnet run -c Release --project bench -- --filter '*RivalProfileReadBench*' --job short --memory
/// </summary>
[MemoryDiagnoser]
public class RivalProfileReadBench
{
    private const int Texts = 1000;

    private EngineHost m_host = null!;
    private readonly List<string> m_texts = [];

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        GameContext context = new SceneObject("Registry").Add<GameContext>();
        DuckPartPoolManager pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        pools.LoadCatalogue(Path.Combine(Engine.Assets.Resources.ContentRoot, PartCatalogue.FolderName));
        context.DuckPartPoolManager = pools;
        new SceneObject("Balancing").Add<BalancingManager>();
        BotTeamDatabase bots = context.BalancingManager!.BotTeamDatabase;
        var random = new Random(126);
        for (int i = 0; i < Texts; i++)
        {
            BotTeamDatabase.DuckTeam team = bots.Teams[i % bots.Teams.Count];
            List<PVPDuckInfo> cards = team.GetDucks(3);
            // the stats moved a little, kept inside the duck's range
            foreach (PVPDuckInfo card in cards)
            {
                (int min, int max) = PVPStats.GetRarityRange(card.HeadID, card.WingID, card.BodyID);
                card.SetStats(card.BaseStats.StatValues.ToDictionary(p => p.Key, p => Math.Clamp(p.Value + random.Next(-1, 2), min, max)));
            }
            var info = new PlayerInfo { Team = cards, m_abilityList = [(1 + i % 2, 1 + i % 3), (3, 2)] };
            info.AddBuildingData(i % 4, i % 3, i % 5, i % 2);
            m_texts.Add(info.ToJSON());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (LogMessage message in m_host.Log.Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Take(3))
            Console.WriteLine(message.Text);
        m_host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainReader()
    {
        int ducks = 0;
        foreach (string text in m_texts)
            ducks += PlainProfile.Read(text).Count;
        return ducks;
    }

    [Benchmark]
    public int CheckedReader()
    {
        int ducks = 0;
        for (int i = 0; i < m_texts.Count; i++)
            ducks += PlayerInfo.ReadRival(m_texts[i], 40, "rival").m_team.Count;
        return ducks;
    }

    // the earlier reader: cards with their ids, tiers and numbered stats, the first two charms, as they stand
    private static class PlainProfile
    {
        public static List<(string Head, string Wing, string Body, Dictionary<int, int> Stats)> Read(string text)
        {
            var team = new List<(string, string, string, Dictionary<int, int>)>();
            if (JSON.Deserialise(text) is not Dictionary<string, object?> map)
                return team;
            if (map.TryGetValue("Ducks", out object? ducks) && ducks is List<object?> list)
            {
                foreach (object? item in list)
                {
                    if (item is not Dictionary<string, object?> duck || duck.GetValueOrDefault("pvpStats") is not Dictionary<string, object?> stats)
                        continue;
                    var values = new Dictionary<int, int>();
                    foreach ((string key, object? value) in stats)
                    {
                        if (int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stat) && stat != 0 && value is long l)
                            values[stat] = (int)l;
                    }
                    team.Add((duck.GetValueOrDefault("Head") as string ?? "", duck.GetValueOrDefault("Wing") as string ?? "", duck.GetValueOrDefault("Body") as string ?? "", values));
                }
            }
            if (map.GetValueOrDefault("Charms") is List<object?> charms && charms.Count >= 2)
            {
                foreach (object? charm in charms.Take(2))
                {
                    string entry = charm as string ?? "";
                    int split = entry.IndexOf(':', StringComparison.Ordinal);
                    _ = split > 0 && int.TryParse(entry.AsSpan(0, split), CultureInfo.InvariantCulture, out _);
                }
            }
            foreach (string key in (ReadOnlySpan<string>)["BA", "BB", "BC", "BT"])
                _ = map.GetValueOrDefault(key) is long;
            return team;
        }
    }
}
