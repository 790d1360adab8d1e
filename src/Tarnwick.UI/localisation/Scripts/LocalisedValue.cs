namespace Tarnwick.Localisation;

/// <summary>A localisation key with optional format parameters; it becomes the translated text when shown.</summary>
internal readonly struct LocalisedValue
{
    private readonly string m_key;
    private readonly object?[]? m_values;

    public LocalisedValue(string key)
    {
        m_key = key ?? string.Empty;
        m_values = null;
    }

    public LocalisedValue(string key, params object?[]? parameters)
    {
        m_key = key ?? string.Empty;
        m_values = parameters;
    }

    public string Key => m_key ?? string.Empty;

    public object?[]? Params => m_values;

    public bool IsValid() => !string.IsNullOrEmpty(m_key);

    /// <summary>The translation of the key, formatted with the parameters when there are any.</summary>
    public override string ToString()
    {
        string key = Key;
        if (LocalisationRuntime.Current.Manager is not { } manager)
        {
            // no manager in this run yet: the text a missing key shows
            LocalisationRuntime runtime = LocalisationRuntime.Current;
            if (!runtime.ReportedMissingManager)
            {
                runtime.ReportedMissingManager = true;
                Tarnwick.Logging.Log.Warning(LogID.Localisation, "No localisation manager to translate '{0}' with", key);
            }
            return key.Length == 0 ? string.Empty : "#" + key;
        }
        return m_values is not null ? manager.TranslateWithParameter(key, m_values) : manager.Translate(key);
    }

    public static implicit operator LocalisedValue(string key) => new(key);

    public static implicit operator string(LocalisedValue value) => value.ToString();
}
