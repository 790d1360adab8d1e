/*
 * Checks the bundle manager from initialisation to the release of unused assets: where it reads a
 * bundle from, how it shares fetches, counts references and records errors. Most tests add
 * bundles, initialise, make requests inside a host call, run the host until m_downloadingBundles
 * no longer holds them, and then inspect the records. Files are spoilt only after the bundles are
 * built, so that their content disagrees with what was recorded for them. The tests of address
 * choice construct a manager directly and fill in just the fields that choice reads.
 */
using Engine.Assets;
using Engine.Rendering;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.AssetBundles;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class ManagerTests : IDisposable
{
    /// <summary>
    /// A new fixture per test, as xUnit builds the class again for each one; the manager left in
    /// its runtime would otherwise satisfy the next Initialise.
    /// </summary>
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Initialise_reads_the_definition_and_the_manager_from_streaming_assets_and_a_second_call_fetches_nothing()
    {
        f.AddBundle("ui.icons");
        AssetBundleManager manager = f.Initialise();
        // An empty static Instance puts null on the right and fails the assertion, so this checks
        // both that Instance is set and that the runtime holds the returned manager.
        Assert.Same(manager, AssetBundleManager.Instance is null ? null : f.Runtime.Instance);
        Assert.Contains(f.Messages, m => m.StartsWith("AssetBundleManager definition: Hash(", StringComparison.Ordinal));
        Assert.Contains("AssetBundleManager initialised.", f.Messages);
        Assert.True(manager.IsAssetBundleValid("ui.icons"));
        Assert.Equal("linux", manager.m_platformName);
        Assert.True(manager.m_remoteURLIsLocal);
        // With no definition passed in, one manifest object serves as both the local and the
        // active one.
        Assert.Same(manager.m_localAssetBundleManifest, manager.m_assetBundleManifest);

        // Clearing the log first makes the empty message list below prove that the second call
        // neither fetched nor initialised again.
        f.Host.Log.ClearRecorded();
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, null))));
        Assert.Same(manager, f.Runtime.Instance);
        Assert.Empty(f.Messages);
    }

    [Fact]
    public void Two_initialisations_started_together_end_with_one_manager()
    {
        f.AddBundle("ui.icons");
        f.Build();
        // Both calls start before either is run to its end, so the second meets an initialisation
        // in progress. It must still answer true, while the message count shows that the work was
        // done once.
        Task<bool> first = f.Host.Invoke(() => AssetBundleManager.Initialise(null, null));
        Task<bool> second = f.Host.Invoke(() => AssetBundleManager.Initialise(null, null));
        Assert.True(f.Host.RunUntilDone(first));
        Assert.True(f.Host.RunUntilDone(second));
        Assert.Equal(1, f.CountMessages("AssetBundleManager initialised."));
    }

    [Fact]
    public void Initialise_without_any_manager_files_logs_both_failures_and_answers_false()
    {
        // The folder exists but nothing is built into it. A failed definition does not stop the
        // attempt, so the manager bundle is tried too and two errors are logged.
        Directory.CreateDirectory(f.Folder);
        f.Host.Log.Expect("Failed to load AssetBundleManager definition from :");
        f.Host.Log.Expect("Failed to load AssetBundleManager from :");
        Assert.False(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, null))));
        Assert.Null(f.Runtime.Instance);
    }

    /// <summary>
    /// The first text selects the damage in the switch below; the second is a pattern for the
    /// logged error. Its line break separates the address from the reason, so the rows also tell a
    /// bundle that cannot be read from one that lacks its asset.
    /// </summary>
    public static TheoryData<string, string> InitialiseFailures => new()
    {
        { "no manifest bundle", "Failed to load AssetBundleManifest from: .*linux\n" },
        { "no manifest asset", "Failed to load AssetBundleManifest from: .*linux\nAssetBundleManifest does not exist!" },
        { "no manager asset", "Failed to load AssetBundleManager from :.*assetbundlemanager\nAssetBundleManager does not exist!" },
        { "manager bundle changed", "Failed to load AssetBundleManager from :.*assetbundlemanager\n.*CRC-32" },
    };

    [Theory]
    [MemberData(nameof(InitialiseFailures))]
    public void Initialise_fails_with_its_message_when_a_piece_is_missing(string damage, string message)
    {
        f.AddBundle("ui.icons");
        // Damage has to follow the build, which writes the files that the switch deletes or
        // changes.
        f.Build();
        string def = Path.Combine(f.Folder, "assetbundlemanager-def");
        switch (damage)
        {
            case "no manifest bundle":
                Directory.Delete(Path.Combine(f.Folder, "linux"), true);
                break;
            // The bundle's folder stays, so reading it succeeds and the failure moves on to the
            // asset inside.
            case "no manifest asset":
                File.Delete(Path.Combine(f.Folder, "linux", "AssetBundleManifest.json"));
                break;
            // Swapping the file changes the bundle's checksum. Writing a definition with CRC 0
            // lets the changed bundle past that check, so the failure reached is the absent asset
            // and not the mismatch of the next case.
            case "no manager asset":
                File.Delete(Path.Combine(f.Folder, "assetbundlemanager", "AssetBundleManager.json"));
                File.WriteAllText(Path.Combine(f.Folder, "assetbundlemanager", "Other.json"), "{}");
                File.WriteAllText(def, "{\"CRC\":0}");
                break;
            // The definition keeps the checksum of the built content, so one extra file is enough
            // to make the comparison fail.
            case "manager bundle changed":
                File.WriteAllText(Path.Combine(f.Folder, "assetbundlemanager", "Other.json"), "{}");
                break;
        }
        f.Host.Log.Expect(message);
        Assert.False(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, null))));
        Assert.Null(f.Runtime.Instance);
        // Initialisation stops at the first failed piece, so one cause gives one error.
        Assert.Single(f.Host.Log.Errors);
    }

    [Fact]
    public void An_unreadable_definition_is_logged_and_the_manager_still_loads_from_streaming_assets()
    {
        f.AddBundle("ui.icons");
        f.Build();
        // Text that is not JSON spoils only the definition. The manager bundle is intact, so the
        // error is logged and initialisation still answers true.
        File.WriteAllText(Path.Combine(f.Folder, "assetbundlemanager-def"), "<html>");
        f.Host.Log.Expect("Failed to load AssetBundleManager definition from :.*assetbundlemanager-def\n");
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, null))));
        Assert.NotNull(f.Runtime.Instance);
    }

    [Fact]
    public void A_definition_equal_to_the_local_one_uses_streaming_assets()
    {
        f.AddBundle("ui.icons");
        f.Build();
        var local = new ManagerDefinition();
        Assert.True(local.ReadJson(File.ReadAllText(Path.Combine(f.Folder, "assetbundlemanager-def")), out _));
        // The address can never resolve, so success shows that it was not used: a definition that
        // otherwise matches the local one counts as equal even when its URL differs.
        local.URL = "https://cdn.invalid/never";
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(local, null))));
        Assert.Same(f.Runtime.Instance!.m_localAssetBundleManifest, f.Runtime.Instance.m_assetBundleManifest);
    }

    [Fact]
    public void Without_a_remote_address_a_remote_bundle_is_read_from_streaming_assets_with_its_authored_crc()
    {
        // Remote with no embedded copy would normally mean a download, but no remote address
        // format is given at initialisation, so both bundles are looked for locally.
        f.AddBundle("remote.good", embedded: "None", remote: true);
        f.AddBundle("remote.spoilt", embedded: "None", remote: true);
        AssetBundleManager m = f.Initialise();
        // Changed after initialisation, when the manager already holds the authored checksum, so
        // this read must fail while the other bundle passes.
        File.WriteAllText(Path.Combine(f.Folder, "remote.spoilt", "Data.json"), "{\"bundle\":\"changed\"}");
        f.Host.Log.Expect("Asset bundle remote.spoilt could not be read from .*remote.spoilt: .*CRC-32");
        f.Invoke(() =>
        {
            m.LoadAssetBundle("remote.good", null, false);
            m.LoadAssetBundle("remote.spoilt", null, false);
        });
        // An entry leaves m_downloadingBundles when its fetch ends, whether it succeeded or
        // failed.
        f.Host.RunUntil(() => m.m_downloadingBundles.Count == 0);
        Assert.NotNull(m.GetLoadedAssetBundle("remote.good")!.AssetBundle);
        // A failed read still leaves a record, with no bundle in it; code that uses a record must
        // check its AssetBundle.
        Assert.Null(m.GetLoadedAssetBundle("remote.spoilt")!.AssetBundle);
        bool cached = false;
        f.Invoke(() => cached = m.IsAssetBundleCached("remote.good"));
        Assert.True(cached); // read locally
    }

    [Fact]
    public void A_prefetch_keeps_nothing_unless_a_real_load_joins_it()
    {
        f.AddBundle("only.fetched");
        f.AddBundle("joined");
        AssetBundleManager m = f.Initialise();
        AssetBundleDownloadOperation? prefetch = null;
        f.Invoke(() =>
        {
            // The last argument makes this a prefetch: the bundle is fetched, then unloaded if no
            // real load has joined.
            m.LoadAssetBundle("only.fetched", null, true);
            // The operation is kept here because its entry is gone once the fetch ends, and the
            // unloaded bundle can then be reached only through it.
            prefetch = m.m_downloadingBundles["only.fetched"];
            m.LoadAssetBundle("joined", null, true);
            // Joining with one real load turns the whole fetch into a kept one. The prefetch's own
            // request is counted as well, which gives 2 references below.
            m.LoadAssetBundle("joined", "real", false);
        });
        f.Host.RunUntil(() => m.m_downloadingBundles.Count == 0);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("only.fetched"));
        Assert.True(prefetch!.AssetBundle!.IsUnloaded);
        Assert.Equal(2, m.GetLoadedAssetBundle("joined")!.ReferencedCount);
    }

    [Fact]
    public void The_shipped_bundles_initialise_and_give_their_sprites()
    {
        string content = Engine.Assets.Resources.ContentRoot;
        Assert.True(File.Exists(Path.Combine(content, "AssetBundles", "assetbundlemanager-def")), content);
        // The path must be set before Initialise, which reads the manager from it; this test uses
        // the shipped content instead of building bundles.
        f.Runtime.StreamingAssetsPath = content;
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, null))));
        AssetBundleManager m = f.Runtime.Instance!;
        Assert.All(m.AssetBundles, b => Assert.True(AssetBundleUtils.IsValidBundleName(b.AssetBundleName), b.AssetBundleName));
        foreach (AssetBundleInfo info in m.AssetBundles)
            f.Invoke(() => m.LoadAssetBundle(info.AssetBundleName, null, false));
        f.Host.RunUntil(() => m.m_downloadingBundles.Count == 0);
        // The conditional access makes a bundle without a record and a record without a bundle
        // both fail here.
        Assert.All(m.AssetBundles, b => Assert.NotNull(m.GetLoadedAssetBundle(b.AssetBundleName)?.AssetBundle));
        AssetBundleLoadAssetOperation<Sprite>? tile = null;
        f.Invoke(() => tile = m.LoadAssetAsync<Sprite>("common", "Tiles", "TileA"));
        f.Host.RunUntil(() => !tile!.IsProcessing);
        Assert.Equal("TileA", tile!.GetAsset()!.Name);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void A_remote_format_that_is_not_http_is_refused()
    {
        f.AddBundle("ui.icons");
        f.Build();
        f.Host.Log.Expect("Refused remote bundle address format");
        // The local files are complete, yet an unacceptable format makes the whole call answer
        // false and leaves no manager; it does not fall back to streaming assets.
        Assert.False(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, "file:///etc/{2}"))));
        Assert.Null(f.Runtime.Instance);
    }

    [Fact]
    public void Three_loads_during_one_fetch_make_one_fetch_and_three_unloads_release_it()
    {
        f.AddBundle("ui.icons");
        AssetBundleManager m = f.Initialise();
        // The three requests are made before the host runs on, so the second and third find the
        // first one's fetch and add only their requesters to it.
        f.Invoke(() =>
        {
            m.LoadAssetBundle("ui.icons", "a", false);
            m.LoadAssetBundle("ui.icons", "b", false);
            m.LoadAssetBundle("ui.icons", "c", false);
        });
        f.Host.RunUntil(() => m.IsAssetBundleDownloadedAndLoaded("ui.icons"));
        Assert.Equal(1, f.CountMessages("Loading Asset Bundle: ui.icons - inMemory: False"));
        // The record is held in a local because the manager forgets it at the last unload, and its
        // bundle is checked after that.
        LoadedAssetBundle loaded = m.GetLoadedAssetBundle("ui.icons")!;
        Assert.Equal(3, loaded.ReferencedCount);

        f.Invoke(() => m.UnloadAssetBundle("ui.icons", "a"));
        f.Invoke(() => m.UnloadAssetBundle("ui.icons", "b"));
        Assert.Equal(0, f.CountMessages("Asset bundle (ui.icons) has been unloaded successfully."));
        // The count goes 3, 2, 1 with the first two unloads silent; this one brings it to 0 and
        // releases the bundle.
        f.Invoke(() => m.UnloadAssetBundle("ui.icons", "c"));
        Assert.Equal(1, f.CountMessages("Asset bundle (ui.icons) has been unloaded successfully."));
        Assert.False(m.IsAssetBundleLoadingOrLoaded("ui.icons"));
        Assert.True(loaded.AssetBundle!.IsUnloaded);
        f.Invoke(() => m.UnloadAssetBundle("ui.icons", "d")); // not loaded: nothing
        Assert.Equal(1, f.CountMessages("Asset bundle (ui.icons) has been unloaded successfully."));
    }

    [Fact]
    public void Dependencies_are_counted_with_their_bundle_and_forgotten_once_it_is_gone()
    {
        // The chain is a to b to c, while other leads to c directly, so c is reached by two
        // separate loads.
        f.AddBundle("c");
        f.AddBundle("b", dependencies: "c");
        f.AddBundle("a", dependencies: "b");
        f.AddBundle("other", dependencies: "c");
        AssetBundleManager m = f.Initialise();
        f.Invoke(() =>
        {
            m.LoadAssetBundle("a", null, false);
            m.LoadAssetBundle("other", null, false);
        });
        f.Host.RunUntil(() => m.m_downloadingBundles.Count == 0);
        // The list is flattened and ordered with the deepest dependency first, so c comes before
        // the b that needs it.
        Assert.Equal(["c", "b"], m.m_dependencies["a"]);
        Assert.Equal(1, m.GetLoadedAssetBundle("a")!.ReferencedCount);
        Assert.Equal(1, m.GetLoadedAssetBundle("b")!.ReferencedCount);
        // One reference comes through a and one through other. Loading b as a dependency of a adds
        // no further one for c, because the list of a already names it.
        Assert.Equal(2, m.GetLoadedAssetBundle("c")!.ReferencedCount);

        // Unloading a also gives back one reference for each name in its list: b falls from 1 to 0
        // and goes, c falls from 2 to 1 and stays for other.
        f.Invoke(() => m.UnloadAssetBundle("a", null));
        Assert.False(m.IsAssetBundleLoadingOrLoaded("a"));
        Assert.False(m.IsAssetBundleLoadingOrLoaded("b"));
        Assert.Equal(1, m.GetLoadedAssetBundle("c")!.ReferencedCount);
        Assert.False(m.m_dependencies.ContainsKey("a"));
        Assert.True(m.m_dependencies.ContainsKey("other"));
    }

    [Fact]
    public void An_excluded_bundle_is_never_fetched_and_its_error_reaches_the_bundles_that_need_it()
    {
        // Neither embedded nor remote leaves no source to read from, and that is what excludes a
        // bundle.
        f.AddBundle("gone", embedded: "None");
        f.AddBundle("user", dependencies: "gone");
        AssetBundleManager m = f.Initialise();
        f.Host.Log.Expect("Cannot load excluded asset bundle in this build!: gone");
        f.Host.Log.Expect("Cannot load Icons from gone bundle! Bundle has not been loaded yet!");
        f.Invoke(() => m.LoadAssetBundle("user", null, false));
        // The error is recorded during the load call itself, with no waiting, since no fetch is
        // started for an excluded bundle.
        Assert.Equal("Cannot load excluded asset bundle in this build!: gone", m.m_downloadingErrors["gone"]);
        Assert.Equal(0, f.CountMessages("Loading Asset Bundle: gone"));

        AssetBundleLoadAssetOperation<Sprite>? refused = null;
        AssetBundleLoadAssetOperation<Sprite>? fromUser = null;
        f.Invoke(() =>
        {
            // The excluded bundle has no fetch and no record, so its request is refused with null;
            // user is being fetched, so its request gets an operation that fails later.
            refused = m.LoadAssetAsync<Sprite>("gone", "Icons");
            fromUser = m.LoadAssetAsync<Sprite>("user", "Icons");
        });
        Assert.Null(refused);
        f.Host.RunUntilDone(fromUser!.WaitForCompletion());
        // The user bundle itself can be read, but a failed dependency is enough to make its
        // operation finish without an asset.
        Assert.Null(fromUser.GetAsset());
        // the operation logged the recorded text itself as its message
        Assert.Equal(2, f.ErrorTexts.Count(e => e == "Cannot load excluded asset bundle in this build!: gone"));
    }

    [Theory]
    [InlineData("UpperCase")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a..b")]
    [InlineData("")]
    public void A_name_that_cannot_name_a_file_is_refused_like_an_excluded_bundle(string name)
    {
        f.AddBundle("ui.icons");
        AssetBundleManager m = f.Initialise();
        // Only the fixed start of the message is expected, so that one pattern serves all the
        // names.
        f.Host.Log.Expect("Cannot load excluded asset bundle in this build!");
        f.Invoke(() => m.LoadAssetBundle(name, null, false));
        Assert.False(m.IsAssetBundleLoadingOrLoaded(name));
        // The error is stored under the name exactly as it was passed in, even though that name
        // can never be loaded.
        Assert.StartsWith("Cannot load excluded asset bundle in this build!", m.m_downloadingErrors[name], StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_local_file_is_held_as_an_empty_record_with_one_error_naming_bundle_and_path()
    {
        f.AddBundle("ui.icons");
        AssetBundleManager m = f.Initialise();
        // Deleted after initialisation, so the manager still lists the bundle and the failure
        // comes from the read, not from the exclusion check.
        Directory.Delete(Path.Combine(f.Folder, "ui.icons"), true);
        f.Host.Log.Expect("Asset bundle ui.icons could not be read from .*ui.icons");
        f.Invoke(() => m.LoadAssetBundle("ui.icons", null, false));
        f.Host.RunUntil(() => !m.m_downloadingBundles.ContainsKey("ui.icons"));
        Assert.Null(m.GetLoadedAssetBundle("ui.icons")!.AssetBundle);
        Assert.Single(f.Host.Log.Errors);

        AssetBundleLoadAssetOperation<Sprite>? op = null;
        // The empty record counts as loaded, so this returns an operation and not null; it then
        // completes with no asset. A non-null operation is therefore no proof of a readable
        // bundle.
        f.Invoke(() => op = m.LoadAssetAsync<Sprite>("ui.icons", "Icons"));
        f.Host.RunUntilDone(op!.WaitForCompletion());
        Assert.Null(op.GetAsset());
    }

    [Fact]
    public void An_unload_during_the_fetch_removes_its_requester_and_a_fetch_left_without_one_unloads_its_bundle()
    {
        f.AddBundle("kept");
        f.AddBundle("dropped");
        AssetBundleManager m = f.Initialise();
        AssetBundleDownloadOperation? dropped = null;
        // Loads and unloads share one call so that both unloads arrive while the fetches are still
        // running.
        f.Invoke(() =>
        {
            m.LoadAssetBundle("kept", "x", false);
            m.LoadAssetBundle("kept", "y", false);
            m.UnloadAssetBundle("kept", "x");
            m.LoadAssetBundle("dropped", "z", false);
            // Taken before the unload and kept, as the manager holds no record of this bundle
            // after the fetch.
            dropped = m.m_downloadingBundles["dropped"];
            m.UnloadAssetBundle("dropped", "z");
        });
        // An unload does not cancel a running fetch; it only removes the requester, and the
        // outcome is settled when the fetch ends.
        Assert.True(dropped!.IsProcessing); // the fetch keeps running
        f.Host.RunUntil(() => !m.m_downloadingBundles.ContainsKey("kept") && !m.m_downloadingBundles.ContainsKey("dropped"));
        // Of x and y only y is left, so the count starts at 1 when the bundle arrives.
        Assert.Equal(1, m.GetLoadedAssetBundle("kept")!.ReferencedCount);
        Assert.False(m.IsAssetBundleLoadingOrLoaded("dropped"));
        Assert.True(dropped.AssetBundle!.IsUnloaded);
    }

    /// <summary>
    /// REMOTE, HASH and PACK in the expected addresses are marks that the test fills in or sets up
    /// itself. The rows show that an embedded copy wins over a remote one, that an unlisted bundle
    /// is looked for in streaming assets, and that follow changes from AAB to a pack path once its
    /// pack is installed.
    /// </summary>
    public static TheoryData<string, bool, string, bool, string, bool> Sources => new()
    {
        // name, remote, embedded, delivery installed, expected address (relative to streaming), local
        { "streamed", false, "StreamingAsset", false, "AssetBundles/streamed", true },
        { "unlisted", false, "StreamingAsset", false, "AssetBundles/unlisted", true },
        { "onserver", true, "None", false, "REMOTE linux/HASH/onserver/77", false },
        { "both", true, "StreamingAsset", false, "AssetBundles/both", true },
        { "installed", false, "InstallTime", true, "installed", true },
        { "follow", false, "FastFollow", false, "AAB", false },
        { "follow", false, "FastFollow", true, "PACK/follow", true },
        { "demand", false, "OnDemand", true, "PACK/demand", true },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_source_is_chosen_from_the_distribution_settings(string name, bool remote, string embedded, bool installed, string expected, bool local)
    {
        // Built without Initialise, so the fields set below are all that the choice of address has
        // to work with.
        var m = new AssetBundleManager();
        if (name != "unlisted")
            m.m_finalisedAssetBundles.Add(new AssetBundleInfo(name, new BundleDistributionMode(remote, Enum.Parse<BundleEmbeddedMode>(embedded)), 77));
        m.m_platformName = "linux";
        // The placeholders take platform, hash, bundle name and checksum in that order, which
        // turns the onserver row into REMOTE linux, the hash, onserver and 77.
        m.m_remoteURLFormat = "REMOTE {0}/{1}/{2}/{3}";
        m.m_localAssetBundleManifest = m.m_assetBundleManifest = new AssetBundleManifest();
        var delivery = new FakeDelivery { Installed = installed ? "PACK" : "" };
        // The delivery is attached to this host before the address is asked for; without one, pack
        // bundles fall back to streaming assets.
        Platform.AssetPacks.AssetPacks.For(f.Host).Delivery = delivery;
        Hash128 hash = Hash128.Parse("0123456789abcdef0123456789abcdef");
        string? url = null;
        uint crc = 1;
        bool isLocal = false;
        f.Invoke(() => url = m.GetAssetBundleURL(name, hash, out crc, out isLocal, out _));
        string want = expected.Replace("HASH", hash.ToString(), StringComparison.Ordinal);
        // A bare name equal to the bundle, as in the installed row, lies directly under the
        // streaming folder, while the others lie in its AssetBundles folder.
        if (expected.StartsWith("AssetBundles/", StringComparison.Ordinal) || expected == name)
            want = f.Streaming + "/" + expected;
        // Combined by Path so that the separator matches the platform the test runs on.
        if (expected.StartsWith("PACK/", StringComparison.Ordinal))
            want = Path.Combine("PACK", name);
        Assert.Equal(want, url);
        Assert.Equal(local, isLocal);
        // The authored checksum 77 is handed out only with a remote address; the other sources
        // give 0.
        Assert.Equal(expected.StartsWith("REMOTE", StringComparison.Ordinal) ? 77u : 0u, crc);
        // Install-time bundles ask the delivery too, although their address lies in streaming
        // assets. These names hold no dots or dashes, so pack name and bundle name are the same.
        if (embedded is "FastFollow" or "OnDemand" or "InstallTime")
            Assert.Equal([name], delivery.Asked);
    }

    [Fact]
    public void An_asset_pack_bundle_falls_back_to_streaming_assets_when_the_device_has_no_delivery()
    {
        var m = new AssetBundleManager();
        m.m_finalisedAssetBundles.Add(new AssetBundleInfo("packed-one", new BundleDistributionMode(false, BundleEmbeddedMode.FastFollow)));
        string? url = null;
        bool isLocal = false;
        f.Invoke(() => url = m.GetAssetBundleURL("packed-one", Hash128.Zero, out _, out isLocal, out _));
        // The address keeps the dash of the bundle's name; the underscore form is used for pack
        // names and must not leak into the fallback path.
        Assert.Equal(f.Streaming + "/AssetBundles/packed-one", url);
        Assert.True(isLocal);
        Assert.Contains("AssetPack set as distribution method, but there's no PlayCore AssetPackManager. Trying local.", f.Messages);
    }

    /// <summary>
    /// Both characters become an underscore, so two bundles that differ only there, such as a.b and
    /// a-b, would share the pack name a_b.
    /// </summary>
    [Theory]
    [InlineData("ui.icons", "ui_icons")]
    [InlineData("a-b.c-d", "a_b_c_d")]
    [InlineData("plain", "plain")]
    public void Asset_pack_names_replace_dots_and_dashes(string bundle, string pack) =>
        Assert.Equal(pack, AssetBundleUtils.GetAssetPackNameForBundle(bundle));

    [Fact]
    public void Distribution_modes_are_equal_by_both_members()
    {
        Assert.Equal(BundleDistributionMode.Remote, new BundleDistributionMode(true, BundleEmbeddedMode.None));
        Assert.NotEqual(BundleDistributionMode.Remote, BundleDistributionMode.None);
        // The embedded mode is the same on both sides and only the remote flag differs, while the
        // line above varies both members.
        Assert.NotEqual(BundleDistributionMode.EmbeddedStreamingAssets, new BundleDistributionMode(true, BundleEmbeddedMode.StreamingAsset));
        // Equal values must hash alike, or lookups in hashed collections would miss them.
        Assert.Equal(BundleDistributionMode.Remote.GetHashCode(), new BundleDistributionMode(true, BundleEmbeddedMode.None).GetHashCode());
    }

    /// <summary>
    /// The second row shows that an absent field keeps its old value. The refused rows cover a
    /// number outside the unsigned range, a wrong type, a top-level array and text that is no JSON;
    /// after each, the old values are still there.
    /// </summary>
    [Theory]
    [InlineData("{\"URL\":\"u\",\"CRC\":5,\"m_hash\":\"0123456789abcdef0123456789abcdef\"}", true, "u", 5u)]
    [InlineData("{\"CRC\":5}", true, "old", 5u)]
    [InlineData("{\"CRC\":-1}", false, "old", 9u)]
    [InlineData("{\"URL\":3}", false, "old", 9u)]
    [InlineData("[1]", false, "old", 9u)]
    [InlineData("not json", false, "old", 9u)]
    public void A_definition_overwrites_only_the_fields_its_text_holds(string json, bool ok, string url, uint crc)
    {
        // The starting values differ from those in the accepted texts, so a field that was
        // overwritten can be told from one that was kept.
        var d = new ManagerDefinition { URL = "old", CRC = 9 };
        Assert.Equal(ok, d.ReadJson(json, out _));
        Assert.Equal(url, d.URL);
        Assert.Equal(crc, d.CRC);
    }

    [Fact]
    public void UnloadUnusedAssets_waits_for_running_lazy_loads()
    {
        f.AddBundle("ui.icons");
        AssetBundleManager m = f.Initialise();
        int released = 0;
        f.Host.Scenes.ReleasingUnusedAssets += () => released++;
        // A count above zero represents a lazy load in progress and holds the release back.
        m.LoadCount = 1;
        Task unloading = f.Host.Invoke(() => m.UnloadUnusedAssets());
        f.Host.Step(5);
        Assert.Equal(0, released);
        // Waiting for loads does not count as unloading, so the flag is still false here.
        Assert.False(m.IsUnloadingUnused);
        // Setting the count to zero lets the waiting task go on; it then raises the release once
        // and leaves the flag cleared.
        m.LoadCount = 0;
        f.Host.RunUntilDone(unloading);
        Assert.Equal(1, released);
        Assert.False(m.IsUnloadingUnused);
    }

    /// <summary>
    /// An asset pack delivery under the test's control: it records the names asked for and gives
    /// the same path for each pack.
    /// </summary>
    internal sealed class FakeDelivery : Platform.AssetPacks.IAssetPackDelivery
    {
        public string Installed = "";
        /// <summary>
        /// Names are kept in order with repeats, so comparing with a single name also proves that
        /// the delivery was asked just once.
        /// </summary>
        public List<string> Asked = [];
        public Platform.AssetPacks.AssetPackDownload? Download;

        public string? GetAssetPackPath(string packName)
        {
            Asked.Add(packName);
            return Installed;
        }

        /// <summary>
        /// Implemented explicitly because the field already takes the name Download. The first call
        /// creates the download and later calls return that same object, whatever packs they name;
        /// one set beforehand is returned as it is.
        /// </summary>
        Platform.AssetPacks.AssetPackDownload Platform.AssetPacks.IAssetPackDelivery.Download(IReadOnlyList<string> packNames) =>
            Download ??= new Platform.AssetPacks.AssetPackDownload();
    }
}
