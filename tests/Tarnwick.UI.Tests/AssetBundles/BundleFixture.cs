/*
 * Writes bundle folders and zips to a temporary folder, builds them with the bundle tool and runs
 * a headless host over the result. A test adds its bundles first, since Build covers just what
 * Settings lists at that moment, and then calls Initialise, which builds and starts the manager.
 * The host is made on first use. Dispose ends the host before it deletes the folder.
 */
using BundleTool;
using Engine.Hosting;
using Engine.Rendering;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.AssetBundles;

/// <summary>
/// A streaming-assets folder of bundles built by the bundle tool in a temporary folder, and a
/// headless host reading it.
/// </summary>
internal sealed class BundleFixture : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("bundles-").FullName;
    /// <summary>
    /// Null until Host is first read. Dispose uses this field and not the property, so it never
    /// creates a host just to end it.
    /// </summary>
    private EngineHost? m_host;

    public BuildSettings Settings { get; } = new() { Platform = "linux" };

    public string Streaming => Path.Combine(m_root, "streaming");

    public string Folder => Path.Combine(Streaming, "AssetBundles");

    public EngineHost Host => m_host ??= MakeHost();

    private EngineHost MakeHost()
    {
        var host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(m_root, "data"), EchoLog = false, RecordLog = true });
        // Set as the host is made, so the path is in place before a manager can be initialised
        // from it.
        AssetBundleRuntime.For(host).StreamingAssetsPath = Streaming;
        return host;
    }

    internal AssetBundleRuntime Runtime => AssetBundleRuntime.For(Host);

    public static byte[] Png(int w = 8, int h = 8) => new Texture2D(w, h).EncodeToPng();

    /// <summary>Adds a bundle folder with a sprite sheet and a JSON asset, and lists it.</summary>
    public BundleSettings AddBundle(string name, string embedded = "StreamingAsset", bool remote = false, params string[] dependencies)
    {
        string dir = Path.Combine(Folder, name);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Icons.png"), Png());
        // Cuts the 8 x 8 image into two halves of 4 x 8.
        File.WriteAllText(Path.Combine(dir, "Icons.sheet.json"),
            "{\"sprites\":[{\"name\":\"Left\",\"x\":0,\"y\":0,\"width\":4,\"height\":8},{\"name\":\"Right\",\"x\":4,\"y\":0,\"width\":4,\"height\":8}]}");
        // The name goes into the JSON unescaped, so it must hold no quotes or backslashes. Tests
        // read it back to tell which bundle they were given.
        File.WriteAllText(Path.Combine(dir, "Data.json"), "{\"bundle\":\"" + name + "\"}");
        var settings = new BundleSettings { Name = name, Embedded = embedded, Remote = remote, Dependencies = [.. dependencies] };
        Settings.Bundles.Add(settings);
        return settings;
    }

    /// <summary>Adds an in-memory bundle: a zip file of one JSON asset and <paramref name="padding"/> bytes of stored padding beside it.</summary>
    public BundleSettings AddZipBundle(string name, int padding = 0)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);
        // The archive's directory is written when it is disposed, so this block has to end before
        // Build reads the file.
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            // An archive being created allows one open entry at a time, so this writer is closed
            // before the padding entry is opened.
            using (var w = new StreamWriter(zip.CreateEntry("Data.json").Open()))
                w.Write("{\"bundle\":\"" + name + "\"}");
            if (padding > 0)
            {
                using Stream s = zip.CreateEntry("pad.bin", System.IO.Compression.CompressionLevel.NoCompression).Open();
                // The padding is all zeros and would shrink to almost nothing if compressed;
                // stored, it makes the file larger by its full length.
                s.Write(new byte[padding]);
            }
        }
        var settings = new BundleSettings { Name = name, Embedded = "StreamingAsset", LoadInMemory = true };
        Settings.Bundles.Add(settings);
        return settings;
    }

    public void Build() => BundleBuilder.Build(Folder, Settings);

    /// <summary>Builds the manager files and initialises the manager from streaming assets (or <paramref name="remote"/>).</summary>
    public AssetBundleManager Initialise(string? remote = null)
    {
        Build();
        Assert.True(Host.RunUntilDone(Host.Invoke(() => AssetBundleManager.Initialise(null, remote))));
        return Runtime.Instance!;
    }

    /// <summary>
    /// Runs the action on the host and waits for it, so the caller can check its effects on the
    /// next line.
    /// </summary>
    public void Invoke(Action action) => Host.RunUntilDone(Host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    /// <summary>The logged texts without their category prefix.</summary>
    public IEnumerable<string> Messages => Host.Log.Messages.Select(m => Strip(m.Text));

    public IEnumerable<string> ErrorTexts => Host.Log.Errors.Select(m => Strip(m.Text));

    /// <summary>
    /// Drops a leading bracketed category with any colour tags around it, and a closing colour tag
    /// at the end: "&lt;color=red&gt;[Net] hello&lt;/color&gt;" becomes "hello".
    /// </summary>
    private static string Strip(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"^(<color=[^>]*>)?\[[^\]]*\](<[^>]*>)? |</color>$", string.Empty);

    public int CountMessages(string text) => Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The folder is deleted even if ending the host throws. An IOException from the delete is
    /// swallowed, so a file still in use does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            m_host?.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
