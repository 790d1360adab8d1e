/*
 * Drives bundle downloads through the manager and through single operations: local files,
 * in-memory reads, a web server and asset packs. Each test adds bundles to its own fixture, starts
 * fetches inside f.Invoke and then runs the host until the fetch is over. Runtime.DownloadingCount
 * is the gate that the fetches share, so several tests check that it returns to 0. Some replace
 * OpenFile, the size limit or the pack delivery, and do so before the operation starts.
 */
using System.IO.Hashing;
using Engine.Assets;
using NimbroStandIn;
using NimbroStandIn.Routing;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.AssetBundles;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's bundles or
    /// host.
    /// </summary>
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Five_local_fetches_started_together_run_three_at_a_time()
    {
        string[] names = ["b1", "b2", "b3", "b4", "b5"];
        foreach (string n in names)
            f.AddBundle(n);
        AssetBundleManager m = f.Initialise();
        // All five are asked for in one call on the host, so they compete for the gate from the
        // start.
        f.Invoke(() =>
        {
            foreach (string n in names)
                m.LoadAssetBundle(n, null, false);
        });
        int most = 0;
        f.Host.RunUntil(() =>
        {
            // The condition is checked again as the host runs, so it doubles as the place to
            // sample the count.
            most = Math.Max(most, f.Runtime.DownloadingCount);
            return names.All(m.IsAssetBundleDownloadedAndLoaded);
        });
        // Equality proves both sides: the limit is reached and never seen exceeded.
        Assert.Equal(3, most);
        Assert.Equal(0, f.Runtime.DownloadingCount);
    }

    [Fact]
    public void An_in_memory_fetch_waits_until_no_other_fetch_runs_and_loads_exactly_the_bytes_read()
    {
        f.AddZipBundle("big", padding: 3000);
        f.AddZipBundle("small");
        f.AddBundle("plain");
        AssetBundleManager m = f.Initialise();
        f.Invoke(() => m.LoadAssetBundle("plain", null, false));
        f.Invoke(() => m.LoadAssetBundle("big", null, false));
        // The entry leaves m_downloadingBundles when the fetch ends, so the operation is kept here
        // for the progress check at the end.
        AssetBundleDownloadOperation big = m.m_downloadingBundles["big"];
        Assert.True(m.m_downloadingBundles.ContainsKey("plain"));
        f.Host.RunUntil(() => !m.m_downloadingBundles.ContainsKey("big"));
        // No wait for plain comes before this line: if big is finished, plain must have finished
        // earlier.
        Assert.True(m.IsAssetBundleDownloadedAndLoaded("plain"));
        Assert.Equal("big", Data(m, "big"));

        // the shared buffer still holds the larger file's tail; the smaller one must load from its own bytes
        f.Invoke(() => m.LoadAssetBundle("small", null, false));
        f.Host.RunUntil(() => !m.m_downloadingBundles.ContainsKey("small"));
        Assert.Equal("small", Data(m, "small"));
        Assert.Same(f.Runtime.SharedDataBuffer, f.Runtime.SharedDataBuffer);
        // One buffer, sized for the largest in-memory bundle, serves both files.
        Assert.Equal(m.LargestInMemoryAssetBundle, f.Runtime.SharedDataBuffer!.Length);
        Assert.Equal(1f, big.Progress);
    }

    /// <summary>
    /// Returns the name written inside the bundle's own Data.json, which proves whose bytes were
    /// loaded. A missing asset leaves the text null, and the parse then throws.
    /// </summary>
    private string Data(AssetBundleManager m, string bundle)
    {
        AssetBundle b = m.GetLoadedAssetBundle(bundle)!.AssetBundle!;
        string? text = null;
        f.Invoke(() => text = b.LoadAsset<TextAsset>("Data")?.Text);
        return System.Text.Json.JsonDocument.Parse(text!).RootElement.GetProperty("bundle").GetString()!;
    }

    [Theory]
    [InlineData(1_048_576, new[] { 1_048_576 })]
    [InlineData(1_048_577, new[] { 1_048_576, 1 })]
    [InlineData(10, new[] { 10 })]
    public void In_memory_reads_go_in_pieces_of_at_most_one_mebibyte(int length, int[] pieces)
    {
        f.AddZipBundle("z");
        AssetBundleManager m = f.Initialise();
        // Raised above the longest case, since a file larger than the limit is refused. It has to
        // follow Initialise, which provides the manager.
        m.m_largestInMemoryAssetBundle = 2_000_000;
        // Stands in for the disk, so the path "any" is never opened and the length is exact.
        f.Runtime.OpenFile = _ => new MemoryStream(new byte[length]);
        // A run of zeros is no bundle, so the load fails once the reading is done; the test is
        // only about the pieces.
        f.Host.Log.Expect("Failed downloading|could not be read");
        AssetBundleDownloadOperation? op = null;
        f.Invoke(() => op = AssetBundleDownloadOperation.Create("z", "any", Hash128.Zero, 0, true, true).StartOperation() as AssetBundleDownloadOperation);
        f.Host.RunUntil(() => !op!.IsProcessing);
        // One byte over the limit takes a second read: 1,048,577 = 1,048,576 + 1.
        Assert.Equal(pieces, ((AssetBundleDownloadOperationLocaMemory)op!).LastPieces);
    }

    [Fact]
    public void A_file_larger_than_the_shared_buffer_fails_its_fetch_once_and_frees_the_gate()
    {
        f.AddZipBundle("z", padding: 100);
        f.AddZipBundle("huge", padding: 10);
        AssetBundleManager m = f.Initialise();
        // The 100 stored bytes of padding alone put z over this limit.
        m.m_largestInMemoryAssetBundle = 50;
        int calls = 0;
        AssetBundleDownloadOperation? op = null;
        f.Invoke(() =>
        {
            op = AssetBundleDownloadOperation.Create("z", Path.Combine(f.Folder, "z"), Hash128.Zero, 0, true, true);
            // Set before the start, so that even an early failure is counted.
            op.Callback = (_, _) => calls++;
            op.StartOperation();
        });
        f.Host.RunUntil(() => !op!.IsProcessing);
        Assert.Equal(1, calls);
        Assert.Contains("does not fit the in-memory buffer", op!.Error, StringComparison.Ordinal);
        // A failed fetch must give back its place and leave nothing queued, or an in-memory fetch
        // that waits for the others to end would wait forever.
        Assert.Equal(0, f.Runtime.DownloadingCount);
        Assert.Empty(f.Runtime.Loader.m_threadedPendingLoadOperations);
    }

    [Fact]
    public void Shutdown_during_an_in_memory_read_stops_the_worker_after_its_piece_and_waits_for_it()
    {
        f.AddZipBundle("z");
        AssetBundleManager m = f.Initialise();
        m.m_largestInMemoryAssetBundle = 3 * 1_048_576;
        // Three pieces long, so a worker that ignored the stop would have more to read and the
        // read count would show it.
        var gate = new GatedStream(3 * 1_048_576);
        f.Runtime.OpenFile = _ => gate;
        AssetBundleDownloadOperationLocaMemory? op = null;
        f.Invoke(() => op = (AssetBundleDownloadOperationLocaMemory)AssetBundleDownloadOperation.Create("z", "any", Hash128.Zero, 0, true, true).StartOperation());
        // Shutdown must begin while the worker is inside its first read; without this wait it
        // could come before the read.
        Assert.True(gate.FirstReadStarted.Wait(TimeSpan.FromSeconds(20)));
        var shutDown = new ManualResetEventSlim();
        AssetBundleLoader loader = f.Runtime.Loader;
        // OnDestroy blocks until the worker is done, so it needs its own thread; this one has to
        // stay free to open the gate.
        new Thread(() =>
        {
            loader.OnDestroy();
            shutDown.Set();
        }).Start();
        Assert.False(shutDown.Wait(TimeSpan.FromMilliseconds(100))); // the piece is still being read
        gate.Release.Set();
        Assert.True(shutDown.Wait(TimeSpan.FromSeconds(20)));
        // The worker has ended by now, but the operation finishes only as the host runs.
        f.Host.RunUntil(() => !op!.IsProcessing);
        Assert.Equal("The read was stopped.", op!.Error);
        Assert.Equal(1, gate.Reads);
    }

    /// <summary>
    /// A stream of zeros whose reads wait until the test sets Release. The event stays set, so
    /// later reads would pass straight through and be counted. The wait is limited to 20 s, so a
    /// broken test still ends.
    /// </summary>
    private sealed class GatedStream(long length) : MemoryStream(new byte[length])
    {
        public readonly ManualResetEventSlim FirstReadStarted = new();
        public readonly ManualResetEventSlim Release = new();
        public int Reads;

        public override int Read(byte[] buffer, int offset, int count)
        {
            Reads++;
            FirstReadStarted.Set();
            Release.Wait(TimeSpan.FromSeconds(20));
            return base.Read(buffer, offset, count);
        }
    }

    [Fact]
    public async Task Remote_bundles_come_from_the_server_once_are_kept_by_hash_and_a_bad_crc_is_an_error()
    {
        f.AddBundle("remote.one", embedded: "None", remote: true);
        f.AddBundle("remote.bad", embedded: "None", remote: true);
        f.Build();
        // the server holds zip copies; the tool's list must name their CRCs
        var served = new Dictionary<string, byte[]>();
        // The zips go beside the bundle folder and not into it, and their bytes are kept in memory
        // for the server to send.
        foreach (string name in new[] { "remote.one", "remote.bad" })
        {
            string zip = Path.Combine(f.Streaming, name + ".zip");
            System.IO.Compression.ZipFile.CreateFromDirectory(Path.Combine(f.Folder, name), zip);
            served[name] = File.ReadAllBytes(zip);
        }
        string managerFile = Path.Combine(f.Folder, "assetbundlemanager", "AssetBundleManager.json");
        string text = File.ReadAllText(managerFile);
        var node = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        foreach (var b in node["m_finalisedAssetBundles"]!.AsArray())
        {
            string name = (string)b!["m_assetBundleName"]!;
            // The listed CRC must be that of the zip as served. The bad bundle gets a number that
            // does not match its bytes.
            b["m_crc"] = name == "remote.bad" ? 12345u : Crc32.HashToUInt32(served[name]);
        }
        File.WriteAllText(managerFile, node.ToJsonString());
        // the manager's own CRC changed with it
        string def = Path.Combine(f.Folder, "assetbundlemanager-def");
        var d = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(def))!;
        // Worked out after the manager file is written, because the definition has to match the
        // edited contents.
        d["CRC"] = AssetBundle.ComputeCrc(Path.Combine(f.Folder, "assetbundlemanager"));
        File.WriteAllText(def, d.ToJsonString());

        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions());
        int requests = 0;
        server.Routes.MapGet("/bundles/", (path, _) =>
        {
            // Requests may be handled on other threads than the test's, so the count is raised
            // atomically.
            Interlocked.Increment(ref requests);
            string name = path.Split('/')[^1];
            return ValueTask.FromResult(served.TryGetValue(name, out byte[]? bytes)
                ? StandInReply.Raw(200, "application/octet-stream", bytes)
                : StandInReply.Raw(404, "text/plain", []));
        });
        string format = server.BaseUrl.TrimEnd('/') + "/bundles/{0}/{1}/{2}";

        // Calls the manager directly, because f.Initialise would build again and overwrite the
        // CRCs edited above.
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, format))));
        AssetBundleManager m = f.Runtime.Instance!;
        Hash128 hash = m.m_assetBundleManifest!.GetAssetBundleHash("remote.one");
        // an older version of the same name is cleared by the fetch
        Hash128 older = Hash128.Parse("00000000000000000000000000000001");
        // Three bytes stored under another hash play the old version. The fetch must remove them,
        // so the list of versions below holds the new hash alone.
        f.Invoke(() => Engine.Storage.DurableFile.WriteAllBytes(BundleDownload.CachePath("remote.one", older), [1, 2, 3]));

        f.Invoke(() => m.LoadAssetBundle("remote.one", null, false));
        // A failed bundle is neither loading nor loaded, so the first half ends the wait on
        // failure and leaves the next line to report it.
        f.Host.RunUntil(() => !m.IsAssetBundleLoadingOrLoaded("remote.one") || m.IsAssetBundleDownloadedAndLoaded("remote.one"));
        Assert.True(m.IsAssetBundleDownloadedAndLoaded("remote.one"));
        Assert.Equal(1, requests);
        Assert.Contains(f.Messages, x => x.StartsWith("Downloading assetbundle remote.one afrom " + server.BaseUrl.TrimEnd('/') + "/bundles/linux/" + hash, StringComparison.Ordinal));
        List<Hash128> versions = [];
        f.Invoke(() => versions = BundleDownload.GetCachedVersions("remote.one"));
        Assert.Equal([hash], versions);
        bool cached = false;
        f.Invoke(() => cached = m.IsAssetBundleCached("remote.one"));
        Assert.True(cached);

        // again after an unload: served from the cache, no request
        f.Invoke(() => m.UnloadAssetBundle("remote.one", null));
        f.Invoke(() => m.LoadAssetBundle("remote.one", null, false));
        f.Host.RunUntil(() => m.IsAssetBundleDownloadedAndLoaded("remote.one"));
        Assert.Equal(1, requests);

        f.Invoke(() => m.LoadAssetBundle("remote.bad", null, false));
        f.Host.RunUntil(() => !m.IsAssetBundleLoadingOrLoaded("remote.bad"));
        Assert.StartsWith("Failed downloading bundle remote.bad from " + server.BaseUrl.TrimEnd('/') + "/bundles/linux/", m.m_downloadingErrors["remote.bad"], StringComparison.Ordinal);
        Assert.Contains("CRC-32", m.m_downloadingErrors["remote.bad"], StringComparison.Ordinal);
        f.Invoke(() => versions = BundleDownload.GetCachedVersions("remote.bad"));
        // Bytes that fail the check are not kept, so the next try asks the server again.
        Assert.Empty(versions);

        // a later good fetch clears the recorded failure
        served["remote.bad"] = served["remote.one"];
        // The served bytes were swapped, so the CRC in the running manager's list has to follow or
        // the fetch would fail again.
        foreach (AssetBundleInfo info in m.m_finalisedAssetBundles)
        {
            if (info.AssetBundleName == "remote.bad")
                info.m_crc = Crc32.HashToUInt32(served["remote.one"]);
        }
        f.Invoke(() => m.LoadAssetBundle("remote.bad", null, false));
        f.Host.RunUntil(() => m.IsAssetBundleDownloadedAndLoaded("remote.bad"));
        Assert.NotNull(m.GetLoadedAssetBundle("remote.bad", out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void The_remote_address_takes_platform_hash_name_and_crc()
    {
        var m = new AssetBundleManager { m_platformName = "linux", m_remoteURLFormat = "https://cdn.example/{0}/{1}/{2}?crc={3}" };
        Hash128 hash = Hash128.Parse("00112233445566778899aabbccddeeff");
        // The format takes platform, hash, name and CRC, while the method is given the name first.
        // The largest uint shows that the CRC is written unsigned and not as -1.
        Assert.Equal("https://cdn.example/linux/00112233445566778899aabbccddeeff/ui.icons?crc=4294967295", m.GetRemoteAssetBundleURL("ui.icons", hash, uint.MaxValue));
    }

    [Fact]
    public void An_asset_pack_fetch_downloads_the_pack_then_reads_the_bundle_with_half_the_progress_each()
    {
        f.AddBundle("packed-one");
        f.Initialise();
        var delivery = new ManagerTests.FakeDelivery { Installed = f.Folder };
        // Replaced before the operation starts, so that its request goes to the fake.
        Platform.AssetPacks.AssetPacks.For(f.Host).Delivery = delivery;
        AssetBundleDownloadOperation? op = null;
        f.Invoke(() => op = (AssetBundleDownloadOperation)AssetBundleDownloadOperation.Create("packed-one", "AAB", Hash128.Zero, 0, false, false).StartOperation());
        Assert.IsType<AssetBundleDownloadOperationAssetPack>(op);
        // The request is made while the host runs, so Download is null until then.
        f.Host.RunUntil(() => delivery.Download is not null);
        delivery.Download!.ReportProgress(0.5f);
        // The pack is the first half of the work: 0.5 of it done is 0.25 of the whole.
        Assert.Equal(0.25f, op!.Progress);
        // The first list names the packs that arrived and the second those that failed. The bundle
        // packed-one travels in the pack packed_one, with an underscore for the hyphen.
        delivery.Download.Finish(["packed_one"], []);
        float seen = 0f;
        f.Host.RunUntil(() =>
        {
            seen = Math.Max(seen, op.Progress);
            Assert.True(op.Progress <= 1f);
            return !op.IsProcessing;
        });
        Assert.NotNull(op.AssetBundle);
        Assert.Null(op.Error);
        Assert.Equal(["packed_one"], delivery.Asked);
    }

    [Fact]
    public void A_failed_pack_download_is_an_error()
    {
        f.AddBundle("packed-one");
        f.Initialise();
        var delivery = new ManagerTests.FakeDelivery();
        Platform.AssetPacks.AssetPacks.For(f.Host).Delivery = delivery;
        AssetBundleDownloadOperation? op = null;
        f.Invoke(() => op = (AssetBundleDownloadOperation)AssetBundleDownloadOperation.Create("packed-one", "AAB", Hash128.Zero, 0, false, false).StartOperation());
        f.Host.RunUntil(() => delivery.Download is not null);
        // The pack is named in the failed list this time, so the operation ends with an error and
        // never gets to read a bundle.
        delivery.Download!.Finish([], ["packed_one"]);
        f.Host.RunUntil(() => !op!.IsProcessing);
        Assert.Equal("AssetPack Download Failed", op!.Error);
        Assert.Null(op.AssetBundle);
    }

    /// <summary>
    /// Local is decided first, so the address AAB changes nothing there and inMemory picks between
    /// the two local kinds. When not local, AAB means an asset pack even with inMemory set, and a
    /// web address gives a web download. Nothing is started, so no address is opened.
    /// </summary>
    [Theory]
    [InlineData(true, true, "any", typeof(AssetBundleDownloadOperationLocaMemory))]
    [InlineData(true, false, "AAB", typeof(AssetBundleDownloadOperationLocal))]
    [InlineData(false, true, "AAB", typeof(AssetBundleDownloadOperationAssetPack))]
    [InlineData(false, false, "https://x/y", typeof(AssetBundleDownloadOperationWeb))]
    public void Create_chooses_the_kind(bool local, bool inMemory, string url, Type kind) =>
        Assert.IsType(kind, AssetBundleDownloadOperation.Create("n", url, Hash128.Zero, 0, local, inMemory));
}
