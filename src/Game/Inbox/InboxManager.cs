using Engine.Tasks;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The player's inbox (made only with a backend): the messages of the last good refresh and the
/// seen and read marks, kept in the store ("SeenInboxMessages" and "ReadInboxMessages", JSON
/// arrays of message guids) and sent to the backend. A mark the backend did not take is kept and
/// sent again at the next refresh. Each good refresh also refreshes the timed events the messages
/// point to (the event hub, <see cref="KIVUnrankedEventManager"/>).
/// </summary>
internal sealed partial class InboxManager : SceneSingleton<InboxManager>
{
    /// <summary>A refresh this soon after the last good one answers at once, unless forced.</summary>
    public const double MinRefreshIntervalSeconds = 300;

    private List<InboxMessage> m_messages = [];
    private double? m_lastGoodRefresh;
    private Task<bool>? m_refreshing;

    public event Action<int>? OnUpdateUnseenMessages;

    /// <summary>Raised when the list or a message's state changed (a refresh, a collection).</summary>
    public event Action? OnMessagesChanged;

    /// <summary>The backend's inbox service (the run's service lookup unless a test gives its own).</summary>
    internal Func<MessagingService?> Service { get; set; }

    public InboxManager() => Service = () => OnlineServices.Lookup(OnlineServices.RunOf(this))?.GetService<MessagingService>();

    /// <summary>The messages of the last good refresh, in the backend's order.</summary>
    public IReadOnlyList<InboxMessage> Messages => m_messages;

    /// <summary>The listed messages of one kind (the purchases and the leagues take theirs from here).</summary>
    public IReadOnlyList<InboxMessage> GetMessages(InboxMessageKind kind) => m_messages.Where(m => m.Kind == kind).ToList();

    public IReadOnlyList<string> SeenMessages => KIVPurchasing.ReadStoredList(ProfileConstants.SeenInboxMessages);

    public IReadOnlyList<string> ReadMessages => KIVPurchasing.ReadStoredList(ProfileConstants.ReadInboxMessages);

    public int UnseenMessagesAmount()
    {
        IReadOnlyList<string> seen = SeenMessages;
        return m_messages.Count(m => !m.Message.IsSeen && !seen.Contains(m.Guid, StringComparer.Ordinal));
    }

    /// <summary>Read here or on the backend (another device took it): a gift of it grants nothing any more.</summary>
    public bool IsRead(InboxMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return message.Message.IsRead || ReadMessages.Contains(message.Guid, StringComparer.Ordinal);
    }

    private double Now => OnlineServices.RunOf(this)?.Time.RealTimeSinceStartPrecise ?? 0;

    /// <summary>
    /// Fetches the inbox. Within <see cref="MinRefreshIntervalSeconds"/> of the last good refresh it
    /// answers true without asking, unless forced; a refresh already under way is joined. True on
    /// success.
    /// </summary>
    public Task<bool> RefreshMessages(bool forceRefresh)
    {
        if (m_refreshing is { IsCompleted: false } running)
            return running;
        if (!forceRefresh && m_lastGoodRefresh is { } last && Now - last < MinRefreshIntervalSeconds)
            return Task.FromResult(true);
        m_refreshing = Refresh();
        return m_refreshing;
    }

    private async Task<bool> Refresh()
    {
        if (Service() is not { } service)
            return false;
        bool success;
        try
        {
            success = await service.RefreshMessages().ConfigureAwait(true);
        }
        catch (UnexpectedReplyException e)
        {
            Log.Warning(LogID.GAME_INBOX, "The inbox reply does not read; the messages stay as they were: {0}", e.Message);
            success = false;
        }
        if (!this.IsAlive())
            return false;
        if (!success)
        {
            RaiseUnseen();
            return false;
        }
        m_lastGoodRefresh = Now;
        m_messages = service.AllMessages.Select(InboxMessage.Read).ToList();
        foreach (InboxMessage message in m_messages)
        {
            CheckCollectable(message);
            if (message.Problem != null)
                Log.Warning(LogID.GAME_INBOX, "{0}; it is shown as text and grants nothing", message.Describe());
        }
        KeepMarks();
        RaiseUnseen();
        OnMessagesChanged?.Invoke();
        await SendPendingMarks().ConfigureAwait(true);
        if (this.IsAlive() && KIVUnrankedEventManager.Exists)
            await KIVUnrankedEventManager.Instance.RefreshEvents().ConfigureAwait(true);
        else
            Log.Info(LogID.GAME_INBOX, "The event hub is not there yet; the timed events wait for the next refresh");
        return true;
    }

    /// <summary>The marks of listed messages stay, with those the backend holds added; the rest are dropped.</summary>
    private void KeepMarks()
    {
        var listed = new HashSet<string>(m_messages.Select(m => m.Guid), StringComparer.Ordinal);
        List<string> seen = SeenMessages.Where(listed.Contains).ToList();
        List<string> read = ReadMessages.Where(listed.Contains).ToList();
        foreach (InboxMessage message in m_messages)
        {
            if (message.Message.IsSeen && !seen.Contains(message.Guid, StringComparer.Ordinal))
                seen.Add(message.Guid);
            if (message.Message.IsRead && !read.Contains(message.Guid, StringComparer.Ordinal))
                read.Add(message.Guid);
        }
        StoreMarks(seen, read);
    }

    /// <summary>Sends the local marks the backend does not hold yet; one that fails waits for the next refresh.</summary>
    private async Task SendPendingMarks()
    {
        IReadOnlyList<string> seen = SeenMessages;
        IReadOnlyList<string> read = ReadMessages;
        foreach (InboxMessage message in m_messages.ToList())
        {
            if (!message.Message.IsSeen && seen.Contains(message.Guid, StringComparer.Ordinal))
                await Send(message.Message.MarkMessageSeen(), message, "seen").ConfigureAwait(true);
            if (!message.Message.IsRead && read.Contains(message.Guid, StringComparer.Ordinal))
                await Send(message.Message.MarkMessageRead(), message, "read").ConfigureAwait(true);
        }
    }

    private static async Task Send(Task<bool> mark, InboxMessage message, string what)
    {
        if (!await mark.ConfigureAwait(true))
            Log.Warning(LogID.GAME_INBOX, "The backend did not take the {0} mark of inbox message {1}; it is sent again at the next refresh", what, message.Guid);
    }

    /// <summary>The player has looked at the inbox: every listed message is seen, here at once and on the backend.</summary>
    public void MarkAllSeen()
    {
        List<string> seen = SeenMessages.ToList();
        var marked = new List<InboxMessage>();
        foreach (InboxMessage message in m_messages)
        {
            if (message.Message.IsSeen || seen.Contains(message.Guid, StringComparer.Ordinal))
                continue;
            seen.Add(message.Guid);
            marked.Add(message);
        }
        if (marked.Count == 0)
            return;
        StoreMarks(seen, null);
        RaiseUnseen();
        SendSeen(marked).Forget();
    }

    private static async Task SendSeen(List<InboxMessage> marked)
    {
        foreach (InboxMessage message in marked)
            await Send(message.Message.MarkMessageSeen(), message, "seen").ConfigureAwait(true);
    }

    /// <summary>Writes the lists given (none leaves one as it is) into the store; saved with the next store save.</summary>
    private static void StoreMarks(List<string>? seen, List<string>? read)
    {
        if (StoreValues.Store is not KeyValueSave store)
            return;
        if (seen != null)
            WriteList(store, ProfileConstants.SeenInboxMessages, seen);
        if (read != null)
            WriteList(store, ProfileConstants.ReadInboxMessages, read);
    }

    private static void WriteList(KeyValueSave store, string key, List<string> values)
    {
        string text = Utils.SaveListToJSON(values);
        if (!string.Equals(ProfileStore.GetText(store, key), text, StringComparison.Ordinal))
            ProfileStore.SetText(store, key, text);
    }

    internal void RaiseUnseen() => OnUpdateUnseenMessages?.Invoke(UnseenMessagesAmount());
}
