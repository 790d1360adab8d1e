using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine.Hosting;
using Engine.Storage;
using Engine.Web;

namespace Engine.Assets;

/// <summary>A download that did not give the file it was asked for: no reply, an error status, a body
/// cut short, or bytes whose CRC-32 differs from the expected one.</summary>
public sealed class DownloadFailedException : Exception
{
    public DownloadFailedException(string message)
        : base(message)
    {
    }

    public DownloadFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The download half of asset bundles: a GET of a bundle file with a cache version and a CRC-32.
/// A file that arrives whole with the right CRC is kept in the data folder's bundle cache under its
/// address and version; asking again for the same address and version with the same CRC serves the
/// cached copy without any request. A cached copy whose CRC no longer matches (a changed file under
/// the same version, or damage on disc) is fetched again. Main thread only.
/// </summary>
public static class BundleDownload
{
    /// <summary>The file extension of the engine's asset bundles.</summary>
    public const string Extension = ".bundle";

    /// <summary>The folder of the cache inside the data folder.</summary>
    public const string CacheFolderName = "BundleCache";

    /// <summary>The cache folder (inside the data folder).</summary>
    public static string CacheFolder => Path.Combine(EngineHost.CurrentDataPath, CacheFolderName);

    /// <summary>Whether an address names a bundle: it ends with <see cref="Extension"/> in any letter case.</summary>
    public static bool IsBundleAddress(string? url) =>
        url is not null && url.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Where the copy of an address and version is kept: a folder named by the address's SHA-256
    /// (so no part of the address becomes a path), a file named by the version.
    /// </summary>
    public static string CachePath(string url, uint version)
    {
        ArgumentNullException.ThrowIfNull(url);
        string folder = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];
        return Path.Combine(CacheFolder, folder, version.ToString(CultureInfo.InvariantCulture) + Extension);
    }

    /// <summary>The CRC-32 the downloads are checked with.</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes) => Crc32.HashToUInt32(bytes);

    /// <summary>
    /// The finished request holding the bundle's bytes: the cached copy when there is one of this
    /// version with this CRC (read from disc, no request sent), else a GET of the address. The
    /// caller owns the request.
    /// </summary>
    /// <exception cref="DownloadFailedException">The GET failed or gave bytes of another CRC; nothing is cached.</exception>
    public static async Task<WebRequest> GetAsync(string url, uint version, uint crc)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        string path = CachePath(url, version);
        if (File.Exists(path))
        {
            var cached = WebRequest.Get(new Uri(path).AbsoluteUri);
            await cached.Send();
            if (cached.Result == WebResult.Success && Crc(cached.Data) == crc)
                return cached;
            cached.Dispose();
        }

        WebRequest request = WebRequest.Get(url);
        await request.Send();
        try
        {
            CheckDownload(request, crc);
        }
        catch
        {
            request.Dispose();
            throw;
        }
        try
        {
            DurableFile.WriteAllBytes(path, request.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the bytes are good; only the next start has to fetch them again
            EngineLog.Warning("The bundle of version " + version.ToString(CultureInfo.InvariantCulture) + " could not be cached: " + e.Message);
        }
        return request;
    }

    /// <summary>Throws unless the request finished with its whole body and the body has the CRC.</summary>
    /// <exception cref="DownloadFailedException">It did not.</exception>
    public static void CheckDownload(WebRequest request, uint crc)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Result != WebResult.Success)
            throw new DownloadFailedException(string.IsNullOrEmpty(request.Error) ? "The download did not finish." : request.Error);
        uint actual = Crc(request.Data);
        if (actual != crc)
        {
            throw new DownloadFailedException(string.Create(CultureInfo.InvariantCulture,
                $"The downloaded file's CRC-32 is {actual}, not the expected {crc}."));
        }
    }
}
