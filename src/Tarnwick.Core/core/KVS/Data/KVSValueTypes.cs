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

public sealed class KVSValueString : AKVSValueType<string?>
{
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
