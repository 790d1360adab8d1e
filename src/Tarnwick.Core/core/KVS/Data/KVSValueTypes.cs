using System.Globalization;

namespace Tarnwick.Core.KVS.Data;

// The thirteen scalar kinds. Each is sealed, so "of this kind" always means this exact class.
// Equality is that of the held type: floats and doubles treat +0 and -0 as equal and any NaN as
// equal to any NaN, decimals compare numerically (1.0 equals 1.00), date-times compare ticks only.

public sealed class KVSValueBool : AKVSValueType<bool> { }

public sealed class KVSValueByte : AKVSValueType<byte> { }

public sealed class KVSValueShort : AKVSValueType<short> { }

public sealed class KVSValueUShort : AKVSValueType<ushort> { }

public sealed class KVSValueInt : AKVSValueType<int> { }

public sealed class KVSValueUInt : AKVSValueType<uint> { }

public sealed class KVSValueLong : AKVSValueType<long> { }

public sealed class KVSValueULong : AKVSValueType<ulong> { }

public sealed class KVSValueFloat : AKVSValueType<float>
{
    public override string ToString() => Value.ToString("R", CultureInfo.InvariantCulture);
}

public sealed class KVSValueDouble : AKVSValueType<double>
{
    public override string ToString() => Value.ToString("R", CultureInfo.InvariantCulture);
}

public sealed class KVSValueDecimal : AKVSValueType<decimal>
{
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A text. One stored from a <see cref="IKVSTextSource"/> is a <see cref="KVSValueSourcedString"/>.</summary>
public class KVSValueString : AKVSValueType<string?>
{
    /// <summary>The source the text is written from, when it was stored as one.</summary>
    public virtual IKVSTextSource? Source => null;

    public override bool Update(string? value)
    {
        string? held = Value;
        if (held is null && value is null)
            return false;
        if (held is null || value is null)
        {
            Value = value;
            return true;
        }
        return base.Update(value);
    }

    public override string ToString() => Value ?? "null";
}

/// <summary>
/// A text held as a <see cref="IKVSTextSource"/> whose characters are written straight into the
/// save: its string is made when <see cref="Value"/> is first read, and kept (a text box of its own
/// kind, so the many plain texts of a store carry no field for a source).
/// </summary>
/// <remarks>
/// Stored through <see cref="UpdateSource"/>, the very source held already is no change; another
/// source is a change (its text is written again). A string stored over the source is no change
/// when it equals the source's text; any other string replaces the source.
/// </remarks>
public sealed class KVSValueSourcedString : KVSValueString
{
    private IKVSTextSource? m_source;

    public KVSValueSourcedString(IKVSTextSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_source = source;
    }

    public override IKVSTextSource? Source => m_source;

    public override string? Value
    {
        get
        {
            if (m_source is not { } source)
                return base.Value;
            // made from the source on the first read, then kept
            string? made = base.Value;
            if (made is null)
            {
                made = source.Text;
                base.Value = made;
            }
            return made;
        }
        set
        {
            m_source = null;
            base.Value = value;
        }
    }

    public override bool Update(string? value)
    {
        if (m_source is { } source)
        {
            // the source's own characters as a string change nothing: the source stays
            if (value is not null && value.Length == source.Length && string.Equals(Value, value, StringComparison.Ordinal))
                return false;
            Value = value;
            return true;
        }
        return base.Update(value);
    }

    /// <summary>Holds the text of <paramref name="source"/>; true when the held text changed (see the remarks).</summary>
    public bool UpdateSource(IKVSTextSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(m_source, source))
            return false;
        // a string held (stored over an earlier source) is compared; another source never is
        string? held = m_source is null ? base.Value : null;
        bool same = held is not null && held.Length == source.Length && string.Equals(held, source.Text, StringComparison.Ordinal);
        base.Value = null;
        m_source = source;
        return !same;
    }
}

public sealed class KVSValueDateTime : AKVSValueType<DateTime>
{
    internal const string NonUtcError = "KVS Requires you to use UTC format DateTimes!";

    public override bool Update(DateTime value)
    {
        if (value.Kind != DateTimeKind.Utc)
        {
            KVSConsole.Error(NonUtcError);
            return false;
        }
        return base.Update(value);
    }

    public override string ToString() => Value.ToString("O", CultureInfo.InvariantCulture);
}
