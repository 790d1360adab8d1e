using System.Globalization;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// A count out of a limit on the heads-up display (the colony's ducks, the stored ducks), with the
/// warning shown while the limit is reached. Least form until the storage's own work grows it.
/// </summary>
internal sealed class DuckLimitUI : Component
{
    public Text? m_countText;
    public SceneObject? m_fullWarning;

    public void UpdateText(int duckCount, int duckLimit)
    {
        if (m_countText.IsAlive())
            m_countText.text = duckCount.ToString(CultureInfo.InvariantCulture) + "/" + duckLimit.ToString(CultureInfo.InvariantCulture);
        if (m_fullWarning.IsAlive())
            m_fullWarning.SetActive(duckLimit > 0 && duckCount >= duckLimit);
    }
}
