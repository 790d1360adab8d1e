/*
 * Covers asset bundles from opening to unloading: folders, zip files and zip bytes, their
 * checksums, lookup by name and type, the cache of downloaded versions and the manifest. Each test
 * writes its bundle into a temporary folder of its own, opens it through Load and does its asset
 * work inside the host's Invoke, with RunUntilDone driving the host until that work ends. A failed
 * opening does not throw: the request comes back without a bundle and with an error text.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("bundle-").FullName;
    private readonly EngineHost m_host;

    /// <summary>
    /// The data path lies under the test's own folder, so the cached bundles are written there and
    /// vanish with it.
    /// </summary>
    public AssetBundleTests() => m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(m_root, "data"), EchoLog = false });

    /// <summary>
    /// The host goes first, as its data path is inside the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Writes the smallest bundle with each kind of content: a 16 x 8 picture, a sheet file cutting
    /// it into two 8 x 8 sprites, a JSON asset in a subfolder and an empty scene. The folder's name
    /// becomes the bundle's name, which the log message for a broken asset repeats.
    /// </summary>
    private string Folder(string name = "ui.icons")
    {
        string dir = Path.Combine(m_root, name);
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllBytes(Path.Combine(dir, "Sheet.png"), new Texture2D(16, 8).EncodeToPng());
        File.WriteAllText(Path.Combine(dir, "Sheet.sheet.json"),
            "{\"pixelsPerUnit\":50,\"sprites\":[{\"name\":\"A\",\"x\":0,\"y\":0,\"width\":8,\"height\":8},{\"name\":\"B\",\"x\":8,\"y\":0,\"width\":8,\"height\":8,\"pivotX\":0,\"pivotY\":1}]}");
        File.WriteAllText(Path.Combine(dir, "sub", "Config.json"), "{\"Speed\":3,\"Label\":\"quack\"}");
        File.WriteAllText(Path.Combine(dir, "Pond.scene"), "");
        return dir;
    }

    /// <summary>
    /// Puts the zip beside the folder and not in it, so the archive does not take itself in.
    /// </summary>
    private string Zip(string folder)
    {
        string zip = folder + ".zip";
        ZipFile.CreateFromDirectory(folder, zip);
        return zip;
    }

    /// <summary>
    /// Takes a delegate and not a request, so that the opening itself starts inside Invoke. The
    /// request is returned finished, whether it succeeded or not, and callers look at its
    /// AssetBundle or Error.
    /// </summary>
    private AssetBundleCreateRequest Load(Func<AssetBundleCreateRequest> start)
    {
        AssetBundleCreateRequest? request = null;
        m_host.RunUntilDone(m_host.Invoke(async () =>
        {
            request = start();
            await request;
        }));
        return request!;
    }

    /// <summary>
    /// Has one property and one public field, so reading it back as (3, "quack") needs a reader
    /// that fills both.
    /// </summary>
    public sealed class Config
    {
        public int Speed { get; set; }

        public string? Label;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_or_zip_bundle_gives_its_assets_by_name_and_type(bool zipped)
    {
        string folder = Folder();
        string path = zipped ? Zip(folder) : folder;
        AssetBundle bundle = Load(() => AssetBundle.LoadFromFileAsync(path, AssetBundle.ComputeCrc(path))).AssetBundle!;
        // Names lose their extension and use '/' for subfolders. The sheet file is not listed, as
        // it only describes "Sheet", and scenes have a list of their own.
        Assert.Equal(["Sheet", "sub/Config"], bundle.GetAllAssetNames());
        Assert.Equal(["Pond"], bundle.GetAllScenePaths());
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            Assert.Equal(16, bundle.LoadAsset<Texture2D>("Sheet")!.Width);
            Sprite whole = bundle.LoadAsset<Sprite>("Sheet")!;
            Assert.Equal(50f, whole.PixelsPerUnit);
            object[] all = bundle.LoadAssetWithSubAssets("Sheet", typeof(Sprite));
            // The sprite of the whole picture comes first, then those of the sheet in file order,
            // so index 2 below is "B". All are cut from one shared texture.
            Assert.Equal(["Sheet", "A", "B"], all.Cast<Sprite>().Select(s => s.Name));
            Assert.Equal(new Rect(8, 0, 8, 8), ((Sprite)all[2]).Rect);
            Assert.Same(whole.Texture, ((Sprite)all[1]).Texture);
            Config config = bundle.LoadAsset<Config>("sub/Config")!;
            Assert.Equal((3, "quack"), (config.Speed, config.Label));
            Assert.Contains("quack", bundle.LoadAsset<TextAsset>("sub/Config")!.Text, StringComparison.Ordinal);
            // A type the asset cannot give and a name the bundle lacks both end in null, not in an
            // exception.
            Assert.Null(bundle.LoadAsset<Sprite>("sub/Config"));
            Assert.Null(bundle.LoadAsset<Config>("Missing"));
            return Task.CompletedTask;
        }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_crc_gives_no_bundle_and_crc_zero_checks_nothing(bool zipped)
    {
        string folder = Folder();
        string path = zipped ? Zip(folder) : folder;
        uint crc = AssetBundle.ComputeCrc(path);
        // Flipping one bit gives a checksum that differs from the true one.
        AssetBundleCreateRequest bad = Load(() => AssetBundle.LoadFromFileAsync(path, crc ^ 1));
        Assert.Null(bad.AssetBundle);
        Assert.Contains("CRC-32", bad.Error, StringComparison.Ordinal);
        Assert.NotNull(Load(() => AssetBundle.LoadFromFileAsync(path, 0)).AssetBundle);
    }

    /// <summary>
    /// Changes one thing at a time: first only the name of an empty file, then only its content.
    /// Each must give a new digest.
    /// </summary>
    [Fact]
    public void A_folder_crc_follows_names_and_contents()
    {
        string folder = Folder();
        uint before = AssetBundle.FolderDigest(folder);
        File.Move(Path.Combine(folder, "Pond.scene"), Path.Combine(folder, "Lake.scene"));
        uint renamed = AssetBundle.FolderDigest(folder);
        File.WriteAllText(Path.Combine(folder, "Lake.scene"), "x");
        Assert.NotEqual(before, renamed);
        Assert.NotEqual(renamed, AssetBundle.FolderDigest(folder));
    }

    [Fact]
    public void Bytes_of_a_zip_load_like_its_file_and_other_bytes_or_paths_give_an_error()
    {
        byte[] zip = File.ReadAllBytes(Zip(Folder()));
        // For bytes the expected value is the plain CRC-32 of the whole zip.
        Assert.NotNull(Load(() => AssetBundle.LoadFromMemoryAsync(zip, Crc32.HashToUInt32(zip), "ui.icons")).AssetBundle);
        AssetBundleCreateRequest notZip = Load(() => AssetBundle.LoadFromMemoryAsync(new byte[] { 1, 2, 3 }));
        Assert.Null(notZip.AssetBundle);
        Assert.NotNull(notZip.Error);
        AssetBundleCreateRequest missing = Load(() => AssetBundle.LoadFromFileAsync(Path.Combine(m_root, "nothing")));
        Assert.Null(missing.AssetBundle);
        Assert.Contains("nothing", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_zip_holding_a_path_outside_it_is_refused()
    {
        var stream = new MemoryStream();
        // The archive writes its directory when disposed, so the using has to end before the bytes
        // are taken.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            zip.CreateEntry("../escape.json");
        AssetBundleCreateRequest request = Load(() => AssetBundle.LoadFromMemoryAsync(stream.ToArray()));
        Assert.Null(request.AssetBundle);
        Assert.Contains("outside", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_ends_the_bundle_and_destroys_its_textures_only_when_asked(bool withObjects)
    {
        AssetBundle bundle = Load(() => AssetBundle.LoadFromFileAsync(Folder())).AssetBundle!;
        Sprite? sprite = null;
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            sprite = bundle.LoadAsset<Sprite>("Sheet");
            // Loading stops working in both cases; the argument only decides whether the texture
            // behind a sprite already handed out is destroyed too.
            bundle.Unload(withObjects);
            Assert.Null(bundle.LoadAsset<Sprite>("Sheet"));
            return Task.CompletedTask;
        }));
        Assert.True(bundle.IsUnloaded);
        Assert.Equal(withObjects, sprite!.Texture.IsDestroyed);
    }

    [Fact]
    public void A_broken_json_asset_is_logged_and_gives_none()
    {
        string folder = Folder();
        // Text where Config wants a number. The bundle still opens, because the JSON is read as
        // Config only when LoadAsset asks for it; the expected message names asset, bundle and
        // type.
        File.WriteAllText(Path.Combine(folder, "sub", "Config.json"), "{\"Speed\":\"fast\"}");
        AssetBundle bundle = Load(() => AssetBundle.LoadFromFileAsync(folder)).AssetBundle!;
        m_host.Log.Expect("The asset sub/Config of bundle ui.icons could not be read as Config");
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            Assert.Null(bundle.LoadAsset<Config>("sub/Config"));
            return Task.CompletedTask;
        }));
    }

    /// <summary>
    /// Accepted are ASCII letters, digits, '_', '-' and single dots. Two dots in a row, either
    /// slash, a space, a non-ASCII letter and the empty name are refused, so a name cannot lead to
    /// another folder.
    /// </summary>
    [Theory]
    [InlineData("ui.icons", true)]
    [InlineData("a_b-c.9", true)]
    [InlineData("AssetBundleManager", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("ä", false)]
    public void Bundle_names_that_may_name_a_file(string name, bool valid) => Assert.Equal(valid, AssetBundle.IsValidName(name));

    [Fact]
    public void Cached_versions_of_a_name_are_listed_and_cleared()
    {
        Hash128 a = Hash128.Parse("000102030405060708090a0b0c0d0e0f");
        Hash128 b = Hash128.Parse("ff0102030405060708090a0b0c0d0e0f");
        m_host.RunUntilDone(m_host.Invoke(() =>
        {
            Engine.Storage.DurableFile.WriteAllBytes(BundleDownload.CachePath("ui.icons", a), [1]);
            Engine.Storage.DurableFile.WriteAllBytes(BundleDownload.CachePath("ui.icons", b), [2]);
            Engine.Storage.DurableFile.WriteAllBytes(BundleDownload.CachePath("other", a), [3]);
            // The expected pair is sorted with the hashes' own order, so the list must come back
            // in that order.
            Assert.Equal(new[] { a, b }.Order(), BundleDownload.GetCachedVersions("ui.icons"));
            Assert.True(BundleDownload.ClearOtherCachedVersions("ui.icons", b));
            Assert.Equal([b], BundleDownload.GetCachedVersions("ui.icons"));
            // Clearing versions of "ui.icons" must leave the same hash under another name alone.
            Assert.True(BundleDownload.IsVersionCached("other", a));
            Assert.True(BundleDownload.ClearAllCachedVersions("ui.icons"));
            Assert.Empty(BundleDownload.GetCachedVersions("ui.icons"));
            // A bad name is treated as having no versions when listing, but throws when a path is
            // asked for.
            Assert.Empty(BundleDownload.GetCachedVersions("../other"));
            Assert.Throws<ArgumentException>(() => BundleDownload.CachePath("../x", a));
            return Task.CompletedTask;
        }));
        Assert.StartsWith(Path.Combine(m_root, "data"), BundleDownload.CachePath("x", a), StringComparison.Ordinal);
    }

    [Fact]
    public void The_manifest_gives_hashes_and_full_dependency_lists()
    {
        var manifest = System.Text.Json.JsonSerializer.Deserialize<AssetBundleManifest>(
            "{\"bundles\":{\"a\":{\"hash\":\"000102030405060708090a0b0c0d0e0f\",\"dependencies\":[\"c\",\"b\"]},\"b\":{\"hash\":\"zz\"}}}")!;
        Assert.Equal(Hash128.Parse("000102030405060708090a0b0c0d0e0f"), manifest.GetAssetBundleHash("a"));
        // An unreadable hash does not fail the whole manifest; it reads as not valid, just like
        // that of an unknown bundle.
        Assert.False(manifest.GetAssetBundleHash("b").IsValid);
        Assert.False(manifest.GetAssetBundleHash("none").IsValid);
        // The order is that of the file, and "c" is given although the manifest has no entry for
        // it. "b" leaves its list out, which reads as empty.
        Assert.Equal(["c", "b"], manifest.GetAllDependencies("a"));
        Assert.Empty(manifest.GetAllDependencies("b"));
        Assert.Equal(["a", "b"], manifest.GetAllAssetBundles());
    }
}
