using System.Globalization;
using Engine.Timing;

namespace Tarnwick.Core;

/// <summary>The device facts every support request carries; the first provider the support link asks.</summary>
public sealed class DefaultSupportInfoProvider : ISupportInfoProvider
{
    private readonly Func<DateTime> m_localNow;

    public DefaultSupportInfoProvider()
        : this(static () => WallClock.LocalNow)
    {
    }

    /// <summary>For tests: where the device's local time comes from.</summary>
    public DefaultSupportInfoProvider(Func<DateTime> localNow)
    {
        m_localNow = localNow;
    }

    public void AppendSupportArgs(IDictionary<string, string> argsDictionary)
    {
        argsDictionary["os"] = Parameters.OS;
        argsDictionary["osversion"] = Parameters.OsVersion;
        argsDictionary["device"] = Parameters.DeviceName;
        argsDictionary["locale"] = Parameters.Locale;
        argsDictionary["appname"] = Parameters.AppShortName;
        argsDictionary["bundleversion"] = Parameters.AppVersion;
        argsDictionary["datetime"] = m_localNow().ToString("dd-MM-yyyy HH:mm", CultureInfo.InvariantCulture);
    }
}
