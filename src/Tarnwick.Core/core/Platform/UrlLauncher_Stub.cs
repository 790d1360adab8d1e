using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>The stand-alone address opener: opens nothing and says so.</summary>
public sealed class UrlLauncher_Stub : IUrlLauncher
{
    public const string NotAvailable = "opening addresses is not available on this platform";

    public bool TryOpen(string url, out string error)
    {
        error = NotAvailable;
        return false;
    }
}

/// <summary>The stand-alone file opener: opens nothing and says so.</summary>
public sealed class FileOpener_Stub : IFileOpener
{
    public const string NotAvailable = "opening files is not available on this platform";

    public bool TryOpen(string path, string folder, out string error)
    {
        error = NotAvailable;
        return false;
    }
}
