using System.Globalization;
using Engine.Assets;
using Engine.Web;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// One named remote-configuration resource: a version text, a flat map of text settings and,
/// optionally, the description of a payload file with the finished download of that file. The
/// resource owns the download's request: dropping, replacing or releasing it disposes it, once.
/// Main thread only.
/// </summary>
public class RemoteConfigResource
{
    /// <summary>Where the settings came from.</summary>
    public enum ResourceState
    {
        NotInitialised = 0,
        LoadedOffline = 1,
        LoadedOnline = 2,
    }

    /// <summary>How far the payload file is.</summary>
    public enum PayloadState
    {
        /// <summary>The resource has no payload.</summary>
        None = 0,
        /// <summary>A payload not downloaded yet, or downloading.</summary>
        Pending = 1,
        /// <summary>The last download failed; the next pass fetches it again.</summary>
        Error = 2,
        Downloaded = 3,
    }

    private readonly Dictionary<string, string> m_resourceData = new(StringComparer.Ordinal);
    private WebRequest? m_payload;
    private string? m_downloadError;
    private Task? m_download;
    private int m_generation;

    public string Name { get; private set; } = "";

    public string Version { get; private set; } = "";

    public ResourceState State { get; private set; } = ResourceState.NotInitialised;

    /// <summary>The settings, key to text.</summary>
    public IReadOnlyDictionary<string, string> ResourceData => m_resourceData;

    /// <summary>The payload file of the resource, or none.</summary>
    public PayloadDescription? PayloadDescription { get; private set; }

    /// <summary>The finished download of the payload file, or none.</summary>
    public WebRequest? Payload => m_payload;

    /// <summary>The error of the last failed download, or none.</summary>
    public string? PayloadError => m_downloadError;

    /// <summary>
    /// None without a description; Error after a failed download (or a handle with an error text);
    /// Pending without a finished handle; Downloaded once the handle is finished without error.
    /// </summary>
    public PayloadState PayloadLoadedState
    {
        get
        {
            if (PayloadDescription is null)
                return PayloadState.None;
            if (!string.IsNullOrEmpty(m_downloadError))
                return PayloadState.Error;
            if (m_payload is null || !m_payload.IsDone)
                return PayloadState.Pending;
            if (!string.IsNullOrEmpty(m_payload.Error))
                return PayloadState.Error;
            return PayloadState.Downloaded;
        }
    }

    /// <summary>The setting, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetResourceValue(string key, string defaultValue) =>
        m_resourceData.TryGetValue(key, out string? value) ? value : defaultValue;

    /// <summary>
    /// Reads the resource object of a reply or of the local cache. False, changing nothing, without
    /// a text "resource_version" and "resource_name". Settings are replaced only when "key_values"
    /// is an object, and only its text values are kept. A payload with the same hash and CRC as the
    /// one held keeps the held description and download while that download is held (or on its
    /// way) and has not failed; any other change releases the download.
    /// </summary>
    public bool LoadFromDataTree(IDictionary<string, object?> tree, bool online)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (!Helpers.TryGetTypedValue(tree, "resource_version", out string? version) || version is null
            || !Helpers.TryGetTypedValue(tree, "resource_name", out string? name) || name is null)
            return false;
        Name = name;
        Version = version;
        if (tree.TryGetValue("key_values", out object? values) && values is IDictionary<string, object?> settings)
        {
            m_resourceData.Clear();
            foreach (KeyValuePair<string, object?> entry in settings)
            {
                if (entry.Value is string text)
                    m_resourceData[entry.Key] = text;
            }
        }
        State = online ? ResourceState.LoadedOnline : ResourceState.LoadedOffline;

        PayloadDescription? description = tree.TryGetValue("payload", out object? payload) && payload is IDictionary<string, object?> payloadTree
            ? PayloadDescription.CreateFromDataTree(payloadTree)
            : null;
        // the held description stays only with its download: one read from the local cache, or whose
        // download failed, gives way to the reply's, which says where the file is now
        if (description is not null && PayloadDescription is { } held && HoldsDownload
            && string.Equals(held.Hash, description.Hash, StringComparison.Ordinal) && held.CRC == description.CRC)
            return true;
        PayloadDescription = description;
        ReleasePayload();
        return true;
    }

    // a download of the payload is held or on its way, and has not failed
    private bool HoldsDownload => m_downloadError is null
        && (m_payload is { } payload ? string.IsNullOrEmpty(payload.Error) : m_download is { IsCompleted: false });

    /// <summary>The resource object of the stored format (a fresh copy of the settings).</summary>
    public Dictionary<string, object?> ToDataTree()
    {
        var settings = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, string> entry in m_resourceData)
            settings[entry.Key] = entry.Value;
        var tree = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["resource_name"] = Name,
            ["resource_version"] = Version,
            ["key_values"] = settings,
        };
        if (PayloadDescription is { } description)
            tree["payload"] = description.ToDataTree();
        return tree;
    }

    /// <summary>
    /// Downloads the payload file, unless (not forced) there is none or a good download is held. A
    /// failed download is kept as <see cref="PayloadState.Error"/> and warned, not thrown: the next
    /// pass fetches it again. A download that finishes after the payload was changed or released
    /// is disposed, not kept. Asked again while the same download runs, waits for that one.
    /// </summary>
    public async Task DownloadPayload(bool force)
    {
        if (!force && (PayloadDescription is null || (m_payload is not null && string.IsNullOrEmpty(m_payload.Error))))
            return;
        if (PayloadDescription is not { } description)
            return;
        if (!force && m_download is { IsCompleted: false } running)
        {
            await running;
            return;
        }
        Task download = Download(description, m_generation);
        m_download = download;
        await download;
    }

    private async Task Download(PayloadDescription description, int generation)
    {
        m_downloadError = null;
        WWWDownloader.DownloadResult result;
        try
        {
            result = await WWWDownloader.DownloadPayload(description, this);
        }
        catch (DownloadFailedException e)
        {
            if (generation == m_generation)
            {
                m_downloadError = e.Message;
                Log.Warning(LogID.NIMBRO, "The payload {0} of the resource {1} could not be downloaded: {2}", description.Alias, Name, e.Message);
            }
            return;
        }
        if (generation != m_generation)
        {
            // the resource moved on (new payload, released) while the file was on its way
            result.Dispose();
            return;
        }
        SetPayload(result.WebRequest);
    }

    /// <summary>Disposes the held download and forgets it, with any earlier error.</summary>
    public void ReleasePayload()
    {
        m_generation++;
        m_downloadError = null;
        m_download = null;
        SetPayload(null);
    }

    private void SetPayload(WebRequest? request)
    {
        WebRequest? old = m_payload;
        m_payload = request;
        if (old is not null && !ReferenceEquals(old, request))
            old.Dispose();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[RemoteConfigResource: Name={Name}, Version={Version}, State={State}, ResourceData={JSON.Serialise(ToDataTree()["key_values"])}, PayloadDescription={PayloadDescription}]");
}
