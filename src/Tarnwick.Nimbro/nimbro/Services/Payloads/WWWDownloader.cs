using System.Globalization;
using Engine.Assets;
using Engine.Web;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Fetches the file a <see cref="PayloadDescription"/> names: as an engine asset bundle (cached by
/// address and version) when the address ends with the bundle extension, as plain bytes otherwise.
/// Either way the bytes must have the description's CRC-32. Addresses come from backend replies,
/// so only an absolute https address, or an http one to a loopback host, without a user name, is
/// fetched. Main thread only.
/// </summary>
public static class WWWDownloader
{
    /// <summary>A finished download and the object that asked for it.</summary>
    public struct DownloadResult : IDisposable
    {
        public DownloadResult(object? context, WebRequest? webRequest)
        {
            Context = context;
            WebRequest = webRequest;
        }

        /// <summary>What the caller passed in, handed back unchanged.</summary>
        public object? Context { get; }

        /// <summary>The finished request holding the file; none when there was nothing to fetch.</summary>
        public WebRequest? WebRequest { get; private set; }

        public void Dispose()
        {
            WebRequest?.Dispose();
            WebRequest = null;
        }
    }

    /// <summary>
    /// Downloads the description's file. An empty address is warned and gives a result without a
    /// request. The caller owns the request of the result.
    /// </summary>
    /// <exception cref="DownloadFailedException">The address is not one to fetch, the download failed, or its CRC differs.</exception>
    public static async Task<DownloadResult> DownloadPayload(PayloadDescription description, object? context)
    {
        ArgumentNullException.ThrowIfNull(description);
        string url = description.URL;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning(LogID.NIMBRO, "[DownloadPayload]: No URL found in payloadDescription for {0}", description.Alias);
            return new DownloadResult(context, null);
        }
        if (!IsFetchableAddress(url, out string refusal))
        {
            Log.Warning(LogID.NIMBRO, "[DownloadPayload]: Not fetching {0} for {1}: {2}", DescribeAddress(url), description.Alias, refusal);
            throw new DownloadFailedException("The payload address " + DescribeAddress(url) + " is not fetched: " + refusal);
        }

        if (BundleDownload.IsBundleAddress(url))
        {
            WebRequest bundle = await BundleDownload.GetAsync(url, unchecked((uint)description.Version), description.CRC);
            return new DownloadResult(context, bundle);
        }

        WebRequest request = WebRequest.Get(url);
        await request.Send();
        try
        {
            BundleDownload.CheckDownload(request, description.CRC);
        }
        catch
        {
            request.Dispose();
            throw;
        }
        return new DownloadResult(context, request);
    }

    /// <summary>
    /// An absolute https address, or an http address whose host is a loopback one (the stand-in),
    /// with a host and without a user name. Anything else (file, relative, other schemes) is refused.
    /// </summary>
    public static bool IsFetchableAddress(string? url, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrEmpty(url) || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0)
        {
            refusal = "it is not an absolute web address";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            refusal = "it carries a user name";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
            return true;
        refusal = uri.Scheme == Uri.UriSchemeHttp ? "plain http is fetched from this machine only" : "only https is fetched";
        return false;
    }

    /// <summary>An address as a log line may show it: scheme and host only.</summary>
    public static string DescribeAddress(string url)
    {
        // a bare local path also reads as an absolute (file) address: only a written scheme counts
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return "\"" + uri.Scheme + "://" + uri.Host + "\"";
        return string.Create(CultureInfo.InvariantCulture, $"(a text of {url.Length} characters that is no absolute address)");
    }
}
