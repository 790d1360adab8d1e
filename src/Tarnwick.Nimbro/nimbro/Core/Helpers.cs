using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tarnwick.Logging;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro;

/// <summary>
/// Readers of parsed JSON (string-keyed maps of loosely typed values), the diagnostic dump of a
/// parsed reply, and the conversion of the backend's Unix seconds.
/// </summary>
public static partial class Helpers
{
    /// <summary>The numeric value kinds the readers accept; a text of digits is never a number.</summary>
    public static readonly IReadOnlySet<Type> s_numericOutputTypes = new HashSet<Type>
    {
        typeof(double), typeof(long), typeof(float), typeof(int), typeof(short), typeof(byte),
    };

    public static readonly DateTime EpochTimeStamp = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Reads a number of any of the six kinds as a <typeparamref name="T"/>. False (value = default)
    /// when the map or the entry is missing, or the entry is none or of another kind. Floating values
    /// round to the nearest integer, halves to even; a value outside an integer target's range throws
    /// <see cref="OverflowException"/>.
    /// </summary>
    public static bool TryGetNumericValue<T>(IDictionary<string, object?>? map, string key, T defaultValue, out T value)
    {
        value = defaultValue;
        if (map is null || !map.TryGetValue(key, out object? entry) || entry is null)
            return false;
        if (!IsNumericKind(entry))
            return false;
        value = ConvertNumber<T>(entry);
        return true;
    }

    /// <summary>
    /// Reads an entry of type <typeparamref name="T"/>: for the six numeric kinds exactly
    /// <see cref="TryGetNumericValue{T}"/>; otherwise the entry itself when it is a T (none never is).
    /// </summary>
    public static bool TryGetTypedValue<T>(IDictionary<string, object?>? map, string key, T defaultValue, out T value)
    {
        if (s_numericOutputTypes.Contains(typeof(T)))
            return TryGetNumericValue(map, key, defaultValue, out value);
        value = defaultValue;
        if (map is null || !map.TryGetValue(key, out object? entry) || entry is not T typed)
            return false;
        value = typed;
        return true;
    }

    public static bool TryGetTypedValue<T>(IDictionary<string, object?>? map, string key, out T value) =>
        TryGetTypedValue(map, key, default!, out value);

    public static DateTime EpochTimeToUTCTime(long epochTime)
    {
        // the backend sends real dates; anything beyond the calendar is held at its ends
        long maxSeconds = (long)(DateTime.MaxValue - EpochTimeStamp).TotalSeconds;
        long minSeconds = (long)(DateTime.MinValue - EpochTimeStamp).TotalSeconds;
        if (epochTime >= maxSeconds)
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        if (epochTime <= minSeconds)
            return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        return EpochTimeStamp.AddSeconds(epochTime);
    }

    /// <summary>"[0: a, 1: b, ]"; empty text for none.</summary>
    public static string ListToString<T>(IList<T>? list)
    {
        if (list is null)
            return "";
        var sb = new StringBuilder("[");
        for (int i = 0; i < list.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{i}: {list[i]}, ");
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Writes a readable dump of a parsed reply, one member a line, nested maps and lists indented by
    /// tabs; credential members show "***". Without a builder the dump is logged under
    /// <see cref="LogID.NIMBRO"/> at Info.
    /// </summary>
    public static void LogResponse(IDictionary<string, object?>? map, int indentLevel = 0, StringBuilder? builder = null)
    {
        if (map is null)
            return;
        bool own = builder is null;
        if (own && !Log.CanLog(LogLevel.Info, LogID.NIMBRO))
            return;
        builder ??= new StringBuilder();
        string indent = new('\t', indentLevel);
        builder.Append(indent).Append('{').Append('\n');
        foreach (KeyValuePair<string, object?> entry in map)
        {
            builder.Append(CultureInfo.InvariantCulture, $"{indent}\t{entry.Key}: ");
            if (CredentialMask.IsCredential(entry.Key))
            {
                builder.Append(CredentialMask.Mask).Append('\n');
                continue;
            }
            LogValue(entry.Value, indentLevel, builder, entry.Value is IList or IDictionary<string, object?>);
        }
        builder.Append(indent).Append('}').Append('\n');
        if (own)
            Log.Info(LogID.NIMBRO, builder.ToString());
    }

    public static void LogValue(object? value, int indentLevel, StringBuilder builder, bool injectNewLine)
    {
        if (injectNewLine)
            builder.Append('\n');
        switch (value)
        {
            case IDictionary<string, object?> map:
                LogResponse(map, indentLevel + 1, builder);
                break;
            case IList list:
                LogResponseList(list, indentLevel + 1, builder);
                break;
            case null:
                builder.Append("null\n");
                break;
            default:
                builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
                break;
        }
    }

    public static void LogResponseList(IList? list, int indentLevel, StringBuilder builder)
    {
        string indent = new('\t', indentLevel);
        builder.Append(indent).Append('{').Append('\n');
        if (list is not null)
        {
            foreach (object? item in list)
                LogValue(item, indentLevel, builder, false);
        }
        builder.Append(indent).Append('}').Append('\n');
    }

    private static bool IsNumericKind(object entry) =>
        entry is double or long or float or int or short or byte;

    /// <summary>The standard conversion between numeric kinds (checked, halves to even).</summary>
    private static T ConvertNumber<T>(object entry)
    {
        if (typeof(T) == typeof(int))
        {
            int v = Convert.ToInt32(entry, CultureInfo.InvariantCulture);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = Convert.ToInt64(entry, CultureInfo.InvariantCulture);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            double v = Convert.ToDouble(entry, CultureInfo.InvariantCulture);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            float v = Convert.ToSingle(entry, CultureInfo.InvariantCulture);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(short))
        {
            short v = Convert.ToInt16(entry, CultureInfo.InvariantCulture);
            return Unsafe.As<short, T>(ref v);
        }
        if (typeof(T) == typeof(byte))
        {
            byte v = Convert.ToByte(entry, CultureInfo.InvariantCulture);
            return Unsafe.As<byte, T>(ref v);
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(entry, target, CultureInfo.InvariantCulture);
    }
}
