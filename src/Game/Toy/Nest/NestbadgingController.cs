using Engine.Scenes;

namespace KIV;

/// <summary>The "free" and "upgrade" badges over an unbuilt nest.</summary>
internal sealed class NestbadgingController : Component
{
    public SceneObject? m_free;
    public SceneObject? m_upgrade;

    /// <summary>"free" when the price is below 1; "upgrade" when it is above 0 and the wallet holds it.</summary>
    public void Badge(NestData? data)
    {
        if (data == null)
        {
            ClearBadging();
            return;
        }
        m_free.OrNull()?.SetActive(data.BuildCost < 1);
        bool affordable = data.BuildCost > 0 && KIVWallet.For(Host).GetCurrencyValue(data.CurrencyType) >= data.BuildCost;
        m_upgrade.OrNull()?.SetActive(affordable);
    }

    public void ClearBadging()
    {
        m_free.OrNull()?.SetActive(false);
        m_upgrade.OrNull()?.SetActive(false);
    }
}
