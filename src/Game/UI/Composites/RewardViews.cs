using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>A premium-currency amount: the amount text with thousands groups and the localised text
/// with the amount as its one parameter. The reward bundle and league band types are not built yet;
/// their owners call <see cref="Show(int)"/> with the amount, or <see cref="Hide"/> when there is none.</summary>
internal sealed class PCRewardInformationView : Component
{
    public SmartText? m_pcAmount;
    public LocaliseSmartText? m_localiseTextBase;

    public void Show(int amount)
    {
        SceneObject.SetActive(true);
        if (m_pcAmount.IsAlive())
            m_pcAmount.text = StringUtils.FormatThousandSeperator(amount);
        if (m_localiseTextBase.IsAlive())
            m_localiseTextBase.SetText(m_localiseTextBase.Key, amount);
    }

    /// <summary>Shows a positive amount; hides the view for none or a non-positive one.</summary>
    public void Show(long? amount)
    {
        if (amount is > 0)
            Show((int)Math.Min(amount.Value, int.MaxValue));
        else
            Hide();
    }

    public void Hide() => SceneObject.SetActive(false);
}
