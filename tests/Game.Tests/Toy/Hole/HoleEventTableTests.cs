/*
 * Checks how the hole's monster table is read from disk and how a monster is shown in the book.
 * The table tests write JSON into a folder of their own, load it against a small pool of heads and
 * look at the rows kept and the errors logged: a bad row is dropped alone, a bad file gives an
 * empty table. The view tests show one monster through the book's views and compare text keys,
 * parameters and warnings.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using Game.Tests.Genes;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.Toy.Hole;

/// <summary>
/// xUnit makes a new instance for each test case, so every case gets its own folder and cannot see
/// another's table.
/// </summary>
public sealed class HoleEventTableTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test runs that overlap on one machine out of each other's folder.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "hole-table-" + Guid.NewGuid().ToString("N"));

    public HoleEventTableTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// One Cursed head and one Common head, so that a row can fail both for a head of the wrong
    /// rarity and for one that is not in the pool.
    /// </summary>
    private static readonly VisualTraitPool s_heads = new(PartType.Head,
        [CatalogueRig.P("cursed_1_head", 1, DuckRarity.Cursed), CatalogueRig.P("pond_1_head", 2, DuckRarity.Common)], new VisualtraitLegacyIDDataBase());

    /// <summary>
    /// Wraps the rows in the events list, so callers pass bare objects separated by commas. A test
    /// of the file's outer shape has to write the file itself.
    /// </summary>
    private HoleEventDatabase Load(string events)
    {
        File.WriteAllText(Path.Combine(m_folder, HoleEventDatabase.FileName), "{ \"events\": [" + events + "] }");
        return HoleEventDatabase.LoadFromFolder(m_folder, s_heads);
    }

    /// <summary>
    /// Passes every check. Its weight, time and taps differ from one another, so a value read into
    /// the wrong field would show.
    /// </summary>
    private const string Good = "{ \"id\": \"gloom\", \"weight\": 2, \"timeToShow\": 8, \"tapsToDismiss\": 6, \"damageThresholds\": [2, 4], \"eggHeads\": [\"cursed_1_head\"], \"nameKey\": \"N\", \"descriptionKey\": \"D\", \"image\": \"Gloom\" }";

    [Fact]
    public void A_sound_row_becomes_an_event_with_its_behaviour_and_its_book_entry()
    {
        using var log = new LogRig();

        HoleEventDatabase table = Load(Good);

        HoleEventDatabaseObject row = Assert.Single(table.HoleEvents);
        Assert.Equal(("gloom", 2f, 8f, 6, "Gloom"), (row.Id, row.m_spawnChanceWeighting, row.m_timeToShow, row.m_tapsToDismiss, row.m_imageName));
        Assert.Equal([2, 4], row.m_clickDamageThresholds);
        // The same row also yields the book's entry, filed under the event's id.
        Assert.Equal(("gloom", "N", "D"), (table.Monsters["gloom"].MonsterID, table.Monsters["gloom"].MonsterNameKey, table.Monsters["gloom"].MonsterDescriptionKey));
    }

    /// <summary>
    /// Each row breaks one rule and leaves out most other fields, whose defaults pass the checks.
    /// The reason is matched as part of the logged message.
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": \"\", \"eggHeads\": [\"cursed_1_head\"] }", "it has no id")]
    [InlineData("{ \"id\": \"gloom\", \"eggHeads\": [\"cursed_1_head\"] }", "its id is used by an earlier event")]
    [InlineData("{ \"id\": \"w\", \"weight\": 0, \"eggHeads\": [\"cursed_1_head\"] }", "its weight is not above 0")]
    [InlineData("{ \"id\": \"t\", \"minSacrifices\": -1, \"eggHeads\": [\"cursed_1_head\"] }", "a threshold is negative")]
    [InlineData("{ \"id\": \"k\", \"tapsToDismiss\": 0, \"eggHeads\": [\"cursed_1_head\"] }", "its taps, time on screen or damage thresholds are out of range")]
    [InlineData("{ \"id\": \"e\", \"eggHeads\": [] }", "it names no egg head")]
    [InlineData("{ \"id\": \"c\", \"eggHeads\": [\"pond_1_head\"] }", "the egg head \"pond_1_head\" is not a Cursed head of the catalogue")]
    [InlineData("{ \"id\": \"u\", \"eggHeads\": [\"nobody_head\"] }", "the egg head \"nobody_head\" is not a Cursed head of the catalogue")]
    public void A_row_that_is_not_sound_is_left_out_with_its_reason(string bad, string reason)
    {
        using var log = new LogRig();
        // Announces the error beforehand, as the log rig is told of the errors a test means to
        // cause.
        log.Expect(reason);

        // The sound row comes first: it gives the repeated id an earlier owner and shows that a
        // bad neighbour does not take it along.
        HoleEventDatabase table = Load(Good + ", " + bad);

        Assert.Equal(["gloom"], table.HoleEvents.Select(r => r.Id));
        Assert.Single(log.ErrorMessages, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_where_every_row_needs_sacrifices_or_feed_is_reported_but_kept()
    {
        using var log = new LogRig();
        log.Expect("has no event that needs neither sacrifices nor feed");

        HoleEventDatabase table = Load("{ \"id\": \"late\", \"minSacrifices\": 4, \"eggHeads\": [\"cursed_1_head\"] }");

        Assert.Single(table.HoleEvents);
        // Three sacrifices are below the row's 4, and a feed of 100 does not make up for it, so
        // nothing can be drawn.
        Assert.Null(table.GetEvent(3, 100, new RecordingRandom()));
    }

    /// <summary>
    /// The three cases are no file at all, text that is not valid JSON, and valid JSON without an
    /// events list. All must end in the same empty table and not in an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]             // missing
    [InlineData("{ \"events\": ")] // cut short
    [InlineData("{ \"rows\": [] }")]
    public void A_missing_or_unreadable_table_gives_no_monsters_with_an_error(string? text)
    {
        using var log = new LogRig();
        log.Expect("hole event table");
        // For null nothing is written, but the folder exists, so it is the file alone that is
        // missing.
        if (text is not null)
            File.WriteAllText(Path.Combine(m_folder, HoleEventDatabase.FileName), text);

        HoleEventDatabase table = HoleEventDatabase.LoadFromFolder(m_folder, s_heads);

        Assert.Empty(table.HoleEvents);
        Assert.Empty(table.Monsters);
        Assert.NotEmpty(log.Errors);
    }
}

public sealed class MonsterViewTests
{
    /// <summary>
    /// The views only read it, so both tests can share it.
    /// </summary>
    private static readonly MonsterData s_troll = new() { m_monsterID = "troll", m_monsterNameKey = "TROLL_NAME", m_monsterDescriptionKey = "TROLL_DESC" };

    [Fact]
    public void The_views_show_the_monsters_keys_and_its_kill_count()
    {
        using var log = new LogRig();
        GameContext context = new SceneObject("Registry").Add<GameContext>();
        context.CollectionManager = new CollectionManager();
        // Two defeats, so that the count shown can be told from a flag or a first entry.
        context.CollectionManager.OnMonsterDefeated("troll");
        context.CollectionManager.OnMonsterDefeated("troll");
        var panel = new SceneObject("Panel");
        MonsterDataComposite composite = panel.Add<MonsterDataComposite>();
        // The text component goes on before the localising one on the same object. Inside the
        // function Text still means the component, since a type argument is looked up as a type
        // and not as this function.
        LocaliseSmartText Text(string name)
        {
            var o = new SceneObject(name, panel.Transform);
            o.Add<Text>();
            return o.Add<LocaliseSmartText>();
        }
        MonsterNameInfoView name = panel.Add<MonsterNameInfoView>();
        name.m_smartText = Text("Name");
        MonsterDescriptionInfoView description = panel.Add<MonsterDescriptionInfoView>();
        description.m_smartText = Text("Description");
        MonsterKillCountInfoView kills = panel.Add<MonsterKillCountInfoView>();
        kills.m_smartText = Text("Kills");

        // One call on the composite reaches the three views on the same object; the test never
        // calls them itself.
        composite.Show(s_troll);

        Assert.Equal(("TROLL_NAME", "TROLL_DESC", "monsters.kill_count"), (name.m_smartText.Key, description.m_smartText.Key, kills.m_smartText.Key));
        Assert.Equal([2u], kills.m_smartText.Parameters!); // the count goes to the text as its parameter, not into the key
    }

    [Fact]
    public void A_view_without_its_reference_warns_with_its_objects_name_and_shows_nothing()
    {
        using var log = new LogRig();
        var panel = new SceneObject("Book page");
        panel.Add<MonsterDataComposite>();
        // No reference is set on any of these views, and each is shown directly. They must warn
        // and return, not throw.
        panel.Add<MonsterNameInfoView>().Show(s_troll);
        panel.Add<MonsterDescriptionInfoView>().Show(s_troll);
        panel.Add<MonsterImageInfoView>().Show(s_troll);
        panel.Add<MonsterKillCountInfoView>().Show(s_troll);

        string[] expected =
        [
            "Book page MonsterNameInfoView has no m_smartText component, cannot display monster name",
            "Book page MonsterDescriptionInfoView has no m_smartText component, cannot display monster description",
            "Book page MonsterImageInfoView has no m_monsterImage component, cannot display monster icon",
            "Book page MonsterKillCountInfoView has no m_smartText component, cannot display monster kill count",
        ];
        // Each warning starts with the scene object's name and the view's type, so the object with
        // the gap can be found in a scene. Lines is searched, not Errors, as these are only
        // warnings.
        Assert.All(expected, w => Assert.Contains(log.Lines, l => l.Contains(w, StringComparison.Ordinal)));
    }
}
