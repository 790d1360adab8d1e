using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>Hands a web address to the system's browser.</summary>
public interface IUrlLauncher
{
    /// <summary>
    /// Opens the address in the system browser. False (and nothing started) when the address is
    /// not an absolute http or https address or the browser could not be started; <paramref name="error"/>
    /// then says why.
    /// </summary>
    bool TryOpen(string url, out string error);
}

/// <summary>The checks every launcher applies before an address leaves the game.</summary>
public static class WebAddress
{
    public const int MaxLength = 4096;

    /// <summary>
    /// Accepts only absolute http and https addresses with a host, without white space or control
    /// characters, and gives their normalised form (what is handed to the browser).
    /// </summary>
    public static bool TryNormalise(string? url, out string normalised, out string error)
    {
        normalised = string.Empty;
        if (string.IsNullOrEmpty(url))
        {
            error = "the address is empty";
            return false;
        }
        if (url.Length > MaxLength)
        {
            error = "the address is too long";
            return false;
        }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                error = "the address holds white space or control characters";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            error = "the address is not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "only http and https addresses are opened";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            error = "the address has no host";
            return false;
        }
        normalised = uri.AbsoluteUri;
        error = string.Empty;
        return true;
    }
}

/// <summary>
/// Opens addresses with xdg-open, started directly with the address as its one argument (never
/// through a shell), without waiting for it.
/// </summary>
public sealed class XdgOpenLauncher : IUrlLauncher
{
    private readonly string m_program;
    private readonly Func<ProcessStartInfo, Process?> m_start;

    public XdgOpenLauncher(string program = "xdg-open")
        : this(program, Process.Start)
    {
    }

    /// <summary>For tests: how the process is started.</summary>
    internal XdgOpenLauncher(string program, Func<ProcessStartInfo, Process?> start)
    {
        m_program = program;
        m_start = start;
    }

    public bool TryOpen(string url, out string error)
    {
        if (!WebAddress.TryNormalise(url, out string address, out error))
            return false;
        return DetachedProcess.TryStart(m_start, m_program, [address], out error);
    }
}

/// <summary>Keeps the addresses instead of opening them (tests, and runs that must not open a browser).</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> m_opened = new();

    /// <summary>When false, every address is refused as if the browser could not be started.</summary>
    public bool Succeeds { get; set; } = true;

    public IReadOnlyList<string> Opened => m_opened;

    public bool TryOpen(string url, out string error)
    {
        if (!WebAddress.TryNormalise(url, out string address, out error))
            return false;
        if (!Succeeds)
        {
            error = "the browser could not be started";
            return false;
        }
        m_opened.Add(address);
        return true;
    }
}
