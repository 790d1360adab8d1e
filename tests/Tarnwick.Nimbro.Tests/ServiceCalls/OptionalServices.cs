using System.Text.Json;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>
/// A backend with the user service started as the connection manager starts it and players signed
/// in by guid logins of the stand-in, for the services the game builds but does not call.
/// </summary>
internal sealed class OptionalServices
{
    public OptionalServices(ServiceBackend backend)
    {
        B = backend;
        Users = backend.Start(new UserService());
        backend.Manager.UserServiceLookup = () => Users;
    }

    public ServiceBackend B { get; }
    public UserService Users { get; }

    /// <summary>A new anonymous account; its id and guid token.</summary>
    public (int Id, string Token) NewPlayer()
    {
        UserService.UserOpCompleted created = B.Run(Users.CreateAnonymousUser);
        Assert.True(created.Success, created.ToString());
        return ((int)created.User!.NimbroID, created.User.PrimaryAuthService!.Token!);
    }

    /// <summary>Signs in with the guid token and lets the friends refresh a login starts finish.</summary>
    public void SignIn(string token)
    {
        UserService.UserOpCompleted login = B.Run(() => Users.Login(User.GuidAuthType, token));
        Assert.True(login.Success, login.ToString());
        B.Host.RunUntil(() => B.Manager.InflightRequests.Count == 0);
    }

    /// <summary>A new player, signed in.</summary>
    public int SignInNew()
    {
        (int id, string token) = NewPlayer();
        SignIn(token);
        return id;
    }

    /// <summary>The message of the last call of a path without the envelope's own members, as (name, raw JSON).</summary>
    public IReadOnlyList<(string, string)> Arguments(string path) =>
        B.Messages(path)[^1].EnumerateObject().Where(p => p.Name is not ("session_id" or "app_version" or "nonce"))
            .Select(p => (p.Name, p.Value.GetRawText())).ToArray();

    /// <summary>A reply the stand-in gives the next call of the path in place of its own.</summary>
    public void NextReply(string path, string body) =>
        B.Server.Faults.Set(path, StandInFault.Reply(200, "application/json", body) with { Times = 1 });

    /// <summary>The error of an operation run to its end on the host's thread.</summary>
    public Exception Failure(Func<Task> body)
    {
        Exception? caught = null;
        B.Run(async () =>
        {
            try
            {
                await body();
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        return caught ?? throw new Xunit.Sdk.XunitException("The operation completed without an error.");
    }
}
