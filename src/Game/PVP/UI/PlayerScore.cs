using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>A side's points. Least form: a plain number.</summary>
internal class PlayerScore : Component
{
    public Text? m_text;

    public int Shown { get; private set; }

    public void SetText(int points, bool animate)
    {
        _ = animate;
        Shown = points;
        if (m_text != null)
            m_text.text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
