/*
 * Gives the tests a headless host with a small in-memory localisation manager, so they can
 * translate and switch language without real tables. LocalisedFixture creates the host over a
 * temporary folder and installs FakeLanguages in that host's LocalisationRuntime. Tests act on
 * components through Do, advance frames with Step, change the language with Switch and then read
 * texts or log messages. Disposing the fixture closes the host and deletes the folder.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>
/// A manager over small tables in two of our languages (English and German, plus any a test adds),
/// translating as the localisation manager does; <see cref="Switch"/> changes the language and
/// raises the run's language-changed event.
/// </summary>
internal sealed class FakeLanguages : ILocalisationManager
{
    private readonly EngineHost m_host;

    public FakeLanguages(EngineHost host) => m_host = host;

    /// <summary>
    /// The greeting, place.pond and rich keys have no German entry, so in German they come out
    /// marked with "#". Tests add further languages by writing to this dictionary.
    /// </summary>
    public Dictionary<string, Dictionary<string, string>> Strings { get; } = new(StringComparer.Ordinal)
    {
        ["english"] = new(StringComparer.Ordinal)
        {
            ["pond.title"] = "Duck pond",
            ["eggs.count"] = "{0} eggs",
            ["greeting"] = "Hello [name], welcome to [place]",
            ["place.pond"] = "the pond",
            ["rich"] = "a <c=text_warning>hot</c> egg",
            ["timer.left"] = "Hatches in {0}",
        },
        ["german"] = new(StringComparer.Ordinal)
        {
            ["pond.title"] = "Ententeich",
            ["eggs.count"] = "{0} Eier",
            ["timer.left"] = "Schlüpft in {0}",
        },
    };

    public Dictionary<string, ISpriteField> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// One entry for each Translate or TranslateWithParameter call, such as "plain pond.title" or
    /// "with 1 eggs.count". Tests read it to see which form a component chose; the Try methods add
    /// nothing.
    /// </summary>
    public List<string> Calls { get; } = [];

    public string? CurrentLanguage { get; private set; } = "english";

    /// <summary>
    /// Looked up by name in LocalisationManager, so a language added by a test under a known name,
    /// such as "turkish", brings its own details.
    /// </summary>
    public LanguageDetails? CurrentLanguageDetails => CurrentLanguage is null ? null : LocalisationManager.GetLanguageDetails(CurrentLanguage);

    public List<string> SupportedLanguages => [.. Strings.Keys];

    public Task ChangeLanguage(string language)
    {
        Switch(language);
        return Task.CompletedTask;
    }

    /// <summary>Makes the language current and tells every listener of the run.</summary>
    public void Switch(string language)
    {
        // Set before the event is raised, because listeners translate again during it and must
        // read the new table.
        CurrentLanguage = language;
        LocalisationRuntime.For(m_host).RaiseLanguageChanged();
    }

    /// <summary>
    /// A null or unknown language gives an empty table, so each key that is not empty then comes
    /// out marked.
    /// </summary>
    private Dictionary<string, string> Table => CurrentLanguage is { } l && Strings.TryGetValue(l, out var t) ? t : [];

    public string Translate(string id)
    {
        Calls.Add("plain " + id);
        return id.Length == 0 ? string.Empty : Table.TryGetValue(id, out string? v) ? v : "#" + id;
    }

    public string TranslateWithParameter(string id, params object?[] parameters)
    {
        Calls.Add("with " + parameters.Length + " " + id);
        if (id.Length == 0)
            return string.Empty;
        // Formats even when the array is empty. The invariant culture keeps numbers the same
        // whatever culture scope is open.
        return Table.TryGetValue(id, out string? v) ? string.Format(CultureInfo.InvariantCulture, v, parameters) : "#" + id;
    }

    public bool TryTranslate(string id, out string result) => Table.TryGetValue(id, out result!);

    public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => Table.TryGetValue(id, out result!);

    public ISpriteField? TranslateSprite(string id) => Sprites.TryGetValue(id, out ISpriteField? s) ? s : null;
}

/// <summary>A headless host with <see cref="FakeLanguages"/> as its run's manager.</summary>
internal sealed class LocalisedFixture : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("localised-").FullName;

    public LocalisedFixture()
    {
        // The host comes first because FakeLanguages raises its event through it, and the manager
        // is set on this host's own runtime.
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_data });
        Languages = new FakeLanguages(Host);
        LocalisationRuntime.For(Host).Manager = Languages;
    }

    public EngineHost Host { get; }

    public FakeLanguages Languages { get; }

    /// <summary>Runs the action on the loop, in a frame's task pump.</summary>
    public void Do(Action action) => Host.RunUntilDone(Host.Invoke(() =>
    {
        // An exception thrown here comes out of Do to the test, which the failure tests need for
        // Assert.Throws.
        action();
        return Task.CompletedTask;
    }));

    public T Do<T>(Func<T> body)
    {
        T result = default!;
        // Do returns only when the action has run, so the captured result is set before it is
        // read.
        Do(() => { result = body(); });
        return result;
    }

    /// <summary>An object with a plain text and the component T beside it.</summary>
    public (Text Text, T Component) AddText<T>(string name = "Label", Action<T>? configure = null) where T : Component, new() => Do(() =>
    {
        var o = new SceneObject(name);
        Text text = o.Add<Text>();
        T component = o.Add<T>();
        // Runs in the same pump, before any later Step, so a key set here is in place when the
        // component starts.
        configure?.Invoke(component);
        return (text, component);
    });

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Filtered again at each read, so a test can ask after the step that should have logged.
    /// </summary>
    public IEnumerable<string> ErrorTexts => Host.Log.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text);

    public IEnumerable<string> WarningTexts => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    public void Dispose()
    {
        try
        {
            // Closed before its data folder is deleted; the finally block removes the folder even
            // if this throws.
            Host.Dispose();
        }
        finally
        {
            try
            {
                // A folder that cannot be removed must not fail the test, so an IOException is
                // swallowed.
                Directory.Delete(m_data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
