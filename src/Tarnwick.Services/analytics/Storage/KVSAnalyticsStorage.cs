using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// Analytics storage in the key-value store's default chunk, saved at every <see cref="Flush"/>.
/// Analytics keys share that chunk with the whole game: a value of another kind under one of them
/// reads as the default (warned), and a flush leaves it alone (an error naming the key).
/// </summary>
public class KVSAnalyticsStorage : AAnalyticsStorage
{
    /// <summary>The store this storage writes to: the run's default save unless set (tests).</summary>
    public KeyValueSave? Store { get; set; }

    private KeyValueSave Save => Store ?? DefaultSave.Instance;

    protected override object? LoadValue<T>(string key, T defaultValue)
    {
        KeyValueSave save = Save;
        try
        {
            return defaultValue switch
            {
                int value => save.GetInt(key, value),
                float value => save.GetFloat(key, value),
                double value => save.GetDouble(key, value),
                _ when typeof(T) == typeof(string) => save.GetString(key, defaultValue as string ?? string.Empty),
                _ => defaultValue,
            };
        }
        catch (KVSTypeException)
        {
            Log.Warning(LogID.ANALYTICS, "The saved value under the analytics key \"{0}\" is of another kind; its default is used.", key);
            return defaultValue;
        }
    }

    public override void Flush() => WriteCacheToKVS();

    /// <summary>Writes every cached integer, float, double and text to the default chunk, then saves once.</summary>
    protected void WriteCacheToKVS()
    {
        KeyValueSave save = Save;
        foreach ((string key, object? value) in CachedValues)
        {
            try
            {
                switch (value)
                {
                    case int number:
                        save.SetInt(key, number);
                        break;
                    case float number:
                        save.SetFloat(key, number);
                        break;
                    case double number:
                        save.SetDouble(key, number);
                        break;
                    case string text:
                        save.SetString(key, text);
                        break;
                }
            }
            catch (KVSTypeException)
            {
                Log.Error(LogID.ANALYTICS, "The analytics value \"{0}\" is not saved: the game keeps a value of another kind under that key.", key);
            }
        }
        save.Save();
    }
}
