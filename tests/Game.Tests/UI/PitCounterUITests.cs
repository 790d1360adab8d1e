/*
 * Checks how the pit counter shows the ducks in the pit against the number a battle needs, and how
 * a battle egg swaps the counter for a feather nest. The nested Rig builds the counter from bare
 * scene objects and feeds it through source delegates that read the rig's fields. A test therefore
 * sets Pit, Egg or Unlocked first and then calls a refresh or an event handler through Run, since
 * changing a field alone updates nothing on screen. TweenRig supplies the stepping and the time
 * that the delayed feather effect needs.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

public class PitCounterUITests
{
    /// <summary>
    /// Equal to 255, 235 and 4 out of 255. The colours are compared without a stated tolerance, so
    /// these digits must match those the counter uses.
    /// </summary>
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    /// <summary>A pit counter over authored parts, reading the pit, the match size and the battle egg from the fields.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TweenRig Tweens = new();
        public readonly PitCounterUI Counter;
        public readonly Image Backing, Cave, Outline;
        public readonly Text Label;
        public readonly SceneObject Nest, Badge, Celebration, CounterParent, CounterBacking;
        public readonly SceneObject[] Feathers;
        /// <summary>
        /// The counter reads these fields through its sources at each refresh, so they can be
        /// changed at any point in a test.
        /// </summary>
        public int Pit;
        public int PerMatch = 5;
        public bool Egg;
        public bool Unlocked = true;

        public Rig(bool unlocked = true)
        {
            // Set before the counter is built, because activating the root inside Make may already
            // make it ask whether battles are unlocked.
            Unlocked = unlocked;
            (Counter, Backing, Cave, Outline, Label, Nest, Badge, Celebration, CounterParent, CounterBacking, Feathers) = Tweens.Make(() =>
            {
                // Built inactive and activated only at the end, so the counter does not start
                // before its parts and sources are assigned.
                SceneObject root = TweenRig.Inactive("Pit counter");
                SceneObject Child(string name) => new(name, root.Transform);
                PitCounterUI c = root.Add<PitCounterUI>();
                c.m_counterParent = Child("Counter");
                c.m_counterBacking = Child("Backing");
                SceneObject textObject = new("Text", c.m_counterParent.Transform);
                Text label = textObject.Add<Text>();
                c.m_counterText = textObject.Add<LocaliseSmartText>();
                Image backing = c.m_counterBacking.Add<Image>();
                Image cave = Child("Cave").Add<Image>();
                Image outline = Child("Outline").Add<Image>();
                c.m_backingImages.Add(backing);
                c.m_caveImages.Add(cave);
                c.m_outlineImages.Add(outline);
                c.m_badge = Child("Badge");
                c.m_ctaCelebration = Child("Celebration");
                c.m_featherNest = Child("Nest");
                // Ten feathers, twice the default match size of 5, so a full nest can be told from
                // one feather per duck. Their order in the list is the order in which they are
                // expected to appear.
                c.m_feathers = [.. Enumerable.Range(1, 10).Select(i => new SceneObject("Feather " + i, c.m_featherNest.Transform))];
                c.PitCountSource = () => Pit;
                c.DucksPerMatchSource = () => PerMatch;
                c.BattleEggSource = () => Egg;
                c.BattlesUnlockedSource = () => Unlocked;
                c.MainAreaActiveSource = () => true;
                root.SetActive(true);
                return (c, backing, cave, outline, label, c.m_featherNest, c.m_badge, c.m_ctaCelebration, c.m_counterParent, c.m_counterBacking, c.m_feathers);
            });
        }

        public void Run(Action<PitCounterUI> action) => Tweens.Run(() => action(Counter));

        /// <summary>
        /// Looks at each feather's own flag, so feathers count even while the nest around them is
        /// hidden.
        /// </summary>
        public int FeathersShown => Feathers.Count(f => f.ActiveSelf);

        public void Dispose() => Tweens.Dispose();
    }

    /// <summary>
    /// Only an exact match gives the full text, badge and celebration: 5 of 5 does, while 6 of 5
    /// keeps the highlighted colours but goes back to the plain count. An egg changes which of
    /// counter and nest is shown, not the text or the colours.
    /// </summary>
    public static TheoryData<int, bool, string, string[], bool, bool, bool, bool> Displays => new()
    {
        // pit (of 5), battle egg, key, parameters, call-to-action colours, badge and celebration, counter, nest
        { 3, false, "general.counter", ["3", "5"], false, false, true, false },
        { 0, false, "general.counter", ["0", "5"], false, false, true, false },
        { 5, false, "button.duck_off_now", [], true, true, true, false },
        { 6, false, "general.counter", ["6", "5"], true, false, true, false },
        { 3, true, "general.counter", ["3", "5"], false, false, false, true },
        { 5, true, "button.duck_off_now", [], true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_counter_shows_the_pit_against_a_battles_count(int pit, bool egg, string key, string[] parameters, bool cta, bool full, bool counter, bool nest)
    {
        using var rig = new Rig();
        rig.Pit = pit;
        rig.Egg = egg;
        rig.Run(c => c.RefreshUI());

        LocaliseSmartText text = rig.Counter.m_counterText!;
        Assert.Equal(key, text.Key);
        // A text without parameters may hold null, which is read as an empty list so that it
        // matches the rows with none.
        Assert.Equal(parameters, (text.Parameters ?? []).Select(p => (string)p!));
        Assert.Equal(cta ? Yellow : Color.White, rig.Backing.Color);
        Assert.Equal(cta ? Yellow : Color.White, rig.Cave.Color);
        Assert.Equal(cta ? Black : Color.White, rig.Outline.Color);
        Assert.Equal(cta ? Black : Color.White, rig.Label.Color);
        Assert.Equal(full, rig.Badge.ActiveSelf);
        Assert.Equal(full, rig.Celebration.ActiveSelf);
        Assert.Equal(counter, rig.CounterParent.ActiveSelf);
        Assert.Equal(counter, rig.CounterBacking.ActiveSelf);
        Assert.Equal(nest, rig.Nest.ActiveSelf);
    }

    [Fact]
    public void A_battle_egg_brings_the_nest_and_its_hatching_blows_the_feathers_away_a_second_later()
    {
        using var rig = new Rig();
        rig.Pit = 5;
        rig.Run(c => c.RefreshPileVisuals());
        rig.Egg = true;
        // The handler is called directly, with an egg that stays inactive, so only the counter's
        // reaction is tested.
        rig.Run(c => c.OnBattleEggSpawed(TweenRig.Inactive("Battle egg").Add<PVPEgg>()));
        Assert.True(rig.Nest.ActiveSelf);
        Assert.False(rig.CounterParent.ActiveSelf);
        rig.Run(c => c.RefreshPileVisuals());
        Assert.Equal(10, rig.FeathersShown); // a full pit fills the nest

        rig.Egg = false;
        rig.Pit = 0;
        rig.Run(c => c.RefreshPileVisuals());
        Assert.True(rig.Nest.ActiveSelf); // still there while the feathers wait to blow away
        // The two waits bracket the one-second delay: after 0.8 seconds the nest must still be
        // there, and after 1.2 in all it must be gone.
        rig.Tweens.RunFor(0.8f);
        Assert.True(rig.Nest.ActiveSelf);
        rig.Tweens.RunFor(0.4f);
        Assert.False(rig.Nest.ActiveSelf);
        Assert.True(rig.CounterParent.ActiveSelf);
        // With the pit at 0 of 5 the text has returned from the battle call to the plain count.
        Assert.Equal("general.counter", rig.Counter.m_counterText!.Key);
    }

    /// <summary>
    /// Filling the nest depends on an exact match, not on reaching the number: 5 shows all ten
    /// feathers, but 7 shows seven.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 10)] // full: every feather
    [InlineData(7, 7)]
    public void The_nest_shows_a_feather_per_duck_in_the_pit(int pit, int feathers)
    {
        using var rig = new Rig();
        rig.Egg = true;
        rig.Pit = pit;
        rig.Run(c => c.RefreshUI());
        rig.Run(c => c.RefreshPileVisuals());
        Assert.Equal(feathers, rig.FeathersShown);
        // Checks which feathers are shown, not just how many: a pit of 3 must light indexes 0, 1
        // and 2 with no gaps.
        Assert.Equal(Enumerable.Range(0, feathers), rig.Feathers.Select((f, i) => (f, i)).Where(x => x.f.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void The_counter_stays_hidden_until_battles_unlock_and_a_duck_is_sent_to_the_pit()
    {
        using var rig = new Rig(unlocked: false);
        rig.Tweens.Steps(2);
        Assert.False(rig.Counter.SceneObject.ActiveSelf);
        rig.Pit = 1;
        // Unlocked is still false here, so the duck's arrival alone brings the counter up. The
        // handler gets null because the test needs no real duck for this.
        rig.Run(c => c.OnDuckSentToPit(null!));
        Assert.True(rig.Counter.SceneObject.ActiveSelf);
        Assert.Equal(["1", "5"], rig.Counter.m_counterText!.Parameters!.Select(p => (string)p!));
    }

    [Fact]
    public void An_empty_pit_with_a_battle_egg_hides_the_counter_when_the_game_starts()
    {
        using var rig = new Rig();
        rig.Egg = true;
        // The pit is at its default of 0 and battles are unlocked, so the egg and the empty pit
        // decide the outcome. The whole counter object is hidden, nest included.
        rig.Run(c => c.OnInitialised());
        Assert.False(rig.Counter.SceneObject.ActiveSelf);
    }
}
