using Engine.Scenes;

namespace KIV;

/// <summary>The extra nest: it counts only while its store product is owned, and shows its decoration then.</summary>
internal sealed class PremiumNest : Nest
{
    /// <summary>The premium decoration.</summary>
    public SceneObject? m_visuals;

    /// <summary>Owned while the extra-nest product is.</summary>
    public override bool IsOwned => KIVPurchasing.Exists && KIVPurchasing.Instance.IsExtraNestActive();

    /// <summary>Ownership first, then the plain nest's rule.</summary>
    public override bool IsAvailable => IsOwned && base.IsAvailable;
}
