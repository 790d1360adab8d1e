using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The signed-in player's credentials at the cloud identity provider: an identity id, a token and
/// the role to assume. Every call asks the backend again; nothing is kept. The token is never
/// written to a log (the request layer masks "Token" members) nor into the text form.
/// </summary>
public class CloudServicesService : OnlineService
{
    public const string LoginPath = "/aws/login";

    private const string JsonMimeType = "application/json";

    private UserService? m_userService;

    /// <summary>One set of cloud identity credentials, owned by the caller.</summary>
    public sealed class CloudIdentityAuthDetails
    {
        public string IdentityID { get; set; } = "";

        public string Token { get; set; } = "";

        public string RoleARN { get; set; } = "";

        /// <summary>Reads the login reply; none when a value is missing, misplaced or of another kind.</summary>
        public static CloudIdentityAuthDetails? CreateFromDataTree(IDictionary<string, object?>? dataTree)
        {
            if (!Helpers.TryGetTypedValue(dataTree, "aws_creds", out IDictionary<string, object?> creds)
                || !Helpers.TryGetTypedValue(creds, "IdentityId", out string identity)
                || !Helpers.TryGetTypedValue(creds, "Token", out string token)
                || !Helpers.TryGetTypedValue(dataTree, "aws_role_arn", out string role))
                return null;
            return new CloudIdentityAuthDetails { IdentityID = identity, Token = token, RoleARN = role };
        }

        public override string ToString() => "[CloudIdentityAuthDetails: IdentityID=" + IdentityID + ", RoleARN=" + RoleARN + "]";
    }

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        ArgumentNullException.ThrowIfNull(serviceManager);
        base.Start(requestManager, serviceManager);
        m_userService = serviceManager.GetService<UserService>();
    }

    /// <summary>The credentials of the signed-in player; none without one (nothing sent) or for a failed or unreadable reply.</summary>
    /// <exception cref="UnexpectedReplyException">A good reply that holds no JSON object.</exception>
    public async Task<CloudIdentityAuthDetails?> LoginToCloudIdentity()
    {
        if (m_userService is not { IsCurrentUserAuthenticated: true })
            return null;
        IResponse<Error>? reply = await RequestManager.PostAsync(new Request(LoginPath, Request.Options.RequireAuth));
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal))
            return null;
        if (reply.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(LoginPath, "the reply holds no JSON object.");
        return CloudIdentityAuthDetails.CreateFromDataTree(data);
    }
}
