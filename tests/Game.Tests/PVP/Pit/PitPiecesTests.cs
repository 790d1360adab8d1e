/*
 * Tests small parts of the pit without opening the whole screen flow. The readiness, tip, alias
 * and ordering rules are called as static methods with plain values, while the skill button, score
 * counter, alias field and rival padding run on objects built under a BattleRig. Tests that build
 * scene objects create the rig first and dispose it at the end. The class sits in the shared
 * random collection, so the padding test checks ranges instead of exact draws.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.PVP.Pit;

/// <summary>The pit's rules and small pieces: the readiness line, the tips, the alias rules, the skill button, the score counter, the rival padding and order.</summary>
[Collection(nameof(SharedRandomCollection))]
public sealed class PitPiecesTests
{
    /// <summary>
    /// The rows break several conditions at once to pin the order: offline wins even when services,
    /// league and ducks fail too. One missing duck has its own text, and a negative count such as
    /// -2 is treated like zero, so the egg decides. The last row has nothing left to blame and
    /// falls back to the server error.
    /// </summary>
    [Theory]
    // the first reason that holds wins, in the order the player can act on them
    [InlineData(false, true, true, 0, false, PitScreen.INTERNET_CONNECTION)]
    [InlineData(false, false, false, 3, true, PitScreen.INTERNET_CONNECTION)]
    [InlineData(true, false, false, 3, true, PitScreen.SERVER_ERROR)]
    [InlineData(true, true, false, 3, true, PitScreen.NO_LEADERBOARD)]
    [InlineData(true, true, true, 1, false, PitScreen.ONE_MORE_DUCK)]
    [InlineData(true, true, true, 3, true, PitScreen.MANY_MORE_DUCKS)]
    [InlineData(true, true, true, 0, true, PitScreen.HATCH_REWARD_EGG)]
    [InlineData(true, true, true, -2, true, PitScreen.HATCH_REWARD_EGG)]
    [InlineData(true, true, true, 0, false, PitScreen.SERVER_ERROR)]
    public void The_pit_tells_the_first_reason_a_battle_cannot_start(bool online, bool services, bool league, int ducksNeeded, bool egg, string expected)
        => Assert.Equal(expected, PitScreen.ReasonKey(online, services, league, ducksNeeded, egg));

    [Fact]
    public void A_tip_is_drawn_from_one_to_fourteen_never_four_with_two_digits_and_tip_ten_tells_the_rounds()
    {
        // Scripted draws make the choice predictable: the first call consumes 4, 4 and 10 because
        // a four is drawn again, the second takes 1 and the third 14.
        var draws = new Queue<int>([4, 4, 10, 1, 14]);
        int Next(int min, int max)
        {
            // The upper bound of 15 is exclusive, which is what makes fourteen the highest tip.
            Assert.Equal((1, 15), (min, max));
            return draws.Dequeue();
        }

        (string key, object?[] parameters) = LookingForOpponentScreen.ChooseTip(Next, 5);
        Assert.Equal("opponents.tip_10", key);
        // Tip ten carries two text parameters, the second being the 5 passed in; tip one carries
        // none.
        Assert.Equal(["1", "5"], parameters);
        (key, parameters) = LookingForOpponentScreen.ChooseTip(Next, 5);
        Assert.Equal(("opponents.tip_01", 0), (key, parameters.Length));
        Assert.Equal("opponents.tip_14", LookingForOpponentScreen.ChooseTip(Next, 5).Key);
        // An empty queue proves that no call drew more often than needed; one draw too many would
        // already have thrown in Dequeue.
        Assert.Empty(draws);
    }

    /// <summary>
    /// Length is tested on both sides of the limit: twelve letters pass, thirteen fail. The
    /// comparison with the current name is case-sensitive, so "old name" counts as a change from
    /// "Old name".
    /// </summary>
    [Theory]
    [InlineData("Quackers", "Old name", true)]
    [InlineData("", "Old name", false)]
    [InlineData("   ", "Old name", false)]
    [InlineData("Old name", "Old name", false)]
    [InlineData("old name", "Old name", true)]
    [InlineData("ABCDEFGHIJKL", "Old name", true)]
    [InlineData("ABCDEFGHIJKLM", "Old name", false)]
    public void An_alias_can_be_sent_when_it_is_one_to_twelve_long_not_blank_and_not_the_current_one(string text, string current, bool expected)
        => Assert.Equal(expected, NameEntryPopup.CanConfirm(text, 12, current));

    [Fact]
    public void A_pasted_alias_over_the_limit_is_cut_in_the_field_without_splitting_a_character()
    {
        using var rig = new BattleRig();
        // The limit counts UTF-16 code units, and five is chosen so that the emoji can straddle
        // it.
        StorageRun.For(rig.Host).NameCharacterLimit = 5;
        NameEntryPopup popup = new SceneObject("Alias").Add<NameEntryPopup>();

        // "abcd" and a duck emoji (two code units): the pair would be split at five
        popup.OnInputFieldUpdated("abcd\U0001F986ef");
        Assert.Equal("abcd", popup.InputValue);
        // Here the pair fills units three and four, so the cut after five keeps it whole together
        // with the "c".
        popup.OnInputFieldUpdated("ab\U0001F986cdef");
        Assert.Equal("ab\U0001F986c", popup.InputValue);
        popup.OnInputFieldUpdated("abc");
        Assert.Equal("abc", popup.InputValue);
        rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// Without a glow, selection recolours the backing, even on a disabled button, while the icon
    /// follows only the enabled state. With a glow, the backing keeps its enabled or disabled
    /// colour and the glow object shows the selection instead. A used ability shows no selection in
    /// either form.
    /// </summary>
    [Theory]
    // enabled, selected, used, with glow -> backing, icon, glow shown
    [InlineData(true, false, false, true, "default", "default", false)]
    [InlineData(false, false, false, true, "disabled", "disabled", false)]
    [InlineData(true, true, false, true, "default", "default", true)]
    [InlineData(true, true, true, true, "default", "default", false)]
    [InlineData(true, true, false, false, "selected", "default", false)]
    [InlineData(false, true, false, false, "selected", "disabled", false)]
    [InlineData(true, true, true, false, "default", "default", false)]
    public void A_skill_button_shows_enabled_disabled_and_selected_looks(bool enabled, bool selected, bool used, bool withGlow, string backing, string icon, bool glowShown)
    {
        using var rig = new BattleRig();
        var colours = new Dictionary<string, Color>
        {
            ["default"] = new(1f, 1f, 1f, 1f), ["disabled"] = new(0.4f, 0.4f, 0.4f, 0.5f), ["selected"] = new(1f, 0.8f, 0f, 1f),
        };
        SkillButton button = new SceneObject("Skill").Add<SkillButton>();
        button.m_defaultButtonColour = colours["default"];
        button.m_disabledButtonColour = colours["disabled"];
        button.m_selectedButtonColour = colours["selected"];
        button.m_buttonBacking = new SceneObject("Backing", button.Transform).Add<Image>();
        button.m_abilityIcon = new SceneObject("Icon", button.Transform).Add<Image>();
        if (withGlow)
        {
            button.m_glow = new SceneObject("Glow", button.Transform).Add<Image>();
            button.m_glow.Color = new Color(0.2f, 0.9f, 0.3f, 1f);
        }
        // The setters take an ability, not a flag, and the button compares it with the one given
        // to Init. Passing the other instance therefore means "not this button".
        var charm = new Middling();
        var other = new Middling();
        button.Init(charm);

        button.SetEnabledState(enabled ? charm : other);
        button.SetAbilitySelected(selected ? charm : other);
        button.SetAbilityUsed(used);

        Assert.Equal((colours[backing], colours[icon]), (button.m_buttonBacking.Color, button.m_abilityIcon.Color));
        // The glow is optional on the button, so its checks run only for rows that created one.
        // Expected alpha is 1 when enabled and 0.5 when disabled.
        if (withGlow)
        {
            Assert.Equal(glowShown, button.m_glow!.SceneObject.ActiveSelf);
            // the glow keeps its own colour and takes the look's alpha
            Assert.Equal(new Color(0.2f, 0.9f, 0.3f, colours[enabled ? "default" : "disabled"].A), button.m_glow.Color);
        }
    }

    [Fact]
    public void The_score_counter_changes_only_its_number_without_animation_and_punches_with_it()
    {
        using var rig = new BattleRig();
        var o = new SceneObject("Score");
        Text text = o.Add<Text>();
        // A resting scale other than one shows that the punch returns to the object's own scale; a
        // reset to (1, 1, 1) would fail the last check.
        o.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        PlayerScore score = o.Add<PlayerScore>();
        score.m_text = text;

        score.SetText(3, false);
        rig.Host.Step(3);
        Assert.Equal(("3", 0, new Vector3(2f, 2f, 1f)), (text.text, score.Punches, o.Transform.LocalScale));

        score.SetText(4, true);
        // Two frames land in the middle of the punch, where the scale must differ from rest; the
        // forty that follow are enough for it to finish.
        rig.Host.Step(2);
        Assert.Equal(("4", 1), (text.text, score.Punches));
        Assert.NotEqual(new Vector3(2f, 2f, 1f), o.Transform.LocalScale);
        // the punch ends where it began
        rig.Host.Step(40);
        Assert.Equal(new Vector3(2f, 2f, 1f), o.Transform.LocalScale);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_short_rival_team_gets_random_ducks_of_its_average_rarity_and_the_whole_team_fresh_stats()
    {
        using var rig = new BattleRig();
        // Stats of 1 lie outside the rare range of 20 to 30, so the range check below can pass for
        // this card only if its stats were really replaced.
        PVPDuckInfo only = BattleRig.Card("h_rare", "w_rare", "b_rare", 1, 1, 1);
        var rival = new KIVLeaderboardEntry { PlayerInfo = new PlayerInfo { m_team = [only] } };

        OpponentSelectPopup.BulkUpOpponentTeam(rival);

        List<PVPDuckInfo> team = rival.PlayerInfo.m_team;
        Assert.Equal(2, team.Count);
        // The original card stays first and is the same object, so its stats are rewritten in
        // place and not on a copy.
        Assert.Same(only, team[0]);
        // the rare rival's padding is rare, and every stat is drawn afresh in the rare range
        Assert.Equal((DuckRarity.Rare, DuckRarity.Rare), (Rarity(rig, team[1].HeadID, PartType.Head), Rarity(rig, team[1].BodyID, PartType.Body)));
        Assert.All(team, d => Assert.All(new[] { PVPStatType.A, PVPStatType.B, PVPStatType.C }, s => Assert.InRange(d.BaseStats.GetStatValue(s), 20, 30)));

        // a full team keeps its own stats
        var full = new KIVLeaderboardEntry { PlayerInfo = new PlayerInfo { m_team = BattleRig.Team() } };
        OpponentSelectPopup.BulkUpOpponentTeam(full);
        // The second duck's 11 is below the rare range, so it shows that no redraw touched a team
        // that already had two ducks.
        Assert.Equal([25, 11], full.PlayerInfo.m_team.Select(d => d.BaseStats.GetStatValue(PVPStatType.A)));
    }

    /// <summary>
    /// Looks an id up in the pool of its part type; a type other than head or body is searched in
    /// the wing pool.
    /// </summary>
    private static DuckRarity Rarity(BattleRig rig, string id, PartType type)
    {
        DuckPartPoolManager pools = rig.Context.DuckPartPoolManager!;
        VisualTraitPool pool = type switch { PartType.Head => pools.HeadPool, PartType.Body => pools.BodyPool, _ => pools.WingPool };
        return PVPStats.RarityOf(pool, id);
    }

    [Fact]
    public void Panels_order_by_the_power_of_their_entries_highest_first_an_empty_one_counting_nothing()
    {
        using var rig = new BattleRig();
        PlayerInfoUI Panel(long? power)
        {
            PlayerInfoUI ui = new SceneObject("Panel").Add<PlayerInfoUI>();
            // A null power leaves the panel without an entry at all, which the comparison has to
            // accept.
            if (power is { } p)
                ui.m_leaderboardEntry = new KIVLeaderboardEntry { PlayerInfo = new PlayerInfo { m_powerLevel = p } };
            return ui;
        }
        List<PlayerInfoUI> panels = [Panel(10), Panel(null), Panel(50), Panel(30)];

        // The powers are all different because List.Sort does not keep the order of equal items.
        panels.Sort(OpponentSelectPopup.SortByPowerLevel);

        // Reads a missing entry as 0, so the empty panel is expected last, behind 10.
        Assert.Equal([50L, 30L, 10L, 0L], panels.Select(p => p.m_leaderboardEntry?.PlayerInfo?.m_powerLevel ?? 0));
    }
}
