using System.Text.Json.Nodes;
using Game.Tests.Timer;
using KIV;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Tarnwick.Core;

namespace Game.Tests.Online;

[Collection(nameof(ClockCollection))]
public class InboxTests
{
    private static JsonObject Data(string json) => (JsonObject)JsonNode.Parse(json)!;

    [Fact]
    public void A_refresh_within_five_minutes_of_a_good_one_asks_nothing_unless_forced_and_each_refresh_tells_the_unseen_count()
    {
        using var b = new InboxBackend();
        b.Message("m1", Data("""{"kind":"repair","title":"Fix"}"""));
        b.Message("m2", Data("""{"kind":"event"}"""), 0);
        var told = new List<int>();
        b.Inbox.OnUpdateUnseenMessages += told.Add;

        // Not forced, but it still asks, because no good refresh has come before it.
        Assert.True(b.Refresh(force: false));
        Assert.Equal(1, b.Calls("/inbox/v3/get"));
        Assert.Equal([2], told);

        // One second short of the five minutes: the refresh reports success without a request and
        // tells no count.
        b.Rig.Clock.Run(299);
        Assert.True(b.Refresh(force: false));
        Assert.Equal(1, b.Calls("/inbox/v3/get"));

        // Now 301 seconds have passed since the last request, so an unforced refresh asks again.
        b.Rig.Clock.Run(2);
        Assert.True(b.Refresh(force: false));
        Assert.Equal(2, b.Calls("/inbox/v3/get"));
        Assert.True(b.Refresh(force: true));
        Assert.Equal(3, b.Calls("/inbox/v3/get"));
        // Three counts for three requests; the refresh that was skipped added none.
        Assert.Equal([2, 2, 2], told);

        // a failed refresh keeps the list, and the interval still counts from the last good one
        b.Server.Faults.Set(InboxModule.V3 + "get", StandInFault.Html500() with { Times = 1 });
        b.Rig.Host.Log.Expect("500");
        Assert.False(b.Refresh(force: true));
        Assert.Equal(2, b.Inbox.Messages.Count);
        // The failed refresh told the count as well, taken from the list it kept.
        Assert.Equal([2, 2, 2, 2], told);
        // The forced refresh before the failure was good and no clock time has passed since, so
        // this one succeeds without asking.
        int asked = b.Calls("/inbox/v3/get");
        Assert.True(b.Refresh(force: false));
        Assert.Equal(asked, b.Calls("/inbox/v3/get"));
    }

    [Fact]
    public void Seen_marks_are_kept_across_a_restart_and_a_mark_the_backend_refused_goes_again_with_the_next_refresh()
    {
        using var b = new InboxBackend();
        b.Message("m1", Data("""{"kind":"repair"}"""));
        b.Message("m2", Data("""{"kind":"repair"}"""));
        b.Message("gone", Data("""{"kind":"repair"}"""));
        Assert.True(b.Refresh());
        var told = new List<int>();
        b.Inbox.OnUpdateUnseenMessages += told.Add;

        // Set without a number of times, so each update is refused until the faults are cleared.
        b.Server.Faults.Set(InboxModule.V3 + "update", StandInFault.Refuse());
        b.Rig.Host.Log.Expect("inbox/v3/update Status: 0");
        b.Inbox.MarkAllSeen();
        // The count falls to zero at once, before the backend has answered.
        Assert.Equal([0], told);
        // One warning for each of the three messages, so the refusals are all in before the marks
        // are compared.
        b.Rig.Host.RunUntil(() => b.Rig.Warnings.Count(w => w.Contains("seen mark", StringComparison.Ordinal)) == 3, 20_000);
        Assert.Null(b.Mark("m1").MetaJson);
        Assert.Equal(["m1", "m2", "gone"], b.Inbox.SeenMessages);

        // the game starts again; one message was taken off the backend meanwhile
        b.Server.Faults.ClearAll();
        // The same guid with an expiry one second in the past takes the message off the backend's
        // list.
        b.Store.Put(new NimbroStandIn.Storage.InboxMessage { Guid = "gone", Data = Data("""{"kind":"repair"}"""), Expires = b.Now - 1 });
        b.NewInbox();
        Assert.True(b.Refresh());
        Assert.Equal(0, b.Inbox.UnseenMessagesAmount());
        // The refresh also drops the seen mark of a message that is no longer listed, so the saved
        // marks do not pile up.
        Assert.Equal(["m1", "m2"], b.Inbox.SeenMessages);
        Assert.All((string[])["m1", "m2"], guid => Assert.Contains("\"seen\":true", b.Mark(guid).MetaJson, StringComparison.Ordinal));

        // marked on the backend, a message counts as seen on a device that never saw it
        b.Message("m3", Data("""{"kind":"repair"}"""));
        // Written on the backend only; this device's own seen list knows nothing of m3.
        b.Store.SetMeta(b.PlayerId, "m3", new JsonObject { ["seen"] = true });
        Assert.True(b.Refresh());
        Assert.Equal(0, b.Inbox.UnseenMessagesAmount());
    }

    /// <summary>
    /// An empty last column means the message cannot be collected and changes nothing. "coins" pays
    /// 120 soft and 7 premium currency in the rig's rewards table, while "eggs" contains an egg.
    /// The number at the end of the duck's effect is its head tier, taken from HT.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        // case, message data, what collecting it does
        { "a duck gift", """{"kind":"gift","Head":"h_b","Body":"b_b","Wing":"w_b","HT":2}""", "duck h_b b_b w_b 2" },
        { "a reward gift", """{"kind":"gift","reward_id":"coins"}""", "wallet 120 7" },
        { "a repair", """{"kind":"repair"}""", "repair" },
        { "an unknown kind", """{"kind":"trophy","Head":"h_b"}""", "" },
        { "no kind", """{"title":"Hello"}""", "" },
        { "a duck with a part the catalogue lacks", """{"kind":"gift","Head":"h_zz","Body":"b_b","Wing":"w_b"}""", "" },
        { "a duck without a wing", """{"kind":"gift","Head":"h_b","Body":"b_b"}""", "" },
        { "a duck whose tier is no number", """{"kind":"gift","Head":"h_b","Body":"b_b","Wing":"w_b","HT":"two"}""", "" },
        { "an unknown reward", """{"kind":"gift","reward_id":"nope"}""", "" },
        { "a reward the inbox cannot pay", """{"kind":"gift","reward_id":"eggs"}""", "" },
        { "a reward id that is no text", """{"kind":"gift","reward_id":5}""", "" },
        { "an event without its event", """{"kind":"event"}""", "" },
        { "a purchase for the store to take", """{"kind":"support_purchase","product_id":"PCPack_1"}""", "" },
    };

    /// <summary>
    /// Builds the text from the game's state and not from what the inbox reports. Parts that did
    /// not change are left out, so an untouched player gives an empty text.
    /// </summary>
    private static string Effect(InboxBackend b)
    {
        var effects = new List<string>();
        foreach (DuckV2 duck in b.Rig.Ducks.DuckList ?? [])
            effects.Add($"duck {duck.DNA!.HeadTrait!.m_stringID} {duck.DNA.BodyTrait!.m_stringID} {duck.DNA.WingTrait!.m_stringID} {duck.DNA.HeadTier}");
        KIVWallet wallet = KIVWallet.For(b.Rig.Host);
        if (wallet.GetCurrencyValue(CurrencyTypes.SOFT) != 0 || wallet.GetCurrencyValue(CurrencyTypes.PREMIUM) != 0)
            effects.Add($"wallet {wallet.GetCurrencyValue(CurrencyTypes.SOFT)} {wallet.GetCurrencyValue(CurrencyTypes.PREMIUM)}");
        CollectionManager book = b.Rig.Context.CollectionManager!;
        // A single repair raises both counters to one. Other values are written out, so a repair
        // done twice reads "repair 2 2" and fails the comparison.
        if (book.RectifyCount > 0 || book.SetCollectionMigrations > 0)
            effects.Add(book.RectifyCount == 1 && book.SetCollectionMigrations == 1 ? "repair" : $"repair {book.RectifyCount} {book.SetCollectionMigrations}");
        return string.Join("; ", effects);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_message_acts_once_when_collected_also_after_a_restart_and_bad_data_changes_nothing(string @case, string data, string effect)
    {
        using var b = new InboxBackend();
        b.Message("msg", Data(data));
        Assert.True(b.Refresh());
        InboxMessage message = b.Listed("msg");
        // The expected effect also decides whether the message must be collectable, so a row of
        // Kinds needs no separate flag.
        bool acts = effect.Length > 0;
        Assert.True(acts == message.IsCollectable, @case + ": " + message.Problem);

        Assert.Equal(acts, b.Inbox.CollectMessage(message));
        Assert.True(effect == Effect(b), @case + ": " + Effect(b));
        // A second try is refused for good and bad messages alike, and the effect must stay as it
        // was.
        Assert.False(b.Inbox.CollectMessage(message));
        Assert.Equal(effect, Effect(b));
        if (!acts)
        {
            // A message that could not act is not marked read, and a warning names it.
            Assert.Empty(b.Inbox.ReadMessages);
            Assert.Contains(b.Rig.Warnings, w => w.Contains("msg", StringComparison.Ordinal));
            return;
        }

        // the read mark and the grant went into the store's save together, and the mark to the backend
        Assert.Equal(["msg"], KIVPurchasing.ReadStoredList(ProfileConstants.ReadInboxMessages));
        Assert.True(b.Rig.Store.ContainsKey(ProfileConstants.Wallet));
        // The mark reaches the backend after CollectMessage has returned, so the host has to run
        // until it arrives.
        b.Rig.Host.RunUntil(() => b.Mark("msg").Read);

        // after a restart the message is read: nothing more
        b.NewInbox();
        Assert.True(b.Refresh());
        Assert.False(b.Inbox.CollectMessage(b.Listed("msg")));
        Assert.Equal(effect, Effect(b));
    }

    [Fact]
    public void A_gift_another_device_took_grants_nothing_and_a_read_mark_that_failed_goes_again()
    {
        using var b = new InboxBackend();
        b.Message("taken", Data("""{"kind":"gift","reward_id":"coins"}"""));
        b.Message("mine", Data("""{"kind":"gift","reward_id":"coins"}"""));
        // The read mark is on the backend before the first refresh, just as if another device had
        // collected the gift.
        b.Store.SetRead(b.PlayerId, "taken", true);
        Assert.True(b.Refresh());

        Assert.False(b.Inbox.CollectMessage(b.Listed("taken")));
        Assert.Equal("", Effect(b));
        // The backend's mark is taken over into the local list although nothing was granted here.
        Assert.Equal(["taken"], b.Inbox.ReadMessages);

        b.Server.Faults.Set(InboxModule.V3 + "update", StandInFault.Refuse());
        b.Rig.Host.Log.Expect("inbox/v3/update Status: 0");
        // Collecting succeeds although the backend refuses the mark: the grant rests on the local
        // save.
        Assert.True(b.Inbox.CollectMessage(b.Listed("mine")));
        b.Rig.Host.RunUntil(() => b.Rig.Warnings.Any(w => w.Contains("read mark of inbox message mine", StringComparison.Ordinal)), 20_000);
        Assert.False(b.Mark("mine").Read);

        b.Server.Faults.ClearAll();
        b.NewInbox();
        Assert.True(b.Refresh());
        // The new manager finds the mark in the store and sends it again during its refresh.
        Assert.True(b.Mark("mine").Read);
        Assert.False(b.Inbox.CollectMessage(b.Listed("mine")));
        // Only "mine" paid, and only once; a second grant would read 240 and 14.
        Assert.Equal("wallet 120 7", Effect(b));
    }

    [Fact]
    public void Purchases_and_league_rewards_are_listed_by_kind_for_their_owners()
    {
        using var b = new InboxBackend();
        b.Message("p1", Data("""{"kind":"support_purchase","product_id":"PCPack_1"}"""));
        // No event with this id is stored. The number on the message is enough to make it a league
        // reward.
        b.Message("l1", Data("""{"kind":"league_reward"}"""), eventId: 9104);
        b.Message("l2", Data("""{"kind":"league_reward"}"""));
        Assert.True(b.Refresh());

        Assert.Equal(["p1"], b.Inbox.GetMessages(InboxMessageKind.SupportPurchase).Select(m => m.Guid));
        // a league reward names its ended league by the event it points at; one that names none is text only
        Assert.Equal(["l1"], b.Inbox.GetMessages(InboxMessageKind.LeagueReward).Select(m => m.Guid));
        Assert.Equal(InboxMessageKind.Unknown, b.Listed("l2").Kind);
        // The inbox lists a purchase but does not grant it; GetMessages hands it to its owner by
        // kind.
        Assert.False(b.Inbox.CollectMessage(b.Listed("p1")));
    }
}
