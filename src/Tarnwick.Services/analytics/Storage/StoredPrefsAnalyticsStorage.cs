/*
 * Moves analytics values between the base class's shared cache and the host's preferences. The
 * base calls LoadValue when a key is not cached yet, and Flush copies the cached values back.
 * Doubles travel as culture-independent text, so reading and writing must keep the same form.
 */
using System.Globalization;

namespace Tarnwick.Analytics;

/// <summary>
/// Analytics storage in the engine's preference store (doubles as round-trip text). A flush hands
/// the values to the store; the store writes its file at its own time.
/// </summary>
public sealed class StoredPrefsAnalyticsStorage : AAnalyticsStorage
{
    protected override object? LoadValue<T>(string key, T defaultValue)
    {
        Engine.Storage.PreferenceStore prefs = Host.Preferences;
        switch (defaultValue)
        {
            case int value:
                return prefs.GetInt(key, value);
            case float value:
                return prefs.GetFloat(key, value);
            case double value:
                return ParseDouble(prefs.GetString(key, value.ToString("R", CultureInfo.InvariantCulture)));
        }
        if (typeof(T) == typeof(double))
            return ParseDouble(prefs.GetString(key, "0.0"));
        // A null default matches none of the type patterns above, so T decides here, and null is
        // passed on as the empty text.
        if (typeof(T) == typeof(string))
            return prefs.GetString(key, defaultValue as string ?? string.Empty);
        return defaultValue;
    }

    /// <summary>
    /// Text that is not a number reads as 0, not as the caller's default.
    /// </summary>
    private static double ParseDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) ? value : 0d;

    public override void Flush()
    {
        Engine.Storage.PreferenceStore prefs = Host.Preferences;
        // The cache also holds defaults of keys that were only read, so these are written too; a
        // null matches no case and is skipped.
        foreach ((string key, object? value) in CachedValues)
        {
            switch (value)
            {
                case int number:
                    prefs.SetInt(key, number);
                    break;
                case float number:
                    prefs.SetFloat(key, number);
                    break;
                case double number:
                    prefs.SetString(key, number.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case string text:
                    prefs.SetString(key, text);
                    break;
            }
        }
    }
}
