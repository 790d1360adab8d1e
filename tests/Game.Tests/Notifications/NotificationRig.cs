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
            NotificationsPlatform.For(r.Host).CreateLocalNotifications = () => Local;
            before?.Invoke(r);
        });
        Boot.RunBoot();
    }

    public BootRig Boot { get; }

    public RecordingLocalNotifications Local { get; } = new();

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
