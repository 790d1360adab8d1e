using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace BundleTool;

/// <summary>One bundle's settings in "bundles.json".</summary>
public sealed class BundleSettings
{
    public string Name { get; set; } = string.Empty;

    /// <summary>A copy is on the remote server.</summary>
    public bool Remote { get; set; }

    /// <summary>Where a copy ships: None, StreamingAsset, InstallTime, FastFollow or OnDemand.</summary>
    public string Embedded { get; set; } = "StreamingAsset";

    public bool LoadInMemory { get; set; }

    /// <summary>The bundles this one needs directly (the manifest lists them all, transitively).</summary>
    public List<string> Dependencies { get; set; } = [];
}

/// <summary>"bundles.json" of a bundle folder: the platform and every bundle's settings.</summary>
public sealed class BuildSettings
{
    public string Platform { get; set; } = "linux";

    public List<BundleSettings> Bundles { get; set; } = [];
}

/// <summary>
/// Writes the manager files of a folder of bundles: the platform bundle with its manifest (each
/// bundle's hash and full dependency list), the manager bundle (the bundle list with distribution
/// settings, the largest in-memory size, the manifest's hash and CRC) and the manager definition.
/// </summary>
public static class BundleBuilder
{
    public const string SettingsFile = "bundles.json";

    private static readonly JsonSerializerOptions s_read = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions s_write = new() { WriteIndented = true };

    public static BuildSettings ReadSettings(string folder) =>
        JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(Path.Combine(folder, SettingsFile)), s_read)
        ?? throw new InvalidDataException(SettingsFile + " is empty.");

    /// <summary>
    /// The 128-bit hash of a bundle's content: the first half of the SHA-256 over its files in ordinal
    /// order of their '/'-separated paths (path, a zero byte, the bytes), alike for a folder and a
    /// zip file of the same files.
    /// </summary>
    public static Hash128 HashOf(string path)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(path))
        {
            string root = Path.GetFullPath(path);
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }
        else
        {
            using ZipArchive zip = ZipFile.OpenRead(path);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                    continue;
                using Stream s = entry.Open();
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                files[entry.FullName.Replace('\\', '/')] = copy.ToArray();
            }
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach ((string name, byte[] bytes) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData([0]);
            sha.AppendData(bytes);
        }
        return Hash128.FromBytes(sha.GetHashAndReset().AsSpan(0, 16));
    }

    /// <summary>Builds the manager files in <paramref name="folder"/> from its bundles and its settings.</summary>
    public static void Build(string folder) => Build(folder, ReadSettings(folder));

    public static void Build(string folder, BuildSettings settings)
    {
        var byName = new Dictionary<string, BundleSettings>(StringComparer.Ordinal);
        foreach (BundleSettings b in settings.Bundles)
        {
            if (!IsName(b.Name))
                throw new InvalidDataException("Not a bundle name: \"" + b.Name + "\".");
            if (!byName.TryAdd(b.Name, b))
                throw new InvalidDataException("The bundle " + b.Name + " is listed twice.");
        }
        if (!IsName(settings.Platform))
            throw new InvalidDataException("Not a platform folder name: \"" + settings.Platform + "\".");

        var manifest = new JsonObject();
        var list = new JsonArray();
        long largest = 0;
        foreach (BundleSettings b in settings.Bundles)
        {
            string path = Path.Combine(folder, b.Name);
            bool excluded = !b.Remote && string.Equals(b.Embedded, "None", StringComparison.Ordinal);
            uint crc = 0;
            if (!excluded)
            {
                if (!Directory.Exists(path) && !File.Exists(path))
                    throw new FileNotFoundException("The bundle " + b.Name + " is not in " + folder + ".");
                if (b.LoadInMemory)
                {
                    if (!File.Exists(path))
                        throw new InvalidDataException("The in-memory bundle " + b.Name + " must be a zip file.");
                    largest = Math.Max(largest, new FileInfo(path).Length);
                }
                crc = AssetBundle.ComputeCrc(path);
                manifest[b.Name] = new JsonObject
                {
                    ["hash"] = HashOf(path).ToString(),
                    ["dependencies"] = new JsonArray([.. AllDependencies(b.Name, byName).Select(d => (JsonNode)JsonValue.Create(d)!)]),
                };
            }
            list.Add(new JsonObject
            {
                ["m_loadInMemory"] = b.LoadInMemory,
                ["m_assetBundleName"] = b.Name,
                ["m_crc"] = crc,
                ["m_distributionMode"] = new JsonObject { ["RemoteMode"] = b.Remote, ["EmbeddedMode"] = b.Embedded },
            });
        }

        string platformFolder = Path.Combine(folder, settings.Platform);
        Directory.CreateDirectory(platformFolder);
        File.WriteAllText(Path.Combine(platformFolder, AssetBundleManifest.AssetName + ".json"), new JsonObject { ["bundles"] = manifest }.ToJsonString(s_write));
        uint manifestCrc = AssetBundle.ComputeCrc(platformFolder);

        string managerFolder = Path.Combine(folder, "assetbundlemanager");
        Directory.CreateDirectory(managerFolder);
        var manager = new JsonObject
        {
            ["m_finalisedAssetBundles"] = list,
            ["m_largestInMemoryAssetBundle"] = largest,
            ["m_manifestHash"] = HashOf(platformFolder).ToString(),
            ["m_manifestCRC"] = manifestCrc,
        };
        File.WriteAllText(Path.Combine(managerFolder, "AssetBundleManager.json"), manager.ToJsonString(s_write));
        var definition = new JsonObject
        {
            ["URL"] = string.Empty,
            ["CRC"] = AssetBundle.ComputeCrc(managerFolder),
            ["m_hash"] = HashOf(managerFolder).ToString(),
        };
        File.WriteAllText(Path.Combine(folder, "assetbundlemanager-def"), definition.ToJsonString(s_write));
    }

    /// <summary>Every bundle a bundle needs, transitively, each once, the deepest first.</summary>
    public static List<string> AllDependencies(string name, IReadOnlyDictionary<string, BundleSettings> byName)
    {
        var result = new List<string>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string n)
        {
            if (!visiting.Add(n))
                return;
            if (!byName.TryGetValue(n, out BundleSettings? b))
                throw new InvalidDataException("The bundle " + n + " is needed but not listed.");
            foreach (string d in b.Dependencies)
            {
                Visit(d);
                if (!result.Contains(d, StringComparer.Ordinal) && d != name)
                    result.Add(d);
            }
        }
        Visit(name);
        return result;
    }

    private static bool IsName(string? name) => AssetBundle.IsValidName(name) && !name!.Any(char.IsUpper);
}
