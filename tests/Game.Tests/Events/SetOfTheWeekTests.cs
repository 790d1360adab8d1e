using Engine.Scenes;
using Game.Tests.Ducktionary;
using Game.Tests.Genes;
using KIV;

namespace Game.Tests.Events;

/// <summary>The set of the week's set, its part pool and the part queries on a book of two sets.</summary>
public class SetOfTheWeekTests
{
    private static SOTWManager Week(MarkRig rig, string setId, bool running = true)
    {
        SOTWManager sotw = new SceneObject("Set of the week").Add<SOTWManager>();
        sotw.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
        sotw.TutorialComplete = () => true;
        sotw.m_sotwActive = running;
        sotw.m_savedSetId = setId;
        sotw.RefreshVisualTraitPool();
        return sotw;
    }

    [Fact]
    public void The_weeks_set_gives_the_part_pool_and_a_duck_with_one_of_its_parts_belongs_to_the_week()
    {
        using var rig = new MarkRig();
        SOTWManager sotw = Week(rig, "red");
        Assert.Same(rig.Red, sotw.DuckSet);
        Assert.Equal(["b_common", "b_rare", "h_common", "h_rare", "w_common", "w_rare"], sotw.m_SOTWVisualTraitPool.Order(StringComparer.Ordinal));

        // any one slot is enough; none of them is not
        Assert.True(sotw.DuckHasSOTWPart(rig.Duck("h_zero", "b_epic", "w_rare").DNA!, true));
        Assert.False(sotw.DuckHasSOTWPart(rig.Duck("h_zero", "b_epic", "w_epic").DNA!, false));

        // switched off: only a query that does not ask for a running event still answers yes
        sotw.m_sotwActive = false;
        Assert.False(sotw.DuckHasSOTWPart(rig.Duck("h_common", "b_epic", "w_epic").DNA!, true));
        Assert.True(sotw.DuckHasSOTWPart(rig.Duck("h_common", "b_epic", "w_epic").DNA!, false));
    }

    [Theory]
    // set id, event known -> the week's set (none) and its pool size
    [InlineData("nope", true, null, 0)]
    [InlineData("", true, null, 0)]
    [InlineData("blue", false, null, 0)]
    [InlineData("blue", true, "blue", 6)]
    public void Without_a_current_event_or_a_known_set_there_is_no_weeks_set(string setId, bool eventKnown, string? expected, int poolSize)
    {
        using var rig = new MarkRig();
        SOTWManager sotw = Week(rig, setId);
        if (!eventKnown)
        {
            sotw.m_currentEvent = null;
            sotw.RefreshVisualTraitPool();
        }
        Assert.Equal(expected, sotw.DuckSet?.Id);
        Assert.Equal(poolSize, sotw.m_SOTWVisualTraitPool.Count);
    }

    [Theory]
    // slot, rarity (none: any), shared draw -> part, the question asked
    [InlineData("Head", "Rare", 0, "h_rare", "int[0,1)")]
    [InlineData("Wing", "Common", 0, "w_common", "int[0,1)")]
    [InlineData("Head", null, 1, "h_rare", "int[0,2)")]
    [InlineData("Body", null, 0, "b_common", "int[0,2)")]
    [InlineData("Head", "Epic", 0, null, null)]
    public void A_random_part_of_the_week_is_drawn_among_its_full_ducks_of_that_slot_and_rarity(string slotName, string? rarityName, int draw, string? part, string? asked)
    {
        PartType slot = Enum.Parse<PartType>(slotName);
        DuckRarity? rarity = rarityName == null ? null : Enum.Parse<DuckRarity>(rarityName);
        using var rig = new MarkRig();
        var random = new RecordingRandom(ints: [draw]);
        GeneticsRun.For(rig.Host).Random = random;
        SOTWManager sotw = Week(rig, "red");

        Assert.Equal(part, sotw.GetRandomPartInSOTW(slot, rarity));
        Assert.Equal(asked == null ? [] : [asked], random.Calls);
    }

    [Fact]
    public void No_weeks_set_draws_no_part()
    {
        using var rig = new MarkRig();
        SOTWManager sotw = Week(rig, "red");
        sotw.TutorialComplete = () => false; // the week is not open to the player yet
        Assert.Null(sotw.GetRandomPartInSOTW(PartType.Head));
        sotw.TutorialComplete = () => true;
        sotw.m_savedSetId = "gone";
        Assert.Null(sotw.GetRandomPartInSOTW(PartType.Head));
    }
}
