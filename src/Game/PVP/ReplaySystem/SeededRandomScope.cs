namespace KIV;

/// <summary>The scope the AI opens around each roll with its side's replay seed. It does not seed the random source: its making and disposal change nothing.</summary>
internal readonly struct SeededRandomScope : IDisposable
{
    private readonly int m_storedState;

    public SeededRandomScope(int seed) => m_storedState = seed;

    public void Dispose() => _ = m_storedState;
}
