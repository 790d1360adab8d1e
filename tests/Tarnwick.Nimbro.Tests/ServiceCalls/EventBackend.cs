using NimbroStandIn.Storage;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>
/// The push front as the event service sees it: the device's topics, each change recorded in order
/// ("+event_3", "-event_1"); <see cref="Uninitialised"/> makes the topic list fail as a front does
/// before it has set its list up.
/// </summary>
internal sealed class EventTopics : IPushTopicSubscriber
{
    public List<string> Held { get; } = [];
    public List<string> Changes { get; } = [];
    public bool Uninitialised { get; set; }

    public string? PushToken => null;

    public event Action<string>? DeviceRegistered { add { } remove { } }

    public Task SubscribeToTopic(PushTopicCategory category, string topic)
    {
        Changes.Add("+" + category.Name + "_" + topic);
        Held.Add(category.Name + "_" + topic);
        return Task.CompletedTask;
    }

    public Task UnsubscribeFromTopic(PushTopicCategory category, string topic)
    {
        Changes.Add("-" + category.Name + "_" + topic);
        Held.Remove(category.Name + "_" + topic);
        return Task.CompletedTask;
    }

    public IReadOnlyCollection<string> SubscribedTopics() =>
        Uninitialised ? throw new InvalidOperationException("Uninitialised") : Held.ToArray();
}

/// <summary>One device of a player with the event, time, inbox and reward services, its own store file and its own push topics.</summary>
internal sealed class EventDevice
{
    public required Player P { get; init; }
    public required string Folder { get; init; }
    public required KeyValueSave Store { get; init; }
    public required EventTopics Topics { get; init; }

    public LimitedTimeEventService Events => P.Services.GetService<LimitedTimeEventService>()!;
    public TimeService Time => P.Services.GetService<TimeService>()!;
    public MessagingService Inbox => P.Services.GetService<MessagingService>()!;
    public RewardService Rewards => P.Services.GetService<RewardService>()!;

    /// <summary>The stored copy as the store holds it now: id text -> JSON text.</summary>
    public Dictionary<string, string?> Disc()
    {
        var copy = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (Store.GetDictionary(LimitedTimeEventService.c_lteStorageKey) is { } d)
        {
            foreach (string key in d.Keys)
                copy[key] = d.GetString(key);
        }
        return copy;
    }

    /// <summary>The stored copy as a new store on the same file reads it (what the next start sees).</summary>
    public IReadOnlyList<string> DiscKeysOnFile()
    {
        var fresh = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Folder));
        return fresh.GetDictionary(LimitedTimeEventService.c_lteStorageKey)?.Keys.Order(StringComparer.Ordinal).ToArray() ?? [];
    }

    public string Ids() => string.Join(",", Events.CurrentEvents.Keys.Order());

    /// <summary>Synchronises the time service with the stand-in's clock: reliable afterwards.</summary>
    public void SyncTime()
    {
        P.Backend.Run(async () =>
        {
            await Time.SynchroniseAsync(true);
            return true;
        });
        Assert.Equal(TimeService.Reliability.TimeReliable, Time.ServerTimeReliability);
    }
}

/// <summary>The boards' backend with events and rewards: events set straight in the stand-in's store, devices that hold their cache on disc.</summary>
internal sealed class EventBackend : IAsyncDisposable
{
    private EventBackend(BoardBackend boards)
    {
        B = boards;
    }

    public BoardBackend B { get; }
    public EventStore Events => new(B.Server.Database);
    public RewardStore RewardsStore => new(B.Server.Database);
    public long Now => B.ServerNow;

    /// <summary>How many calls of the event paths the stand-in has seen (logins start friends refreshes of their own).</summary>
    public int EventCalls => B.Server.Requests.All.Count(r => r.Path.StartsWith("/event/", StringComparison.Ordinal));

    public static async Task<EventBackend> StartAsync() => new(await BoardBackend.StartAsync());

    /// <summary>Sets an event running from <paramref name="start"/> to <paramref name="end"/> seconds from the stand-in's now.</summary>
    public void SetEvent(int id, long start = -3600, long end = 3600, string data = "{}", IReadOnlyList<RewardBand>? rewards = null, int type = 258) =>
        Events.SetEvent(new StoredEvent(id, type, Now + start, Now + end, data, rewards ?? []));

    /// <summary>A device of a new or given player; a second device of the same name reads the first one's store file.</summary>
    public EventDevice Device(string name = "a", bool signUp = true, string? token = null, bool withInbox = true, EventTopics? topics = null)
    {
        string folder = Path.Combine(B.Folder, "store-" + name);
        Directory.CreateDirectory(folder);
        var store = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, folder));
        topics ??= new EventTopics();
        EventTopics chosen = topics;
        Player p = B.NewPlayer(more: s =>
        {
            s.AddService(new TimeService());
            if (withInbox)
                s.AddService(new MessagingService());
            s.AddService(new LimitedTimeEventService { LocalStore = store, PushService = () => chosen });
            s.AddService(new RewardService());
        });
        if (token is not null)
            p.SignIn(token);
        else if (signUp)
            p.SignUp();
        return new EventDevice { P = p, Folder = folder, Store = store, Topics = topics };
    }

    public T Run<T>(Func<Task<T>> body) => B.Run(body);

    public ValueTask DisposeAsync() => B.DisposeAsync();
}
