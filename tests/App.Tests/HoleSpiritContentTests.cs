/*
 * Checks the shipped spirit content at three levels on a headless host: the reward settings, the
 * texture pool, and a whole spirit from spawn to payout. The tests that need settings build only a
 * context and a balancing manager instead of the full app, then step the host once before reading
 * them.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using KIV;

namespace App.Tests;

/// <summary>The shipped spirits: their settings, parts pool, animator and the hub's template playing together.</summary>
public class HoleSpiritContentTests
{
    [Fact]
    public void The_shipped_spirit_reward_names_a_currency_the_wallet_holds()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var context = new SceneObject("Shell").Add<Game.GameContext>();
        new SceneObject("Balancing").Add<BalancingManager>();
        host.Step();

        FairySettings fairies = context.BalancingSettings!.FairySettings;
        // Enum.TryParse also accepts digits, so text such as "999" would parse to a value with no
        // name; IsDefined rejects that.
        Assert.True(Enum.TryParse(fairies.FairyRewardType, ignoreCase: false, out CurrencyTypes currency) && Enum.IsDefined(currency),
            "fairy_reward_type \"" + fairies.FairyRewardType + "\" names no currency");
        Assert.NotEqual(CurrencyTypes.NONE, currency);
        // Holds the minimum to at least 1 and below the maximum: with a maximum of 10 it may be 1
        // to 9.
        Assert.InRange(fairies.FairyRewardMin, 1, fairies.FairyRewardMax - 1);
        Assert.True(fairies.FairyTapsNeeded >= 1);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_shipped_parts_pool_has_every_texture_of_each_part()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        SpiritPartsPool pool = SpiritPartsPool.Load();

        Assert.All(new[] { pool.m_heads, pool.m_faces, pool.m_bodies, pool.m_wing }, textures =>
        {
            Assert.NotEmpty(textures);
            Assert.All(textures, t => Assert.NotNull(t));
        });
        host.AssertNoErrors();
        // The error check above passes over lesser messages, so anything logged about spirits, in
        // any letter case, fails here too.
        Assert.DoesNotContain(host.Log.Messages, m => m.Text.Contains("spirit", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_hub_spirit_rises_in_a_pooled_look_and_pays_its_reward_when_the_collect_clip_ends()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var context = new SceneObject("Shell").Add<Game.GameContext>();
        new SceneObject("Balancing").Add<BalancingManager>();
        host.Step();
        FairySettings fairies = context.BalancingSettings!.FairySettings;
        DuckHoleV2 hole = new SceneObject("Hole").Add<DuckHoleV2>();
        SpiritEvent spirits = HoleHubViews.BuildSpirits(hole);
        // The built event must also be the one the context hands out, since other code reaches it
        // that way.
        Assert.Same(spirits, context.SpiritEvent);

        spirits.SpawnSpirit();
        host.Step();
        SpiritInteraction spirit = Assert.Single(host.Scenes.FindAll<SpiritInteraction>(), s => s.SceneObject.ActiveSelf);
        Spirit look = spirit.SceneObject.Get<Spirit>()!;
        Assert.Equal(1, spirits.FairiesSpawned);
        Assert.StartsWith("Sprites/Spirits/Head", look.m_head!.Sprite!.Name, StringComparison.Ordinal);
        Assert.StartsWith("Sprites/Spirits/Body", look.m_body!.Sprite!.Name, StringComparison.Ordinal);
        Assert.Same(look.m_wingLeft!.Sprite, look.m_wingRight!.Sprite);
        Assert.Equal(fairies.FairyTapsNeeded, spirit.TapsNeeded);

        // Taps exactly as often as the settings ask, so a spirit that needs one tap more fails the
        // check below.
        for (int i = 0; i < fairies.FairyTapsNeeded; i++)
        {
            spirit.Tap();
            host.Step();
        }
        Assert.True(spirit.IsCollected);
        Assert.Equal(0, KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT)); // not before the clip ends
        host.Step(30); // the collect clip is half a second
        long paid = KIVWallet.For(host).GetCurrencyValue(CurrencyTypes.SOFT);
        // The upper bound of the reward is exclusive while InRange includes both ends, hence the
        // minus one: settings of 5 and 10 allow 5 to 9.
        Assert.InRange(paid, fairies.FairyRewardMin, fairies.FairyRewardMax - 1);
        Assert.Equal(0, spirits.FairiesSpawned);
        Assert.False(spirit.IsAlive());
        host.AssertNoErrors();
    }
}
