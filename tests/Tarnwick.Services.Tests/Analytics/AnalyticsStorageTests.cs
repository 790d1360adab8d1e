/*
 * Checks the key-value storage that analytics uses for its counters: typed values are cached in
 * memory, written to the save by Flush and read again after a restart. Tests place the storage
 * through the rig, work on it through IAnalyticsStorage and compare it with the save behind it.
 * That save is shared with the game, so values of another kind under the same key must survive a
 * flush.
 */
using Tarnwick.Analytics;

namespace Tarnwick.Services.Tests.Analytics;

public sealed class AnalyticsStorageTests : IDisposable
{
    private readonly AnalyticsRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Looked up on each use, so that after Restart and a new Place the tests reach the current
    /// run's storage.
    /// </summary>
    private IAnalyticsStorage Storage => m_rig.Analytics.Storage!;

    [Fact]
    public void A_first_read_caches_even_its_default_and_increments_start_from_zero()
    {
        m_rig.Place();

        // The first read stores its default 5 in the cache, so the second returns 5 and its own
        // default 7 is ignored.
        Assert.Equal((5, 5), (Storage.GetInt("absent", 5), Storage.GetInt("absent", 7)));
        Assert.Equal(1, Storage.IncrementInt("count", 1));
        Assert.Equal(3, Storage.IncrementInt("count", 2));
        Assert.Equal(0.75f, Storage.IncrementFloat("amount", 0.75f));
        Assert.Equal(2.5, Storage.IncrementDouble("total", 2.5));
        // Setting a text replaces the cached 5. The int read that follows finds a value of another
        // kind and returns its default 0.
        Storage.SetString("absent", "now text");
        Assert.Equal(("now text", 0), (Storage.GetString("absent", null), Storage.GetInt("absent", 0)));
        // nothing reaches the store before a flush
        Assert.False(m_rig.Save.ContainsKey("count"));
    }

    public static TheoryData<string> Backends => ["kvs", "prefs"];

    [Theory]
    [MemberData(nameof(Backends))]
    public void Every_kind_survives_a_flush_and_a_restart(string backend)
    {
        // Values that a float or a shortened text would spoil: 0.1 + 0.2 needs 17 digits,
        // double.MaxValue overflows a float and 1e-300 underflows to zero.
        double[] doubles = [0.1 + 0.2, double.MaxValue, 1e-300, -0.0];
        Place(backend);
        for (int i = 0; i < doubles.Length; i++)
            Storage.SetDouble("d" + i, doubles[i]);
        Storage.SetInt("i", -7);
        Storage.SetFloat("f", 1.99f);
        Storage.SetString("s", "ducks ✓");
        Storage.Flush();

        m_rig.Restart();
        Place(backend);

        // The default 42 is none of the stored values, so a key lost in the restart fails the
        // comparison.
        Assert.Equal(doubles, doubles.Select((_, i) => Storage.GetDouble("d" + i, 42)));
        Assert.Equal((-7, 1.99f, "ducks ✓"), (Storage.GetInt("i", 0), Storage.GetFloat("f", 0), Storage.GetString("s", null)));
    }

    private void Place(string backend)
    {
        if (backend == "kvs")
            m_rig.Place();
        else
            m_rig.PlaceWith<StoredPrefsAnalyticsStorage>();
    }

    [Fact]
    public void A_value_of_another_kind_under_an_analytics_key_reads_as_the_default_and_is_left_alone_by_a_flush()
    {
        // the game keeps its own values in the same chunk
        m_rig.Save.SetString(PurchaseAnalytics.CountKey, "lots");
        m_rig.Save.SetInt("Shop~Gems", 12);
        m_rig.Place();
        m_rig.Host.Log.Expect("is not saved: the game keeps a value of another kind");

        Assert.Equal(0, Storage.GetInt(PurchaseAnalytics.CountKey, 0));
        Assert.Null(Storage.GetString("Shop~Gems", null));
        // The increment starts from the cached default 0 and changes the cache only; the save
        // still holds "lots".
        Storage.IncrementInt(PurchaseAnalytics.CountKey, 1);
        Storage.SetString("Shop~Gems", "{}");
        Storage.SetFloat(PurchaseAnalytics.AmountKey, 2f);
        Storage.Flush();

        // Both values of the game are unchanged, while the amount, which has no conflict, is
        // written by the same flush.
        Assert.Equal(("lots", 12, 2f), (m_rig.Save.GetString(PurchaseAnalytics.CountKey), m_rig.Save.GetInt("Shop~Gems"), m_rig.Save.GetFloat(PurchaseAnalytics.AmountKey)));
        string[] messages = m_rig.Host.Log.Messages.Select(m => m.Text).ToArray();
        Assert.Equal(2, messages.Count(t => t.Contains("of another kind; its default is used", StringComparison.Ordinal)));
        Assert.Contains(messages, t => t.Contains("\"ov:PurchaseCount\" is not saved", StringComparison.Ordinal));
        Assert.Contains(messages, t => t.Contains("\"Shop~Gems\" is not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_run_has_its_own_cache()
    {
        m_rig.Place();
        Storage.SetInt("k", 3);
        // Two runs are alive at once, so a cache held in a static field would return 3 for the
        // second.
        using var other = new AnalyticsRig();
        other.Place();

        Assert.Equal(0, other.Analytics.Storage!.GetInt("k", 0));
        Assert.Equal(3, Storage.GetInt("k", 0));
    }
}
