using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>A numbered storage slot of the signed-in player and its path.</summary>
public sealed class BlobDescription
{
    public string Path { get; set; } = "";

    public int ID { get; set; }

    /// <summary>None for no map, or when "path" is not a text or "id" not a number.</summary>
    public static BlobDescription? CreateFromDataTree(IDictionary<string, object?>? map)
    {
        if (map is null || !Helpers.TryGetTypedValue(map, "path", out string path))
            return null;
        try
        {
            return Helpers.TryGetNumericValue(map, "id", 0, out int id) ? new BlobDescription { Path = path, ID = id } : null;
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    public override string ToString() =>
        "[BlobDescription: Path=" + Path + ", ID=" + ID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
}

/// <summary>Blobs of the signed-in player: a new one of a type, those of a type (or all), and deletion.</summary>
public class BlobService : OnlineService
{
    public const string GetNewPath = "/blob/get_new";
    public const string GetPath = "/blob/get";
    public const string DeletePath = "/blob/delete";

    private const string JsonMimeType = "application/json";

    private UserService? m_userService;

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager.GetService<UserService>();
    }

    /// <summary>A new blob of the type under the identity; none without a signed-in player (nothing sent) or for a failed or unreadable reply.</summary>
    public async Task<BlobDescription?> GetNewBlob(string type, CloudServicesService.CloudIdentityAuthDetails cloudIdentity)
    {
        ArgumentNullException.ThrowIfNull(cloudIdentity);
        if (m_userService is not { IsCurrentUserAuthenticated: true })
            return null;
        var request = new Request(GetNewPath, Request.Options.RequireAuth);
        request.SetArgument("type", type);
        request.SetArgument("aws_identity", cloudIdentity.IdentityID);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return IsJson(reply) ? BlobDescription.CreateFromDataTree(reply!.ResponseData as IDictionary<string, object?>) : null;
    }

    /// <summary>
    /// The player's blobs of the type, or of every type for none or empty text; an empty list when
    /// there are none, none without a signed-in player, for a failed reply or one without a "blobs" list.
    /// Items that are not valid descriptions are skipped.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">A good reply that holds no JSON object.</exception>
    public async Task<List<BlobDescription>?> GetBlobs(string? type)
    {
        if (m_userService is not { IsCurrentUserAuthenticated: true })
            return null;
        var request = new Request(GetPath, Request.Options.RequireAuth);
        if (!string.IsNullOrEmpty(type))
            request.SetArgument("type", type);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (!IsJson(reply))
            return null;
        if (reply!.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(GetPath, "the reply holds no JSON object.");
        if (!data.TryGetValue("blobs", out object? blobs) || blobs is not IList items)
            return null;
        var list = new List<BlobDescription>();
        foreach (object? item in items)
        {
            if (BlobDescription.CreateFromDataTree(item as IDictionary<string, object?>) is { } blob)
                list.Add(blob);
        }
        return list;
    }

    /// <summary>Deletes the blobs of the type: the given ids, or all but the excluded ones. True when the backend accepted it.</summary>
    public async Task<bool> DeleteBlobs(string type, IList<int>? specificIds = null, IList<int>? excludedIds = null)
    {
        var request = new Request(DeletePath, Request.Options.RequireAuth);
        request.SetArgument("type", type);
        if (specificIds is not null)
            request.SetArgument("ids", specificIds.Select(i => (object?)(long)i).ToList());
        if (excludedIds is not null)
            request.SetArgument("excluded_ids", excludedIds.Select(i => (object?)(long)i).ToList());
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply is { IsSuccessful: true };
    }

    private static bool IsJson(IResponse<Error>? reply) =>
        reply is { IsSuccessful: true } && string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal);
}
