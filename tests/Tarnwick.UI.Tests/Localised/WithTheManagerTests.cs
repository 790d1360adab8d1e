/*
 * Runs localised text, a counted text and a countdown against a real LocalisationManager reading
 * small English and French tables written by the fixture. The constructor writes the tables and
 * pins store, device and system language before any manager exists; the test then builds the
 * scene, steps the host, sets the timer and changes the language. The same three components must
 * show the new language without being configured again.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Localisation;
using Tarnwick.UI.Tests.Localisation;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>Localised texts and countdowns over the real localisation manager and base tables of
/// two of our languages. One at a time: the manager is a process-wide singleton.</summary>
[Collection("AssetBundles")]
public sealed class WithTheManagerTests : IDisposable
{
    private readonly LocalisationFixture f = new();
    /// <summary>
    /// Stays null until the test creates the manager, so Dispose can tell whether there is one to
    /// destroy.
    /// </summary>
    private LocalisationManager? m_manager;

    public WithTheManagerTests()
    {
        // Both languages carry the same three keys, so a text left in English after the switch
        // points to a missed refresh and not to a missing string.
        f.Write("BaseLocalisation/BaseLocalisationManifest.json", "{\"supportedLanguages\":[\"english\",\"french\"]}");
        f.Write("BaseLocalisation/strings_english.json", LocalisationFixture.Strings(("pond.title", "Duck pond"), ("eggs.count", "{0} eggs"), ("timer.left", "Hatches in {0}")));
        f.Write("BaseLocalisation/strings_french.json", LocalisationFixture.Strings(("pond.title", "La mare"), ("eggs.count", "{0} œufs"), ("timer.left", "Éclot dans {0}")));
        LocalisationRuntime runtime = LocalisationRuntime.For(f.Host);
        // An in-memory store and fixed device answers make the start language English whatever
        // machine runs the test.
        runtime.Store = new KeyValueSave(new KeyValueSaveMemoryStream("localised-test"));
        runtime.DeviceLanguage = () => "en";
        runtime.DeviceRegion = () => "GB";
        runtime.SystemLanguage = () => Engine.Hosting.SystemLanguage.English;
    }

    public void Dispose()
    {
        // The manager goes first, while the host can still run the call; the finally releases the
        // fixture even if that destruction throws.
        try
        {
            if (m_manager is not null)
                f.Invoke(() => EngineObject.DestroyNow(m_manager.SceneObject));
        }
        finally
        {
            f.Dispose();
        }
    }

    [Fact]
    public void Texts_and_countdowns_follow_a_language_change()
    {
        Text title = null!, count = null!, countdown = null!;
        TimerLocaliseText timer = null!;
        f.Invoke(() =>
        {
            m_manager = new SceneObject("Localisation").Add<LocalisationManager>();
            var a = new SceneObject("Title");
            title = a.Add<Text>();
            a.Add<LocaliseText>().Configure("pond.title", capitalise: true);
            var b = new SceneObject("Count");
            count = b.Add<Text>();
            LocaliseText c = b.Add<LocaliseText>();
            c.SetText("eggs.count", 3);
            var d = new SceneObject("Countdown");
            countdown = d.Add<Text>();
            timer = d.Add<TimerLocaliseText>();
            timer.Mode = TimerLocaliseText.TimerUIMode.Localised;
            timer.Configure("timer.left");
        });
        f.Host.Step();
        long now = Tarnwick.Core.DateTimeExtensions.ToEpochTimestamp(f.Host.Time.UtcNow);
        // 3,660 seconds is 3,600 + 60, hence one hour and one minute. The end time is counted from
        // the host's clock, and no step comes before the assertions, so the remaining time is
        // still whole.
        f.Invoke(() => timer.SetTimer(new Tarnwick.Core.OfflineTimeModel(now + 3_660)));
        Assert.Equal("DUCK POND", title.text);
        Assert.Equal("3 eggs", count.text);
        Assert.Equal("Hatches in 1 hours 1 minutes", countdown.text);

        f.Run(() => m_manager!.ChangeLanguage("french"));
        // Capitalising and the argument 3 were given only once, so both must be kept and applied
        // again to the French strings.
        Assert.Equal("LA MARE", title.text);
        Assert.Equal("3 œufs", count.text);
        Assert.Equal("Éclot dans 1 heure(s) 1 minute(s)", countdown.text);
        // outside a localisation the thread is back to the invariant culture
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        Assert.Empty(f.ErrorTexts);
    }
}
