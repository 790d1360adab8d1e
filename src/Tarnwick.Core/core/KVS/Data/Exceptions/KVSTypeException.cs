namespace Tarnwick.Core.KVS.Data.Exceptions;

/// <summary>A typed read or write found a value of another kind under the key.</summary>
public class KVSTypeException : Exception
{
    public KVSTypeException(Type expected, Type actual)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "KVS expected type {0} but found type {1}!", expected.FullName, actual.FullName))
    {
        Expected = expected;
        Actual = actual;
    }

    public Type Expected { get; }
    public Type Actual { get; }
}
