using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>One inbox message on the inbox page: its title and text, and the collect button of a gift or repair not yet collected.</summary>
internal sealed class InboxMessageCard : Component
{
    public Text? m_title;
    public Text? m_body;
    public KIVButton? m_collectButton;
    public SceneObject? m_collected;

    public InboxMessage? Message { get; private set; }

    /// <summary>Shows the message; <paramref name="collect"/> runs when its collect button is pressed.</summary>
    public void Populate(InboxMessage message, bool read, Action<InboxMessage> collect)
    {
        ArgumentNullException.ThrowIfNull(message);
        Message = message;
        if (m_title.IsAlive())
            m_title!.text = message.Title.Length > 0 ? message.Title : message.Guid;
        if (m_body.IsAlive())
            m_body!.text = message.Text;
        bool canCollect = message.IsCollectable && !read;
        if (m_collectButton.IsAlive())
        {
            m_collectButton!.SceneObject.SetActive(canCollect);
            m_collectButton.OnClick.RemoveAllListeners();
            m_collectButton.OnClick.AddListener(() => collect(message));
        }
        m_collected.OrNull()?.SetActive(message.IsCollectable && read);
    }
}

/// <summary>
/// The settings popup's inbox page: the messages of the last refresh in the backend's order, each
/// with its collect button. Opening it marks every listed message seen; the list follows
/// the inbox while the page is open.
/// </summary>
internal sealed class InboxPage : Component
{
    public InboxMessageCard? m_template;
    public Transform? m_container;
    public SceneObject? m_empty;

    private readonly List<InboxMessageCard> m_rows = [];
    private InboxManager? m_inbox;

    internal IReadOnlyList<InboxMessageCard> Rows => m_rows;

    protected override void OnEnable()
    {
        m_template.OrNull()?.SceneObject.SetActive(false);
        m_inbox = InboxManager.Exists ? InboxManager.Instance : null;
        if (m_inbox != null)
            m_inbox.OnMessagesChanged += Rebuild;
        Rebuild();
        m_inbox?.MarkAllSeen();
    }

    protected override void OnDisable()
    {
        if (m_inbox.IsAlive())
            m_inbox!.OnMessagesChanged -= Rebuild;
        m_inbox = null;
    }

    /// <summary>One row a listed message, the empty note when there is none.</summary>
    public void Rebuild()
    {
        foreach (InboxMessageCard row in m_rows)
        {
            if (row.IsAlive())
                EngineObject.DestroyNow(row.SceneObject);
        }
        m_rows.Clear();
        IReadOnlyList<InboxMessage> messages = m_inbox.IsAlive() ? m_inbox!.Messages : [];
        m_empty.OrNull()?.SetActive(messages.Count == 0);
        if (!m_template.IsAlive())
            return;
        foreach (InboxMessage message in messages)
        {
            InboxMessageCard row = SceneObject.Clone(m_template!, m_container ?? m_template!.Transform.Parent);
            row.SceneObject.SetActive(true);
            row.Populate(message, m_inbox!.IsRead(message), Collect);
            m_rows.Add(row);
        }
    }

    private void Collect(InboxMessage message)
    {
        // a collection rebuilds the list through the inbox's change; a refused one changes nothing
        // there, and its row shows what the message is now (text only)
        if (!m_inbox.IsAlive() || !m_inbox!.CollectMessage(message))
            Rebuild();
    }
}
