using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;

namespace App.Tests;

/// <summary>The shipped catalogue and balancing bred through the game's own egg recipe, at the hub.</summary>
[Collection(PlaceholderCollection.Name)]
public class ShippedGeneticsTests
{
    /// <summary>Without the book's progression the parents come from the whole catalogue and every
    /// rarity must come out; with it (a new player's book) they come from the unlocked parts.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_thousand_seeded_eggs_of_catalogue_pairs_give_whole_genomes_reach_every_rarity_and_never_mutate_into_an_empty_slot(bool progression)
    {
        string folder = Path.Combine(Path.GetTempPath(), "genetics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using EngineHost host = TourSteps.BootOffline(EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false }));
            host.RunUntil(() => BaseBootScreen.BootComplete && FlowManager.For(host) is { IsTransitioning: false }
                                && Game.GameContext.For(host)?.MainScreen is { } hub && ReferenceEquals(FlowManager.For(host)!.CurrentScreen, hub), 1500);

            // past the scripted first eggs: every genome comes from the recipe
            host.RunUntilDone(host.Invoke(() =>
            {
                UserManager.Instance.m_duckIDCounter = 1000;
                return Task.CompletedTask;
            }));
            GeneticsRun genetics = GeneticsRun.For(host);
            genetics.Random = new SeededRandomSource(20261228);
            GeneticsSeeds.For(host).Seed(1228);
            Game.GameContext context = Game.GameContext.For(host)!;
            DuckPartPoolManager pools = context.DuckPartPoolManager!;
            CollectionManager book = context.CollectionManager!;
            book.SetUsingGrimoireProgression(progression);
            Func<PartType, List<VisualTrait>> parents = slot => progression ? book.GetUnlockedTraits(slot) : pools.GetPoolForType(slot).m_traits;
            Assert.All(new[] { PartType.Head, PartType.Body, PartType.Wing }, slot => Assert.NotEmpty(parents(slot)));
            int warningsBefore = Warnings(host).Length;
            var reached = new HashSet<DuckRarity>();
            int mutated = 0;

            Task breeding = host.Invoke(() =>
            {
                // the egg each genome hatches from (its rarity is what the mutation reads)
                var eggs = new Dictionary<DuckRarity, RegularEgg>();
                for (int i = 0; i < 10_000; i++)
                {
                    DuckDNA mother = Parent(parents, genetics), father = Parent(parents, genetics);
                    DuckRarity rarity = genetics.Parameters.GetEggRarity(mother, father);
                    if (!eggs.TryGetValue(rarity, out RegularEgg? egg))
                    {
                        egg = new Engine.Scenes.SceneObject("Egg " + rarity).Add<RegularEgg>();
                        egg.m_rarity = rarity;
                        eggs[rarity] = egg;
                    }
                    DuckDNA child = DuckDNA.GetDNARegularEgg(mother, father, rarity, false, egg);
                    Assert.True(child is { HeadTrait: not null, BodyTrait: not null, WingTrait: not null }, "egg " + i + " has an empty slot");
                    foreach (VisualTrait part in new[] { child.HeadTrait!, child.BodyTrait!, child.WingTrait! })
                        reached.Add(part.m_rarity);
                    if (child.HasMutated)
                        mutated++;
                }
                return Task.CompletedTask;
            });
            host.RunUntilDone(breeding);

            // a new player's book holds the starting sets' parts: mutations reach one rarity above them
            for (DuckRarity r = DuckRarity.Common; r <= (progression ? DuckRarity.Rare : DuckRarity.Exotic); r++)
                Assert.Contains(r, reached);
            Assert.True(mutated > 0, "no egg mutated");
            // a mutation that finds no part of its rarity keeps the slot's part and says so
            Assert.DoesNotContain(Warnings(host).Skip(warningsBefore), w => w.Contains("could mutate", StringComparison.Ordinal));
            host.AssertNoErrors();
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static DuckDNA Parent(Func<PartType, List<VisualTrait>> parents, GeneticsRun genetics)
    {
        var dna = new DuckDNA();
        foreach (PartType slot in new[] { PartType.Head, PartType.Body, PartType.Wing })
        {
            List<VisualTrait> parts = parents(slot);
            dna.SetTrait(slot, parts[genetics.Random.Range(0, parts.Count)]);
        }
        return dna;
    }

    private static string[] Warnings(EngineHost host) => host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToArray();
}
