/*
 * Fills the text and picture widgets of a monster's information panel from one MonsterData. Each
 * view's Show rejects a null monster, logs a warning and leaves when its widget is missing, and
 * otherwise sets that one widget. Name, description and picture come straight from the data, while
 * the kill count is looked up in the player's collection by monster id.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>Shows one monster on every view below it.</summary>
internal sealed class MonsterDataComposite : AInformationComposite<MonsterData>
{
}

/// <summary>The monster's name.</summary>
internal sealed class MonsterNameInfoView : Component, IInformationView<MonsterData>
{
    public LocaliseSmartText? m_smartText;

    public void Show(MonsterData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // A missing widget is treated as a setup mistake: the warning names the scene object so it
        // can be found, and the other views can still show their part.
        if (!m_smartText.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "{0} MonsterNameInfoView has no m_smartText component, cannot display monster name", SceneObject.Name);
            return;
        }
        // Passes a text key, not finished text; the smart text component turns it into the
        // displayed name.
        m_smartText.SetText(value.MonsterNameKey);
    }
}

/// <summary>The monster's description.</summary>
internal sealed class MonsterDescriptionInfoView : Component, IInformationView<MonsterData>
{
    public LocaliseSmartText? m_smartText;

    public void Show(MonsterData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_smartText.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "{0} MonsterDescriptionInfoView has no m_smartText component, cannot display monster description", SceneObject.Name);
            return;
        }
        m_smartText.SetText(value.MonsterDescriptionKey);
    }
}

/// <summary>The monster's picture.</summary>
internal sealed class MonsterImageInfoView : Component, IInformationView<MonsterData>
{
    public Image? m_monsterImage;

    public void Show(MonsterData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_monsterImage.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "{0} MonsterImageInfoView has no m_monsterImage component, cannot display monster icon", SceneObject.Name);
            return;
        }
        // The picture is a sprite already held by the data, so no bundle scope or pending load is
        // involved here.
        m_monsterImage.Sprite = value.MonsterImage;
    }
}

/// <summary>How often the player has beaten the monster: "{0} Kills" with the count, through the
/// text table (the format itself is no key of any table, so it is looked up under its own key).</summary>
internal sealed class MonsterKillCountInfoView : Component, IInformationView<MonsterData>
{
    public const string SUFFIX_KEY = "{0} Kills";

    public LocaliseSmartText? m_smartText;

    public void Show(MonsterData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_smartText.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "{0} MonsterKillCountInfoView has no m_smartText component, cannot display monster kill count", SceneObject.Name);
            return;
        }
        // Read at the moment of showing, so a later kill appears only after another Show. Without
        // a game context or collection manager the count is 0.
        uint kills = Game.GameContext.For(Host)?.CollectionManager?.GetMonsterKillCount(value.MonsterID) ?? 0;
        // The count travels as a parameter beside the key, leaving its place in the sentence to
        // the translated text.
        m_smartText.SetText(KIV.Localisation.BookKeys.MonsterKills, kills);
    }
}
