using Engine.Scenes;
using Game.Tests.Profile;
using KIV;

namespace Game.Tests.Offers;

/// <summary>
/// The profile's main scene (trusted clock on a manual clock) with balancing settings whose offer
/// block is given, the purchases registry, and the first-time gates answered from a set the test
/// fills. Time moves with <see cref="Advance"/>, which steps frames so that timers wake.
/// </summary>
internal sealed class OfferRig : IDisposable
{
    public const int NestLength = 3600;
    public const int LampLength = 7200;
    public const int Cooldown = 600;
    public const int LtoLength = 300;

    public OfferRig(bool nestOn = true, bool lampOn = true, params string[] extraSettings)
    {
        Rig = new ProfileRig();
        var settings = new BalancingSettings();
        settings.ImportFromCSV(string.Join("\n",
        [
            "default,1.0.0", "key,value",
            "nest_fto_active," + (nestOn ? "true" : "false"), "lamp_fto_active," + (lampOn ? "true" : "false"),
            "fto_nest_duration," + NestLength, "fto_lamp_duration," + LampLength,
            "lamp_fto_retrigger," + Cooldown, "lamp_lto_duration," + LtoLength,
            .. extraSettings,
        ]), false);
        BalancingAssets.For(Rig.Host).Settings = settings;
        Rig.Make<BalancingManager>();
        Purchasing = Rig.Make<KIVPurchasing>();
        Offers.GateCompleted = step => Gates.Contains(step);
        Rig.Host.Step();
    }

    public ProfileRig Rig { get; }

    public KIVPurchasing Purchasing { get; }

    public HashSet<FTUE_Step> Gates { get; } = [];

    public OfferManager Offers => Rig.Context.OfferManager!;

    public long Now => KIVTimeKeeper.Instance.GetReliableTime();

    /// <summary>Real and trusted time pass; a few frames run so that timers and the evaluation catch up.</summary>
    public void Advance(long seconds)
    {
        Rig.Clock.Clock.Advance(seconds);
        Rig.Host.Step(3);
    }

    public void Own(string product) => Purchasing.AddOwnedProduct(product);

    public void Dispose()
    {
        Rig.Host.AssertNoErrors();
        Rig.Dispose();
    }
}
