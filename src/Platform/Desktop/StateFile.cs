using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Storage;

namespace Platform.Desktop;

/// <summary>
/// A small JSON state file of a desktop stand-in in the data folder, replaced durably on every
/// save. A file that cannot be read is never emptied silently: it is moved aside under a
/// ".corrupt-" name (DurableFile.SetAsideName), an error is logged, and the stand-in starts from nothing.
/// </summary>
internal sealed class StateFile<T> where T : class
{
    private const int MaxBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        WriteIndented = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    private readonly Action<LogType, string> m_log;

    public StateFile(string path, Action<LogType, string> log)
    {
        FilePath = path;
        m_log = log;
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved by the last load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The stored state; null when there is none or it was damaged (then set aside).</summary>
    public T? Load(Func<T, string?> validate)
    {
        if (!File.Exists(FilePath))
            return null;
        string problem;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxBytes)
            {
                problem = "it is larger than " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
            }
            else
            {
                byte[] bytes = File.ReadAllBytes(FilePath);
                T? state = JsonSerializer.Deserialize<T>(bytes, s_options);
                problem = state == null ? "it holds no state" : validate(state) ?? string.Empty;
                if (problem.Length == 0)
                    return state;
            }
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
        }
        catch (IOException e)
        {
            m_log(LogType.Error, "The file " + FilePath + " could not be read (" + e.Message + "); starting without it.");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            m_log(LogType.Error, "The file " + FilePath + " could not be read (" + e.Message + "); starting without it.");
            return null;
        }
        SetAside(problem);
        return null;
    }

    /// <summary>Writes the state (all or nothing). False, with the failure logged, when it could not.</summary>
    public bool Save(T state)
    {
        try
        {
            DurableFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(state, s_options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log(LogType.Error, "The file " + FilePath + " could not be written: " + e.Message);
            return false;
        }
    }

    private void SetAside(string problem)
    {
        try
        {
            string target = DurableFile.MoveAside(FilePath);
            SetAsidePath = target;
            m_log(LogType.Error, "The file " + FilePath + " is damaged (" + problem + "). It was set aside as " + target + " and the state starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log(LogType.Error, "The file " + FilePath + " is damaged (" + problem + ") and could not be set aside (" + e.Message + "); the state starts empty.");
        }
    }
}
