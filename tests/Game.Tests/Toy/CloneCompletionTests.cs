/*
 * Checks what happens once a clone has been paid for, and how an ordered clone egg changes the
 * breeding queue. The first class opens a popup, hands WaitForSkipComplete a payment task the test
 * controls, and then looks at the ducks' NextEggIsClone flags, the analytics events and the popup
 * stack. Scene work and payment answers go through rig.Do. The second class leaves payment out and
 * calls LayCloneEgg on a queued duck, checking its place in the queue and the timer.
 */
using Engine.Scenes;
using Engine.Tasks;
using Game.Tests.UI;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class CloneCompletionTests
{
    /// <summary>
    /// The three slots share one suffix and rarity, so Duck(9, "b", Epic) carries h_b, b_b and w_b,
    /// and an event can be matched to its duck.
    /// </summary>
    private static DuckV2 Duck(int id, string part, DuckRarity rarity)
    {
        VisualTrait Part(string slot) => new() { m_stringID = slot + part, m_rarity = rarity };
        var dna = new DuckDNA(Part("h_"), Part("b_"), Part("w_"), (0, 0, 0));
        dna.SetDuckIndex(id);
        DuckV2 duck = new SceneObject("Duck " + id).Add<DuckV2>();
        duck.DNA = dna;
        return duck;
    }

    /// <summary>
    /// The caller must dispose the rig; since it arrives in a tuple, each test passes it to a using
    /// variable. The popup is left open, so an empty Stack later proves that it was closed.
    /// </summary>
    private static (ViewRig Rig, DuckManager Ducks) HubWithPopup()
    {
        var rig = new ViewRig();
        DuckManager ducks = null!;
        rig.Do(_ => ducks = new SceneObject("Ducks").Add<DuckManager>());
        rig.Fire("GoLower");
        Assert.Equal("Lower", rig.Stack);
        return (rig, ducks);
    }

    /// <summary>
    /// Equal entries in Sent count once, so Assert.Single means one distinct event.
    /// </summary>
    private static AnalyticEvent[] Clones(ViewRig rig) => rig.Sent.Where(e => e.Name == DuckManager.CloneEvent).Distinct().ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paid_batch_orders_every_clone_egg_with_one_event_of_the_last_duck_and_any_answer_closes_the_top_popup(bool paid)
    {
        (ViewRig rig, DuckManager ducks) = HubWithPopup();
        using ViewRig owned = rig;
        DuckV2 a = null!, b = null!;
        rig.Do(_ => (a, b) = (Duck(7, "a", DuckRarity.Common), Duck(9, "b", DuckRarity.Epic)));
        var payment = new TaskCompletionSource<bool>();

        Task waiting = null!;
        rig.Do(_ => waiting = ducks.WaitForSkipComplete([a, b], payment.Task));
        Assert.False(waiting.IsCompleted); // nothing happens before the payment answers
        Assert.Equal("Lower", rig.Stack);
        // The asserts that follow need the waiting code to have finished by the time this Do
        // returns.
        rig.Do(_ => payment.SetResult(paid));

        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Equal("", rig.Stack);
        Assert.Equal((paid, paid), (a.NextEggIsClone, b.NextEggIsClone));
        if (!paid)
        {
            Assert.Empty(Clones(rig));
            return;
        }
        AnalyticEvent clone = Assert.Single(Clones(rig));
        // Part attributes read id|rarity. Duck 9 comes last in the batch, so the single event
        // describes it and not duck 7.
        Assert.Equal((9, "h_b|Epic", "b_b|Epic", "w_b|Epic"),
            (clone.Attributes["DuckIndex"], clone.Attributes["DuckHead"], clone.Attributes["DuckBody"], clone.Attributes["DuckWings"]));
    }

    [Fact]
    public void A_duck_gone_before_its_clone_is_paid_orders_nothing_and_the_popup_still_closes()
    {
        (ViewRig rig, DuckManager ducks) = HubWithPopup();
        using ViewRig owned = rig;
        DuckV2 duck = null!;
        rig.Do(_ => duck = Duck(7, "a", DuckRarity.Rare));
        var payment = new TaskCompletionSource<bool>();
        rig.Do(_ => ducks.WaitForSkipComplete(duck, payment.Task).Forget());
        // Destroyed while the payment is still pending, so the waiting code resumes with a
        // reference to a duck that is gone.
        rig.Do(_ => EngineObject.Destroy(duck.SceneObject));

        rig.Do(_ => payment.SetResult(true));

        Assert.Empty(Clones(rig));
        Assert.Equal("", rig.Stack);
    }

    [Fact]
    public void The_duck_cards_clone_sends_its_event_with_the_ducks_parts()
    {
        (ViewRig rig, DuckManager ducks) = HubWithPopup();
        using ViewRig owned = rig;
        DuckV2 duck = null!;
        rig.Do(_ => duck = Duck(12, "c", DuckRarity.Legendary));

        // The payment task is already complete, so this covers the path with no pending wait.
        rig.Do(_ => ducks.WaitForSkipComplete(duck, Task.FromResult(true)).Forget());

        Assert.True(duck.NextEggIsClone);
        AnalyticEvent clone = Assert.Single(Clones(rig));
        Assert.Equal((12, "w_c|Legendary"), (clone.Attributes["DuckIndex"], clone.Attributes["DuckWings"]));
        Assert.Equal("", rig.Stack);
    }
}

[Collection(nameof(WorldCollection))]
public class CloneOrderTests
{
    [Theory]
    [InlineData((int)DuckState.Walking, true)]
    [InlineData((int)DuckState.Idle, true)]
    [InlineData((int)DuckState.FindingNest, false)] // already on its way: it keeps its place and the wait
    public void Ordering_a_clone_egg_sends_the_duck_to_the_head_of_the_queue_to_lay_at_once(int state, bool jumps)
    {
        using var rig = new ColonyRig();
        var times = new ReproductionTimeSettings();
        times.Load(new Dictionary<string, object?> { ["min_duck_reproduction_time"] = 10f, ["max_duck_reproduction_time"] = 10f });
        GeneticsRun.For(rig.Live.Host).ReproductionSettings = times;
        rig.LoadRecords((AreaTags.MainArea, 0, ["1", "2", "3"]));
        rig.Ducks.InitReproduction();
        // The last duck in line is used so that a jump to index 0 is a real move.
        DuckV2 last = rig.Ducks.Reproduction.GlobalReproductionQueue![^1];
        last.ChangeState((DuckState)state);

        last.LayCloneEgg();

        // The flag is expected in each case; only the move to the head and the cleared timer
        // depend on the state. A duck in FindingNest leaves the full 10 s running.
        Assert.True(last.NextEggIsClone);
        Assert.Equal(jumps, ReferenceEquals(last, rig.Ducks.Reproduction.GlobalReproductionQueue[0]));
        Assert.Equal(jumps ? 0f : 10f, rig.Ducks.Reproduction.m_reproductionTimer);
    }
}
