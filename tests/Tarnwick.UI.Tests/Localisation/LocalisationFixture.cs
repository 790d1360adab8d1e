/*
 * Gives the localisation tests a host with two places for data: a temporary content folder for
 * loose resources and the bundle fixture's folder for language bundles. Tests write files first,
 * then act through Invoke and Run, which go to the host by way of the Host property. Its first
 * read points the localisation runtime at the content folder, so each path to the host must pass
 * through it.
 */
using Engine.Hosting;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;
using Tarnwick.UI.Tests.AssetBundles;

namespace Tarnwick.UI.Tests.Localisation;

/// <summary>
/// A headless host whose resources are a temporary content folder, with the bundle fixture for the
/// language bundles ("loc.{language}" folders holding JSON tables).
/// </summary>
internal sealed class LocalisationFixture : IDisposable
{
    private readonly string m_content = Directory.CreateTempSubdirectory("loc-content-").FullName;
    /// <summary>
    /// False until the first read of Host has set the content root; this keeps later reads from
    /// setting it again.
    /// </summary>
    private bool m_rooted;

    public BundleFixture Bundles { get; } = new();

    public string Content => m_content;

    public EngineHost Host
    {
        get
        {
            EngineHost host = Bundles.Host;
            if (!m_rooted)
            {
                LocalisationRuntime.For(host).ContentRoot = m_content;
                m_rooted = true;
            }
            return host;
        }
    }

    /// <summary>Writes a file under the content folder (parents made).</summary>
    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(m_content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteBytes(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(m_content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Adds a language bundle whose files are the given (name, text) pairs, and lists it.</summary>
    public void AddLanguageBundle(string name, params (string File, string Text)[] files)
    {
        string dir = Path.Combine(Bundles.Folder, name);
        Directory.CreateDirectory(dir);
        foreach ((string file, string text) in files)
            File.WriteAllText(Path.Combine(dir, file), text);
        // Listing must happen before Initialise for the tests' manager to know the bundle.
        Bundles.Settings.Bundles.Add(new BundleTool.BundleSettings { Name = name });
    }

    public AssetBundleManager Initialise()
    {
        // Read only for its effect: the getter sets the content root before the manager starts.
        _ = Host;
        return Bundles.Initialise();
    }

    public void Invoke(Action action)
    {
        _ = Host;
        Bundles.Invoke(action);
    }

    /// <summary>
    /// Starts the body on the host, then runs the host until its task ends. A method returning Task
    /// binds here and not to the generic overload, so it is run to completion.
    /// </summary>
    public void Run(Func<Task> body) => Host.RunUntilDone(Host.Invoke(body));

    /// <summary>
    /// For synchronous bodies; the result is carried out of the action through a local variable.
    /// </summary>
    public T Run<T>(Func<T> body)
    {
        T result = default!;
        Invoke(() => result = body());
        return result;
    }

    public IEnumerable<string> Messages => Bundles.Messages;

    public IEnumerable<string> ErrorTexts => Bundles.ErrorTexts;

    public IEnumerable<string> WarningTexts => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    /// <summary>
    /// Keeps the order and any duplicate keys: ("a", "b") gives
    /// {"strings":[{"key":"a","value":"b"}]}.
    /// </summary>
    public static string Strings(params (string Key, string Value)[] entries) =>
        "{\"strings\":[" + string.Join(",", entries.Select(e => "{\"key\":" + Json(e.Key) + ",\"value\":" + Json(e.Value) + "}")) + "]}";

    /// <summary>
    /// Adds the quotes and escapes the text, so keys and values may hold quotes or line breaks.
    /// </summary>
    public static string Json(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    public void Dispose()
    {
        try
        {
            Bundles.Dispose();
        }
        finally
        {
            // Runs even if disposing the bundles throws. A folder that cannot be deleted because
            // of an IOException does not fail the test.
            try
            {
                Directory.Delete(m_content, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
