using Engine.Hosting;
using Platform.Android;

namespace Platform.Desktop;

/// <summary>
/// The platform's API level, as the game reads it to decide whether posting notifications needs
/// the player's permission. The desktop answers the first level that needs it: a desktop grants
/// notifications only through the game's own prompt. One per host (<see cref="For"/>); tests set
/// <see cref="Read"/> to another level or to a read that fails.
/// </summary>
public sealed class DeviceApiLevel
{
    private DeviceApiLevel()
    {
    }

    /// <summary>Reads the level; may raise when the platform cannot tell.</summary>
    public Func<int> Read { get; set; } = static () => AndroidNotificationPlugin.Permission.FirstLevelNeedingPermission;

    /// <summary>The level fact of <paramref name="host"/>, made on first use.</summary>
    public static DeviceApiLevel For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DeviceApiLevel? level = host.GetService<DeviceApiLevel>();
        if (level == null)
        {
            level = new DeviceApiLevel();
            host.SetService(level);
        }
        return level;
    }
}
