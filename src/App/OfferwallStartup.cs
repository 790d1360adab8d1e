using Engine.Hosting;
using Platform.Offerwall;
using Tarnwick.Core;

namespace App;

/// <summary>The desktop's offerwall: the local offer service on the data folder, with our test offers.</summary>
internal static class OfferwallStartup
{
    public static readonly IReadOnlyList<LocalOffer> TestOffers =
    [
        new("hatch_ten", "Hatch ten ducklings", 20),
        new("visit_pond", "Visit the pond for a minute", 35),
        new("rate_game", "Tell us what you think", 50),
    ];

    public static void Install(EngineHost host, string dataPath) =>
        OfferwallSdk.Install(host, new LocalOfferwallSdk(dataPath, TestOffers, (type, text) => EngineLog.Write(type, text)));
}
