using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json.Nodes;
using BundleTool;
using Engine.Assets;
using NimbroStandIn;
using NimbroStandIn.Routing;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.AssetBundles;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class RemoteManagerTests : IDisposable
{
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The server's build: the same bundles with "art" changed, every bundle a zip file, the
    /// manifest's and the manager's CRCs those of the zips served.
    /// </summary>
    private (Dictionary<string, byte[]> Files, ManagerDefinition Definition) ServerBuild(string baseUrl)
    {
        string server = Path.Combine(f.Streaming, "..", "server");
        Directory.CreateDirectory(server);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (BundleSettings b in f.Settings.Bundles)
        {
            string source = Path.Combine(f.Folder, b.Name);
            string copy = Path.Combine(server, b.Name + ".src");
            CopyFolder(source, copy);
            // Only this bundle's data changes, so its hash in the new manifest differs from the
            // local one while that of "same" stays equal. Both outcomes of the test rest on that
            // difference.
            if (b.Name == "art")
                File.WriteAllText(Path.Combine(copy, "Data.json"), "{\"bundle\":\"art from the server\"}");
            ZipFile.CreateFromDirectory(copy, Path.Combine(server, b.Name));
            files[b.Name] = File.ReadAllBytes(Path.Combine(server, b.Name));
        }
        // Built once every zip lies in the folder under its bundle's name, because the manifest
        // has to carry the checksums of these very zips.
        BundleBuilder.Build(server, f.Settings);

        string linuxZip = Path.Combine(server, "linux.zip");
        ZipFile.CreateFromDirectory(Path.Combine(server, "linux"), linuxZip);
        files["linux"] = File.ReadAllBytes(linuxZip);
        string managerJson = Path.Combine(server, "assetbundlemanager", "AssetBundleManager.json");
        JsonNode manager = JsonNode.Parse(File.ReadAllText(managerJson))!;
        // The order is fixed from here: the manifest zip must exist before its CRC can go into the
        // manager's JSON, and the JSON must be written before the manager is zipped and its own
        // CRC taken for the definition.
        manager["m_manifestCRC"] = Crc32.HashToUInt32(files["linux"]);
        File.WriteAllText(managerJson, manager.ToJsonString());
        string managerZip = Path.Combine(server, "manager.zip");
        ZipFile.CreateFromDirectory(Path.Combine(server, "assetbundlemanager"), managerZip);
        files["manager"] = File.ReadAllBytes(managerZip);
        var definition = new ManagerDefinition
        {
            URL = baseUrl + "/bundles/manager",
            CRC = Crc32.HashToUInt32(files["manager"]),
            m_hash = "0f0e0d0c0b0a09080706050403020100",
        };
        return (files, definition);
    }

    /// <summary>
    /// Copies the files directly inside the folder, not its subfolders. File.Copy throws if the
    /// target exists, so the destination must not already hold the same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    [Fact]
    public async Task A_newer_manager_from_the_server_brings_its_manifest_and_changed_bundles_come_from_the_server()
    {
        f.AddBundle("art", remote: true);
        f.AddBundle("same", remote: true);
        f.Build();
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions());
        string baseUrl = server.BaseUrl.TrimEnd('/');
        (Dictionary<string, byte[]> files, ManagerDefinition definition) = ServerBuild(baseUrl);
        var asked = new List<string>();
        // The last part of the path picks the reply: "/bundles/linux/HASH/art" gives the zip of
        // "art" whatever the hash, and an unknown name gives 404. The lock is needed because
        // requests can be handled on several threads and List does not allow concurrent adds.
        server.Routes.MapGet("/bundles/", (path, _) =>
        {
            lock (asked)
                asked.Add(path);
            return ValueTask.FromResult(files.TryGetValue(path.Split('/')[^1], out byte[]? bytes)
                ? StandInReply.Raw(200, "application/octet-stream", bytes)
                : StandInReply.Raw(404, "text/plain", []));
        });

        // The three placeholders are filled with platform, hash and bundle name, as the paths
        // asserted below show.
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(definition, baseUrl + "/bundles/{0}/{1}/{2}"))));
        AssetBundleManager m = f.Runtime.Instance!;
        Assert.NotSame(m.m_localAssetBundleManifest, m.m_assetBundleManifest);
        Hash128 manifestHash = m.ManifestHash;
        Assert.Contains("/bundles/manager", asked);
        Assert.Contains("/bundles/linux/" + manifestHash + "/linux", asked);

        f.Invoke(() =>
        {
            m.LoadAssetBundle("art", null, false);
            m.LoadAssetBundle("same", null, false);
        });
        f.Host.RunUntil(() => m.m_downloadingBundles.Count == 0);
        // "art" differs from the copy in streaming assets: fetched; "same" is read locally
        Assert.Contains("/bundles/linux/" + m.m_assetBundleManifest!.GetAssetBundleHash("art") + "/art", asked);
        Assert.DoesNotContain(asked, p => p.EndsWith("/same", StringComparison.Ordinal));
        TextAsset? art = null;
        f.Invoke(() => art = m.GetLoadedAssetBundle("art")!.AssetBundle!.LoadAsset<TextAsset>("Data"));
        Assert.Contains("from the server", art!.Text, StringComparison.Ordinal);
        Assert.NotNull(m.GetLoadedAssetBundle("same")!.AssetBundle);
        bool cached = false;
        f.Invoke(() => cached = m.IsAssetBundleCached("art"));
        Assert.True(cached);
    }
}
