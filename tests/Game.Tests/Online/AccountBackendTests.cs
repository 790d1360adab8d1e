using Game.Tests.Timer;
using KIV;
using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.Online;

/// <summary>The account's alias and public state against the stand-in, the player signed in by a real login.</summary>
[Collection(nameof(ClockCollection))]
public class AccountBackendTests
{
    private const string Previous = "Quackers";

    /// <summary>
    /// A length of 32 is accepted and 33 is refused, and spaces at the ends are trimmed before the
    /// alias is kept. Empty, blank, too long and control-character aliases are refused without a
    /// request; the last three rows reach the backend and fail there.
    /// </summary>
    public static TheoryData<string, string?, bool, string, bool, string?, Error?> AliasCases => new()
    {
        // alias asked, fault of the alias call, answer, alias after a restart, request sent, error record
        { "  Mallard ", null, true, "Mallard", true, null, null },
        { new string('a', 32), null, true, new string('a', 32), true, null, null },
        { "", null, false, Previous, false, "Unknown", Error.Unknown },
        { "    ", null, false, Previous, false, "Unknown", Error.Unknown },
        { new string('a', 33), null, false, Previous, false, "Unknown", Error.Unknown },
        { "Bad\u0007Duck", null, false, Previous, false, "Unknown", Error.Unknown },
        { "Mallard", "refusal", false, Previous, true, "Unknown", Error.UserBanned },
        { "Mallard", "time-out", false, Previous, true, "InternetConnectionLost", Error.NimbroTimeOut },
        { "Mallard", "html500", false, Previous, true, "Unknown", Error.HTTPUnhandled },
    };

    /// <summary>
    /// Any name other than the first two falls to the HTTP 500 page, so a mistyped fault name in
    /// the table would not be reported.
    /// </summary>
    private static StandInFault Fault(string name) => name switch
    {
        "refusal" => StandInFault.Error((int)Error.UserBanned, "Banned."),
        "time-out" => StandInFault.Hang(),
        _ => StandInFault.Html500(),
    };

    [Theory]
    [MemberData(nameof(AliasCases))]
    public void An_alias_change_calls_back_once_and_keeps_the_alias_only_when_the_backend_took_it(string asked, string? fault,
        bool success, string kept, bool sent, string? errorType, Error? errorCode)
    {
        using var b = new LeagueBackend();
        UserManager user = UserManager.Instance;
        user.Load(ServicesRig.Parse($$"""{"CustomUserAlias":"{{Previous}}","HasCustomUserAlias":"True"}"""));
        // Cleared after the load so that the check below shows what the alias change itself did:
        // only an accepted alias marks the profile as changed.
        user.ProfileDirty = false;
        if (fault != null)
            b.Server.Faults.Set(UserService.AliasPath, Fault(fault));
        // The hanging call ends in a logged time-out, so that line is announced to the host's log
        // beforehand.
        if (fault == "time-out")
            b.Rig.Host.Log.Expect("Request timeout");
        // A list and not a single variable, so that a second callback would show up as a second
        // entry.
        var answers = new List<(bool, string)>();

        b.Run(async () =>
        {
            await user.ChangeUserAlias(asked, (ok, alias) => answers.Add((ok, alias)));
            return true;
        });

        Assert.Equal([(success, kept)], answers);
        Assert.Equal(sent ? 1 : 0, b.Calls(UserService.AliasPath));
        Assert.Equal(success, user.ProfileDirty);
        // A new account loaded from the saved text plays the restart. It shows that a refused
        // alias did not get into the save either.
        var restarted = new UserManager();
        ServicesRig.SaveLoadSave(user, restarted);
        Assert.Equal(kept, restarted.m_customUserAlias);
        Assert.True(restarted.m_hasCustomUserAlias);
        if (errorType == null)
        {
            Assert.Empty(b.ErrorRecords);
            Assert.Equal(kept, b.Server.Users.Find(b.PlayerId)!.Alias);
        }
        else
        {
            // Exactly one record for each failure. Its type and code are separate: a banned user
            // is shown as type Unknown while the code still says UserBanned.
            ErrorPopup.EnterParams record = Assert.Single(b.ErrorRecords);
            Assert.Equal((errorType, errorCode), (record.ErrorType.ToString(), (Error?)record.ErrorCode));
            Assert.Single(b.Lines("Failed to change alias."));
        }
    }

    [Fact]
    public void The_public_state_is_sent_once_without_waiting_and_a_refused_one_is_only_logged()
    {
        using var b = new LeagueBackend();
        const string state = "{\"bot\":{\"TeamIndex\":2}}";

        // ChangePublicUserState gives nothing to await, so the delegate returns a finished task
        // and Run ends before the request is answered.
        b.Run(() =>
        {
            UserManager.Instance.ChangePublicUserState(state);
            return Task.FromResult(true);
        });
        Assert.Single(b.Lines("To JSON: " + state));
        // The log line above is written at once, but the backend has the state only after the host
        // has run on, hence the wait.
        b.Rig.Host.RunUntil(() => PublicStates.States(b.Server.Database).Get(b.PlayerId) == state);
        Assert.Equal(1, b.Calls(PublicUserStateService.UpdateURL));

        b.Server.Faults.Set(PublicUserStateService.UpdateURL, StandInFault.Html500());
        b.Run(() =>
        {
            UserManager.Instance.ChangePublicUserState("{}");
            return Task.FromResult(true);
        });
        b.Rig.Host.RunUntil(() => b.Lines("The public user state could not be sent").Length == 1);
        // The second request did go out, so the unchanged state below comes from the backend's
        // refusal and not from a call that was skipped.
        Assert.Equal(2, b.Calls(PublicUserStateService.UpdateURL));
        Assert.Empty(b.ErrorRecords);
        Assert.Equal(state, PublicStates.States(b.Server.Database).Get(b.PlayerId));
    }

    [Fact]
    public void Offline_the_public_state_is_logged_and_nothing_is_sent()
    {
        using var b = new LeagueBackend();
        b.Users.Logout();

        b.Run(() =>
        {
            UserManager.Instance.ChangePublicUserState("{}");
            return Task.FromResult(true);
        });
        // Gives a wrongly sent request time to leave; a count of 0 straight after the call would
        // prove little.
        b.Rig.Host.Step(5);

        Assert.Single(b.Lines("To JSON: {}"));
        Assert.Equal(0, b.Calls(PublicUserStateService.UpdateURL));
    }
}
