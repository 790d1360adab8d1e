namespace KIV;

/// <summary>The build's defines that scene objects can be filtered by.</summary>
internal static class DefinesUtility
{
    private static readonly Dictionary<string, bool> s_defines = new(StringComparer.Ordinal)
    {
        ["NO_IAP"] = false,
    };

    public static bool IsDefined(string define) => s_defines.TryGetValue(define, out bool value) && value;

    /// <summary>True when the list names at least one define and every one is defined true.</summary>
    public static bool IsDefined(IReadOnlyList<string>? defines)
    {
        if (defines == null || defines.Count == 0)
            return false;
        foreach (string define in defines)
        {
            if (!IsDefined(define))
                return false;
        }
        return true;
    }
}

/// <summary>Marks a block of work (the boot's steps); it measures and logs nothing.</summary>
internal readonly struct TimeLoggerDisposable : IDisposable
{
    public TimeLoggerDisposable(string blockName)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Shows its scene object only on the platforms and with the defines it names.</summary>
internal sealed class PlatformSceneObject : Engine.Scenes.Component
{
    public Tarnwick.Core.Platform m_platforms = (Tarnwick.Core.Platform)(-1);
    public List<string> m_defines = [];

    public bool IsActive => Tarnwick.Core.PlatformUtility.IsValidForActivePlatform(m_platforms) && DefinesUtility.IsDefined(m_defines);

    protected override void OnEnable() => SceneObject.SetActive(IsActive);
}
