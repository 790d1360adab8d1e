using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Dotted numeric save versions ("1.12.0"): compared component by component, a component that the
/// text lacks ranking below 0, and written back with exactly the components they were parsed with.
/// </summary>
internal static class SaveVersions
{
    /// <summary>The version of data that carries none.</summary>
    public static readonly Version Default = new(1, 0, 0);

    /// <summary>The version of <paramref name="text"/>; <see cref="Default"/> for empty text, and for text that is no version (with a warning).</summary>
    public static Version Parse(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
            return Default;
        if (Version.TryParse(text.Trim(), out Version? version))
            return version;
        Log.Warning(LogID.PLAYER_PROFILE, "The {0} '{1}' is not a version; it counts as {2}", what, text, Default);
        return Default;
    }

    public static string Text(Version version) => version.ToString();
}
