using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Nimbro;

/// <summary>
/// Adds the player's backend identity to the customer-support link: "currentid" (the backend id),
/// "type" (the primary sign-in's type) and "hashedid" (the SHA-256 of its token, never the token).
/// </summary>
public class NimbroSupportInfoProvider : ISupportInfoProvider
{
    private readonly UserService? m_userService;

    public NimbroSupportInfoProvider(UserService? userService)
    {
        m_userService = userService;
    }

    public void AppendSupportArgs(IDictionary<string, string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        User? user = m_userService?.CurrentUser;
        if (user is null)
            return;
        args["currentid"] = user.NimbroID.ToString(CultureInfo.InvariantCulture);
        UserAuthService? primary = user.PrimaryAuthService;
        if (primary is null)
            return;
        args["type"] = primary.Type ?? "";
        // without a token there is nothing to hash; the argument is left out
        if (primary.Token is { } token)
            args["hashedid"] = HashToken(token);
    }

    /// <summary>The SHA-256 of the token's UTF-8 bytes as 64 upper-case hexadecimal digits.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
