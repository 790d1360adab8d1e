/*
 * Shows one fixed information message: Init finds it by type, starts loading its image and sets
 * its text with the number from its condition.
 */
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>A fixed information message by type: its image and its text with the number its condition gives.</summary>
internal sealed class TipMessageUI : Component
{
    public Tarnwick.UI.LocaliseTextBase? m_mainText;
    public Image? m_image;
    public TipMessageDataBase? m_infoMessageData;

    private ImageBundleReceiver? m_rewardReciever;

    public void Init(InfoMessageType type)
    {
        m_infoMessageData ??= TipMessageDataBase.LoadShipped();
        // An unknown type leaves the previous image and text in place.
        if (m_infoMessageData.GetMessageByType(type) is not { } message)
        {
            Log.Warning(LogID.KIV_UI, "No information message for {0}.", type);
            return;
        }
        if (m_image != null && message.m_sprite != null && HintsManager.Instance is HintsManager hints)
        {
            m_rewardReciever ??= new ImageBundleReceiver();
            // Not awaited, so the text is set without waiting for the image; later calls reuse the
            // same receiver.
            HintImages.Load(hints, m_image, m_rewardReciever, message.m_sprite).Forget();
        }
        m_mainText?.SetText(message.m_localiseTextKey, TipMessageDataBase.GetLocalisedValueForConditionData(message.m_conditionData, Host));
    }
}
