using System.Net.NetworkInformation;
using Engine.Hosting;

namespace Engine.Web;

/// <summary>Whether the device can reach a network at all (not whether a server answers).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>A source of the reachability value; tests put a <see cref="FakeReachabilityProbe"/> on the host.</summary>
public interface IReachabilityProbe
{
    NetworkReachability Status { get; }
}

/// <summary>The machine's own answer: reachable while a network interface other than loopback is up.</summary>
public sealed class SystemReachabilityProbe : IReachabilityProbe
{
    public static readonly SystemReachabilityProbe Instance = new();

    public NetworkReachability Status
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}

/// <summary>A reachability value a test sets.</summary>
public sealed class FakeReachabilityProbe : IReachabilityProbe
{
    public FakeReachabilityProbe(NetworkReachability status = NetworkReachability.ReachableViaLocalAreaNetwork) => Status = status;

    public NetworkReachability Status { get; set; }
}

/// <summary>The running host's reachability: its <see cref="IReachabilityProbe"/> service, else the machine's.</summary>
public static class Reachability
{
    public static NetworkReachability Status =>
        (EngineHost.CurrentOrNull?.GetService<IReachabilityProbe>() ?? SystemReachabilityProbe.Instance).Status;

    /// <summary>Gives a host its probe (a fake one in tests).</summary>
    public static void Use(EngineHost host, IReachabilityProbe probe)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(probe);
    }
}
