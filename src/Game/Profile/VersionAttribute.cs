using System.Reflection;

namespace KIV;

/// <summary>
/// Marks a profile key with the first save version that always contains it: a profile saved by an
/// older version may lack it. Versions compare component by component; a missing component ranks
/// below 0 (1.12 is older than 1.12.0).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
internal sealed class VersionAttribute : Attribute
{
    private readonly Version m_myVersion;

    public VersionAttribute(string version) => m_myVersion = Version.Parse(version);

    public VersionAttribute(int major, int minor, int build) => m_myVersion = new Version(major, minor, build);

    public Version MinimumVersion => m_myVersion;
}

/// <summary>The minimum save version of each profile key, read once from the marks on <see cref="ProfileConstants"/>.</summary>
internal static class ProfileKeyVersions
{
    /// <summary>What every unmarked key (and any text that is no key) gives.</summary>
    public static readonly Version Default = new(1, 0, 0);

    private static readonly Dictionary<string, Version> s_marked = Collect();

    /// <summary>
    /// The minimum version of <paramref name="key"/>: that of the first marked constant whose text
    /// equals it exactly (case-sensitive), else 1.0.0.
    /// </summary>
    public static Version GetSaveKeyMinimumVersion(string key) =>
        key != null && s_marked.TryGetValue(key, out Version? version) ? version : Default;

    private static Dictionary<string, Version> Collect()
    {
        var marked = new Dictionary<string, Version>(StringComparer.Ordinal);
        foreach (FieldInfo field in typeof(ProfileConstants).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.FieldType != typeof(string) || field.GetCustomAttribute<VersionAttribute>() is not { } mark)
                continue;
            if (field.GetValue(null) is string text)
                marked.TryAdd(text, mark.MinimumVersion);
        }
        return marked;
    }
}
