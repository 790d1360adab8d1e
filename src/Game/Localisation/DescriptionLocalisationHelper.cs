using System.Globalization;
using Engine.Hosting;
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>
/// A duck's two-part description from its two stored indexes, and the draw of new indexes.
/// The highest first- and second-part keys that have a text are searched for each language: at
/// first use and again whenever the run's localisation manager or its current language differs
/// from the one last searched. One helper per run (it reads the run's localisation manager).
/// </summary>
internal sealed class DescriptionLocalisationHelper
{
    public const int MAX_DESC_A = 336;
    public const int MAX_DESC_B = 328;
    public const string KeyA = DescriptionKeys.FirstPart;
    public const string KeyB = DescriptionKeys.SecondPart;

    private readonly EngineHost? m_host;
    private int m_maxDescA = -1;
    private int m_maxDescB = -1;
    private ILocalisationManager? m_searchedManager;
    private string? m_searchedLanguage;
    private bool m_searched;

    private DescriptionLocalisationHelper(EngineHost? host) => m_host = host;

    public static DescriptionLocalisationHelper For(EngineHost host)
    {
        DescriptionLocalisationHelper? helper = host.GetService<DescriptionLocalisationHelper>();
        if (helper is null)
        {
            helper = new DescriptionLocalisationHelper(host);
            host.SetService(helper);
        }
        return helper;
    }

    public static DescriptionLocalisationHelper Instance
        => EngineHost.CurrentOrNull is EngineHost host ? For(host) : new DescriptionLocalisationHelper(null);

    internal int MaxDescA { get { Refresh(); return m_maxDescA; } }
    internal int MaxDescB { get { Refresh(); return m_maxDescB; } }

    private ILocalisationManager? Manager => m_host is null ? null : LocalisationRuntime.For(m_host).Manager;

    /// <summary>A pair of new indexes: the first in 1..336, the second in 1..328, both ends included.</summary>
    public (int a, int b) RandomDescriptions()
    {
        Engine.Assets.IRandomSource random = GeneticsRun.Current.Random;
        int a = random.Range(1, MAX_DESC_A + 1);
        int b = random.Range(1, MAX_DESC_B + 1);
        return (a, b);
    }

    /// <summary>The description text of a stored pair.</summary>
    public string LocaliseDescription(int a, int b)
    {
        Refresh();
        int first = m_maxDescA == -1 ? 1 : a % m_maxDescA + 1;
        int second = m_maxDescB == -1 ? 1 : b % m_maxDescB + 1;
        ILocalisationManager? manager = Manager;
        string textA = manager?.Translate(Key(KeyA, first)) ?? "#" + Key(KeyA, first);
        string textB = manager?.Translate(Key(KeyB, second)) ?? "#" + Key(KeyB, second);
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", textA, textB);
    }

    /// <summary>Searches the highest keys again (the language-changed hook).</summary>
    public void OnLanguageChanged()
    {
        m_searched = false;
        Refresh();
    }

    private void Refresh()
    {
        ILocalisationManager? manager = Manager;
        if (m_searched && ReferenceEquals(manager, m_searchedManager) && m_searchedLanguage == manager?.CurrentLanguage)
            return;
        m_searched = true;
        m_searchedManager = manager;
        m_searchedLanguage = manager?.CurrentLanguage;
        if (manager is null)
            return;
        m_maxDescA = Highest(manager, KeyA, MAX_DESC_A) ?? m_maxDescA;
        m_maxDescB = Highest(manager, KeyB, MAX_DESC_B) ?? m_maxDescB;
    }

    private static int? Highest(ILocalisationManager manager, string prefix, int max)
    {
        for (int n = max; n >= 1; n--)
        {
            string key = Key(prefix, n);
            if (manager.TryTranslate(key, out string text) && !string.IsNullOrEmpty(text) && text != "#" + key)
                return n;
        }
        return null;
    }

    private static string Key(string family, int n) => string.Format(CultureInfo.InvariantCulture, family, n);
}
