/*
 * Checks the provider that turns analytics events into JSON lines in a local folder, with one line
 * for a record. Tests send events through the rig, quit the host so that the background writer
 * finishes its queue, and then parse the files. CloudAnalyticsService holds the paths, the size at
 * which a file rolls and the count of dropped records, and is looked up by host. Covered are the
 * mapping of values, the cutting of long texts, monetisation records, shutdown, an unusable folder
 * and the rolling of files.
 */
using System.Text.Json;
using Platform.Analytics;
using Tarnwick.Analytics;

namespace Tarnwick.Services.Tests.Analytics;

public sealed class CloudAnalyticsTests : IDisposable
{
    private readonly AnalyticsRig m_rig = new();
    private readonly CloudAnalyticsProvider m_provider = new() { MobileAnalyticsApplicationIdentifier = "duck-test", StoreName = "Sandbox" };

    public void Dispose() => m_rig.Dispose();

    private CloudAnalyticsService Service => CloudAnalyticsService.For(m_rig.Host);

    private void Place() => m_rig.Place(true, m_provider);

    /// <summary>Quits the run (which writes what is queued) and reads every line of the record files, oldest first.</summary>
    private List<JsonElement> QuitAndRead()
    {
        // A higher age means an older file, so the ages are reversed and the current file comes
        // last. The lines then read in the order they were written.
        var paths = Enumerable.Range(1, CloudAnalyticsService.KeptFiles).Reverse().Select(Service.RolledPath).Append(Service.FilePath).ToArray();
        // Records are written on a work thread; disposing of the host lets it finish, so the files
        // are complete before they are read.
        m_rig.Host.Dispose();
        return paths.Where(File.Exists).SelectMany(File.ReadAllLines).Select(line => JsonDocument.Parse(line).RootElement).ToList();
    }

    private static Dictionary<string, string> Texts(JsonElement line) =>
        line.GetProperty("attributes").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);

    private static Dictionary<string, double> Metrics(JsonElement line) =>
        line.GetProperty("metrics").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());

    [Fact]
    public void Numbers_become_metrics_texts_attributes_and_other_values_their_text_form()
    {
        Place();
        m_rig.Clock.Advance(2.5);
        m_rig.Send(new AnalyticEvent("Played").AddInt("a", 3).AddString("b", "x").Add("c", true).Add("big", 9_007_199_254_740_993L).AddFloat("f", 0.5f).Add("day", new DateOnly(2026, 3, 10)));

        JsonElement line = Assert.Single(QuitAndRead());
        Assert.Equal(("event", "Played", "duck-test", "2026-03-10T23:00:02.500Z"),
            (line.GetProperty("kind").GetString(), line.GetProperty("name").GetString(), line.GetProperty("app").GetString(), line.GetProperty("time").GetString()));
        // The long is 2^53 + 1, which a double cannot hold. The metric and the expected literal
        // both round to 9007199254740992, so large numbers lose precision here.
        Assert.Equal(new Dictionary<string, double> { ["a"] = 3, ["big"] = 9_007_199_254_740_993d, ["f"] = 0.5 }, Metrics(line));
        Assert.Equal(new Dictionary<string, string> { ["b"] = "x", ["c"] = "True", ["day"] = "03/10/2026" }, Texts(line));
    }

    /// <summary>
    /// A text over 255 characters is split and its name numbered from 0: 600 gives 255 + 255 + 90
    /// under d0, d1 and d2. Up to 255 the name stays as it is. An empty text becomes one space, and
    /// an empty name adds nothing.
    /// </summary>
    [Theory]
    [InlineData("d", 600, new[] { "d0:255", "d1:255", "d2:90" })]
    [InlineData("d", 510, new[] { "d0:255", "d1:255" })]
    [InlineData("d", 255, new[] { "d:255" })]
    [InlineData("d", 256, new[] { "d0:255", "d1:1" })]
    [InlineData("d", 0, new[] { "d:1" })]
    [InlineData("", 10, new string[0])]
    public void Long_texts_are_cut_in_order_and_an_empty_one_is_a_space(string name, int length, string[] expected)
    {
        // The alphabet repeats every 26 letters and 255 is no multiple of that, so the pieces
        // start with a, v and q, and a swapped order shows when they are joined.
        string value = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        var customEvent = new CloudCustomEvent("e");

        CloudAnalyticsProvider.AddEventString(customEvent, name, value);

        Assert.Equal(expected, customEvent.Attributes.Select(a => a.Key + ":" + a.Value.Length));
        if (expected.Length > 0)
            Assert.Equal(length == 0 ? " " : value, string.Concat(customEvent.Attributes.Select(a => a.Value)));
    }

    /// <summary>
    /// The second value is the expected id, with null for no record at all. "(none)" stands for a
    /// record whose transactionId is null, which is what an id that is not a string gives.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string?> Transactions => new()
    {
        { null, null },
        { new Dictionary<string, object?> { ["Receipt"] = "r" }, null },
        { new Dictionary<string, object?> { ["TransactionId"] = null }, null },
        { new Dictionary<string, object?> { ["TransactionId"] = "GPA.1" }, "GPA.1" },
        { new Dictionary<string, object?> { ["TransactionId"] = 42L }, "(none)" },
    };

    [Theory]
    [MemberData(nameof(Transactions))]
    public void A_purchase_is_a_monetisation_record_only_with_a_transaction_id(Dictionary<string, object?>? transaction, string? expectedId)
    {
        Place();
        m_rig.OnLoop(() => m_rig.Analytics.PurchaseAnalytics.ProductPurchasedEvent("gems_small", "gems", 1.99f, "€1.99", "EUR", "signed", true, transaction));

        // The purchase may leave lines of other kinds, so only monetisation records are counted.
        List<JsonElement> records = QuitAndRead().Where(l => l.GetProperty("kind").GetString() == "monetisation").ToList();
        if (expectedId == null)
        {
            Assert.Empty(records);
            return;
        }
        JsonElement record = Assert.Single(records);
        Assert.Equal(("gems_small", 1, "€1.99", "EUR", "Sandbox"),
            (record.GetProperty("productId").GetString(), record.GetProperty("quantity").GetInt32(), record.GetProperty("formattedItemPrice").GetString(),
                record.GetProperty("currency").GetString(), record.GetProperty("store").GetString()));
        // The price was widened from a float, so the double read back is not exactly 1.99;
        // narrowing it again makes the two comparable.
        Assert.Equal(1.99f, (float)record.GetProperty("itemPrice").GetDouble());
        Assert.Equal(expectedId == "(none)" ? null : expectedId, record.GetProperty("transactionId").GetString());
    }

    [Fact]
    public void Quitting_writes_every_queued_record_between_the_two_shutdown_lines()
    {
        Place();
        m_rig.OnLoop(() =>
        {
            // All 500 are queued within one call on the loop, so the quit has a backlog to write.
            for (int i = 0; i < 500; i++)
                new AnalyticEvent("Tick").AddInt("i", i).Send();
        });
        // Taken just before the quit, so log lines from the run itself stay out of the comparison.
        EngineLogTail tail = new(m_rig.Host);

        List<JsonElement> lines = QuitAndRead();

        Assert.Equal(Enumerable.Range(0, 500).Select(i => (double)i), lines.Select(l => Metrics(l)["i"]));
        Assert.Equal(0, Service.Dropped);
        // The dropped count is logged between the runner's two lines, which means after the queue
        // is dealt with and before the thread is reported as finished.
        Assert.Equal(["Aborting BackgroundRunner work thread", "Cloud analytics records dropped in this run: 0", "Aborting BackgroundRunner work thread completed"], tail.Lines("BackgroundRunner", "dropped"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_and_counts_the_records_and_the_game_goes_on()
    {
        string blocker = Path.Combine(m_rig.DataPath, "not-a-folder");
        // A plain file stands where a parent folder is needed, so the folder below it cannot be
        // created.
        File.WriteAllText(blocker, "");
        Service.Folder = Path.Combine(blocker, "Analytics");
        Place();
        m_rig.OnLoop(() =>
        {
            for (int i = 0; i < 20; i++)
                new AnalyticEvent("Tick").Send();
        });
        EngineLogTail tail = new(m_rig.Host);

        m_rig.Host.Dispose();

        Assert.Equal(20, Service.Dropped);
        Assert.Contains("Cloud analytics records dropped in this run: 20", tail.Lines("dropped"));
        // Lost records are counted and logged, but not as errors.
        Assert.Empty(m_rig.Host.Log.Errors);
    }

    [Fact]
    public void The_file_rolls_at_its_size_and_keeps_three_older_files()
    {
        // A small limit makes 200 short records roll the file often enough to push the oldest ones
        // out.
        Service.RollAt = 2000;
        Place();
        m_rig.OnLoop(() =>
        {
            for (int i = 0; i < 200; i++)
                new AnalyticEvent("Tick").AddInt("i", i).Send();
        });

        List<JsonElement> kept = QuitAndRead();

        Assert.False(File.Exists(Service.RolledPath(CloudAnalyticsService.KeptFiles + 1)));
        Assert.All(Enumerable.Range(1, CloudAnalyticsService.KeptFiles), age => Assert.InRange(new FileInfo(Service.RolledPath(age)).Length, 1, 2000));
        // the newest records are kept, in order, up to the last one
        double[] numbers = kept.Select(l => Metrics(l)["i"]).ToArray();
        // The expected run starts at the first number found, since how many were deleted depends
        // on line length. Consecutive numbers show that records are lost only from the old end.
        Assert.Equal(Enumerable.Range((int)numbers[0], numbers.Length).Select(i => (double)i), numbers);
        Assert.Equal(199, numbers[^1]);
    }
}

/// <summary>The log lines of a run from now on, read back by words they contain.</summary>
internal sealed class EngineLogTail(Engine.Hosting.EngineHost host)
{
    /// <summary>
    /// The log's length at construction; lines before it are skipped.
    /// </summary>
    private readonly int m_from = host.Log.Messages.Count;

    /// <summary>
    /// A line is taken if it holds at least one of the words. The text is then cut after the first
    /// '&gt;' and the character following it, which drops the log's prefix.
    /// </summary>
    public List<string> Lines(params string[] words) =>
        host.Log.Messages.Skip(m_from).Select(m => m.Text).Where(t => words.Any(w => t.Contains(w, StringComparison.Ordinal)))
            .Select(t => t[(t.IndexOf('>') + 2)..]).ToList();
}
