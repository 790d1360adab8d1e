using Engine.Hosting;
using Game.Tests.UI;
using KIV;
using Tarnwick.Notifications;

namespace Game.Tests.Notifications;

/// <summary>A local-notification platform that keeps what is scheduled and records every call.</summary>
internal sealed class RecordingLocalNotifications : ILocalNotificationsPlatform
{
    public List<string> Calls { get; } = [];

    public List<LocalNotification> Scheduled { get; } = [];

    public void SetApplicationIconBadgeNumber(int badgeNumber) => Calls.Add("badge " + badgeNumber);

    public void CancelAllNotifications()
    {
        Calls.Add("cancel");
        Scheduled.Clear();
    }

    public void ScheduleNotification(LocalNotification notification)
    {
        Calls.Add("schedule " + notification.Identifier);
        Scheduled.Add(notification);
    }
}

/// <summary>A permission the test holds or not; every request is counted and granted.</summary>
internal sealed class CountingPermissions : INotificationPermissions
{
    public bool Held { get; set; }

    public int Requests { get; private set; }

    public bool HasPermission { get; private set; }

    public void UpdatePermissionStatus() => HasPermission = Held;

    public void RequestNotificationPermissions(Action<PermissionState>? response)
    {
        if (!HasPermission)
            Requests++;
        Held = true;
        response?.Invoke(PermissionState.Granted);
        UpdatePermissionStatus();
    }
}

/// <summary>A push platform that registers at once with a fixed token and lists the topics the test sets.</summary>
internal sealed class RecordingPush(Action<string> registered) : IPushNotificationsPlatform
{
    public int Registrations { get; private set; }

    /// <summary>The subscribed topics; null: the topic list is not set up yet.</summary>
    public List<string>? Topics { get; set; } = [];

    public void RegisterDevice()
    {
        Registrations++;
        registered("token-1");
    }

    public Task SubscribeToTopic(Category category, string topic) => Task.CompletedTask;

    public Task UnsubscribeFromTopic(Category category, string topic) => Task.CompletedTask;

    public IReadOnlyCollection<string> SubscribedTopics() => Topics ?? throw new InvalidOperationException("Uninitialised");
}

/// <summary>
/// A booted game (the shipped flow with recording boot services) whose notifications go to a
/// recording platform. <see cref="Leave"/> sends the game to the background, as minimising the
/// window does, which runs the reminders' scheduling pass.
/// </summary>
internal sealed class NotificationRig : IDisposable
{
    public NotificationRig(Action<BootRig>? before = null)
    {
        Boot = new BootRig(r =>
        {
            r.Services.ConfigComplete = true;
            NotificationsPlatform platforms = NotificationsPlatform.For(r.Host);
            platforms.CreateLocalNotifications = () => Local;
            platforms.CreatePermissions = () => Permissions;
            platforms.CreatePushPlatform = callback => Push = new RecordingPush(callback);
            before?.Invoke(r);
        });
        Boot.RunBoot();
    }

    public BootRig Boot { get; }

    public RecordingLocalNotifications Local { get; } = new();

    public CountingPermissions Permissions { get; } = new();

    /// <summary>The push platform, once the push front was made.</summary>
    public RecordingPush? Push { get; private set; }

    public Tarnwick.Core.KVS.KeyValueSave Store => Boot.Store;

    public KIV.NotificationsManager Prompt => Host.Scenes.FindAll<KIV.NotificationsManager>(includeInactive: false).Single();

    /// <summary>Runs until no view is moving.</summary>
    public void Settle()
    {
        Host.Step(2);
        Host.RunUntil(() => !Boot.Flow.IsTransitioning && !Boot.Flow.IsClosingPopups, 200);
    }

    public EngineHost Host => Boot.Host;

    public global::Game.GameContext Context => Boot.Context;

    public DateTime UtcNow => Host.Time.UtcNow;

    /// <summary>The game goes to the background and the scheduling pass runs.</summary>
    public void Leave()
    {
        Host.PostPause(true);
        Host.Step();
    }

    /// <summary>The game comes back.</summary>
    public void Return()
    {
        Host.PostPause(false);
        Host.Step();
    }

    /// <summary>Whole minutes from now to each scheduled reminder, by id, in badge order.</summary>
    public (int Id, double Minutes)[] ScheduledMinutes()
    {
        DateTime localNow = DateTime.SpecifyKind(UtcNow + Host.Time.UtcOffset, DateTimeKind.Local);
        return Local.Scheduled.OrderBy(n => n.BadgeNumber)
            .Select(n => (n.Identifier, Math.Round((n.ScheduledTime - localNow).TotalMinutes, 2))).ToArray();
    }

    public void Dispose() => Boot.Dispose();
}
