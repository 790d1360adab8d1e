/*
 * Compares a field with its new value, stores the value only when they differ and returns whether
 * it did, so a caller can skip its update work on false.
 */
using Engine.Rendering;

namespace Tarnwick.UI.SmartText;

/// <summary>Set-if-changed helpers: a property setter marks its component dirty only on a real change.</summary>
internal static class SetPropertyUtility
{
    public static bool SetClass<T>(ref T? current, T? value) where T : class
    {
        // Equality is the current object's own Equals, so a different instance that compares equal
        // is not stored and the old reference stays; null equals only null.
        if ((current == null && value == null) || (current != null && current.Equals(value)))
            return false;
        current = value;
        return true;
    }

    public static bool SetStruct<T>(ref T current, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(current, value))
            return false;
        current = value;
        return true;
    }

    public static bool SetColor(ref Color current, Color value)
    {
#pragma warning disable S1244 // exact comparison is the rule: any change marks the component dirty
        if (current.R == value.R && current.G == value.G && current.B == value.B && current.A == value.A)
            return false;
#pragma warning restore S1244
        current = value;
        return true;
    }
}
