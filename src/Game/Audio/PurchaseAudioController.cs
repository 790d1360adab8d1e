using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The sound of a finished purchase: one for a limited-time offer, one per premium-currency pack.</summary>
internal sealed class PurchaseAudioController : Component
{
    /// <summary>The limited-time offer's sound (the content's where none is authored).</summary>
    public EventReference m_LTOOneShot;

    /// <summary>One sound per premium-currency pack, pack 1 first (the content's where none are authored).</summary>
    public List<EventReference> m_currencyList = new();

    protected override void Awake()
    {
        AudioReferences references = AudioReferences.For(Host);
        if (m_LTOOneShot.IsNull && references.TryGet(AudioReferences.PurchaseLimitedOffer, out EventReference offer))
            m_LTOOneShot = offer;
        if (m_currencyList.Count == 0)
            m_currencyList.AddRange(references.CurrencyPacks);
    }

    /// <summary>Called by the store's transaction popup after a purchase: a limited-time offer
    /// (its id holds "LTO") plays the offer's sound and nothing else; a currency pack ("PCPack")
    /// plays the sound of its number (1 to the list's count) at the origin; other products, a pack
    /// number outside the list and an id whose number does not read play nothing.</summary>
    public void HandleUniqueAudio(string productId)
    {
        if (string.IsNullOrEmpty(productId))
            return;
        if (KIVPurchasing.ProductIsLTO(productId))
        {
            Play(m_LTOOneShot, AudioReferences.PurchaseLimitedOffer);
            return;
        }
        if (!KIVPurchasing.ProductIsCurrency(productId))
            return;
        if (!KIVPurchasing.TryGetPCPackIndex(productId, out int pack))
        {
            Log.Warning(LogID.AUDIO, "The currency pack '{0}' has no pack number after its first '_'; no purchase sound plays.", productId);
            return;
        }
        if (pack < 1 || pack > m_currencyList.Count)
            return;
        Play(m_currencyList[pack - 1], AudioReferences.PurchaseCurrencyPacks + " " + pack.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Play(EventReference reference, string key)
    {
        AudioManager? front = GameContext.For(Host)?.AudioManager;
        if (front == null)
            return;
        if (reference.IsNull)
        {
            AudioReferences.For(Host).WarnUnmapped(key);
            return;
        }
        front.PlayOneShot(reference, Vector3.Zero);
    }
}
