using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// A component that shows the translation of a key and keeps it current: it translates the key
/// (with its parameters, when set) inside a culture scope of the current language, applies its
/// replacements from the last added to the first, optionally upper-cases the result, and hands it
/// to <see cref="Value"/>. It first localises at its start (the frame after it is made), then on
/// every key or parameter change and on every language change while it is enabled; enabling it
/// again catches up with a change it missed.
/// </summary>
/// <remarks>
/// Setting <see cref="Key"/> or calling a <c>SetText</c> localises at once, so add replacements
/// first. Parameters that carry outside text (player and team names) must be escaped with
/// <c>SmartTextEscape.Escape</c> by the caller, so they never read as markup.
/// </remarks>
internal abstract class LocaliseTextBase : Component
{
    /// <summary>A text to find in the translation and what to put in its place.</summary>
    internal readonly struct Replacement
    {
        public readonly string Tag;
        public readonly string Value;
        public readonly bool LocaliseValue;

        public Replacement(string tag, string value, bool localiseValue)
        {
            Tag = tag ?? string.Empty;
            Value = value ?? string.Empty;
            LocaliseValue = localiseValue;
        }

        /// <summary>The value, translated first when it is a key.</summary>
        public string GetValue() => LocaliseValue ? LocalisedTexts.Translate(Value) : Value;
    }

    protected string m_key = string.Empty;
    protected bool m_capitalise;
    private object?[]? m_parameters;
    protected bool m_started;
    private readonly List<Replacement> m_replacements = [];
    private Action? m_languageChangedHandler;

    /// <summary>Raised after each localisation.</summary>
    public event Action? OnLocalisationCompletedAction;

    public string Key
    {
        get => m_key;
        set
        {
            m_key = value ?? string.Empty;
            Localise();
        }
    }

    public bool Capitalise
    {
        get => m_capitalise;
        set => m_capitalise = value;
    }

    /// <summary>Format arguments of the translation; none: the plain translation. Setting only stores.</summary>
    public object?[]? Parameters
    {
        get => m_parameters;
        set => m_parameters = value;
    }

    internal IReadOnlyList<Replacement> Replacements => m_replacements;

    /// <summary>Sets the key and the upper-casing as a scene's author does: nothing is shown until
    /// the first localisation at start.</summary>
    public void Configure(string key, bool capitalise = false)
    {
        m_key = key ?? string.Empty;
        m_capitalise = capitalise;
    }

    /// <summary>Shows this string.</summary>
    public abstract string Value { set; }

    /// <summary>Takes the text currently shown as the key and localises.</summary>
    public abstract void SetDefaultKey();

    protected virtual string CapitaliseText(string text) => CulturedCapitaliseFormatter.ToUpper(text);

    public void SetText(string key)
    {
        m_key = key ?? string.Empty;
        m_parameters = null;
        Localise();
    }

    public void SetText(string key, params object?[]? parameters)
    {
        m_key = key ?? string.Empty;
        m_parameters = parameters;
        Localise();
    }

    public void SetText(LocalisedValue localised)
    {
        m_key = localised.Key;
        m_parameters = localised.Params;
        Localise();
    }

    public void UpdateParameters(params object?[]? parameters)
    {
        m_parameters = parameters;
        Localise();
    }

    public void AddReplacement(string tagName, string value, bool localiseValue) =>
        m_replacements.Add(new Replacement(tagName, value, localiseValue));

    public void RemoveReplacement(string tagName) =>
        m_replacements.RemoveAll(r => string.Equals(r.Tag, tagName, StringComparison.Ordinal));

    public void ClearReplacements() => m_replacements.Clear();

    /// <summary>Translates and shows the key now, then raises <see cref="OnLocalisationCompletedAction"/>.
    /// An exception while translating or showing ends the culture scope and reaches the caller; the
    /// event is then not raised.</summary>
    public void Localise()
    {
        if (string.IsNullOrEmpty(m_key))
        {
            Value = string.Empty;
        }
        else
        {
            using (CultureScope.LocalCultureScope())
            {
                string text = m_parameters is not null
                    ? LocalisedTexts.TranslateWithParameter(m_key, m_parameters)
                    : LocalisedTexts.Translate(m_key);
                for (int i = m_replacements.Count - 1; i >= 0; i--)
                {
                    Replacement r = m_replacements[i];
                    if (r.Tag.Length > 0)
                        text = text.Replace(r.Tag, r.GetValue(), StringComparison.Ordinal);
                }
                Value = m_capitalise ? CapitaliseText(text) : text;
            }
        }
        OnLocalisationCompletedAction?.Invoke();
    }

    protected override void OnEnable()
    {
        LocalisedTexts.FollowLanguage(this, ref m_languageChangedHandler, Localise);
        if (m_started)
            Localise();
    }

    protected override void Start()
    {
        m_started = true;
        Localise();
    }

    protected override void OnDisable() => LocalisedTexts.StopFollowing(this, m_languageChangedHandler);
}

/// <summary>What the localised components share: translation through the run's manager, the
/// language-changed subscription and the one error for a missing neighbour component.</summary>
internal static class LocalisedTexts
{
    public static string Translate(string key)
    {
        if (LocalisationManager.EditorOrRuntimeInstance is { } manager)
            return manager.Translate(key);
        return NoManager(key);
    }

    public static string TranslateWithParameter(string key, object?[] parameters)
    {
        if (LocalisationManager.EditorOrRuntimeInstance is { } manager)
            return manager.TranslateWithParameter(key, parameters);
        return NoManager(key);
    }

    private static string NoManager(string key)
    {
        LocalisationRuntime runtime = LocalisationRuntime.Current;
        if (!runtime.ReportedMissingManager)
        {
            runtime.ReportedMissingManager = true;
            Log.Warning(Localisation.LogID.Localisation, "No localisation manager to translate '{0}' with", key);
        }
        return string.IsNullOrEmpty(key) ? string.Empty : LocalisationManager.InvalidId(key);
    }

    /// <summary>Subscribes the component to its run's language changes, once. A handler that throws
    /// is logged with the object's path, so the other components still follow the change.</summary>
    public static void FollowLanguage(Component owner, ref Action? handler, Action onChanged)
    {
        handler ??= () =>
        {
            try
            {
                onChanged();
            }
            catch (Exception e)
            {
                Log.Error(UI.LogID.UI, "Localising {0} after a language change failed: {1}", PathOf(owner), e);
            }
        };
        LocalisationRuntime runtime = LocalisationRuntime.For(owner.Host);
        runtime.LanguageChanged -= handler;
        runtime.LanguageChanged += handler;
    }

    public static void StopFollowing(Component owner, Action? handler)
    {
        if (handler is not null)
            LocalisationRuntime.For(owner.Host).LanguageChanged -= handler;
    }

    public static string PathOf(Component component) =>
        component.SceneObject is { } o ? TransformUtils.GetFullPath(o.Transform) : component.GetType().Name;

    /// <summary>Logs, once per component, that it has no target component beside it.</summary>
    public static void ReportMissing(Component owner, ref bool reported, string what)
    {
        if (reported)
            return;
        reported = true;
        Log.Error(UI.LogID.UI, "{0} on {1} has no {2} beside it and shows nothing", owner.GetType().Name, PathOf(owner), what);
    }
}
