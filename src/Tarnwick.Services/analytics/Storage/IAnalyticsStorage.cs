namespace Tarnwick.Analytics;

/// <summary>
/// The few values analytics keeps across runs, by key: 32-bit integers, floats, doubles and texts
/// behind a write-back cache. Setters and increments change the cache only; <see cref="Flush"/>
/// writes it to the back end.
/// </summary>
public interface IAnalyticsStorage
{
    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    double GetDouble(string key, double defaultValue);

    string? GetString(string key, string? defaultValue);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetDouble(string key, double value);

    void SetString(string key, string? value);

    /// <summary>Adds <paramref name="value"/> to the key's integer (0 when absent) and returns the sum.</summary>
    int IncrementInt(string key, int value);

    float IncrementFloat(string key, float value);

    double IncrementDouble(string key, double value);

    void Flush();
}
