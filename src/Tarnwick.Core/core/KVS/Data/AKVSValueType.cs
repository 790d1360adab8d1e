namespace Tarnwick.Core.KVS.Data;

/// <summary>
/// Base of the scalar kinds. <see cref="Value"/> stores without comparing (the serializer fills
/// read values this way); <see cref="Update"/> stores only a different value and says so.
/// </summary>
public abstract class AKVSValueType<T> : IKVSValue, IUpdatableKVSValue<T>
{
    private T m_value = default!;

    public T Value
    {
        get => m_value;
        set => m_value = value;
    }

    public virtual bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(m_value, value))
            return false;
        m_value = value;
        return true;
    }

    public override string ToString() => m_value?.ToString() ?? "null";
}
