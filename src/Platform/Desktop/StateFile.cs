using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Storage;

namespace Platform.Desktop;

/// <summary>
/// A small JSON state file of a desktop stand-in in the data folder, replaced durably on every
/// save. A damaged file is never emptied silently: it is moved aside under a ".corrupt-" name
/// (DurableFile.SetAsideName), an error is logged, and the stand-in starts from nothing. A file that
/// exists but cannot be read is left alone: the stand-in starts from nothing and writes nothing over
/// it for the run.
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
    private bool m_readOnlyReported;

    public StateFile(string path, Action<LogType, string> log)
    {
        FilePath = path;
        m_log = log;
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved by the last load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why nothing is written to the file this run (it could not be read, or was damaged
    /// and could not be set aside); null while saves go to the file.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>
    /// The stored state; null when there is none, it was damaged (then set aside), or it could not
    /// be read (then the file is left alone for the run: see <see cref="ReadOnlyReason"/>).
    /// </summary>
    public T? Load(Func<T, string?> validate)
    {
        string problem;
        try
        {
            byte[]? bytes = Read();
            if (bytes == null)
            {
                problem = "it is larger than " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
            }
            else
            {
                T? state = JsonSerializer.Deserialize<T>(bytes, s_options);
                problem = state == null ? "it holds no state" : validate(state) ?? string.Empty;
                if (problem.Length == 0)
                    return state;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // "cannot read" is not "missing": never write over what could not be read
            ReadOnlyReason = "it could not be read (" + e.Message + ")";
            m_log(LogType.Error, "The file " + FilePath + " could not be read (" + e.Message + "); starting without it, and nothing is written over it this run.");
            return null;
        }
        SetAside(problem);
        return null;
    }

    /// <summary>The file's bytes; null when it is too large to be one of ours.</summary>
    private byte[]? Read()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes)
            return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Writes the state (all or nothing). False, with the failure logged, when it could not.</summary>
    public bool Save(T state)
    {
        if (ReadOnlyReason != null)
        {
            // said once: the reason stands for the whole run
            if (!m_readOnlyReported)
                m_log(LogType.Error, "The file " + FilePath + " was not written: " + ReadOnlyReason + ".");
            m_readOnlyReported = true;
            return false;
        }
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
            ReadOnlyReason = "it is damaged and could not be set aside (" + e.Message + ")";
            m_log(LogType.Error, "The file " + FilePath + " is damaged (" + problem + ") and could not be set aside (" + e.Message + "); the state starts empty and the file is left as it is.");
        }
    }
}
