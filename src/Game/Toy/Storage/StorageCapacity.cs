using Engine.Hosting;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The storage capacity rules: how many lamps are in use, how many ducks each lamp takes and how
/// many storage takes in all, from the owned lamp products, the free trial and the balancing limit.
/// </summary>
internal static class StorageCapacity
{
    /// <summary>Lamps in use: 1 when no lamp is owned and the trial is configured, else the owned lamps.</summary>
    public static int LampsInUse(int ownedLamps, LampFreeTrialData? trial)
        => ownedLamps == 0 && trial is { IsEnable: true } ? 1 : Math.Max(0, ownedLamps);

    /// <summary>Ducks per lamp: the trial's limit when no lamp is owned and the trial is configured, else the balancing limit.</summary>
    public static int PerLampLimit(int ownedLamps, LampFreeTrialData? trial, int balancingLimit)
        => ownedLamps == 0 && trial is { IsEnable: true } ? Math.Max(0, trial.MaxStorageLimit) : Math.Max(0, balancingLimit);

    /// <summary>Ducks in all of storage: the per-lamp limit times the lamps in use.</summary>
    public static int TotalLimit(int ownedLamps, LampFreeTrialData? trial, int balancingLimit)
        => PerLampLimit(ownedLamps, trial, balancingLimit) * LampsInUse(ownedLamps, trial);

    /// <summary>A lamp is locked unless its product is owned or the configured trial lends it.</summary>
    public static bool IsLocked(string? productID, bool ownsProduct, LampFreeTrialData? trial)
        => !ownsProduct && trial?.AvailableForFreeTrial(productID) != true;

    /// <summary>The owned lamp products of the run (none without a purchase registry).</summary>
    public static int OwnedLamps() => KIVPurchasing.Exists ? KIVPurchasing.Instance.TotalOwnedLamps() : 0;

    /// <summary>The player may use the storage: a lamp is owned or the lamp trial is offered.</summary>
    public static bool IsOpenToPlayer(EngineHost? host)
        => OwnedLamps() > 0 || (host != null && (Game.GameContext.For(host)?.ToyManager.OrNull()?.IsLampTrial ?? false));

    /// <summary>The product is owned (never without a purchase registry).</summary>
    public static bool Owns(string? productID)
        => !string.IsNullOrEmpty(productID) && KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsProduct(productID);

    public static int LampsInUse(EngineHost? host) => LampsInUse(OwnedLamps(), Run(host).FreeTrial);

    public static int PerLampLimit(EngineHost? host)
    {
        StorageRun run = Run(host);
        return PerLampLimit(OwnedLamps(), run.FreeTrial, run.MaxStorageLimit);
    }

    public static int TotalLimit(EngineHost? host)
    {
        StorageRun run = Run(host);
        return TotalLimit(OwnedLamps(), run.FreeTrial, run.MaxStorageLimit);
    }

    private static StorageRun Run(EngineHost? host) => host is null ? StorageRun.Current : StorageRun.For(host);
}
