using Tarnwick.UI;

namespace KIV;

/// <summary>
/// Dark mode in the named palette: turning it on makes the palette's <see cref="DarkSet"/> override
/// set active, so every palette applier and every palette colour in a text's markup takes its dark
/// colour at once; turning it off goes back to the base palette. A palette without that set is left
/// as it is.
/// </summary>
internal static class DarkModePalette
{
    public const string DarkSet = "dark";

    public static void Apply(bool isDark) => Apply(MasterColourList.Instance, isDark);

    internal static void Apply(MasterColourList? palette, bool isDark)
    {
        if (palette is null)
            return;
        int dark = -1;
        for (int i = 0; i < palette.OverrideSetsCount; i++)
        {
            if (string.Equals(palette.m_overrideColourSets[i]?.Name, DarkSet, StringComparison.Ordinal))
                dark = i;
        }
        if (dark < 0)
            return;
        if (isDark && palette.ActiveOverrideIndex != dark)
            palette.SetActiveOverride(dark);
        else if (!isDark && palette.ActiveOverrideIndex == dark)
            palette.UnsetActiveOverride();
    }
}
