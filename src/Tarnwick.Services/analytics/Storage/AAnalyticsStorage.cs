using System.Globalization;
using Engine.Scenes;

namespace Tarnwick.Analytics;

/// <summary>
/// The base of the analytics storage components: reads go through a cache that every storage of the
/// run shares (filled on first read of a key, also with only the default), writes change the cache
/// only. A key read once with one default keeps that value for later reads with another default,
/// until it is set.
/// </summary>
public abstract class AAnalyticsStorage : Component, IAnalyticsStorage
{
    /// <summary>The run's cache, shared by every storage component of the host.</summary>
    private sealed class ValueCache
    {
        public readonly Dictionary<string, object?> Values = new(StringComparer.Ordinal);
    }

    private Dictionary<string, object?>? m_cachedValues;

    /// <summary>The run's cached values (key to boxed value).</summary>
    protected Dictionary<string, object?> CachedValues
    {
        get
        {
            if (m_cachedValues != null)
                return m_cachedValues;
            ValueCache? cache = Host.GetService<ValueCache>();
            if (cache == null)
            {
                cache = new ValueCache();
                Host.SetService(cache);
            }
            return m_cachedValues = cache.Values;
        }
    }

    /// <summary>The stored value of <paramref name="key"/> read as a T, or <paramref name="defaultValue"/>.</summary>
    protected abstract object? LoadValue<T>(string key, T defaultValue);

    public abstract void Flush();

    private object? GetValue<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        Dictionary<string, object?> cache = CachedValues;
        if (cache.TryGetValue(key, out object? cached))
            return cached;
        object? loaded = LoadValue(key, defaultValue);
        cache[key] = loaded;
        return loaded;
    }

    public int GetInt(string key, int defaultValue) => Convert(GetValue(key, defaultValue), defaultValue, v => System.Convert.ToInt32(v, CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue) => Convert(GetValue(key, defaultValue), defaultValue, v => System.Convert.ToSingle(v, CultureInfo.InvariantCulture));

    public double GetDouble(string key, double defaultValue) => Convert(GetValue(key, defaultValue), defaultValue, v => System.Convert.ToDouble(v, CultureInfo.InvariantCulture));

    public string? GetString(string key, string? defaultValue) => GetValue(key, defaultValue) switch
    {
        null => null,
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        object other => other.ToString(),
    };

    public void SetInt(string key, int value) => CachedValues[key] = value;

    public void SetFloat(string key, float value) => CachedValues[key] = value;

    public void SetDouble(string key, double value) => CachedValues[key] = value;

    public void SetString(string key, string? value) => CachedValues[key] = value;

    public int IncrementInt(string key, int value)
    {
        int sum = GetInt(key, 0) + value;
        SetInt(key, sum);
        return sum;
    }

    public float IncrementFloat(string key, float value)
    {
        float sum = GetFloat(key, 0f) + value;
        SetFloat(key, sum);
        return sum;
    }

    public double IncrementDouble(string key, double value)
    {
        double sum = GetDouble(key, 0d) + value;
        SetDouble(key, sum);
        return sum;
    }

    /// <summary>A cached value of another kind as a T; one that does not convert reads as the default.</summary>
    private static T Convert<T>(object? value, T defaultValue, Func<object, T> convert)
    {
        switch (value)
        {
            case T typed:
                return typed;
            case null:
                return defaultValue;
        }
        try
        {
            return convert(value);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return defaultValue;
        }
    }
}
