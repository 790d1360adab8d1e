using System.Globalization;
using System.Reflection;

namespace Tarnwick.Localisation;

/// <summary>
/// Marks a static class whose text constants are localisation keys the code names. Every key of
/// such a list must be in the English tables; a key literal anywhere else in the code is a fault
/// the key sweep reports.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class LocalisationKeyListAttribute : Attribute;

/// <summary>
/// What a key of a key list asks of its translation: how many format parameters ("{0}", "{1}" ...)
/// the code passes, and, for a family key holding "{0}" in its name, the values the code puts in
/// its place (<see cref="Members"/>, or the numbers <see cref="From"/> to <see cref="To"/> in the
/// key's own number format, such as "{0:D2}"). A key constant without this attribute takes no
/// parameters.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class LocalisationKeyAttribute(int parameters = 0) : Attribute
{
    public int Parameters { get; } = parameters;

    /// <summary>The key names a sprite of the sprite tables, not a text.</summary>
    public bool Sprite { get; set; }

    public string[]? Members { get; set; }

    public int From { get; set; }

    public int To { get; set; }

    public bool IsFamily => Members is { Length: > 0 } || To >= From && To > 0;

    /// <summary>The keys a family key stands for, or the key itself.</summary>
    public IEnumerable<string> Expand(string key)
    {
        if (Members is { Length: > 0 } members)
            return members.Select(m => string.Format(CultureInfo.InvariantCulture, key, m));
        if (To > 0 && To >= From)
            return Enumerable.Range(From, To - From + 1).Select(n => string.Format(CultureInfo.InvariantCulture, key, n));
        return [key];
    }

    /// <summary>Every key of a key-list class (and the classes inside it) with its parameter count
    /// and whether it is a sprite key, family keys expanded.</summary>
    public static IEnumerable<(string Key, int Parameters, bool Sprite, FieldInfo Field)> KeysOf(Type list)
    {
        foreach (FieldInfo field in list.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (!field.IsLiteral || field.FieldType != typeof(string) || field.GetRawConstantValue() is not string key)
                continue;
            LocalisationKeyAttribute? attribute = field.GetCustomAttribute<LocalisationKeyAttribute>();
            foreach (string expanded in attribute?.Expand(key) ?? [key])
                yield return (expanded, attribute?.Parameters ?? 0, attribute?.Sprite ?? false, field);
        }
        foreach (Type nested in list.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            foreach ((string Key, int Parameters, bool Sprite, FieldInfo Field) entry in KeysOf(nested))
                yield return entry;
        }
    }
}
