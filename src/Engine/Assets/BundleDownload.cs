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

    // ---- the cache of bundles by name and hash ----

    /// <summary>The folder of a bundle name's cached versions (the name must pass <see cref="AssetBundle.IsValidName"/>).</summary>
    public static string NameFolder(string bundleName)
    {
        if (!AssetBundle.IsValidName(bundleName))
            throw new ArgumentException("Not a bundle name: \"" + bundleName + "\".", nameof(bundleName));
        return Path.Combine(CacheFolder, "bundles", bundleName);
    }

    /// <summary>Where the version of a bundle name with a hash is kept.</summary>
    public static string CachePath(string bundleName, Hash128 hash) => Path.Combine(NameFolder(bundleName), hash.ToString() + Extension);

    /// <summary>The hashes of the cached versions of a bundle name (none for a name that is not a bundle name).</summary>
    public static List<Hash128> GetCachedVersions(string bundleName)
    {
        var versions = new List<Hash128>();
        if (!AssetBundle.IsValidName(bundleName) || !Directory.Exists(NameFolder(bundleName)))
            return versions;
        foreach (string file in Directory.EnumerateFiles(NameFolder(bundleName), "*" + Extension))
        {
            Hash128 hash = Hash128.Parse(Path.GetFileNameWithoutExtension(file));
            if (hash.IsValid)
                versions.Add(hash);
        }
        versions.Sort();
        return versions;
    }

    /// <summary>Whether the version of a bundle name with that hash is cached.</summary>
    public static bool IsVersionCached(string bundleName, Hash128 hash) =>
        AssetBundle.IsValidName(bundleName) && hash.IsValid && File.Exists(CachePath(bundleName, hash));

    /// <summary>Removes every cached version of the name but <paramref name="keep"/>; false when one could not be removed.</summary>
    public static bool ClearOtherCachedVersions(string bundleName, Hash128 keep)
    {
        bool all = true;
        foreach (Hash128 hash in GetCachedVersions(bundleName))
        {
            if (hash == keep)
                continue;
            try
            {
                File.Delete(CachePath(bundleName, hash));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("A cached version of bundle " + bundleName + " could not be removed: " + e.Message);
                all = false;
            }
        }
        return all;
    }

    /// <summary>Removes every cached version of the name.</summary>
    public static bool ClearAllCachedVersions(string bundleName) => ClearOtherCachedVersions(bundleName, Hash128.Zero);

    /// <summary>
    /// The bytes of a bundle: its cached version of that hash when there is one whose CRC matches
    /// (no request), else a GET of the address, kept under (name, hash) once its CRC matched. CRC 0
    /// checks nothing; the zero hash caches nothing.
    /// </summary>
    /// <exception cref="DownloadFailedException">The GET failed or gave bytes of another CRC; nothing is cached.</exception>
    public static async Task<byte[]> GetBundleAsync(string url, string bundleName, Hash128 hash, uint crc)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        string? path = hash.IsValid ? CachePath(bundleName, hash) : null;
        if (path is not null && File.Exists(path))
        {
            byte[]? cached = null;
            try
            {
                // on the engine's worker, so the host counts the read as outside work
                cached = await Engine.Tasks.FrameTask.RunOnWorker(() => File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("The cached version of bundle " + bundleName + " could not be read: " + e.Message);
            }
            if (cached is not null && (crc == 0 || Crc(cached) == crc))
                return cached;
        }

        using WebRequest request = WebRequest.Get(url);
        await request.Send();
        if (request.Result != WebResult.Success)
            throw new DownloadFailedException(string.IsNullOrEmpty(request.Error) ? "The download did not finish." : request.Error);
        if (crc != 0)
            CheckDownload(request, crc);
        byte[] data = request.Data;
        if (path is not null)
        {
            try
            {
                DurableFile.WriteAllBytes(path, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("The bundle " + bundleName + " could not be cached: " + e.Message);
            }
        }
        return data;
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
