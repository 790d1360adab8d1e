using Tarnwick.Core;
using Tarnwick.Localisation;

namespace KIV;

internal static partial class Utils
{
    /// <summary>The markup of the timer icon put before a duration.</summary>
    public const string TimerIconFormat = "<img=TIMER_ICON/>{0}";

    /// <summary>The short duration of the current language; zero units kept for a running timer;
    /// behind the timer icon when asked.</summary>
    public static string GetTimeString(long timeInSeconds, bool isRunningTimer, bool appendTimerIcon)
    {
        string time = TimeSpanFormatter.UnixTimeSpanToFormattedString(timeInSeconds, useShort: true, keepZeros: isRunningTimer);
        return appendTimerIcon ? StringUtils.Format(TimerIconFormat, time) : time;
    }

    /// <summary>The duration in its largest unit reached (days, hours, minutes, else seconds), in the
    /// current language's short form (English's without a localisation manager).</summary>
    public static string GetFormattedSingleTimeString(TimeSpan timeSpan)
    {
        TimeSpanFormat units = LanguageDetailsSource.Resolve(null).TimeSpanFormatShort;
        if (timeSpan.Days >= 1)
            return StringUtils.Format(units.Days ?? "{0}", timeSpan.Days);
        if (timeSpan.Hours >= 1)
            return StringUtils.Format(units.Hours ?? "{0}", timeSpan.Hours);
        if (timeSpan.Minutes >= 1)
            return StringUtils.Format(units.Minutes ?? "{0}", timeSpan.Minutes);
        return StringUtils.Format(units.Seconds ?? "{0}", timeSpan.Seconds);
    }
}
