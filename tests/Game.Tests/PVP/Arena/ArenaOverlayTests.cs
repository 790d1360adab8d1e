/*
 * Drives a whole battle through MatchRig and checks what the overlay shows at chosen states.
 * Started builds and enters the match, and RunTo then advances it to the state a test needs.
 * GiveCharms swaps a side's charms for known ones and rebuilds its buttons, after which tests tap
 * buttons or call the popup through rig.Do. Sounds and Previewing expose two effects that have no
 * view of their own here: the sound paths played and the modifiers set on a hand's ducks. The
 * crown flight and the icon map are checked mostly on their own, with the match only as their
 * host.
 */
using System.Numerics;
using Engine.Scenes;
using Game;
using KIV;
using static KIV.GameState;

namespace Game.Tests.PVP.Arena;

/// <summary>The battle overlay on the real battle scene: charm buttons and their popup, the state banner and its crowns, the end screen's views.</summary>
[Collection(nameof(SharedRandomCollection))]
public sealed class ArenaOverlayTests
{
    /// <summary>
    /// Both sides enter with these same rows.
    /// </summary>
    private static readonly int[][] s_four = [[30, 1, 5], [20, 2, 5], [10, 3, 5], [5, 4, 5]];

    /// <summary>
    /// With the defaults, 0 battles played meets a threshold of 0, so the rival's charm buttons are
    /// shown from the start. The setting and the play count are both in place before Enter. The
    /// caller owns the returned rig and disposes it.
    /// </summary>
    private static MatchRig Started(bool scriptLocal = false, int botCharmsAfter = 0, int played = 0, bool skip = false)
    {
        var rig = new MatchRig(handSize: 3, skipAnimations: skip, settings: new Dictionary<string, object?> { ["games_before_bot_charms"] = botCharmsAfter }) { ScriptLocal = scriptLocal };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        new SceneObject("Hole").Add<HoleEventManager>().TimesPlayedPvP = played;
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("them", 20, s_four));
        return rig;
    }

    /// <summary>Gives the side these charms (fixture rows) and rebuilds its buttons.</summary>
    private static List<AbilityBase> GiveCharms(MatchRig rig, PVPPlayer side, bool bot, params AbilityBase.AbilityType[] kinds)
    {
        // The result keeps the order of the kinds, so charms[i] belongs to Buttons[i] and can be
        // compared by reference.
        List<AbilityBase> charms = [.. kinds.Select(k => CharmManager.GetAbility(CharmAbilityTests.Row(k, "2"), 1, bot)!)];
        rig.Do(() =>
        {
            // The lists are parallel and must keep equal lengths: each charm gets one -1 in
            // AbilityRoundWinForAnx.
            side.AbilityList.Clear();
            side.AbilityList.AddRange(charms);
            side.AbilityListForAnx.Clear();
            side.AbilityListForAnx.AddRange(charms);
            side.AbilityRoundWinForAnx.Clear();
            side.AbilityRoundWinForAnx.AddRange(charms.Select(_ => -1));
            // Init comes last because it rebuilds the buttons from the lists filled above.
            side.m_abilityUI!.Init(side);
        });
        return charms;
    }

    /// <summary>
    /// Replaces the host's sound player, so paths are recorded from this call on. The returned list
    /// keeps growing as sounds are played, and sounds[^1] is the latest.
    /// </summary>
    private static List<string> Sounds(MatchRig rig)
    {
        List<string> played = [];
        UISound.For(rig.Host).Player = (path, _) => played.Add(path);
        return played;
    }

    /// <summary>
    /// True when every active duck of the side carries an ability modifier, so a false result means
    /// that at least one has none. An empty hand counts as previewing, since All holds for an empty
    /// sequence.
    /// </summary>
    private static bool Previewing(PVPPlayer side) => side.HandUI!.ActiveDucks.All(d => d.StatUI!.m_abilityModifier != null);

    [Fact]
    public void A_charm_is_selected_activated_and_deactivated_through_its_popup_with_its_sounds_and_previews()
    {
        using MatchRig rig = Started();
        rig.RunTo(SELECTING_STAT);
        List<AbilityBase> charms = GiveCharms(rig, rig.Local, false, AbilityBase.AbilityType.BASIC_BOOST, AbilityBase.AbilityType.MIDDLING);
        // The local side's selector is the player kind, which has a confirm popup; the rival's is
        // PVPAbilitySelectorAI with a popup field of its own.
        var selector = (PVPAbilitySelectorPlayer)rig.Local.m_abilityUI!;
        PVPAbilityPopup popup = selector.m_confirmPopup!;
        PVPBannerUI banner = rig.Toy.m_bannerUi!;
        List<string> sounds = Sounds(rig);
        Assert.Equal(2, selector.Buttons.Count);
        Assert.All(selector.Buttons, b => Assert.NotNull(b.m_abilityIcon!.Sprite));

        // tapped: the popup offers "activate", only the tapped button stays lit, the hand previews the charm, the banner steps aside
        rig.Do(() => selector.Buttons[0].Button!.OnClick.Invoke());
        Assert.True(popup.Visible && popup.m_abilityInputBlocker!.ActiveSelf);
        Assert.Equal(PVPAbilityPopup.KEY_SELECT, popup.ConfirmKey);
        Assert.True(popup.m_confirmButton!.SceneObject.ActiveSelf);
        Assert.False(popup.m_infoBox!.ActiveSelf);
        Assert.Equal([true, false], selector.Buttons.Select(b => b.EnabledStat));
        Assert.True(Previewing(rig.Local));
        Assert.True(banner.Hidden);

        // activated: locked, marked, the popup closes with the activate sound; the previews stay
        rig.Do(popup.OnButtonPressed);
        // Compared by reference: the popup must lock the very charm behind the tapped button, not
        // an equal one.
        Assert.Same(charms[0], popup.LockedAbility);
        Assert.Equal(PVPAbilityPopup.ACTIVATE_SOUND, sounds[^1]);
        Assert.False(popup.Visible || popup.m_abilityInputBlocker.ActiveSelf);
        Assert.Equal([true, false], selector.Buttons.Select(b => b.AbilitySelected));
        Assert.True(selector.Buttons[0].m_glow!.SceneObject.ActiveSelf);
        Assert.True(Previewing(rig.Local));
        Assert.False(banner.Hidden);

        // tapped again: "deactivate"; pressed: unlocked with the deactivate sound, previews gone, every held charm lit again
        rig.Do(() => selector.Buttons[0].Button!.OnClick.Invoke());
        Assert.Equal(PVPAbilityPopup.KEY_UNSELECT, popup.ConfirmKey);
        rig.Do(popup.OnButtonPressed);
        Assert.Null(popup.LockedAbility);
        Assert.Equal(PVPAbilityPopup.DEACTIVATE_SOUND, sounds[^1]);
        Assert.All(selector.Buttons, b => Assert.True(b.EnabledStat && !b.AbilitySelected));
        Assert.False(Previewing(rig.Local));
        Assert.False(popup.Visible);
    }

    [Fact]
    public void The_charm_popup_pops_in_when_opened_and_again_when_another_charm_is_tapped_while_it_is_open()
    {
        using MatchRig rig = Started();
        rig.RunTo(SELECTING_STAT);
        GiveCharms(rig, rig.Local, false, AbilityBase.AbilityType.BASIC_BOOST, AbilityBase.AbilityType.MIDDLING);
        var selector = (PVPAbilitySelectorPlayer)rig.Local.m_abilityUI!;
        PVPAbilityPopup popup = selector.m_confirmPopup!;
        GenericPopupTween pop = popup.m_popupTween!;
        Engine.UI.CanvasGroup panel = pop.TargetCanvas[0];
        rig.Do(() => selector.Buttons[0].Button!.OnClick.Invoke());
        // Two frames after the tap the pop is under way but not finished. Thirty more bring it to
        // full alpha and scale.
        rig.Host.Step(2);
        Assert.InRange(panel.Alpha, 0.01f, 0.99f);
        rig.Host.Step(30);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        // the same charm again: no replay; another one: the panel pops in again
        rig.Do(() => selector.Buttons[0].Button!.OnClick.Invoke());
        rig.Host.Step(2);
        // A replay would have alpha below 1 two frames in, as after the first tap, so a full 1
        // shows that none was started.
        Assert.Equal(1f, panel.Alpha);
        rig.Do(() => selector.Buttons[1].Button!.OnClick.Invoke());
        rig.Host.Step(2);
        Assert.InRange(panel.Alpha, 0.01f, 0.99f);
        rig.Host.Step(30);
        Assert.Equal(1f, panel.Alpha);
        Assert.True(popup.Visible);
    }

    /// <summary>(activate the tapped charm, tap one at all) to whether a charm is played at lock-in.</summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)] // selected but never activated: played as well
    [InlineData(false, false, false)]
    public void At_lock_in_the_locked_or_the_selected_charm_is_played_and_with_none_the_previews_go(bool activate, bool tap, bool played)
    {
        using MatchRig rig = Started();
        rig.RunTo(SELECTING_STAT);
        List<AbilityBase> charms = GiveCharms(rig, rig.Local, false, AbilityBase.AbilityType.BASIC_BOOST, AbilityBase.AbilityType.MIDDLING);
        var selector = (PVPAbilitySelectorPlayer)rig.Local.m_abilityUI!;
        PVPAbilityPopup popup = selector.m_confirmPopup!;
        // The second charm is tapped, which leaves the first as a control that must stay in the
        // list and remain pressable.
        if (tap)
            rig.Do(() => selector.Buttons[1].Button!.OnClick.Invoke());
        if (activate)
            rig.Do(popup.OnButtonPressed);
        // Lock-in takes the activated charm or, failing that, the one merely selected. It clears
        // both the selection and the lock in all three cases.
        rig.Do(rig.Local.LockInAbility);
        // A played charm leaves AbilityList, while ActiveAbilityIndex keeps the place it had
        // there: 1 here, or -1 when none was played.
        Assert.Equal(played, !rig.Local.AbilityList.Contains(charms[1]));
        Assert.Contains(charms[0], rig.Local.AbilityList);
        Assert.Equal(played ? 1 : -1, rig.Local.ActiveAbilityIndex);
        Assert.Null(selector.SelectedAbility);
        Assert.Null(popup.LockedAbility);
        Assert.False(popup.Visible);
        if (!played)
            Assert.False(Previewing(rig.Local));

        // after the round's charm step the spent charm's button is marked used and no longer pressable
        rig.Do(selector.RefreshSkillButtons);
        // The button keeps standing for the spent charm even though AbilityList no longer holds
        // it, so it can be shown as used.
        Assert.Equal(played, selector.Buttons[1].AbilityUsed);
        Assert.Equal(!played, selector.Buttons[1].Button!.Interactable);
        Assert.True(selector.Buttons[0].Button!.Interactable);
    }

    [Fact]
    public void A_rival_charm_shows_its_info_without_a_button_and_a_charm_out_of_its_step_has_no_button()
    {
        using MatchRig rig = Started(scriptLocal: true, botCharmsAfter: 0);
        rig.RunTo(SELECTING_STAT);
        List<AbilityBase> own = GiveCharms(rig, rig.Local, false, AbilityBase.AbilityType.BASIC_BOOST);
        // The rival gets three charms so that the tap on the third can be told from a popup that
        // just shows the first.
        List<AbilityBase> theirs = GiveCharms(rig, rig.Other, true, AbilityBase.AbilityType.DENIED, AbilityBase.AbilityType.PARRY, AbilityBase.AbilityType.DECOY);
        var rival = (PVPAbilitySelectorAI)rig.Other.m_abilityUI!;
        PVPAbilityPopup popup = rival.m_abilityPopup!;
        Assert.All(rival.Buttons, b => Assert.True(b.SceneObject.ActiveSelf));

        rig.Do(() => rival.Buttons[2].Button!.OnClick.Invoke());
        Assert.True(popup.Visible);
        Assert.Same(theirs[2], popup.SelectedAbility);
        Assert.True(popup.m_infoBox!.ActiveSelf);
        Assert.False(popup.m_confirmButton!.SceneObject.ActiveSelf);
        // Looking at a rival's charm must not put previews on the player's own ducks.
        Assert.False(Previewing(rig.Local));

        // the player's own charm after the charm step (the ducks compared): no button
        rig.Do(popup.Hide);
        // Moves on to a state where the player's charm is not usable. The popup is then opened
        // directly, without going through a button.
        rig.RunTo(COMPARE);
        rig.Do(() => popup.Show(own[0]));
        // Confirms the premise first: the confirm button is missing because the charm cannot be
        // used now. The info box stays hidden as well, unlike for a rival's charm.
        Assert.False(own[0].IsUsable());
        Assert.False(popup.m_confirmButton.SceneObject.ActiveSelf);
        Assert.False(popup.m_infoBox.ActiveSelf);
    }

    /// <summary>(battles played, battles before the bot's charms, rival charms) to the rival buttons shown.</summary>
    [Theory]
    [InlineData(0, 2, 3, 0)]
    [InlineData(2, 2, 3, 3)]
    [InlineData(5, 0, 1, 1)] // a rival with fewer charms than buttons: the surplus stays hidden
    public void The_rival_buttons_show_once_enough_battles_were_played_and_surplus_buttons_stay_hidden(int played, int after, int charms, int shown)
    {
        using MatchRig rig = Started(botCharmsAfter: after, played: played);
        rig.RunTo(SELECTING_STAT);
        AbilityBase.AbilityType[] kinds = [AbilityBase.AbilityType.DENIED, AbilityBase.AbilityType.PARRY, AbilityBase.AbilityType.DECOY];
        GiveCharms(rig, rig.Other, true, kinds[..charms]);
        var rival = (PVPAbilitySelectorAI)rig.Other.m_abilityUI!;
        // Counts over m_skillButtons, which includes the surplus ones, whereas Buttons has one per
        // charm even while they are hidden. With 0 of 2 battles played, 0 are shown but Buttons
        // still counts 3.
        Assert.Equal(shown, rival.m_skillButtons.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal(charms, rival.Buttons.Count);
    }

    [Fact]
    public void Each_state_opens_its_banner_and_each_round_flies_the_winners_crown_before_its_score_changes()
    {
        using MatchRig rig = Started(scriptLocal: true);
        PVPBannerUI banner = rig.Toy.m_bannerUi!;
        var seen = new List<(GameState State, Type? Variant)>();
        var rounds = new List<(PVPToyController.Results Result, string Clip)>();
        // The variant is read inside the handler, so the banner must already have switched when
        // the event arrives. States entered before this subscription are not recorded.
        rig.Toy.OnStateEntered += s => seen.Add((s, banner.ActiveUI?.GetType()));
        var roundOver = (PVPBannerVariantRoundOver)banner.m_variantUIs.First(v => v is PVPBannerVariantRoundOver);
        FlyupAnimationUI win = roundOver.m_flyupAnimationWin!, loss = roundOver.m_flyupAnimationLoss!;
        int flights = 0;
        // Plays up to three rounds, fewer if the match reaches its end first.
        for (int round = 0; round < 3 && rig.Toy.CurrentGameState != ENDGAME_FLOW; round++)
        {
            rig.RunTo(COMPARE);
            PVPToyController.Results result = ((CompareGameState)rig.Toy.GameStates[COMPARE]).RoundResult;
            // Waits for the banner to play a clip, but gives up once the state moves on, so that
            // the missing clip is reported by the comparison at the end.
            rig.Host.RunUntil(() => roundOver.PlayedAnimation.Length > 0 || rig.Toy.CurrentGameState != COMPARE, 600);
            // The winner decides which crown flies, and a tie has none.
            FlyupAnimationUI? crown = result switch { PVPToyController.Results.LOCAL_WIN => win, PVPToyController.Results.OTHER_WIN => loss, _ => null };
            PVPPlayer? winner = crown?.m_attachedPlayer;
            if (crown != null)
            {
                // Points already includes the round's point during the flight, while the number on
                // screen lags by one: after a first win Points is 1 and Shown stays 0 until the
                // crown lands.
                rig.Host.RunUntil(() => crown.Flying, 120);
                flights++;
                // the score on screen changes only once the crown has arrived
                Assert.Equal(winner!.Points - 1, winner.m_pointsUI!.Shown);
                rig.Host.RunUntil(() => !crown.Flying, 120);
                Assert.Equal(winner.Points, winner.m_pointsUI.Shown);
            }
            else
            {
                // On a tie there is no flight to wait for, so a second's worth of frames or so
                // passes before both crowns are checked to be still.
                rig.Host.Step(60);
                Assert.False(win.Flying || loss.Flying);
            }
            rounds.Add((result, roundOver.PlayedAnimation));
            // Leaves this comparison before the next pass, whose RunTo(COMPARE) would otherwise
            // find the same round again.
            rig.Host.RunUntil(() => rig.Toy.CurrentGameState != COMPARE, 900);
        }
        Assert.All(rounds, r => Assert.Equal(r.Result switch
        {
            PVPToyController.Results.LOCAL_WIN => PVPBannerVariantRoundOver.s_winState,
            PVPToyController.Results.OTHER_WIN => PVPBannerVariantRoundOver.s_loseState,
            _ => PVPBannerVariantRoundOver.s_tieState,
        }, r.Clip));
        // Without this, three ties would pass with no crown flight having been checked.
        Assert.True(flights > 0);
        Assert.Contains((SELECTING_STAT, typeof(PVPBannerVariantCategorySelect)), seen);
        Assert.Contains((SELECTING_DUCKS, typeof(PVPBannerVariantDuckSelect)), seen);
        Assert.Contains((COMPARE, typeof(PVPBannerVariantRoundOver)), seen);
        Assert.Contains((STATS_SHOW, typeof(PVPBannerVariantStatShow)), seen);
        // a state without a variant leaves the banner up and empty
        Assert.Contains(seen, s => s.State == DISCARD_DUCKS && s.Variant == null);
    }

    [Fact]
    public void The_set_of_the_week_banner_hides_without_a_boost_to_show()
    {
        using MatchRig rig = Started(scriptLocal: true);
        rig.RunTo(STATS_SHOW);
        var statShow = (PVPBannerVariantStatShow)rig.Toy.m_bannerUi!.ActiveUI!;
        // The premise is checked first, so that the hidden banner below is known to come from
        // having no boost to show.
        Assert.False(statShow.m_statShowGameState!.NeedToDisplayBoost);
        Assert.False(statShow.m_banner!.ActiveSelf);
        Assert.False(statShow.Shown);
        Assert.Equal(string.Empty, statShow.PlayedAnimation);
    }

    [Fact]
    public void A_crown_flight_bends_by_its_radius_ends_on_its_end_point_and_without_a_visual_only_hides_its_start_image()
    {
        using MatchRig rig = Started();
        var root = new SceneObject("Flight");
        FlyupAnimationUI fly = root.Add<FlyupAnimationUI>();
        var start = new SceneObject("Start", root.Transform);
        start.Transform.Position = new Vector3(0f, 0f, 1f);
        var end = new SceneObject("End", root.Transform);
        end.Transform.Position = new Vector3(6f, 8f, 3f);
        end.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        fly.m_startPoint = start.Transform;
        fly.m_endPoint = end.Transform;
        // Equal bounds pin the bend to a radius of 2. The loop checks its length and not its
        // direction, so it holds whichever way the curve bends.
        fly.m_minOffsetRadius = fly.m_maxOffsetRadius = 2f;
        for (int i = 0; i < 5; i++)
        {
            fly.InitialiseCurveTargets();
            // (3, 4) is halfway between the end points in X and Y. Depth is not bent: its control
            // value is the plain middle of 1 and 3, which is 2.
            Vector3 bend = fly.ControlPoint - new Vector3(3f, 4f, 0f);
            Assert.Equal(2f, new Vector2(bend.X, bend.Y).Length(), 3);
            Assert.Equal(2f, fly.ControlPoint.Z, 5);
        }
        // The arguments are start, control and end. At 0.5 they weigh 0.25, 0.5 and 0.25, so x is
        // 1 + 2 = 3, y is 2 + 1 = 3 and z is 3 + 1.5 = 4.5.
        Assert.Equal(new Vector3(3f, 3f, 4.5f), FlyupAnimationUI.GetPointInQuadraticBezier(0.5f, Vector3.Zero, new Vector3(2f, 4f, 6f), new Vector3(8f, 4f, 6f)));

        // no visual: the start image hides and nothing flies
        var image = new SceneObject("StartImage", root.Transform).Add<Engine.UI.Image>();
        fly.m_startImage = image;
        // The visual is still unset here, so Launch can only hide the start image. Resetting then
        // brings the image back.
        rig.Do(fly.Launch);
        Assert.False(image.SceneObject.ActiveSelf);
        Assert.False(fly.Flying);
        fly.ResetToPreAnimationVisuals();
        Assert.True(image.SceneObject.ActiveSelf);

        // with a visual: it lands on the end point at its scale
        var visual = new SceneObject("Visual", root.Transform);
        fly.m_flyupVisual = visual.Transform;
        fly.m_animDuration = 0.5f;
        rig.Do(fly.Launch);
        Assert.True(fly.Flying);
        rig.Host.RunUntil(() => !fly.Flying, 120);
        // Compared without tolerance, so the flight has to finish exactly on the end point's
        // position and scale.
        Assert.Equal(end.Transform.Position, visual.Transform.Position);
        Assert.Equal(end.Transform.LocalScale, visual.Transform.LocalScale);
    }

    [Fact]
    public void Every_charm_kind_has_its_own_icon_in_the_battle_sheet_and_its_own_sound()
    {
        using MatchRig rig = Started();
        AbilityResourcesMap map = rig.Context.AbilityResourcesMap!;
        IReadOnlyDictionary<string, Engine.Rendering.Sprite> sheet = GeneratedSheet.For(rig.Host, AbilitySpriteComposite.Sheet);
        // UNKNOWN is left out because it has no icon; the last assert expects null for it.
        AbilityBase.AbilityType[] kinds = [.. Enum.GetValues<AbilityBase.AbilityType>().Where(k => k != AbilityBase.AbilityType.UNKNOWN)];
        Assert.All(kinds, k => Assert.True(sheet.ContainsKey(map.GetAbilitySprite(k)!), k.ToString()));
        Assert.Equal(kinds.Length, kinds.Select(k => map.GetAbilitySprite(k)).Distinct().Count());
        // Missing sound paths are dropped before counting, so both a kind without a sound and two
        // kinds sharing one make the count fall short.
        Assert.Equal(kinds.Length, kinds.Select(k => map.GetAbilitySound(k)).Where(p => !string.IsNullOrEmpty(p)).Distinct().Count());
        Assert.Null(map.GetAbilitySprite(AbilityBase.AbilityType.UNKNOWN));
    }

    [Fact]
    public void The_end_screen_shows_the_victory_or_the_defeat_view_with_its_trigger_and_a_restart_hides_both()
    {
        using MatchRig rig = Started(scriptLocal: true, skip: true);
        rig.RunTo(ENDGAME_FLOW);
        var exit = (ExitGameState)rig.Toy.GameStates[ENDGAME_FLOW];
        // The asserts follow PlayerWon, so they hold whichever side wins. Exactly one of the two
        // screens must be showing.
        Assert.Equal(exit.PlayerWon, exit.m_victoryScreen!.ActiveSelf);
        Assert.Equal(!exit.PlayerWon, exit.m_defeatScreen!.ActiveSelf);
        Assert.Equal(exit.PlayerWon ? ExitGameState.WIN_ANIM : ExitGameState.LOSE_ANIM, exit.LastTrigger);
        Assert.NotNull(exit.m_animator);
        rig.Do(exit.OnGameRestart);
        Assert.False(exit.m_victoryScreen.ActiveSelf || exit.m_defeatScreen.ActiveSelf);
    }
}
