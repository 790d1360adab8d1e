/*
 * Checks the web addresses Links builds from the configured hosts, the app's short name and the
 * facts its support providers add. The constructor resets the static providers, puts one with a
 * fixed clock in slot 0 and installs a fresh config manager; Dispose resets both again. As this
 * state is static, the class belongs to the collection for core globals, whose tests xUnit runs
 * one after another.
 */
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class LinksTests : IDisposable
{
    private sealed class Provider : ISupportInfoProvider
    {
        private readonly (string Key, string Value)[] m_entries;

        public Provider(params (string, string)[] entries) => m_entries = entries;

        public void AppendSupportArgs(IDictionary<string, string> argsDictionary)
        {
            // The indexer overwrites a key that is already there, where Add would throw; the
            // replacement test depends on this.
            foreach ((string key, string value) in m_entries)
                argsDictionary[key] = value;
        }
    }

    private readonly DeviceFacts m_facts = new(shortName: "Foo");

    public LinksTests()
    {
        Links.ResetProviders();
        Links.Providers[0] = new DefaultSupportInfoProvider(() => new DateTime(2025, 3, 14, 9, 5, 59));
        // the shipped files are App.Tests' concern: here the hosts are only what each test sets
        ConfigManager.ResetForTests(new ConfigManager());
        // The hosts must be set after the reset, as they are stored in the manager it installs.
        ConfigManager.Instance.SetConfig(new LinkHostsConfig("promo.example", "go.example", "help.example"));
    }

    public void Dispose()
    {
        Links.ResetProviders();
        ConfigManager.ResetForTests();
        m_facts.Dispose();
    }

    [Fact]
    public void Outbound_addresses()
    {
        // The short name Foo is lower-cased in link paths, while the support query keeps it as
        // Foo.
        Assert.Equal("https://promo.example/moregames/play?games=foo", Links.MoreGames);
        Assert.Equal("https://go.example/play/foo", Links.RateGame);
        Assert.Equal("https://go.example/foo/manageplaysub", Links.ManageSubscriptions);
    }

    [Fact]
    public void The_support_query_holds_the_default_facts_in_order_and_escaped()
    {
        // The clock's 59 seconds are dropped, and the space and colon of "14-03-2025 09:05" become
        // %20 and %3A.
        Assert.Equal(
            "https://help.example?os=linux&osversion=24.04&device=ACME%20Box%209&locale=de_DE&appname=Foo" +
            "&bundleversion=1.4.0&datetime=14-03-2025%2009%3A05",
            Links.CustomerSupport);
    }

    [Fact]
    public void A_later_provider_replaces_a_value_and_the_key_keeps_its_place()
    {
        // "os" keeps its first place with the new value, while the two new keys go to the end.
        // Escaping & and = keeps "42&x=1" one value, and ü becomes its UTF-8 bytes C3 BC.
        Links.RegisterSupportInfoProvider(new Provider(("os", "Other OS"), ("currentid", "42&x=1"), ("type", "ü")));

        string query = Links.CustomerSupport.Split('?')[1];

        Assert.Equal(
            "os=Other%20OS&osversion=24.04&device=ACME%20Box%209&locale=de_DE&appname=Foo&bundleversion=1.4.0" +
            "&datetime=14-03-2025%2009%3A05&currentid=42%26x%3D1&type=%C3%BC",
            query);
        // asked again, the shared map is emptied first
        Assert.Equal(query, Links.CustomerSupport.Split('?')[1]);
    }

    [Fact]
    public void The_default_hosts_are_used_without_an_override_and_bad_hosts_fall_back()
    {
        m_facts.Host.Log.Expect("is not a host name");
        // The first host carries a path and a question mark, so it is refused and reported; the
        // null support host means no override. Both end at the defaults.
        ConfigManager.Instance.SetConfig(new LinkHostsConfig("evil.example/phish?", "go.example", null));

        Assert.StartsWith("https://" + LinkHostsConfig.DefaultCrossPromotionHost + "/", Links.MoreGames, StringComparison.Ordinal);
        Assert.StartsWith("https://" + LinkHostsConfig.DefaultSupportHost + "?", Links.CustomerSupport, StringComparison.Ordinal);
    }
}
