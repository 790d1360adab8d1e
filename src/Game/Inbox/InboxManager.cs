using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The player's inbox (made only with a backend): the seen and read message ids (the store's
/// "SeenInboxMessages" and "ReadInboxMessages", JSON array texts).
/// </summary>
internal sealed class InboxManager : SceneSingleton<InboxManager>
{
    private readonly List<string> m_messages = [];

    public event Action<int>? OnUpdateUnseenMessages;

    public IReadOnlyList<string> SeenMessages => KIVPurchasing.ReadStoredList(ProfileConstants.SeenInboxMessages);

    public IReadOnlyList<string> ReadMessages => KIVPurchasing.ReadStoredList(ProfileConstants.ReadInboxMessages);

    public int UnseenMessagesAmount()
    {
        IReadOnlyList<string> seen = SeenMessages;
        return m_messages.Count(m => !seen.Contains(m, StringComparer.Ordinal));
    }

    /// <summary>Fetches the inbox messages; without a reachable backend it fails.</summary>
    public Task<bool> RefreshMessages(bool forceRefresh) => Task.FromResult(false);

    internal void RaiseUnseen() => OnUpdateUnseenMessages?.Invoke(UnseenMessagesAmount());
}
