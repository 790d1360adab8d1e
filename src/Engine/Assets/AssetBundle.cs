using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>A text or JSON asset of a bundle, as it stands.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}

/// <summary>
/// One loaded asset bundle. On disc a bundle is a folder or a zip file named after the bundle. Its
/// files are its assets, each named by its path inside the bundle without the extension ('/'
/// between folders): PNG images (read as a <see cref="Texture2D"/> or a whole-image
/// <see cref="Sprite"/>; a "name.sheet.json" beside "name.png" lists the image's sub-sprites),
/// JSON data assets (read as a <see cref="TextAsset"/> or filled into any type by its public
/// members and <c>[JsonInclude]</c> fields), other files as text assets, and "name.scene" files
/// naming the scenes the bundle carries. A bundle's CRC-32 is that of its zip file, or for a
/// folder that of <see cref="FolderDigest"/>; CRC 0 checks nothing. Files are read on a worker;
/// textures are made on the main thread when an asset is first asked for. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>The extension of a sheet file that cuts a PNG into sub-sprites.</summary>
    public const string SheetExtension = ".sheet.json";

    /// <summary>The extension of a file that names a scene of the bundle.</summary>
    public const string SceneExtension = ".scene";

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly EngineHost m_host;
    private readonly Dictionary<string, byte[]> m_files;
    private readonly Dictionary<string, object[]> m_made = new(StringComparer.Ordinal);
    private readonly List<Texture> m_textures = [];
    private readonly List<string> m_scenes = [];

    private AssetBundle(EngineHost host, string name, Dictionary<string, byte[]> files)
    {
        m_host = host;
        Name = name;
        m_files = files;
        foreach (string file in files.Keys)
        {
            if (file.EndsWith(SceneExtension, StringComparison.Ordinal))
                m_scenes.Add(file[..^SceneExtension.Length]);
        }
        m_scenes.Sort(StringComparer.Ordinal);
    }

    /// <summary>The bundle's name (the file or folder name it was read from, or the name given).</summary>
    public string Name { get; }

    /// <summary>True once <see cref="Unload"/> ran: nothing more loads from it.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Whether a text may name a bundle file: ASCII letters, digits, '.', '_' and '-', not empty,
    /// no "..". Only such names become file names or parts of addresses.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (char c in name)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-'))
                return false;
        }
        return true;
    }

    /// <summary>The names of the bundle's assets (sheets and scene markers left out), in ordinal order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new List<string>();
        foreach (string file in m_files.Keys)
        {
            if (file.EndsWith(SheetExtension, StringComparison.Ordinal) || file.EndsWith(SceneExtension, StringComparison.Ordinal))
                continue;
            names.Add(StripExtension(file));
        }
        names.Sort(StringComparer.Ordinal);
        return [.. names.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>The names of the scenes the bundle carries.</summary>
    public IReadOnlyList<string> GetAllScenePaths() => m_scenes;

    public bool Contains(string assetName) => FindFile(assetName) is not null;

    // ---- reading ----

    /// <summary>
    /// The CRC-32 of a bundle folder: over its files in ordinal order of their '/'-separated paths,
    /// each path's UTF-8 bytes, a zero byte, then the file's bytes.
    /// </summary>
    public static uint FolderDigest(string folder)
    {
        var crc = new Crc32();
        foreach ((string name, byte[] bytes) in ReadFolder(folder).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            crc.Append(Encoding.UTF8.GetBytes(name));
            crc.Append([0]);
            crc.Append(bytes);
        }
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>The CRC-32 of a bundle at a path (a folder or a zip file).</summary>
    public static uint ComputeCrc(string path) =>
        Directory.Exists(path) ? FolderDigest(path) : Crc32.HashToUInt32(File.ReadAllBytes(path));

    /// <summary>Reads a bundle from a folder or zip file on a worker; the bundle is made on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new AssetBundleCreateRequest();
        EngineHost host = EngineHost.Current;
        Run(host, request, () => ReadPath(path, crc), Path.GetFileName(Path.TrimEndingDirectorySeparator(path))).Forget();
        return request;
    }

    /// <summary>Reads a bundle from the bytes of its zip file on a worker; the bundle is made on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(ReadOnlyMemory<byte> bytes, uint crc = 0, string name = "")
    {
        var request = new AssetBundleCreateRequest();
        EngineHost host = EngineHost.Current;
        byte[] copy = bytes.ToArray();
        Run(host, request, () => ReadZipBytes(copy, crc), name).Forget();
        return request;
    }

    /// <summary>Reads a bundle from a folder or zip file at once; null with <paramref name="error"/> when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc, out string? error)
    {
        (Dictionary<string, byte[]>? files, error) = ReadPath(path, crc);
        return files is null ? null : new AssetBundle(EngineHost.Current, Path.GetFileName(Path.TrimEndingDirectorySeparator(path)), files);
    }

    private static async Task Run(EngineHost host, AssetBundleCreateRequest request, Func<(Dictionary<string, byte[]>?, string?)> read, string name)
    {
        (Dictionary<string, byte[]>? files, string? error) result;
        try
        {
            result = await FrameTask.RunOnWorker(read);
        }
        catch (Exception e)
        {
            result = (null, e.Message);
        }
        request.Finish(result.Item1 is null ? null : new AssetBundle(host, name, result.Item1), result.Item2);
    }

    private static (Dictionary<string, byte[]>?, string?) ReadPath(string path, uint crc)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Dictionary<string, byte[]> files = ReadFolder(path);
                if (crc != 0)
                {
                    uint actual = FolderDigest(path);
                    if (actual != crc)
                        return (null, CrcMismatch(path, actual, crc));
                }
                return (files, null);
            }
            if (!File.Exists(path))
                return (null, "No bundle at " + path);
            return ReadZipBytes(File.ReadAllBytes(path), crc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "The bundle at " + path + " could not be read: " + e.Message);
        }
    }

    private static string CrcMismatch(string what, uint actual, uint expected) =>
        string.Create(CultureInfo.InvariantCulture, $"The bundle {what} has CRC-32 {actual}, not the expected {expected}.");

    private static (Dictionary<string, byte[]>?, string?) ReadZipBytes(byte[] bytes, uint crc)
    {
        if (crc != 0)
        {
            uint actual = Crc32.HashToUInt32(bytes);
            if (actual != crc)
                return (null, CrcMismatch("data", actual, crc));
        }
        try
        {
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                    continue;
                string name = entry.FullName.Replace('\\', '/');
                if (name.StartsWith('/') || name.Split('/').Any(p => p is ".." or "."))
                    return (null, "The bundle holds a file outside it: " + name);
                using Stream s = entry.Open();
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                files[name] = copy.ToArray();
            }
            return (files, null);
        }
        catch (InvalidDataException e)
        {
            return (null, "The bundle data is not a zip archive: " + e.Message);
        }
    }

    private static Dictionary<string, byte[]> ReadFolder(string folder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string root = Path.GetFullPath(folder);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return files;
    }

    // ---- assets ----

    private string? FindFile(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return null;
        if (m_files.ContainsKey(assetName + ".png"))
            return assetName + ".png";
        if (m_files.ContainsKey(assetName + ".json"))
            return assetName + ".json";
        foreach (string file in m_files.Keys)
        {
            if (file.EndsWith(SheetExtension, StringComparison.Ordinal) || file.EndsWith(SceneExtension, StringComparison.Ordinal))
                continue;
            if (string.Equals(StripExtension(file), assetName, StringComparison.Ordinal))
                return file;
        }
        return null;
    }

    private static string StripExtension(string file)
    {
        int slash = file.LastIndexOf('/');
        int dot = file.LastIndexOf('.');
        return dot > slash + 0 && dot > 0 ? file[..dot] : file;
    }

    /// <summary>The asset of that name as a <typeparamref name="T"/>, or null (missing, another type, or unreadable: logged).</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        object[] all = LoadAll(name, type, withSubAssets: false);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>The asset and its sub-assets (the sprites of its sheet) that are a <paramref name="type"/>: the asset first.</summary>
    public object[] LoadAssetWithSubAssets(string name, Type type) => LoadAll(name, type, withSubAssets: true);

    /// <summary>Loads the asset in the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAsync(name, typeof(T), false);

    /// <summary>Loads the asset with its sub-assets in the next frame.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string name) where T : class => LoadAsync(name, typeof(T), true);

    private AssetBundleRequest LoadAsync(string name, Type type, bool withSubAssets)
    {
        var request = new AssetBundleRequest();
        m_host.Tasks.Post(() => request.Finish(LoadAll(name, type, withSubAssets)));
        return request;
    }

    /// <summary>Starts the scene the bundle carries; null (logged) when it carries none of that name or
    /// the game has no scene of that name.</summary>
    public SceneOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode)
    {
        if (IsUnloaded || !m_scenes.Contains(sceneName, StringComparer.Ordinal) || !m_host.Scenes.CanLoad(sceneName))
        {
            m_host.Log.Error("The bundle " + Name + " carries no scene '" + sceneName + "'.");
            return null;
        }
        return m_host.Scenes.LoadAsync(sceneName, mode);
    }

    private object[] LoadAll(string name, Type type, bool withSubAssets)
    {
        if (IsUnloaded)
            return [];
        string? file = FindFile(name);
        if (file is null)
            return [];
        object[] made;
        try
        {
            made = Make(file, name, type);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ArgumentException or NotSupportedException or KeyNotFoundException)
        {
            m_host.Log.Error("The asset " + name + " of bundle " + Name + " could not be read as " + type.Name + ": " + e.Message);
            return [];
        }
        IEnumerable<object> typed = made.Where(type.IsInstanceOfType);
        return withSubAssets ? [.. typed] : [.. typed.Take(made.Length > 0 && type.IsInstanceOfType(made[0]) ? 1 : 0)];
    }

    private object[] Make(string file, string name, Type type)
    {
        string key = file + "|" + type.FullName;
        if (m_made.TryGetValue(key, out object[]? done))
            return done;
        object[] made;
        if (file.EndsWith(".png", StringComparison.Ordinal))
            made = MakeImage(file, name, type);
        else if (type == typeof(TextAsset) || type == typeof(object))
            made = [new TextAsset(name, m_files[file])];
        else if (typeof(Sprite).IsAssignableFrom(type) || typeof(Texture).IsAssignableFrom(type))
            made = []; // images are PNG files only
        else if (file.EndsWith(".json", StringComparison.Ordinal))
            made = JsonSerializer.Deserialize(m_files[file], type, s_json) is { } value ? [value] : [];
        else
            made = [];
        m_made[key] = made;
        return made;
    }

    private Texture2D TextureOf(string file, string name)
    {
        string key = file + "|texture";
        if (m_made.TryGetValue(key, out object[]? done))
            return (Texture2D)done[0];
        Texture2D texture = Texture2D.FromPng(m_files[file], readable: true, name: name);
        m_textures.Add(texture);
        m_made[key] = [texture];
        return texture;
    }

    private object[] MakeImage(string file, string name, Type type)
    {
        Texture2D texture = TextureOf(file, name);
        if (type.IsAssignableFrom(typeof(Texture2D)) && type != typeof(object))
            return [texture];
        if (!type.IsAssignableFrom(typeof(Sprite)))
            return [];
        string sheetFile = file[..^".png".Length] + SheetExtension;
        SpriteSheet? sheet = m_files.TryGetValue(sheetFile, out byte[]? sheetBytes) ? SpriteSheet.Parse(sheetBytes) : null;
        return [.. SpriteSheet.Cut(texture, name, sheet)];
    }

    /// <summary>The textures made from the bundle so far.</summary>
    public int TextureCount => m_textures.Count;

    /// <summary>The textures of the bundle whose pixels or GPU copy are held now.</summary>
    public int ResidentTextureCount => m_textures.Count(t => t is Texture2D { IsResident: true });

    /// <summary>Frees the decoded pixels and GPU copies of the bundle's textures; each loads again
    /// from the bundle's file when next drawn. Gives how many were freed.</summary>
    public int ReleaseResidentTextures()
    {
        int freed = 0;
        foreach (Texture texture in m_textures)
        {
            if (texture is Texture2D { IsResident: true } t && t.ReleaseResidentCopies())
                freed++;
        }
        return freed;
    }

    /// <summary>
    /// Ends the bundle: nothing more loads from it. With <paramref name="unloadAllLoadedObjects"/>
    /// the textures made from it are destroyed too; without, what was loaded stays usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (Texture texture in m_textures)
                texture.Destroy();
        }
        m_textures.Clear();
        m_made.Clear();
        m_files.Clear();
    }

    public override string ToString() => "AssetBundle " + Name;
}

/// <summary>The load of a bundle; <see cref="AssetBundle"/> is null with <see cref="Error"/> set when it failed.</summary>
public sealed class AssetBundleCreateRequest : Engine.Tasks.EngineOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    public string? Error { get; private set; }

    internal void Finish(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle;
        Error = error;
        Finish((Exception?)null);
    }
}

/// <summary>The load of an asset from a bundle: <see cref="Asset"/> is the asset itself (or null),
/// <see cref="AllAssets"/> it and its sub-assets.</summary>
public sealed class AssetBundleRequest : Engine.Tasks.EngineOperation
{
    public object? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public object[] AllAssets { get; private set; } = [];

    internal void Finish(object[] all)
    {
        AllAssets = all;
        Finish((Exception?)null);
    }
}
