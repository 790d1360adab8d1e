/*
 * Provides NestRig, which sets the hub's nests into a profile rig, and tests how nests become
 * available, get occupied, are saved and are cursed. A nest counts as free only when it is
 * available and built, holds no egg and is not claimed by a duck that is finding a nest or laying;
 * the premium nest must also be owned. NestManager keeps the nests sorted by their order and
 * answers questions across them, while each Nest switches its own rubble and built visuals. Some
 * manager calls take a position from 0 and others a nest number from 1, so the tests pin both
 * conventions.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;
using static KIV.DuckBase;

namespace Game.Tests.Toy.Nests;

/// <summary>The hub's four nests in a profile rig: order 0 built, 1 and 2 under rubble, 3 the premium nest.</summary>
internal sealed class NestRig : IDisposable
{
    public NestRig()
    {
        // Asks the profile rig for no nests of its own, so the hub's four are the only ones the
        // manager sees.
        Rig = new ProfileRig(nests: 0);
        Built = HubNests.Build(new SceneObject("World").Transform);
        // Runs one frame so that the nests have started before a test looks at them.
        Rig.Host.Step();
    }

    public ProfileRig Rig { get; }
    public IReadOnlyList<Nest> Built { get; }
    public NestManager Manager => Rig.Nests;
    public Engine.Hosting.EngineHost Host => Rig.Host;

    /// <summary>
    /// Uses the existing store if there is one, so repeated calls add products to the same store
    /// instead of creating a second.
    /// </summary>
    public KIVPurchasing Store(params string[] owned)
    {
        KIVPurchasing store = KIVPurchasing.Exists ? KIVPurchasing.Instance : new SceneObject("Store").Add<KIVPurchasing>();
        foreach (string product in owned)
            store.AddOwnedProduct(product);
        return store;
    }

    public RegularEgg Egg() => Rig.Eggs.SpawnRegularEgg(Vector3.Zero, null, null, false);

    public void Dispose() => Rig.Dispose();
}

[Collection(nameof(ClockCollection))]
public class NestTests
{
    /// <summary>
    /// Reads three separate flags, so a nest can be shown with neither rubble nor built visuals,
    /// which is how an unowned premium nest appears.
    /// </summary>
    private static (bool Shown, bool Rubble, bool Built) Looks(Nest nest) =>
        (nest.SceneObject.ActiveSelf, nest.m_rubble!.ActiveSelf, nest.m_nest!.ActiveSelf);

    [Fact]
    public void The_hub_starts_with_one_built_nest_two_under_rubble_and_a_hidden_premium_nest()
    {
        using var rig = new NestRig();

        Assert.Equal([0, 1, 2, 3], rig.Manager.Nests.Select(n => n!.NestOrder));
        Assert.Equal((true, false, true), Looks(rig.Built[0]));
        Assert.Equal((true, true, false), Looks(rig.Built[1]));
        Assert.Equal((true, true, false), Looks(rig.Built[2]));
        // built and available, but not owned: nothing of it shows and it never counts
        Assert.Equal((true, false, false), Looks(rig.Built[3]));
        Assert.Equal(1, rig.Manager.GetAvailableNestCount());
        Assert.Same(rig.Built[0], rig.Manager.GetAvailableNest());
        Assert.False(rig.Built[3].IsAvailable);
    }

    /// <summary>
    /// The saved text is "available:built". Thus "1:0" is a nest that can be built but still lies
    /// under rubble, and "0:0" is hidden altogether.
    /// </summary>
    public static TheoryData<string?, bool, bool, bool, bool> SavedFlags => new()
    {
        // "na" as saved -> shown, rubble, built visuals, free for laying
        { "1:1", true, false, true, true },
        { "1:0", true, true, false, false },
        { "0:1", true, false, true, true },   // built implies available
        { "0:0", false, false, false, false },
        { "1:0:1", true, false, true, true }, // not two parts: left built and available
        { null, true, false, true, true },
    };

    [Theory]
    [MemberData(nameof(SavedFlags))]
    public void A_loaded_nest_takes_its_saved_flags_under_the_scripted_flow(string? na, bool shown, bool rubble, bool built, bool free)
    {
        using var rig = new NestRig();
        Nest nest = rig.Built[1];
        // An index of -1 stands for no egg, so these rows differ in the flags alone.
        var record = new Dictionary<string, object?> { ["Index"] = "-1" };
        if (na != null)
            record["na"] = na;

        nest.Load(record);

        Assert.Equal((shown, rubble, built), Looks(nest));
        Assert.Equal(free, nest.IsAvailable);
        // The first nest is built from the start and always counts as one; the loaded nest adds
        // the second only if it ends up built.
        Assert.Equal(built ? 2 : 1, rig.Manager.GetAvailableNestCount());
    }

    [Fact]
    public void A_nest_saves_its_egg_index_flags_and_curse_and_loads_them_back()
    {
        using var rig = new NestRig();
        // Spawned only to occupy index 0, so that the egg put in the nest is saved with index 1
        // rather than a value that might be a default.
        rig.Egg();
        RegularEgg second = rig.Egg();
        rig.Built[0].AddEgg(second);
        rig.Built[0].CurseNest();
        var values = new Dictionary<string, string>();

        rig.Built[0].Save(values, false);
        rig.Built[1].Save(values = new Dictionary<string, string>(values), false);

        // Each nest gets its own dictionary, because all nests write the same keys and the later
        // one would overwrite the earlier.
        var first = new Dictionary<string, string>();
        rig.Built[0].Save(first, false);
        Assert.Equal(new Dictionary<string, string> { ["Index"] = "1", ["na"] = "1:1", ["CursedNests"] = "True" }, first);
        var rubble = new Dictionary<string, string>();
        rig.Built[1].Save(rubble, false);
        // The curse key is written only for a cursed nest, so its absence here is part of the
        // format.
        Assert.Equal(new Dictionary<string, string> { ["Index"] = "-1", ["na"] = "1:0" }, rubble);

        Nest other = rig.Built[2];
        other.Load(first.ToDictionary(p => p.Key, p => (object?)p.Value));
        // The index is resolved against the eggs that exist at load time, so the very same egg
        // object must come back, even in a different nest.
        Assert.Same(second, other.Egg);
        Assert.True(other.IsCuresed);
        Assert.True(other.m_cursedParent!.ActiveSelf);
        Assert.False(other.IsAvailable);
    }

    public static TheoryData<object?, string> BadIndexes => new()
    {
        { null, "has no \"Index\"" },
        { "two", "is not an integer" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void An_index_that_is_absent_or_not_an_integer_leaves_the_nest_empty_with_a_warning(object? index, string warning)
    {
        using var rig = new NestRig();
        rig.Egg();
        var record = new Dictionary<string, object?> { ["na"] = "1:1" };
        if (index != null)
            record["Index"] = index;

        rig.Built[0].Load(record);

        Assert.Null(rig.Built[0].Egg);
        Assert.Contains(rig.Rig.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void An_index_naming_no_egg_is_reported_and_the_nest_starts_empty()
    {
        using var rig = new NestRig();
        const string message = "Load Error: Tried to load egg at index 3, but this index was not valid";
        // The message has to be announced before the load that logs it. No egg was spawned in this
        // test, so index 3 cannot name one.
        rig.Host.Log.Expect(message);

        rig.Built[0].Load(new Dictionary<string, object?> { ["Index"] = "3", ["na"] = "1:1" });

        Assert.Null(rig.Built[0].Egg);
        Assert.Contains(message, rig.Rig.Crashes.Breadcrumbs);
    }

    [Fact]
    public void A_nest_is_taken_by_its_egg_and_by_a_duck_only_while_finding_or_laying_and_freed_by_the_hatch()
    {
        using var rig = new NestRig();
        Nest nest = rig.Built[0];
        RegularEgg egg = rig.Egg();

        nest.AddEgg(egg);
        Assert.False(nest.IsAvailable);
        Assert.False(rig.Manager.IsEmptyNest);
        Assert.Equal(nest.LayingPoint, egg.Position);

        // The nest learns of the hatch through the egg manager's event and lets the egg go itself;
        // nobody calls the nest directly.
        rig.Rig.Eggs.RaiseEggHatched(egg);
        Assert.Null(nest.Egg);
        Assert.True(nest.IsAvailable);

        DuckV2 duck = rig.Rig.Ducks.SpawnDuck(null);
        rig.Manager.AssignDuckToNest(duck, nest);
        Assert.Same(nest, duck.TargetNest);
        // a claim by a duck doing something else holds nothing
        Assert.True(nest.IsAvailable);
        duck.ChangeState(DuckState.FindingNest);
        Assert.False(nest.IsAvailable);
        // Clears both sides of the claim: the duck's target and the nest's hold.
        rig.Manager.RemoveDuckFromNest(duck, nest);
        Assert.Null(duck.TargetNest);
        Assert.True(nest.IsAvailable);
    }

    [Fact]
    public void The_closest_free_nest_wins_and_a_tie_goes_to_the_earlier_order_whatever_the_creation_order()
    {
        using var rig = new ProfileRig(nests: 0);
        Nest At(int order, float x)
        {
            var o = new SceneObject("Nest " + order);
            // The object stays off until its position and order are set, so the nest never becomes
            // active with a default order that would place it wrongly in the manager's list.
            o.SetActive(false);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            Nest n = o.Add<Nest>();
            n.m_nestOrder = order;
            o.SetActive(true);
            return n;
        }
        Nest right = At(2, 2f);
        Nest left = At(1, -2f);
        Nest far = At(0, 9f);

        Assert.Equal([far, left, right], rig.Nests.Nests);
        // Left and right are both 2 away from the origin, so order 1 wins over order 2, although
        // the nest of order 2 was created first.
        Assert.Same(left, rig.Nests.GetClosestAvailableNest(Vector3.Zero));
        // From x = 1.5 the right nest is 0.5 away and the left one 3.5, so here distance decides
        // and order plays no part.
        Assert.Same(right, rig.Nests.GetClosestAvailableNest(new Vector3(1.5f, 0f, 0f)));
        // Without a point to measure from, the lowest order wins, even though this nest is the
        // farthest from the origin.
        Assert.Same(far, rig.Nests.GetAvailableNest());
    }

    public static TheoryData<int, bool> NestNumbers => new()
    {
        // counted from 1: the first nest is built, the second is rubble, the fourth unowned
        { 1, true }, { 2, false }, { 4, false }, { 5, false },
    };

    [Theory]
    [MemberData(nameof(NestNumbers))]
    public void Nest_numbers_count_from_one(int number, bool available)
    {
        using var rig = new NestRig();
        Assert.Equal(available, rig.Manager.IsNestAvailable(number));
    }

    [Fact]
    public void Positions_outside_the_list_change_nothing_and_are_warned()
    {
        using var rig = new NestRig();

        // IsNestAvailable counts from 1, which makes 0 invalid, while the two calls below count
        // from 0, which makes 4 one past the last nest and -1 one before the first.
        Assert.False(rig.Manager.IsNestAvailable(0));
        Assert.False(rig.Manager.BuildNest(4));
        Assert.False(rig.Manager.UnlockNestRubble(-1));

        Assert.Equal(3, rig.Rig.Warnings.Count(w => w.Contains("IsNestAvailable", StringComparison.Ordinal) || w.Contains("no nest at position", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Manager.GetAvailableNestCount());
    }

    [Fact]
    public void Raising_the_build_event_builds_that_nest_and_hides_its_badges()
    {
        using var rig = new NestRig();
        Nest nest = rig.Built[1];
        // Switched on first, so that finding it off later shows that building hid it.
        nest.m_nestbadging!.m_free!.SetActive(true);

        rig.Manager.RaiseBuildNest(1);

        Assert.Equal((true, false, true), Looks(nest));
        Assert.False(nest.m_nestbadging.m_free.ActiveSelf);
        // Position 1 in the build event is nest number 2 here.
        Assert.True(rig.Manager.IsNestAvailable(2));
    }

    [Fact]
    public void Rubble_cleared_from_a_hidden_nest_shows_it_under_rubble()
    {
        using var rig = new NestRig();
        Nest nest = rig.Built[2];
        // Loading "0:0" hides the nest. Clearing the rubble at position 2 then makes it available
        // but not built, which is why it reappears under rubble.
        nest.Load(new Dictionary<string, object?> { ["Index"] = "-1", ["na"] = "0:0" });
        Assert.False(nest.SceneObject.ActiveSelf);

        rig.Manager.UnlockNestRubble(2);

        Assert.Equal((true, true, false), Looks(nest));
    }

    [Fact]
    public void The_premium_nest_counts_and_shows_its_decoration_only_while_its_product_is_owned()
    {
        using var rig = new NestRig();
        var premium = (PremiumNest)rig.Built[3];
        rig.Manager.RefreshPremiumNestVisuals();
        Assert.False(premium.m_visuals!.ActiveSelf);
        Assert.False(rig.Manager.CanCurseNest() && premium.IsOwned);

        rig.Store("ExtraNest1");
        // Ownership alone does not redraw anything in this test: the manager refreshes the
        // decoration, and UpdateState below refreshes the nest itself.
        rig.Manager.RefreshPremiumNestVisuals();
        premium.UpdateState();

        Assert.True(premium.m_visuals.ActiveSelf);
        Assert.True(premium.m_nest!.ActiveSelf);
        Assert.True(premium.IsAvailable);
        // The first nest and the owned premium nest make 2; the two under rubble do not count.
        Assert.Equal(2, rig.Manager.GetAvailableNestCount());
        Assert.True(rig.Manager.IsNestAvailable(4));
    }

    [Fact]
    public void Curses_fall_on_owned_uncursed_nests_picked_by_the_random_source_until_none_is_left()
    {
        using var rig = new NestRig();
        // the scripted source gives the lowest index: the first candidate each time
        rig.Manager.Random = rig.Rig.Random;

        // Candidates shrink with every curse: index 0 of orders 0, 1, 2, then of 1, 2, then of 2
        // alone. Rubble does not protect a nest.
        rig.Manager.CurseRandomNest();
        Assert.Equal([true, false, false, false], rig.Built.Select(n => n.IsCuresed));
        rig.Manager.CurseRandomNest();
        rig.Manager.CurseRandomNest();
        Assert.False(rig.Manager.CanCurseNest());

        // the unowned premium nest is never a candidate
        rig.Manager.CurseRandomNest();
        // The fourth call finds no candidate and must leave everything as it was rather than fail.
        Assert.Equal([true, true, true, false], rig.Built.Select(n => n.IsCuresed));
        Assert.True(rig.Built[1].m_cursedParent!.ActiveSelf);
    }

    [Fact]
    public void A_reboot_into_another_profile_lifts_every_curse_and_lets_every_egg_go()
    {
        using var rig = new NestRig();
        rig.Built[0].AddEgg(rig.Egg());
        rig.Built[1].CurseNest();

        // Resets the nests in place: the same objects stay in the rig and only lose their egg,
        // their curse and the curse's visuals.
        rig.Rig.Context.ResetMergingManagersForOtherProfile();

        Assert.All(rig.Built, n => Assert.False(n.IsCuresed));
        Assert.Null(rig.Built[0].Egg);
        Assert.False(rig.Built[1].m_cursedParent!.ActiveSelf);
    }
}
