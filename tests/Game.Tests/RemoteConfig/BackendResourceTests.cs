using Engine.Scenes;
using Engine.Tasks;
using Game.Tests.Timer;
using KIV;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.RemoteConfig;

/// <summary>A network the test switches.</summary>
internal sealed class TestNetwork : INetworkConnectivity
{
    /// <summary>
    /// Null before Start and after Stop; Report then changes only the answer and notifies nobody.
    /// </summary>
    private Action<bool>? m_callback;

    public NetworkState.Status Answer { get; set; } = NetworkState.Status.Online;

    public void Start(Action<bool> callback) => m_callback = callback;

    public void Stop() => m_callback = null;

    public NetworkState.Status GetNetworkState() => Answer;

    public void Report(bool connected)
    {
        // The answer changes before the callback runs, so a listener that asks for the state while
        // being notified already gets the new one.
        Answer = connected ? NetworkState.Status.Online : NetworkState.Status.Offline;
        m_callback?.Invoke(connected);
    }
}

/// <summary>
/// The remote-configuration rig plus the backend client's remote-configuration service, started
/// against the same stand-in, on a switchable network. The service lookup and the network state
/// are process-wide: these tests run alone.
/// </summary>
internal sealed class BackendRig : IDisposable
{
    /// <summary>
    /// The service lookup found when the rig was built, put back by Dispose.
    /// </summary>
    private readonly IOnlineServiceManager? m_previousServices;

    public BackendRig(bool online = true)
    {
        Rig = new RemoteConfigRig();
        // Drops any network state left in the process, so that the read below builds one from this
        // rig's factory.
        NetworkState.Destroy();
        Network.Answer = online ? NetworkState.Status.Online : NetworkState.Status.Offline;
        CorePlatform.For(Rig.Host).CreateNetworkConnectivity = () => Network;
        Rig.Host.Step();
        // The value is thrown away; the read is made for its effect, creating the network state
        // while the factory above is in place.
        _ = NetworkState.CurrentState;
        new SceneObject("Nimbro").Add<ForceUpgradeHandler>();
        Manager = new NimbroRequestManager(Rig.Server.BaseUrl, Rig.Server.AppKey, Rig.Server.AppSecret, new NimbroRequestErrorHandler())
        {
            AppVersionSource = () => "1.2.3",
        };
        m_previousServices = CoreObjectManager.ServiceManager;
        // Replaced for the whole process, so code that looks up services by itself finds this
        // rig's configuration service.
        CoreObjectManager.ServiceManager = Services;
        Config = new RemoteConfigService
        {
            LocalStore = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Rig.DataPath)),
        };
        // Registered before it is started, so the lookup already knows the service when Start
        // runs.
        Services.AddService(Config);
        Rig.Host.RunUntilDone(Rig.Host.Invoke(() =>
        {
            Config.Start(Manager, Services);
            return Task.CompletedTask;
        }));
    }

    public RemoteConfigRig Rig { get; }
    public TestNetwork Network { get; } = new();
    public NimbroRequestManager Manager { get; }
    public TestServices Services { get; } = new();
    public RemoteConfigService Config { get; }
    /// <summary>
    /// Creates a new store object at each access, but all of them write to the same server
    /// database, so values set through one are seen through the next.
    /// </summary>
    public RemoteConfigStore Store => new(Rig.Server.Database);

    /// <summary>
    /// Runs the host until the request is answered and returns its result. A resource set in Store
    /// reaches the client only through a request like this, so tests set first and fetch second.
    /// </summary>
    public bool Fetch() => Rig.Host.RunUntilDone(Rig.Host.Invoke(() => Config.RequestLatestConfig(true)));

    public void Dispose()
    {
        try
        {
            // Taken down in reverse: the service first, then the request manager it was started
            // with, then the rig beneath both.
            Config.Stop();
            Manager.Dispose();
            Rig.Dispose();
        }
        finally
        {
            // In the finally block so that a failing teardown cannot leave this rig's network or
            // services behind for the next test.
            NetworkState.Destroy();
            CoreObjectManager.ServiceManager = m_previousServices;
        }
    }
}

[Collection(nameof(ClockCollection))]
public class BackendResourceTests
{
    /// <summary>
    /// Shared by the expectation in Managers and the filter in SettingErrors, which have to agree
    /// on the text.
    /// </summary>
    private const string NoLampOffer = "Remote Config Resource 'LampOfferLTO' is null";

    /// <summary>The errors a test provoked, without the missing lamp offer of its offer manager.</summary>
    private static List<string> SettingErrors(BackendRig b) =>
        b.Rig.Host.Log.Errors.Select(e => e.Text).Where(t => !t.Contains(NoLampOffer, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Adds the three receivers to the scene. Call it before StartSettings, whose setters wait for
    /// each manager to appear.
    /// </summary>
    private static (OfferManager, SoupManager, CustomisationManager) Managers()
    {
        // the offer manager reads its lamp offer on start; these configurations have none
        Engine.Hosting.EngineHost.Current.Log.Expect(NoLampOffer);
        var o = new SceneObject("Store").Add<OfferManager>();
        var s = new SceneObject("Soup").Add<SoupManager>();
        var c = new SceneObject("Customisation").Add<CustomisationManager>();
        return (o, s, c);
    }

    private static RemoteConfigSettings StartSettings(BackendRig b)
    {
        RemoteConfigSettings settings = new SceneObject("RemoteSettings").Add<RemoteConfigSettings>();
        // The step lets the component start. Reading is waited for first and Setters second,
        // because the setters hand on what was read.
        b.Rig.Host.Step();
        b.Rig.Host.RunUntilDone(settings.Reading);
        b.Rig.Host.RunUntilDone(settings.Setters);
        return settings;
    }

    /// <summary>
    /// Text, expected types in order, and whether an error ends the list. For "DUCK:DUCK: EGGS" the
    /// colon gives DUCK, DUCK and " EGGS"; trimming the last and dropping the repeat leaves DUCK,
    /// EGGS.
    /// </summary>
    public static TheoryData<string, string[], bool> OfferTexts => new()
    {
        { "EGGS : SET", ["EGGS", "SET"], false },
        { "DUCK:DUCK: EGGS", ["DUCK", "EGGS"], false },
        { "EGGS:eggs:SET", ["EGGS"], true }, // exact case: the setter ends at the bad name, the types before it stay
        { "SET::DUCK", ["SET"], true }, // an empty part too
    };

    [Theory]
    [MemberData(nameof(OfferTexts))]
    public void The_offer_types_are_trimmed_and_de_duplicated_and_a_bad_name_ends_the_list(string text, string[] expected, bool endsWithError)
    {
        using var b = new BackendRig();
        b.Store.SetResource(RemoteConfigSettings.ResourceName, "1", new Dictionary<string, string> { ["sotw_lto"] = text });
        Assert.True(b.Fetch());
        var (offers, _, _) = Managers();
        offers.ValidSotWLTOs.Add(SOTWLTOManager.OfferType.DUCK); // an earlier list is cleared first
        if (endsWithError)
            b.Rig.Host.Log.Expect("is not an offer type; the types after it are left out");

        // The list still holds DUCK at this point, so the expected lists without DUCK also prove
        // the clearing.
        StartSettings(b);

        Assert.Equal(expected, offers.ValidSotWLTOs.Select(t => t.ToString()));
        Assert.Equal(endsWithError ? 1 : 0, SettingErrors(b).Count);
    }

    /// <summary>
    /// Upper and lower case "true" both switch the sale on. Another word switches it off, and so
    /// does a missing key, without an error.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_soup_rule_set_and_the_customisation_sale_are_handed_on(string? sale, bool onSale)
    {
        using var b = new BackendRig();
        var values = new Dictionary<string, string> { ["sotw_lto"] = "EGGS", ["SoupConfig"] = "NO_MUTATION" };
        // Null stands for a key that is left out altogether, not for an empty value.
        if (sale != null)
            values["CustomisationSale"] = sale;
        b.Store.SetResource(RemoteConfigSettings.ResourceName, "1", values);
        Assert.True(b.Fetch());
        var (_, soup, customisation) = Managers();
        customisation.RemoteConfigUpdated(onSale ? "false" : "true"); // the state before is the other one

        StartSettings(b);

        Assert.Equal("NO_MUTATION", soup.SoupOutcomeId);
        Assert.Equal(onSale, customisation.IsOnSale);
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Without_a_sotw_key_the_offer_types_stay_and_the_miss_is_a_warning()
    {
        using var b = new BackendRig();
        b.Store.SetResource(RemoteConfigSettings.ResourceName, "1", new Dictionary<string, string> { ["SoupConfig"] = "SIMPLE" });
        Assert.True(b.Fetch());
        var (offers, soup, _) = Managers();
        // Filled beforehand so that a list wrongly cleared for lack of the key would show.
        offers.ValidSotWLTOs.Add(SOTWLTOManager.OfferType.SET);

        StartSettings(b);

        Assert.Equal([SOTWLTOManager.OfferType.SET], offers.ValidSotWLTOs);
        // The missing offer key does not hold back the other values of the same resource.
        Assert.Equal("SIMPLE", soup.SoupOutcomeId);
        Assert.Contains(Warnings(b), w => w.Contains("Unable to fetch SOTW offer data from Remote Config Resource", StringComparison.Ordinal));
        Assert.Empty(SettingErrors(b));
    }

    private static IEnumerable<string> Warnings(BackendRig b) =>
        b.Rig.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Warning).Select(m => m.Text);

    private static IEnumerable<string> Notes(BackendRig b) =>
        b.Rig.Host.Log.Messages.Where(m => m.Type == Engine.Hosting.LogType.Log).Select(m => m.Text);

    /// <summary>
    /// NoService swaps in an empty service lookup, AnsweredWithoutTheResource fetches successfully
    /// from a server that has no such resource, and NeverAnswered starts offline and makes no
    /// fetch.
    /// </summary>
    public enum Backend { NoService, AnsweredWithoutTheResource, NeverAnswered }

    /// <summary>
    /// Without the resource nothing is handed on: the offer types, the soup's rule set and the sale
    /// stay as they were. Only a backend that answered without it is worth a warning; no error either way.
    /// </summary>
    [Theory]
    [InlineData(Backend.NoService, "no backend remote-configuration service", false)]
    [InlineData(Backend.AnsweredWithoutTheResource, "Remote Config Resource 'RemoteSettings' is null", true)]
    [InlineData(Backend.NeverAnswered, "is not loaded (offline, no copy kept)", false)]
    public void Without_the_resource_every_receiver_keeps_its_value_quietly(Backend backend, string message, bool warned)
    {
        using var b = new BackendRig(online: backend != Backend.NeverAnswered);
        if (backend == Backend.AnsweredWithoutTheResource)
            Assert.True(b.Fetch());
        if (backend == Backend.NoService)
            CoreObjectManager.ServiceManager = new TestServices(); // the rig puts the previous lookup back
        var (offers, soup, customisation) = Managers();
        // Each receiver gets a recognisable value first, so a reset to a default would be caught
        // below.
        offers.ValidSotWLTOs.Add(SOTWLTOManager.OfferType.EGGS);
        soup.CreateSoupOutcomeController("SIMPLE");
        customisation.RemoteConfigUpdated("true");
        RemoteConfigSettings settings = new SceneObject("RemoteSettings").Add<RemoteConfigSettings>();
        // Set before the step that starts the component. Advancing the clock by 3.5 seconds then
        // passes this limit of 3.
        settings.m_timeToWait = 3;
        b.Rig.Host.Step();
        b.Rig.Clock.Advance(3.5);
        b.Rig.Host.RunUntilDone(settings.Reading);
        // A few more steps give a setter time to run by mistake; without them the unchanged values
        // would prove little.
        b.Rig.Host.Step(3);

        Assert.Equal([SOTWLTOManager.OfferType.EGGS], offers.ValidSotWLTOs);
        Assert.Equal("SIMPLE", soup.SoupOutcomeId);
        Assert.True(customisation.IsOnSale);
        // Only the backend that answered without the resource is searched among the warnings; in
        // the other two cases the message must be an ordinary log line.
        Assert.Contains(warned ? Warnings(b) : Notes(b), t => t.Contains(message, StringComparison.Ordinal));
        Assert.Empty(SettingErrors(b));
    }

    [Fact]
    public void The_resource_is_read_once_the_wait_ran_out_and_a_manager_still_missing_is_logged()
    {
        using var b = new BackendRig();
        // The configuration request fails with a server error, so the service has nothing loaded
        // and the reader has to use up its wait.
        b.Rig.Server.Faults.Set(RemoteConfigModule.GetPath, StandInFault.Html500());
        RemoteConfigSettings settings = new SceneObject("RemoteSettings").Add<RemoteConfigSettings>();
        settings.m_timeToWait = 3;
        b.Rig.Host.Step();
        Assert.False(settings.Reading.IsCompleted); // the backend has not loaded its configuration

        b.Rig.Clock.Advance(3.5);
        b.Rig.Host.RunUntilDone(settings.Reading);
        Assert.Contains(Notes(b), t => t.Contains("Remote Config Resource 'RemoteSettings' is not loaded", StringComparison.Ordinal));
        Assert.Empty(b.Rig.Host.Log.Errors);

        // the resource arrives later; a new scene start reads it and waits for each manager in turn
        b.Store.SetResource(RemoteConfigSettings.ResourceName, "1", new Dictionary<string, string> { ["sotw_lto"] = "SET" });
        b.Rig.Server.Faults.ClearAll();
        Assert.True(b.Fetch());
        // The offer manager is left out on purpose, while the other two receivers are there to be
        // found.
        new SceneObject("Soup").Add<SoupManager>();
        new SceneObject("Customisation").Add<CustomisationManager>();
        b.Rig.Host.Log.Expect("OfferManager failed to load after 10 seconds!");
        RemoteConfigSettings again = new SceneObject("RemoteSettings2").Add<RemoteConfigSettings>();
        again.m_timeToWait = 3;
        b.Rig.Host.Step();
        b.Rig.Host.RunUntilDone(again.Reading);
        // Reading is over, but the setters are still waiting for the missing manager until the
        // clock moves past the limit.
        Assert.False(again.Setters.IsCompleted);
        b.Rig.Clock.Advance(3.5);
        b.Rig.Host.RunUntilDone(again.Setters);

        // A single error means that the soup and customisation managers were found and only the
        // offer manager was given up.
        Engine.Hosting.LogMessage missing = Assert.Single(b.Rig.Host.Log.Errors);
        Assert.EndsWith("OfferManager failed to load after 10 seconds!", missing.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_lamp_offer_reads_its_three_values_and_logs_a_missing_key_alone()
    {
        using var b = new BackendRig();
        b.Store.SetResource(LampOfferRemoteConfig.ResourceName, "1", new Dictionary<string, string> { ["FTO_Duration"] = "3600", ["LTO_Duration"] = "86400" });
        Assert.True(b.Fetch());
        var lamp = new LampOfferRemoteConfig();
        b.Rig.Host.Log.Expect("Unable to fetch set Lock LTO_Cooldown data from Remote Config Resource");

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(lamp.RefreshOffer));

        // The missing cooldown stays 0, and the duration after it is still read: a missing key
        // costs only its own value.
        Assert.Equal((3600L, 0L, 86400L), (lamp.FTODuration, lamp.LTOCooldown, lamp.LTODuration));
        Assert.Single(b.Rig.Host.Log.Errors);
    }

    [Fact]
    public void A_lamp_value_that_does_not_parse_ends_the_refresh_keeping_the_values_before_it()
    {
        using var b = new BackendRig();
        b.Store.SetResource(LampOfferRemoteConfig.ResourceName, "1", new Dictionary<string, string> { ["FTO_Duration"] = "60", ["LTO_Cooldown"] = "1.5", ["LTO_Duration"] = "90" });
        Assert.True(b.Fetch());
        var lamp = new LampOfferRemoteConfig();
        b.Rig.Host.Log.Expect("The value \"1.5\" of LTO_Cooldown");

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(lamp.RefreshOffer));

        // The values are taken in the order FTO_Duration, LTO_Cooldown, LTO_Duration. 60 is kept,
        // "1.5" is not a whole number and stops the refresh, so the valid 90 is not taken. A
        // missing key, by contrast, does not stop it.
        Assert.Equal((60L, 0L, 0L), (lamp.FTODuration, lamp.LTOCooldown, lamp.LTODuration));
    }

    [Fact]
    public void Without_the_lamp_resource_the_miss_is_logged_and_nothing_changes()
    {
        using var b = new BackendRig();
        Assert.True(b.Fetch());
        var lamp = new LampOfferRemoteConfig();
        b.Rig.Host.Log.Expect("Remote Config Resource 'LampOfferLTO' is null");

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(lamp.RefreshOffer));

        Assert.Equal((0L, 0L, 0L), (lamp.FTODuration, lamp.LTOCooldown, lamp.LTODuration));
        Assert.Single(b.Rig.Host.Log.Errors);
    }

    [Fact]
    public void Offline_the_lamp_offer_waits_for_the_network_then_asks_for_the_latest_configuration_and_reads_it()
    {
        using var b = new BackendRig(online: false);
        b.Store.SetResource(LampOfferRemoteConfig.ResourceName, "1", new Dictionary<string, string>
        {
            ["FTO_Duration"] = "10", ["LTO_Cooldown"] = "20", ["LTO_Duration"] = "30",
        });
        var lamp = new LampOfferRemoteConfig();
        // Counted as a baseline, since the comparisons below are about requests made from here on.
        int before = b.Rig.Server.Requests.To(RemoteConfigModule.GetPath).Count;

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(lamp.RefreshOffer));
        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(lamp.RefreshOffer)); // asked twice while offline: one subscription
        b.Rig.Host.Step(3);
        // Both refreshes have returned without asking the server anything; they only wait for the
        // network.
        Assert.Equal(before, b.Rig.Server.Requests.To(RemoteConfigModule.GetPath).Count);
        Assert.Equal(0L, lamp.FTODuration);

        // The change is reported from within the host, so the listeners it wakes run there too.
        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() =>
        {
            b.Network.Report(true);
            return Task.CompletedTask;
        }));
        // LTO_Duration is the last of the three to be read, so once it is set the other two are in
        // place.
        b.Rig.Host.RunUntil(() => lamp.LTODuration != 0);

        Assert.Equal((10L, 20L, 30L), (lamp.FTODuration, lamp.LTOCooldown, lamp.LTODuration));
        // One request for two refreshes: a second subscription would have asked again.
        Assert.Equal(before + 1, b.Rig.Server.Requests.To(RemoteConfigModule.GetPath).Count);
        b.Rig.Host.AssertNoErrors();
    }
    [Fact]
    public void The_offer_manager_reads_its_lamp_offer_on_start_and_takes_a_remote_value_only_above_nothing()
    {
        using var b = new BackendRig();
        // One value above zero, one at zero and one below it, to cover both sides of the rule.
        b.Store.SetResource(LampOfferRemoteConfig.ResourceName, "1", new Dictionary<string, string> { ["FTO_Duration"] = "3600", ["LTO_Cooldown"] = "0", ["LTO_Duration"] = "-5" });
        Assert.True(b.Fetch());
        OfferManager offers = new SceneObject("Store").Add<OfferManager>();
        var defaults = new BalancingSettings.BalancingSettingsABVersion(string.Empty).FTOSettings;

        // Nothing here calls the refresh; the wait ends once the manager's own start has read the
        // first value.
        b.Rig.Host.RunUntil(() => offers.LampOfferRemoteConfig.FTODuration != 0);

        Assert.Equal((3600L, 0L, -5L), (offers.LampOfferRemoteConfig.FTODuration, offers.LampOfferRemoteConfig.LTOCooldown, offers.LampOfferRemoteConfig.LTODuration));
        // The raw values above stay as sent, while the manager's own figures use 3600 and fall
        // back to the balancing defaults for 0 and -5.
        Assert.Equal((3600L, (long)defaults.FtoLampRetriggerLength, (long)defaults.LTOLampDuration), (offers.LampFTODuration, offers.LampLTOCooldown, offers.LampLTODuration));
        // its analytics attribute goes on every event of the run
        AnalyticEvent sent = b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() =>
        {
            AnalyticEvent e = Analytics.Event("Test", true);
            e.Send(); // the common attributes are attached as it goes
            return Task.FromResult(e);
        }));
        // The test never sets this attribute itself, so its presence shows that the offer manager
        // added it to the common ones.
        Assert.Equal("FTO_Lamp", sent.Attributes["fto_id"]);
        b.Rig.Host.AssertNoErrors();
    }
}
