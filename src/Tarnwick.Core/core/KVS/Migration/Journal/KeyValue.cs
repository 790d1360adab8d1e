namespace Tarnwick.Core.Storage;

/// <summary>
/// An entry of the old store under one key. An entry records its changes in the journal while it
/// belongs to a store; once removed or replaced it records nothing more.
/// </summary>
public abstract class KeyValue
{
    private readonly string m_key;
    private readonly Journal? m_journal;
    private KeyValueStorage? m_storage;

    protected KeyValue(string key, KeyValueStorage? storage, Journal? journal)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_key = key;
        m_storage = storage;
        m_journal = journal;
    }

    public string Key => m_key;

    /// <summary>Whether the entry still belongs to a store (and so records its changes).</summary>
    public bool IsAttached => m_storage != null;

    /// <summary>Removes the entry from its store; afterwards it records nothing.</summary>
    public void Remove() => m_storage?.RemoveKey(m_key);

    internal void Detach() => m_storage = null;

    protected void Record(string command, params Value?[] operands)
    {
        if (m_storage != null && m_journal != null)
            m_journal.AddCommand(command, m_key, operands);
    }

    protected void Record(string command, IReadOnlyCollection<Value?> operands)
    {
        if (m_storage != null && m_journal != null)
            m_journal.AddCommand(command, m_key, operands);
    }
}

/// <summary>An entry holding one value.</summary>
public sealed class SingleValue : KeyValue
{
    private Value? m_value;

    public SingleValue(string key, KeyValueStorage? storage, Journal? journal, Value? value)
        : base(key, storage, journal)
    {
        Set(value);
    }

    public Value? Get() => m_value;

    public void Set(Value? value)
    {
        Record(KeyValueStorage.CommandSingleSet, value);
        m_value = value;
    }
}
