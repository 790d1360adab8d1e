namespace Tarnwick.Localisation;

/// <summary>Marks a text field of an authored component as holding a localisation key of one table.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
internal sealed class LocalisedKeyAttribute : Attribute
{
    internal enum Type
    {
        String = 0,
        Sprite = 1,
    }

    public LocalisedKeyAttribute(Type valueType = Type.String) => ValueType = valueType;

    public Type ValueType { get; }
}
