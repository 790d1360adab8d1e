namespace Tarnwick.Core;

/// <summary>Queries along a type's chain of base types.</summary>
public static class TypeUtils
{
    /// <summary>The type in the base chain of <paramref name="type"/> (itself included) whose direct
    /// base is <paramref name="rootType"/>, or null when the root is not an ancestor.</summary>
    public static Type? GetMainSubclassType(Type type, Type rootType)
    {
        for (Type? current = type; current != null; current = current.BaseType)
        {
            if (current.BaseType == rootType)
                return current;
        }
        return null;
    }

    /// <summary>True when <paramref name="toCheck"/> or one of its base types (short of
    /// <see cref="object"/>) is <paramref name="generic"/> or an instance of that generic definition.</summary>
    public static bool IsSubclassOfRawGeneric(Type toCheck, Type generic)
    {
        for (Type? current = toCheck; current != null && current != typeof(object); current = current.BaseType)
        {
            Type raw = current.IsGenericType ? current.GetGenericTypeDefinition() : current;
            if (raw == generic || current == generic)
                return true;
        }
        return false;
    }
}
