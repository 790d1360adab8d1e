using System.Security.Cryptography;
using System.Text;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Details = Tarnwick.Nimbro.Services.CloudServicesService.CloudIdentityAuthDetails;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. That matters here
/// because a test clears and reads LogRecorder.Instance, which is shared by the process, and lines
/// of another class could land in between.
/// </summary>
[Collection(nameof(BackendCollection))]
public class CloudIdentityAndBlobTests
{
    private sealed record Setup(OptionalServices Players, CloudServicesService Cloud, BlobService Blobs);

    /// <summary>
    /// With signIn false the user service exists but nobody has logged in, which is a different
    /// case from a service list that has no user service.
    /// </summary>
    private static Setup Start(ServiceBackend b, bool signIn = true)
    {
        var players = new OptionalServices(b);
        if (signIn)
            players.SignInNew();
        return new Setup(players, b.Start(new CloudServicesService()), b.Start(new BlobService()));
    }

    [Fact]
    public async Task A_login_gives_the_kept_identity_a_fresh_token_kept_only_as_a_hash_and_the_role()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        int me = (int)s.Players.Users.CurrentUser!.NimbroID;
        LogRecorder.Instance.Lines.Clear();

        Details first = b.Run(s.Cloud.LoginToCloudIdentity)!;
        Details second = b.Run(s.Cloud.LoginToCloudIdentity)!;

        Assert.Equal(first.IdentityID, second.IdentityID);
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal((CloudModule.RoleName, CloudModule.RoleName), (first.RoleARN, second.RoleARN));
        var store = new CloudStore(b.Server.Database);
        // The owner of the first token is looked up after the second login, so a new token must
        // not cancel the older one.
        Assert.Equal(me, store.TokenOwner(first.Token));
        // The store is expected to hold the lower-case hex SHA-256 of each token's UTF-8 bytes, in
        // the order the tokens were issued, so two logins leave two entries.
        Assert.Equal(new[] { first.Token, second.Token }.Select(t => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(t)))), store.TokenHashes());
        Assert.Equal("[CloudIdentityAuthDetails: IdentityID=" + first.IdentityID + ", RoleARN=" + CloudModule.RoleName + "]", first.ToString());
        // the replies were logged, the tokens masked
        Assert.Contains(LogRecorder.Instance.Lines, l => l.Text.Contains(CloudModule.LoginPath, StringComparison.Ordinal));
        // The assertion before this one proves the login was logged at all; without it, this check
        // would also pass on an empty log.
        Assert.DoesNotContain(LogRecorder.Instance.Lines, l => l.Text.Contains(first.Token, StringComparison.Ordinal) || l.Text.Contains(second.Token, StringComparison.Ordinal));

        // another player has an identity of their own
        s.Players.SignInNew();
        Assert.NotEqual(first.IdentityID, b.Run(s.Cloud.LoginToCloudIdentity)!.IdentityID);
    }

    /// <summary>
    /// Covers three ways of not being signed in: a user service without a login, no user service in
    /// the list, and a current user whose SessionID is empty. All must give null without a request.
    /// </summary>
    [Fact]
    public async Task Without_a_signed_in_player_nothing_is_sent_and_none_comes_back()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b, signIn: false);
        var lone = new CloudServicesService();
        var loneBlobs = new BlobService();
        // started without a user service in the list
        b.Run(() =>
        {
            lone.Start(b.Manager, new Tarnwick.Nimbro.Tests.UserState.DeviceServices());
            loneBlobs.Start(b.Manager, new Tarnwick.Nimbro.Tests.UserState.DeviceServices());
            return Task.CompletedTask;
        });
        var details = new Details { IdentityID = "x" };

        Assert.Null(b.Run(s.Cloud.LoginToCloudIdentity));
        Assert.Null(b.Run(lone.LoginToCloudIdentity));
        Assert.Null(b.Run(() => s.Blobs.GetNewBlob("save", details)));
        Assert.Null(b.Run(() => loneBlobs.GetBlobs("save")));
        // a current user with an empty session id is not signed in
        s.Players.Users.CurrentUser = new User { SessionID = "" };
        Assert.Null(b.Run(s.Cloud.LoginToCloudIdentity));
        Assert.Null(b.Run(() => s.Blobs.GetBlobs(null)));

        Assert.Equal(0, b.Calls(CloudModule.LoginPath) + b.Calls(CloudModule.GetNewPath) + b.Calls(CloudModule.GetPath));
    }

    /// <summary>
    /// Each row holds a label, the raw reply and whether a record is expected. A record needs
    /// IdentityId and Token as texts inside an aws_creds object and aws_role_arn as a text beside
    /// it; the second row fails only because the role sits one level too deep.
    /// </summary>
    public static TheoryData<string, string, bool> LoginReplies => new()
    {
        { "extra keys ignored", """{"aws_creds":{"IdentityId":"i","Token":"t","Expiry":5},"aws_role_arn":"r","region":"x"}""", true },
        { "role inside the credentials", """{"aws_creds":{"IdentityId":"i","Token":"t","aws_role_arn":"r"}}""", false },
        { "identity a number", """{"aws_creds":{"IdentityId":5,"Token":"t"},"aws_role_arn":"r"}""", false },
        { "token null", """{"aws_creds":{"IdentityId":"i","Token":null},"aws_role_arn":"r"}""", false },
        { "credentials not an object", """{"aws_creds":"i:t","aws_role_arn":"r"}""", false },
        { "credentials missing", """{"aws_role_arn":"r"}""", false },
        { "role a list", """{"aws_creds":{"IdentityId":"i","Token":"t"},"aws_role_arn":["r"]}""", false },
    };

    [Theory]
    [MemberData(nameof(LoginReplies))]
    public async Task A_login_reply_gives_a_record_only_with_all_three_texts_in_place(string kind, string reply, bool read)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Players.NextReply(CloudModule.LoginPath, reply);

        Details? details = b.Run(s.Cloud.LoginToCloudIdentity);

        // The three texts are joined in a fixed order, so members read into each other's place
        // would show, for example as t/i/r.
        Assert.Equal(read ? "i/t/r" : "none", details is null ? "none" : details.IdentityID + "/" + details.Token + "/" + details.RoleARN);
    }

    [Fact]
    public async Task A_failed_login_gives_none_and_a_reply_without_an_object_ends_in_error()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        // Times = 1 limits the fault to one request, so it is used up before the next one is set
        // on the same path.
        b.Server.Faults.Set(CloudModule.LoginPath, StandInFault.Error(1000) with { Times = 1 });
        Assert.Null(b.Run(s.Cloud.LoginToCloudIdentity));
        b.Server.Faults.Set(CloudModule.LoginPath, StandInFault.Html500() with { Times = 1 });
        Assert.Null(b.Run(s.Cloud.LoginToCloudIdentity));

        s.Players.NextReply(CloudModule.LoginPath, "[1]");
        // A reply arrived but its JSON is no object: that throws, while a failed request gives
        // null.
        Assert.IsType<UnexpectedReplyException>(s.Players.Failure(s.Cloud.LoginToCloudIdentity));
    }

    [Fact]
    public async Task Blobs_are_made_under_the_players_own_identity_listed_by_type_and_deleted()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        Details mine = b.Run(s.Cloud.LoginToCloudIdentity)!;

        BlobDescription save1 = b.Run(() => s.Blobs.GetNewBlob("save", mine))!;
        Assert.Equal([("type", "\"save\""), ("aws_identity", "\"" + mine.IdentityID + "\"")], s.Players.Arguments(CloudModule.GetNewPath));
        BlobDescription save2 = b.Run(() => s.Blobs.GetNewBlob("save", mine))!;
        BlobDescription photo = b.Run(() => s.Blobs.GetNewBlob("photo", mine))!;
        Assert.True(save1.ID > 0 && save2.ID > save1.ID);
        Assert.Contains(mine.IdentityID, save1.Path, StringComparison.Ordinal);
        Assert.Equal($"[BlobDescription: Path={save1.Path}, ID={save1.ID}]", save1.ToString());

        Assert.Equal([save1.ID, save2.ID], b.Run(() => s.Blobs.GetBlobs("save"))!.Select(d => d.ID));
        Assert.Equal([("type", "\"save\"")], s.Players.Arguments(CloudModule.GetPath));
        // no type or an empty one: every blob, and no "type" sent
        Assert.Equal([save1.ID, save2.ID, photo.ID], b.Run(() => s.Blobs.GetBlobs(""))!.Select(d => d.ID));
        Assert.Empty(s.Players.Arguments(CloudModule.GetPath));
        // an empty list is not a missing one
        Assert.Empty(b.Run(() => s.Blobs.GetBlobs("replay"))!);

        Assert.True(b.Run(() => s.Blobs.DeleteBlobs("save", [save1.ID], null)));
        // A null list is left out of the message, not sent as null; with ids given, only save1
        // goes and save2 stays.
        Assert.Equal([("type", "\"save\""), ("ids", $"[{save1.ID}]")], s.Players.Arguments(CloudModule.DeletePath));
        Assert.Equal([save2.ID], b.Run(() => s.Blobs.GetBlobs("save"))!.Select(d => d.ID));

        BlobDescription save3 = b.Run(() => s.Blobs.GetNewBlob("save", mine))!;
        Assert.True(b.Run(() => s.Blobs.DeleteBlobs("save", null, [save3.ID])));
        // The exclusion works the other way round: every save blob but save3 goes, which is how
        // save2 disappears here.
        Assert.Equal([("type", "\"save\""), ("excluded_ids", $"[{save3.ID}]")], s.Players.Arguments(CloudModule.DeletePath));
        Assert.Equal([save3.ID], b.Run(() => s.Blobs.GetBlobs("save"))!.Select(d => d.ID));

        Assert.True(b.Run(() => s.Blobs.DeleteBlobs("save", null, null)));
        Assert.Equal([("type", "\"save\"")], s.Players.Arguments(CloudModule.DeletePath));
        Assert.Equal([photo.ID], b.Run(() => s.Blobs.GetBlobs(null))!.Select(d => d.ID));
    }

    [Fact]
    public async Task A_blob_under_another_identity_is_refused_and_players_see_only_their_own()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        Details first = b.Run(s.Cloud.LoginToCloudIdentity)!;
        BlobDescription kept = b.Run(() => s.Blobs.GetNewBlob("save", first))!;
        int firstId = (int)s.Players.Users.CurrentUser!.NimbroID;
        s.Players.SignInNew();

        Assert.Null(b.Run(() => s.Blobs.GetNewBlob("save", first)));
        Assert.Equal(CloudModule.IdentityMismatch, b.Server.Requests.To(CloudModule.GetNewPath)[^1].ReplyErrorCode);
        Assert.Empty(b.Run(() => s.Blobs.GetBlobs(null))!);
        // deleting another player's blob by id removes nothing of theirs
        Assert.True(b.Run(() => s.Blobs.DeleteBlobs("save", [kept.ID], null)));
        // Delete returned true although nothing matched, so true means the request succeeded, not
        // that a blob was removed. The store is read directly because the first player is no
        // longer signed in.
        Assert.Equal([kept.ID], new CloudStore(b.Server.Database).Blobs(firstId, null).Select(r => r.Id));
    }

    /// <summary>
    /// The last column is the ids read, or none for a null list. In the third row only 1 and 7
    /// survive: the other items lack a path or id, have one of the wrong kind, or are no object,
    /// while 7.0 counts as the whole number 7. In the fourth, 4294967296 is 2^32 and is skipped,
    /// not cut to its low bits.
    /// </summary>
    public static TheoryData<string, string, string> BlobListReplies => new()
    {
        { "no blobs member", """{"items":[]}""", "none" },
        { "blobs not a list", """{"blobs":{"path":"p","id":1}}""", "none" },
        { "invalid items skipped", """{"blobs":[{"path":"a","id":1},{"path":2,"id":2},{"id":3},{"path":"d"},"e",{"path":"f","id":"6"},{"path":"g","id":7.0}]}""", "1,7" },
        { "id past 32 bits skipped", """{"blobs":[{"path":"a","id":4294967296},{"path":"b","id":2}]}""", "2" },
    };

    [Theory]
    [MemberData(nameof(BlobListReplies))]
    public async Task A_blob_listing_reads_only_valid_descriptions_and_tells_a_missing_list_from_an_empty_one(string kind, string reply, string expected)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Players.NextReply(CloudModule.GetPath, reply);

        List<BlobDescription>? list = b.Run(() => s.Blobs.GetBlobs("save"));

        // An empty list would join to an empty text, so it cannot pass for the null that the none
        // rows expect.
        Assert.Equal(expected, list is null ? "none" : string.Join(",", list.Select(d => d.ID)));
    }

    [Fact]
    public async Task Failed_and_malformed_blob_replies_give_none_false_or_an_error()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        Details mine = b.Run(s.Cloud.LoginToCloudIdentity)!;
        foreach (string path in new[] { CloudModule.GetNewPath, CloudModule.GetPath, CloudModule.DeletePath })
            b.Server.Faults.Set(path, StandInFault.Error(1000) with { Times = 1 });

        Assert.Null(b.Run(() => s.Blobs.GetNewBlob("save", mine)));
        Assert.Null(b.Run(() => s.Blobs.GetBlobs("save")));
        Assert.False(b.Run(() => s.Blobs.DeleteBlobs("save")));

        // a new blob's reply is read as one description: without an object, none; the listing fails instead
        s.Players.NextReply(CloudModule.GetNewPath, "[1]");
        Assert.Null(b.Run(() => s.Blobs.GetNewBlob("save", mine)));
        s.Players.NextReply(CloudModule.GetNewPath, """{"path":"p"}""");
        Assert.Null(b.Run(() => s.Blobs.GetNewBlob("save", mine)));
        s.Players.NextReply(CloudModule.GetPath, "[1]");
        // The same reply that gave null for a new blob makes the listing throw, so callers must
        // handle the two calls differently.
        Assert.IsType<UnexpectedReplyException>(s.Players.Failure(() => s.Blobs.GetBlobs("save")));
    }
}
