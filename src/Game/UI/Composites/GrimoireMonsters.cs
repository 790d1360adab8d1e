using Engine.Scenes;

namespace KIV;

/// <summary>
/// The monsters page of the collection book: one monster of the hole at a time through its
/// composite, stepped by the two arrows and wrapping at both ends.
/// </summary>
internal sealed class MonstersPage : Component
{
    public List<MonsterData> m_monsterData = [];
    public MonsterDataComposite? m_composite;

    private int m_curIndex;

    public int CurrentIndex => m_curIndex;

    protected override void OnEnable() => Show();

    /// <summary>Bound to the arrows with -1 and +1.</summary>
    public void OnArrowPressed(int direction)
    {
        if (m_monsterData.Count == 0)
            return;
        m_curIndex += direction;
        if (m_curIndex < 0)
            m_curIndex = m_monsterData.Count - 1;
        else if (m_curIndex >= m_monsterData.Count)
            m_curIndex = 0;
        Show();
    }

    private void Show()
    {
        if (m_monsterData.Count == 0)
            return;
        m_curIndex = Math.Clamp(m_curIndex, 0, m_monsterData.Count - 1);
        m_composite.OrNull()?.Show(m_monsterData[m_curIndex]);
    }
}
