using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Timing;
using Platform.CrashReporting;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The game's toolbox: the text encodings of lists in saved records, the compressed-text codec,
/// logging that also reaches the crash reporter, time on the Unix epoch and the backend's server
/// time, device and input queries, outbound links and a cubic Bezier point. Main thread only.
/// </summary>
internal static partial class Utils
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The placeholder of an outbound address that stands for the player's backend id.</summary>
    public const string UserIdPlaceholder = "$USER_NIMBRO_ID$";

    // ---- delimited lists ----

    /// <summary>The items' decimal forms joined by <paramref name="seperator"/>; "" for none or an empty list.</summary>
    public static string IntListToString(IEnumerable<int>? data, char seperator) => GenericListToString(data, seperator);

    /// <summary>The items' text forms (invariant culture) joined by <paramref name="seperator"/>; "" for none or an empty list.</summary>
    public static string GenericListToString<T>(IEnumerable<T>? data, char seperator)
    {
        if (data == null)
            return string.Empty;
        var builder = new StringBuilder();
        bool first = true;
        foreach (T item in data)
        {
            if (!first)
                builder.Append(seperator);
            builder.Append(TextOf(item));
            first = false;
        }
        return builder.ToString();
    }

    /// <summary>The pieces that read as 32-bit integers (others skipped); none for an absent or empty text.</summary>
    public static List<int>? StringToIntList(string? data, char seperator)
    {
        if (string.IsNullOrEmpty(data))
            return null;
        var list = new List<int>();
        foreach (string piece in data.Split(seperator))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                list.Add(value);
        }
        return list;
    }

    /// <summary><paramref name="stringToType"/> of every piece, empty pieces included; none for an absent or empty text.</summary>
    public static List<T>? StringToGenericList<T>(string? data, char seperator, Func<string, T> stringToType)
    {
        ArgumentNullException.ThrowIfNull(stringToType);
        if (string.IsNullOrEmpty(data))
            return null;
        var list = new List<T>();
        foreach (string piece in data.Split(seperator))
            list.Add(stringToType(piece));
        return list;
    }

    /// <summary>
    /// Reads a delimited list whose items are JSON objects that may themselves hold the separator:
    /// pieces are joined again (with the separator between them) until the joined text ends with
    /// "}" and the validator, when given, accepts it; then it is converted. A conversion that meets
    /// an absent value is logged and the next piece is joined on; any other failure is raised.
    /// An empty piece with nothing joined is skipped; pieces still joined at the end are dropped.
    /// None for an absent or empty text.
    /// </summary>
    public static List<T>? StringToGenericListMaintainObjectCoherence<T>(string? data, char seperator,
        Func<string, T> stringToType, Func<string, bool>? validator = null)
    {
        ArgumentNullException.ThrowIfNull(stringToType);
        if (string.IsNullOrEmpty(data))
            return null;
        var list = new List<T>();
        var accumulation = new StringBuilder();
        bool accumulating = false;
        foreach (string piece in data.Split(seperator))
        {
            if (!accumulating)
            {
                if (piece.Length == 0)
                    continue;
                accumulation.Clear().Append(piece);
                accumulating = true;
            }
            else
            {
                accumulation.Append(seperator).Append(piece);
            }
            string text = accumulation.ToString();
            if (!text.EndsWith('}') || (validator != null && !validator(text)))
                continue;
            T item;
            try
            {
                item = stringToType(text);
            }
            catch (Exception e) when (e is NullReferenceException or ArgumentNullException)
            {
                Log.Error(LogID.PLAYER_PROFILE, "unable to parse data as JSON, trying to combine again/n{0}", text);
                continue;
            }
            list.Add(item);
            accumulating = false;
        }
        return list;
    }

    // ---- JSON lists ----

    /// <summary>A JSON array of the items' text forms (an item whose text form fails, or none, is left out);
    /// an absent list gives an empty array.</summary>
    public static string SaveListToJSON<T>(IEnumerable<T>? data)
    {
        var texts = new List<object?>();
        if (data != null)
        {
            foreach (T item in data)
            {
                if (item is null)
                    continue;
                string text;
                try
                {
                    text = TextOf(item);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    continue;
                }
                texts.Add(text);
            }
        }
        return JSON.Serialise(texts);
    }

    /// <summary>
    /// <paramref name="stringToType"/> of each element of a JSON array (an element that is not a
    /// string is passed as none; an element whose conversion fails is left out). An empty list for
    /// an absent or empty text, and (with a warning) for text that is not a JSON array.
    /// </summary>
    public static List<T> LoadListFromJSON<T>(string? saveData, Func<string?, T> stringToType)
    {
        ArgumentNullException.ThrowIfNull(stringToType);
        var list = new List<T>();
        if (string.IsNullOrEmpty(saveData))
            return list;
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(saveData);
        }
        catch (JSONException)
        {
            parsed = null;
        }
        if (parsed is not List<object?> elements)
        {
            Log.Warning(LogID.KIV_CORE, "A saved list is not a JSON array; read as empty: {0}", saveData);
            return list;
        }
        foreach (object? element in elements)
        {
            try
            {
                list.Add(stringToType(element as string));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // left out
            }
        }
        return list;
    }

    // ---- compressed text ----

    /// <summary>The text's UTF-8 bytes as one gzip member, in Base64.</summary>
    public static string EncodeBase64(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] bytes = Encoding.UTF8.GetBytes(data);
        // the compressor writes nothing at all for no input; the empty text is still a whole member
        if (bytes.Length == 0)
            return Convert.ToBase64String(EmptyGzipMember);
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes, 0, bytes.Length);
        return Convert.ToBase64String(buffer.ToArray());
    }

    // header (no name, no time, unknown system), one empty final block, CRC 0, size 0
    private static readonly byte[] EmptyGzipMember = [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The most bytes a compressed text unpacks to (128 MiB, far beyond any profile).</summary>
    public const int MaxDecodedBytes = 128 * 1024 * 1024;

    /// <summary>
    /// The text a compressed text carries. Compressed texts come from outside too (the backend's
    /// copy of the profile), so unpacking stops past <paramref name="maxBytes"/>: a small text that
    /// would unpack to gigabytes is refused, not held in memory.
    /// </summary>
    /// <exception cref="FormatException">Not Base64.</exception>
    /// <exception cref="InvalidDataException">Not gzip, or it unpacks to more than <paramref name="maxBytes"/> bytes.</exception>
    public static string DecodeBase64(string ID, int maxBytes = MaxDecodedBytes)
    {
        ArgumentNullException.ThrowIfNull(ID);
        byte[] compressed = Convert.FromBase64String(ID);
        using var input = new MemoryStream(compressed);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"The compressed text unpacks to more than {maxBytes} bytes."));
            output.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    // ---- versions ----

    /// <summary>"{0}.{1}.{2}" of the millions, the thousands below them and the rest (1,027,003 gives 1.27.3).</summary>
    public static string VersionIntToString(int minClientVersionInt) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}",
            minClientVersionInt / 1000000, minClientVersionInt / 1000 % 1000, minClientVersionInt % 1000);

    // ---- crash-report logging ----

    /// <summary>An information line in the category, then the message as a crash-report breadcrumb.</summary>
    public static void CrashReportLog(int category, string message)
    {
        Log.Info(category, message);
        Reporter()?.Log(ForCrashReport(category, message));
    }

    /// <summary>An error line in the category, then a non-fatal crash report with the message.</summary>
    public static void CrashReportError(int category, string message)
    {
        Log.Error(category, message);
        Reporter()?.RecordNonFatal(ForCrashReport(category, message));
    }

    private static string ForCrashReport(int category, string message) =>
        Log.GetPlaceHolderConfig(category, out ConsoleLogConfig? config) && !string.IsNullOrEmpty(config.CategoryName)
            ? string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", config.CategoryName, message)
            : message;

    private static CrashReporter? Reporter() =>
        EngineHost.CurrentOrNull is { } host ? CrashReporter.For(host) : null;

    // ---- geometry ----

    /// <summary>The cubic Bezier point of the four control points at <paramref name="t"/>, in the plane (z is 0).</summary>
    public static Vector3 CalculateBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var a0 = new Vector2(p0.X, p0.Y);
        var a1 = new Vector2(p1.X, p1.Y);
        var a2 = new Vector2(p2.X, p2.Y);
        var a3 = new Vector2(p3.X, p3.Y);
        Vector2 c = 3f * (a1 - a0);
        Vector2 b = 3f * (a2 - a1) - c;
        Vector2 a = a3 - a0 - c - b;
        Vector2 point = a * (t * t * t) + b * (t * t) + c * t + a0;
        return new Vector3(point, 0f);
    }

    // ---- time ----

    /// <summary>The epoch plus <paramref name="epochTime"/> seconds (held at the calendar's ends).</summary>
    public static DateTime EpochTimeToUTCTime(long epochTime) => Helpers.EpochTimeToUTCTime(epochTime);

    /// <summary>Whole seconds from the epoch to <paramref name="dateTime"/>, truncated toward zero; its kind is not converted.</summary>
    public static long UTCTimeToEpochTime(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The device's current UTC date-time (the host's clock).</summary>
    public static DateTime GetCurrentTime() => FrameClock.UtcNow;

    /// <summary>The device's current UTC time in whole Unix seconds.</summary>
    public static long TimeSinceEpoch() => UTCTimeToEpochTime(GetCurrentTime());

    /// <summary>The time service's computed server time, whatever its reliability; the device's time without a service.</summary>
    public static DateTime GetServerTime() =>
        FindTimeService() is { } service ? service.ComputedCurrentServerTime : GetCurrentTime();

    public static TimeSpan GetServerTimeSinceEpoch() => GetServerTime() - Epoch;

    /// <summary>The time service's reliability (never synchronised without a service).</summary>
    public static TimeService.Reliability GetServerTimeReliablityState() =>
        FindTimeService()?.ServerTimeReliability ?? TimeService.Reliability.NoTime;

    public static bool GetServerTimeReliable() => GetServerTimeReliablityState() == TimeService.Reliability.TimeReliable;

    /// <summary>True when the seconds field of the server time differs from <paramref name="lastCheckedSecond"/>, which then follows it.</summary>
    public static bool ShouldUpdateTimer(ref int lastCheckedSecond)
    {
        int second = GetServerTime().Second;
        if (second == lastCheckedSecond)
            return false;
        lastCheckedSecond = second;
        return true;
    }

    /// <summary>A float countdown runs while it is not -1.</summary>
    public static bool IsTimerRunning(float timer) => timer != -1f;

    /// <summary>Counts a float countdown down by the frame's scaled delta time.</summary>
    public static bool UpdateTimer(ref float timer) => UpdateTimer(ref timer, FrameClock.Delta);

    /// <summary>
    /// Counts a float countdown down: a stopped one (-1) stays stopped and gives false; otherwise the
    /// delta is taken off and, at 0 or below, the timer becomes -1 and the result is true.
    /// </summary>
    public static bool UpdateTimer(ref float timer, float delta_time)
    {
        if (!IsTimerRunning(timer))
            return false;
        timer -= delta_time;
        if (timer > 0f)
            return false;
        timer = -1f;
        return true;
    }

    /// <summary>
    /// Splits seconds into weeks, days, hours and minutes (each written only when the remaining time
    /// reaches its unit) and the whole seconds left (always written).
    /// </summary>
    public static void SplitTimeIntoComponents(double time, ref int weeks, ref int days, ref int hours, ref int minutes, ref int seconds)
    {
        const double week = 604800, day = 86400, hour = 3600, minute = 60;
        if (time >= week)
        {
            weeks = (int)Math.Floor(time / week);
            time -= weeks * week;
        }
        if (time >= day)
        {
            days = (int)Math.Floor(time / day);
            time -= days * day;
        }
        if (time >= hour)
        {
            hours = (int)Math.Floor(time / hour);
            time -= hours * hour;
        }
        if (time >= minute)
        {
            minutes = (int)Math.Floor(time / minute);
            time -= minutes * minute;
        }
        seconds = (int)Math.Floor(time);
    }

    // ---- device and input ----

    /// <summary>The screen's diagonal in inches, from its pixel size and dots per inch.</summary>
    public static double DeviceDiagonalSizeInInches() => DiagonalInches(Screen.Width, Screen.Height, Screen.Dpi);

    /// <summary>True for a diagonal above 6.5 inches whose longer side over the shorter, in whole numbers, is below 2.</summary>
    public static bool IsDeviceTablet() => IsTablet(Screen.Width, Screen.Height, Screen.Dpi);

    internal static double DiagonalInches(int width, int height, float dpi)
    {
        double w = width / (double)dpi, h = height / (double)dpi;
        return Math.Sqrt(w * w + h * h);
    }

    internal static bool IsTablet(int width, int height, float dpi)
    {
        int longer = Math.Max(width, height), shorter = Math.Min(width, height);
        if (shorter <= 0 || dpi <= 0f)
            return false;
        return DiagonalInches(width, height, dpi) > 6.5 && longer / shorter < 2;
    }

    /// <summary>True while an input manager exists with its interface event system on.</summary>
    public static bool InputEnabled() => InputManager.Exists && InputManager.Instance.InputEnabled;

    /// <summary>True while the mouse or some current touch is over an interface element of the
    /// current event system.</summary>
    public static bool IsPointerOverUI()
    {
        if (Engine.UI.EventSystem.Current is not { } events || !Engine.Scenes.EngineObjectExtensions.IsAlive(events) || !events.IsActiveAndEnabled)
            return false;
        if (events.IsPointerOverGameObject())
            return true;
        for (int i = 0; i < Engine.Input.Input.TouchCount; i++)
        {
            if (events.IsPointerOverGameObject(Engine.Input.Input.GetTouch(i).FingerId))
                return true;
        }
        return false;
    }

    // ---- outbound links ----

    /// <summary>
    /// Opens an outbound address through the platform's link opener, with "$USER_NIMBRO_ID$"
    /// replaced by the current backend user's id. Only absolute http and https addresses are
    /// opened; anything else is logged as malformed, reported as a non-fatal crash report and
    /// opens nothing. An address no browser could open is shown in the error popup and put on the
    /// clipboard.
    /// </summary>
    public static void OpenURL(string? url)
    {
        url ??= string.Empty;
        if (CoreObjectManager.ServiceManager?.GetService<UserService>()?.CurrentUser is { } user)
            url = url.Replace(UserIdPlaceholder, user.NimbroID.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        EngineHost? host = EngineHost.CurrentOrNull;
        // the link opener's own checks: absolute http or https with a host, no white space or control characters
        if (WebAddress.TryNormalise(url, out _, out _) && host != null)
        {
            if (!CorePlatform.For(host).UrlLauncher.TryOpen(url, out string error))
            {
                Log.Warning(LogID.KIV_CORE, "Could not open {0}: {1}", url, error);
                // the player still gets the address: shown in the game and put on the clipboard
                FlowManager.For(host)?.Trigger(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ErrorType = ErrorPopup.ErrorType.LinkNotOpened, ExtraInfo = url });
            }
            return;
        }
        string message = "Attempted to open malformed URL: " + url;
        Log.Warning(LogID.KIV_CORE, message);
        Reporter()?.RecordNonFatal(message);
    }

    private static TimeService? FindTimeService() => CoreObjectManager.ServiceManager?.GetService<TimeService>();

    private static string TextOf<T>(T item) => item switch
    {
        null => string.Empty,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => item.ToString() ?? string.Empty,
    };
}
