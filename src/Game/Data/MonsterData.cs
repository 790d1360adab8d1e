using Engine.Rendering;

namespace KIV;

/// <summary>How the collection book describes one monster of the hole: its id (the hole event's), name, description and picture.</summary>
internal sealed class MonsterData
{
    public string m_monsterID = string.Empty;
    public string m_monsterNameKey = string.Empty;
    public string m_monsterDescriptionKey = string.Empty;
    public Sprite? m_monsterImage;

    public string MonsterID => m_monsterID;

    public string MonsterNameKey => m_monsterNameKey;

    public string MonsterDescriptionKey => m_monsterDescriptionKey;

    public Sprite? MonsterImage => m_monsterImage;
}
