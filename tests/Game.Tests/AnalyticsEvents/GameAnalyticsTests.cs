/*
 * Tests the analytics storage, the installation from configuration and the id added after a login.
 * Flush on the storage only marks a save as pending; the save is made when the frame ends or,
 * failing that, when the host is disposed, and CountingStream counts these saves. The installation
 * test feeds configuration texts from a dictionary and looks at which providers come out. Tests in
 * the first class share a host that is created on first use over a temporary folder.
 */
using Engine.Hosting;
using Game.Tests.Online;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Analytics;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.GameAnalytics;

/// <summary>The game's side of analytics: its end-of-frame storage, the object the app places, and the backend id.</summary>
public sealed class GameAnalyticsTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("game-analytics-").FullName;
    private EngineHost? m_host;

    public void Dispose()
    {
        // The host is closed before its folder is deleted, and the folder is deleted even if
        // closing throws. The host is null when a test never asked for it.
        try
        {
            m_host?.Dispose();
        }
        finally
        {
            Directory.Delete(m_folder, recursive: true);
        }
    }

    private EngineHost Host => m_host ??= EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });

    /// <summary>A store in memory that counts its saves.</summary>
    private sealed class CountingStream : IKeyValueSaveFileStream
    {
        private readonly KeyValueSaveMemoryStream m_inner = new("CoreSave");

        public int Writes { get; private set; }

        public IKeyValueSaveReader OpenRead() => m_inner.OpenRead();

        public IKeyValueSaveReader OpenBackupRead() => m_inner.OpenBackupRead();

        public IKeyValueSaveWriter OpenWrite()
        {
            // Counts each opening for writing, which is one per save, however many values the save
            // holds.
            Writes++;
            return m_inner.OpenWrite();
        }

        public bool Exists => m_inner.Exists;

        public bool BackupExists => m_inner.BackupExists;

        public string Name => m_inner.Name;

        public void DeleteFile() => m_inner.DeleteFile();
    }

    private (KIVKVSAnalyticsStorage Storage, KeyValueSave Save, CountingStream Stream) GameStorage()
    {
        var stream = new CountingStream();
        var save = new KeyValueSave(stream);
        // Reading the property creates the host. It has to exist before the scene object below is
        // made, so do not remove this line as unused.
        _ = Host;
        KIVKVSAnalyticsStorage storage = new Engine.Scenes.SceneObject("Analytics storage").Add<KIVKVSAnalyticsStorage>();
        storage.Store = save;
        return (storage, save, stream);
    }

    [Fact]
    public void Every_flush_of_one_frame_makes_one_save_at_its_end()
    {
        (KIVKVSAnalyticsStorage storage, KeyValueSave save, CountingStream stream) = GameStorage();

        // Runs all three flushes inside one invoked callback, and so within one frame; the zero
        // writes asserted at its end show that Flush itself does not save.
        Host.RunUntilDone(Host.Invoke(() =>
        {
            storage.SetString("analytics_session", "{}");
            storage.Flush();
            storage.IncrementInt("ov:PurchaseCount", 1);
            storage.Flush();
            storage.SetString("Shop~Gems", "{\"ImpressionCount\":1,\"ConversionCount\":0}");
            storage.Flush();
            // not yet: the frame has not ended
            Assert.Equal(0, stream.Writes);
            return Task.CompletedTask;
        }));
        Host.Step();

        Assert.Equal(1, stream.Writes);
        // The single save came after all the changes, so it holds the values set before the first
        // flush as well as the later ones.
        Assert.Equal((1, "{}"), (save.GetInt("ov:PurchaseCount"), save.GetString("analytics_session")));
        // a later frame's flush is a save of its own
        storage.IncrementInt("ov:PurchaseCount", 1);
        storage.Flush();
        // Two steps are run but only one flush was asked for, so the count goes from 1 to 2 and a
        // frame without a flush saves nothing.
        Host.Step(2);
        Assert.Equal((2, 2), (stream.Writes, save.GetInt("ov:PurchaseCount")));
    }

    [Fact]
    public void A_write_still_waiting_when_the_game_quits_is_made_then()
    {
        (KIVKVSAnalyticsStorage storage, KeyValueSave save, CountingStream stream) = GameStorage();
        storage.SetInt("ov:PurchaseCount", 4);
        storage.Flush();
        Assert.True(storage.IsFlushPending);

        // No frame is run between the flush and this call, so only the disposal can make the save.
        // Teardown disposes the host again, which must therefore stay harmless.
        Host.Dispose();

        Assert.Equal((1, 4), (stream.Writes, save.GetInt("ov:PurchaseCount")));
    }

    /// <summary>
    /// Covers four forms of provider entry: "Cloud" names another asset, the second is written
    /// inline, "Gone" has no asset here, and "NotAProvider" loads as a type that is no provider.
    /// </summary>
    private static readonly Dictionary<string, string> s_configFixture = new(StringComparer.Ordinal)
    {
        ["Config/Analytics"] = """{ "type": "KIV.AnalyticsConfig, Game", "providers": ["Cloud", { "type": "Tarnwick.Analytics.TarnwickAnalyticsProvider, Tarnwick.Services" }, "Gone", "NotAProvider"] }""",
        ["Config/Cloud"] = """{ "type": "Tarnwick.Analytics.CloudAnalyticsProvider, Tarnwick.Services", "mobileAnalyticsApplicationIdentifier": "fixture-app" }""",
        ["Config/NotAProvider"] = """{ "type": "KIV.RemoteConfigConfig, Game", "environmentId": "x" }""",
    };

    [Fact]
    public void The_app_places_the_analytics_with_the_games_storage_and_the_configured_providers_leaving_out_what_is_none()
    {
        // Both bad entries are reported as errors, so each expected text is announced before the
        // load and the installation.
        Host.Log.Expect("\"Gone\"");
        Host.Log.Expect("no analytics provider");
        AnalyticsConfig? config = ConfigAssetFile.Load<AnalyticsConfig>("Config/Analytics", Tarnwick.Analytics.LogID.ANALYTICS, name => s_configFixture.GetValueOrDefault(name));

        Tarnwick.Analytics.Analytics analytics = AnalyticsConfig.Install(Host, config);

        Assert.Same(analytics, Tarnwick.Analytics.Analytics.For(Host));
        Assert.IsType<KIVKVSAnalyticsStorage>(analytics.Storage);
        // The two valid providers remain in their configured order; the bad entries are dropped
        // without stopping the installation.
        Assert.Collection(analytics.Providers,
            p => Assert.Equal("fixture-app", Assert.IsType<CloudAnalyticsProvider>(p).MobileAnalyticsApplicationIdentifier),
            p => Assert.IsType<TarnwickAnalyticsProvider>(p));
        Assert.NotNull(analytics.Get<Platform.Analytics.CloudAnalyticsEngineInitialiser>());
        Assert.Contains(Host.Log.Errors, e => e.Text.Contains("lists a RemoteConfigConfig, which is no analytics provider", StringComparison.Ordinal));
    }
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so this class never overlaps with
/// the others in ClockCollection.
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class AnalyticsBackendIdTests
{
    [Fact]
    public void After_a_login_events_with_common_segmentation_carry_the_backend_id()
    {
        using var b = new LeagueBackend();
        // The event is made and sent inside the host's loop and handed back, so that its
        // attributes can be read after sending.
        AnalyticEvent sent = b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() =>
        {
            AnalyticEvent e = Tarnwick.Analytics.Analytics.Event("Played", true);
            e.Send();
            return Task.FromResult(e);
        }));

        // The id is compared as text in the invariant culture, so the check does not depend on the
        // machine's settings.
        Assert.Equal(b.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), sent.Attributes["NimbroID"]);
        // the advertising id stays "null" until consent allows tracking
        Assert.Equal("null", sent.Attributes["AdvertizingID"]);
    }
}
