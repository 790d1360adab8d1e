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

/// <summary>
/// A text, held as a string or as a <see cref="IKVSTextSource"/> whose characters are written
/// straight into the save: its string is made when <see cref="Value"/> is first read, and kept.
/// </summary>
/// <remarks>
/// Stored through <see cref="UpdateSource"/>, the very source held already is no change, nor is a
/// source whose text equals the string held; another source is a change (its text is written
/// again). A string stored over a source is no change when it equals the source's text.
/// </remarks>
public sealed class KVSValueString : AKVSValueType<string?>
{
    private IKVSTextSource? m_source;
    private bool m_textMade;

    /// <summary>The source the text is written from, when it was stored as one.</summary>
    public IKVSTextSource? Source => m_source;

    /// <summary>True while the value holds a source whose string nobody has asked for.</summary>
    internal bool TextPending => m_source is not null && !m_textMade;

    public override string? Value
    {
        get
        {
            if (m_source is { } source && !m_textMade)
            {
                base.Value = source.Text;
                m_textMade = true;
            }
            return base.Value;
        }
        set
        {
            m_source = null;
            m_textMade = false;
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

    /// <summary>Holds the text of <paramref name="source"/>; true when the held text changed (see the remarks).</summary>
    public bool UpdateSource(IKVSTextSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(m_source, source))
            return false;
        string? held = m_source is null ? base.Value : null;
        string? text = held is not null && held.Length == source.Length ? source.Text : null;
        bool same = text is not null && string.Equals(held, text, StringComparison.Ordinal);
        m_source = source;
        m_textMade = same;
        // the same characters: the source's own string replaces the equal one held
        base.Value = same ? text : null;
        return !same;
    }

    public override string ToString() => Value ?? "null";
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
