/*
 * Checks the spirits that fly out of the hole: when one is launched, how it flies, how it is
 * tapped and paid, and when it stops counting against the maximum. The Rig runs a SpiritEvent on a
 * headless host, with its conditions in plain fields and simulated time moved on by Seconds. A
 * pass waits, then may bring a spirit; each spirit has a SpiritLife that its flight and its
 * payment both report to, and that takes it off the event's count once. Later tests add the real
 * movement, interaction, template and parts, and the action that launches the first spirit.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Rendering;
using KIV;

namespace Game.Tests.Toy.Hole;

public class SpiritEventTests
{
    /// <summary>A spirit event with a 2 s pass, its conditions in fields, counting the spirits it makes.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Declared first because Make, which the constructor uses to build the event, needs it.
        /// </summary>
        public readonly EngineHost Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        public readonly SpiritEvent Event;
        public readonly List<SpiritLife> Spirits = [];
        public int Max = 3;
        public bool Open = true, Monster, Soup, Tutorial = true;

        public Rig(float chance, int seed = 7)
        {
            Event = Make(() =>
            {
                var o = new SceneObject("Spirits");
                // The object stays inactive until all fields are set, so that nothing runs on
                // activation with default settings or without its sources.
                o.SetActive(false);
                SpiritEvent e = o.Add<SpiritEvent>();
                e.m_spawnInterval = 2f;
                e.m_chance = chance;
                e.Random = new SeededRandomSource(seed);
                // The sources read the rig's fields when asked, so a test can change a condition
                // in the middle of a run.
                e.FairyMaxSource = () => Max;
                e.HoleOpenSource = () => Open;
                e.MonsterSpawnedSource = () => Monster;
                e.SoupActiveSource = () => Soup;
                e.TutorialCompleteSource = () => Tutorial;
                // Replaces the copying of a template: only the life is made, so there is no flight
                // and no tap, and the test ends the spirit itself.
                e.SpiritFactory = ev => Spirits.Add(new SpiritLife(ev));
                o.SetActive(true);
                return e;
            });
        }

        /// <summary>
        /// Runs the function inside the host and steps the host until it is done, so the result is
        /// set before it is returned.
        /// </summary>
        public T Make<T>(Func<T> make)
        {
            T result = default!;
            Host.RunUntilDone(Host.Invoke(() =>
            {
                result = make();
                return Task.CompletedTask;
            }));
            return result;
        }

        /// <summary>
        /// The 0 is only there because Make needs a result.
        /// </summary>
        public void Run(Action action) => Make(() => { action(); return 0; });

        /// <summary>
        /// Thirty steps make a second, and at least one is always run. For example 2.1 s is 63
        /// steps, three more than the 60 of a 2 s pass.
        /// </summary>
        public void Seconds(float seconds) => Host.Step(Math.Max(1, (int)MathF.Round(seconds * 30f)));

        public void Dispose()
        {
            // Every test that uses the rig thereby also checks that the host logged no error.
            Host.AssertNoErrors();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The names must match the cases of the switch below; any other name falls to the default and
    /// blocks by the tutorial.
    /// </summary>
    public static TheoryData<string> Blocks => ["max 0", "hole closed", "monster out", "soup", "tutorial"];

    [Theory]
    [MemberData(nameof(Blocks))]
    public void No_spirit_comes_while_a_condition_blocks_and_a_pass_keeps_waiting(string block)
    {
        using var rig = new Rig(chance: 1f);
        switch (block)
        {
            case "max 0": rig.Max = 0; break;
            case "hole closed": rig.Open = false; break;
            case "monster out": rig.Monster = true; break;
            case "soup": rig.Soup = true; break;
            default: rig.Tutorial = false; break;
        }
        rig.Run(rig.Event.TryLaunchSpirit);
        // Long enough for five passes of 2 s. With a chance of 1 each would bring a spirit, so
        // only the condition can hold it back.
        rig.Seconds(11f);
        Assert.Empty(rig.Spirits);
        Assert.True(rig.Event.IsSpawning);

        // lifted: the waiting pass brings a spirit within one interval
        rig.Max = 3; rig.Open = true; rig.Monster = false; rig.Soup = false; rig.Tutorial = true;
        rig.Seconds(2.1f);
        Assert.Single(rig.Spirits);
    }

    [Fact]
    public void One_pass_waits_at_a_time_and_spirits_come_up_to_the_maximum()
    {
        using var rig = new Rig(chance: 1f);
        rig.Run(() =>
        {
            rig.Event.TryLaunchSpirit();
            rig.Event.TryLaunchSpirit();
            rig.Event.TryLaunchSpirit();
        });
        // Three requests before the first pass is over must not add up: the later two find one
        // already waiting.
        rig.Seconds(2.1f);
        Assert.Single(rig.Spirits); // not three at once
        // Room for five more passes, but the count stops at the maximum of 3.
        rig.Seconds(10f);
        Assert.Equal(3, rig.Spirits.Count);
        Assert.Equal(3, rig.Event.FairiesSpawned);

        // Ending one spirit makes room, and the pass that kept waiting fills it without a new
        // request. Spirits lists all that were ever made, so it grows to 4.
        rig.Run(rig.Spirits[0].FlightEnded);
        Assert.Equal(2, rig.Event.FairiesSpawned);
        rig.Seconds(2.1f);
        Assert.Equal(4, rig.Spirits.Count);
    }

    [Fact]
    public void A_chance_of_nothing_never_brings_a_spirit()
    {
        using var rig = new Rig(chance: 0f);
        rig.Run(rig.Event.TryLaunchSpirit);
        // Fifteen passes, each failing its draw and starting the next wait.
        rig.Seconds(30f);
        Assert.Empty(rig.Spirits);
        Assert.True(rig.Event.IsSpawning);
    }

    /// <summary>
    /// Each row is an order in which the ends of one spirit may be reported, repeated and late
    /// reports among them.
    /// </summary>
    public static TheoryData<string[]> Ends => new()
    {
        new[] { "collect", "flight", "paid" }, // the last leg ends during the payment
        new[] { "collect", "paid", "flight" },
        new[] { "flight", "paid" },
        new[] { "flight", "flight" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_spirit_is_counted_off_once_by_whichever_end_comes_first(string[] steps)
    {
        using var rig = new Rig(chance: 1f);
        rig.Max = 2;
        rig.Run(rig.Event.TryLaunchSpirit);
        // The passes at 2 s and 4 s bring both spirits.
        rig.Seconds(4.2f);
        Assert.Equal(2, rig.Event.FairiesSpawned);
        rig.Max = 0; // nothing new comes while the ends are counted
        SpiritLife life = rig.Spirits[0];
        foreach (string step in steps)
        {
            // The switch yields a method group that becomes the Action to run; "paid" is the
            // remaining case.
            rig.Run(step switch
            {
                "collect" => life.Collect,
                "flight" => life.FlightEnded,
                _ => life.PaymentEnded,
            });
        }
        Assert.True(life.Ended);
        // One of two is left, so the first spirit was taken off once, however many ends were
        // reported.
        Assert.Equal(1, rig.Event.FairiesSpawned);
        rig.Run(rig.Spirits[1].FlightEnded);
        // A second report for the other spirit must leave the count at 0 and not take it to -1.
        rig.Run(rig.Spirits[1].PaymentEnded);
        Assert.Equal(0, rig.Event.FairiesSpawned);
    }

    [Fact]
    public void A_collected_spirit_still_flying_is_not_ended_by_its_flight()
    {
        using var rig = new Rig(chance: 1f);
        rig.Run(rig.Event.SpawnSpirit);
        SpiritLife life = rig.Spirits[0];
        rig.Run(life.Collect);
        // After Collect the end belongs to the payment, so the flight's report is ignored and the
        // spirit still counts.
        rig.Run(life.FlightEnded);
        Assert.False(life.Ended);
        Assert.Equal(1, rig.Event.FairiesSpawned);
    }

    [Fact]
    public void The_target_is_between_three_and_seven_tenths_of_the_visible_height_away()
    {
        var random = new SeededRandomSource(3);
        // The square reaches from the centre to both sides of the allowed ring: many points are
        // nearer than 3 and the corners lie about 7.07 away, so points must be drawn again until
        // one fits.
        Vector2 InBounds() => new(random.Range(-5f, 5f), random.Range(-5f, 5f));
        for (int i = 0; i < 200; i++)
        {
            Vector2 p = SpiritMovement.GetRandomTargetPoint(Vector2.Zero, InBounds, 10f);
            float d = p.Length();
            Assert.InRange(d, 3f, 7f);
        }
    }

    [Fact]
    public void An_area_too_small_for_any_target_gives_the_fifty_first_point()
    {
        int drawn = 0;
        Vector2 InBounds() => new(++drawn, 0f); // all far nearer than 0.3 of the height
        Vector2 p = SpiritMovement.GetRandomTargetPoint(Vector2.Zero, InBounds, 10000f);
        // Fifty points are refused, since 0.3 of the height is 3000, and then the next is taken
        // unchecked. The limit keeps a tiny area from looping without end.
        Assert.Equal(51, drawn);
        Assert.Equal(new Vector2(51f, 0f), p);
    }

    /// <summary>
    /// Makes a tappable spirit without movement for a life given by the caller. It is built inside
    /// the host, and the seed decides the reward.
    /// </summary>
    private static SpiritInteraction Spirit(Rig rig, SpiritLife life, string rewardType, int seed) => rig.Make(() =>
    {
        SceneObject o = new("Spirit");
        SpiritInteraction spirit = o.Add<SpiritInteraction>();
        spirit.TapsNeeded = 3;
        spirit.RewardMin = 10;
        spirit.RewardMax = 20;
        spirit.RewardType = rewardType;
        spirit.Random = new SeededRandomSource(seed);
        spirit.Life = life;
        return spirit;
    });

    [Fact]
    public void A_spirit_is_collected_on_the_needed_tap_and_pays_only_when_its_animation_ends()
    {
        using var rig = new Rig(chance: 1f);
        rig.Run(rig.Event.SpawnSpirit);
        SpiritInteraction spirit = Spirit(rig, rig.Spirits[0], "SOFT", 1);
        rig.Run(spirit.Tap);
        rig.Run(spirit.Tap);
        Assert.False(spirit.IsCollected);
        rig.Run(spirit.Tap);
        Assert.True(spirit.IsCollected);
        // The last tap only marks the spirit as collected. The money waits for OnCollected, which
        // the tests call in place of the animation.
        Assert.Equal(0, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));

        rig.Run(spirit.OnCollected);
        Assert.Equal(CurrencyTypes.SOFT, spirit.LastPayment.Currency);
        Assert.Equal(spirit.LastPayment.Amount, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(0, rig.Event.FairiesSpawned);
        Assert.False(spirit.IsAlive());
    }

    [Fact]
    public void Rewards_cover_the_range_without_its_maximum()
    {
        using var rig = new Rig(chance: 1f);
        var seen = new HashSet<int>();
        // One draw per seed. The seeds are fixed, so the outcome is the same on each run, and 200
        // draws are plenty to meet all ten amounts.
        for (int seed = 0; seed < 200; seed++)
        {
            SpiritInteraction spirit = Spirit(rig, new SpiritLife(rig.Event), "SOFT", seed);
            rig.Run(spirit.OnCollected);
            seen.Add(spirit.LastPayment.Amount);
        }
        // The rewards must be exactly 10 to 19: the minimum can be drawn, the maximum of 20
        // cannot.
        Assert.Equal(Enumerable.Range(10, 10), seen.Order());
    }

    [Theory]
    [InlineData("")]
    [InlineData("RUBIES")]
    [InlineData("NONE")]
    public void A_reward_naming_no_currency_pays_nothing_but_still_counts_the_spirit_off(string rewardType)
    {
        using var rig = new Rig(chance: 1f);
        rig.Run(rig.Event.SpawnSpirit);
        SpiritInteraction spirit = Spirit(rig, rig.Spirits[0], rewardType, 1);
        rig.Run(spirit.OnCollected);
        Assert.Equal(CurrencyTypes.NONE, spirit.LastPayment.Currency);
        // Looks at every currency, so a reward credited to the wrong one would be noticed too.
        Assert.All(Enum.GetValues<CurrencyTypes>(), c => Assert.Equal(0, KIVWallet.For(rig.Host).GetCurrencyValue(c)));
        Assert.Equal(0, rig.Event.FairiesSpawned);
    }

    /// <summary>
    /// Builds a spirit that flies and can be tapped, both parts sharing the life that SpawnSpirit
    /// has just counted. Equal minimum and maximum make each leg last exactly the given time.
    /// Callers use a chance of 0, so that the waiting passes add no further spirits.
    /// </summary>
    private static (SpiritMovement, SpiritInteraction) Flyer(Rig rig, float flightTime, float leg, Queue<Vector2> targets) => rig.Make(() =>
    {
        rig.Event.SpawnSpirit();
        SpiritLife life = rig.Spirits[^1];
        SceneObject o = new("Spirit");
        SpiritMovement movement = o.Add<SpiritMovement>();
        movement.m_minMoveDuration = leg;
        movement.m_maxMoveDuration = leg;
        movement.FlightTime = flightTime;
        movement.Life = life;
        // Dequeue throws on an empty queue, so the queue must hold as many targets as there are
        // legs before the way home.
        movement.TargetSource = _ => targets.Dequeue();
        SpiritInteraction tap = o.Add<SpiritInteraction>();
        tap.TapsNeeded = 1;
        tap.Life = life;
        o.Transform.Position = new Vector3(0f, -2f, 0f);
        movement.SetSpawnAndRandomWaypoints(new Vector3(0f, -2f, 0f));
        return (movement, tap);
    });

    [Fact]
    public void A_first_leg_longer_than_the_flight_heads_straight_back_and_ends_the_spirit()
    {
        // The leg would end at 2.5 s, after the flight time of 2 s, so the spirit is sent home at
        // once. The empty queue proves that no target is asked for.
        using var rig = new Rig(chance: 0f);
        (SpiritMovement movement, _) = Flyer(rig, flightTime: 2f, leg: 2.5f, new Queue<Vector2>());
        rig.Seconds(1f);
        // It started at its spawn point, so flying home keeps it there.
        Assert.Equal(new Vector3(0f, -2f, 0f), movement.Transform.Position);
        rig.Seconds(2f);
        Assert.True(movement.Finished);
        Assert.False(movement.IsAlive());
        Assert.Equal(0, rig.Event.FairiesSpawned);
    }

    [Fact]
    public void A_spirit_faces_the_way_it_flies_and_returns_when_its_time_is_up()
    {
        using var rig = new Rig(chance: 0f);
        // Legs end at 1 s and 2 s, within the flight time of 2.5 s, and use these two targets. The
        // third would end at 3 s, so it goes home instead.
        var targets = new Queue<Vector2>([new Vector2(-3f, 1f), new Vector2(2f, 0f)]);
        (SpiritMovement movement, _) = Flyer(rig, flightTime: 2.5f, leg: 1f, targets);
        rig.Seconds(1.1f);
        Assert.Equal(-1f, movement.Transform.LocalScale.X);
        Assert.Equal(new Vector3(-3f, 1f, 0f), movement.Transform.Position);
        // Now on the leg from x = -3 to x = 2, so it faces right; a scale of -1 meant left.
        rig.Seconds(1.3f);
        Assert.Equal(1f, movement.Transform.LocalScale.X);
        Assert.Equal(1, rig.Event.FairiesSpawned);
        rig.Seconds(1.5f); // the third leg takes it home
        Assert.False(movement.IsAlive());
        Assert.Equal(0, rig.Event.FairiesSpawned);
    }

    [Fact]
    public void A_collected_spirit_stops_flying_and_is_counted_off_by_its_payment_alone()
    {
        // The single tap comes at 0.3 s, well inside the 1.5 s leg, so the position held is one in
        // mid-flight.
        using var rig = new Rig(chance: 0f);
        (SpiritMovement movement, SpiritInteraction tap) = Flyer(rig, flightTime: 1f, leg: 1.5f, new Queue<Vector2>());
        rig.Seconds(0.3f);
        rig.Run(tap.Tap);
        Vector3 held = movement.Transform.Position;
        rig.Seconds(3f); // past the flight's end: it neither moves nor ends
        Assert.Equal(held, movement.Transform.Position);
        Assert.True(movement.IsAlive());
        Assert.Equal(1, rig.Event.FairiesSpawned);
        rig.Run(tap.OnCollected);
        rig.Seconds(0.1f);
        Assert.Equal(0, rig.Event.FairiesSpawned);
    }

    /// <summary>
    /// Currency, minimum, maximum and the steps expected before the reward lands, where a question
    /// mark stands for one digit: "1?" allows 10 to 19.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Payments => new()
    {
        { "SOFT", 10, 20, ["pause", "paid", "sound event:/Collect/Spirit", "fly SOFT 1?"] },
        // no currency: the wallet refuses it, the fly-up still plays
        { "RUBIES", 10, 20, ["pause", "sound event:/Collect/Spirit", "fly NONE 1?"] },
        // an amount below 1 is ignored by the wallet
        { "SOFT", 0, 0, ["pause", "sound event:/Collect/Spirit", "fly SOFT 0"] },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void The_reward_pauses_the_wallet_pays_sounds_and_flies_up_before_the_spirit_is_counted_off(string type, int min, int max, string[] beforeLanding)
    {
        using var rig = new Rig(chance: 1f);
        // SpawnSpirit does not ask for the maximum, so the spirit still comes; the 0 only keeps
        // later passes from adding more.
        rig.Max = 0;
        rig.Run(rig.Event.SpawnSpirit);
        SpiritInteraction spirit = Spirit(rig, rig.Spirits[0], type, 1);
        var steps = new List<string>();
        // Keeps the fly-up unfinished until the test says so, which lets the state in between be
        // checked.
        var landing = new TaskCompletionSource();
        rig.Run(() =>
        {
            spirit.RewardMin = min;
            spirit.RewardMax = max;
            spirit.WalletPause = pause => steps.Add(pause ? "pause" : "resume");
            spirit.SoundPlayer = sound => steps.Add("sound " + sound.Path);
            spirit.FlyUp = (currency, amount, _) =>
            {
                steps.Add("fly " + currency + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return landing.Task;
            };
            // Noted only when the wallet's amount really changes, which is why the refused and the
            // ignored payment have no "paid" step.
            KIVWallet.For(rig.Host).CurrencyCountChanged += () => steps.Add("paid");
        });

        rig.Run(spirit.OnCollected);
        rig.Run(spirit.OnCollected); // the clip's event once more: nothing more
        rig.Seconds(1f);
        // The count must be compared first, because Zip stops at the shorter list and would hide
        // missing or extra steps.
        Assert.Equal(beforeLanding.Length, steps.Count);
        Assert.All(beforeLanding.Zip(steps), p => Assert.Matches("^" + p.First.Replace("?", "[0-9]", StringComparison.Ordinal) + "$", p.Second));
        // Collected, the spirit is hidden at once but not destroyed, as it still has to resume the
        // wallet after the landing.
        Assert.False(spirit.SceneObject.ActiveSelf);
        Assert.True(spirit.IsAlive());
        Assert.Equal(1, rig.Event.FairiesSpawned); // still out until the reward has landed

        rig.Run(landing.SetResult);
        rig.Seconds(0.1f);
        Assert.Equal("resume", steps[^1]);
        Assert.Equal(0, rig.Event.FairiesSpawned);
        Assert.False(spirit.IsAlive());
    }

    /// <summary>A hidden spirit template with a look, a flight and taps, as the hub makes one.</summary>
    private static Spirit Template(Transform parent)
    {
        var o = new SceneObject("Spirit template", parent);
        o.SetActive(false);
        Spirit spirit = o.Add<Spirit>();
        spirit.m_spiritMovement = o.Add<SpiritMovement>();
        o.Add<SpiritInteraction>();
        return spirit;
    }

    [Fact]
    public void A_spirit_is_copied_from_the_template_at_the_spawn_point_and_its_flight_counts_it_off()
    {
        using var rig = new Rig(chance: 1f);
        rig.Max = 0;
        Spirit template = rig.Make(() =>
        {
            // Without a factory the event takes the path used in play and copies m_spiritEntity.
            rig.Event.SpiritFactory = null;
            rig.Event.m_spawnParent = new SceneObject("Parent").Transform;
            rig.Event.m_spawnPoint = new SceneObject("Spawn point").Transform;
            rig.Event.m_spawnPoint.Position = new Vector3(1f, 2f, 0f);
            rig.Event.m_spiritEntity = Template(rig.Event.Transform);
            return rig.Event.m_spiritEntity;
        });

        rig.Run(rig.Event.SpawnSpirit);
        // The host may hold both spirits, so the template is left out of the search.
        Spirit copy = Assert.Single(rig.Host.Scenes.FindAll<Spirit>(), s => s != template);
        Assert.Equal(1, rig.Event.FairiesSpawned);
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Same(rig.Event.m_spawnParent, copy.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), copy.Transform.Position);
        // The copy must refer to its own movement. With the template's, its flight would move the
        // hidden template.
        Assert.NotSame(template.SpiritMovement, copy.SpiritMovement);

        // no flight time: the first leg (at most 3 s) already heads home and ends the spirit
        rig.Seconds(3.5f);
        Assert.False(copy.IsAlive());
        Assert.Equal(0, rig.Event.FairiesSpawned);
    }

    [Fact]
    public void Without_a_template_no_spirit_is_counted()
    {
        using var rig = new Rig(chance: 1f);
        rig.Run(() => rig.Event.SpiritFactory = null);
        rig.Run(rig.Event.SpawnSpirit);
        Assert.Equal(0, rig.Event.FairiesSpawned);
        // A spawn that makes nothing must not break the chain of passes, or no spirit would come
        // later.
        Assert.True(rig.Event.IsSpawning); // the next pass still waits
    }

    private static Texture2D Texture(string name) => new(4, 4) { Name = name };

    [Fact]
    public void A_spirit_takes_a_random_part_of_each_kind_and_keeps_its_own_where_the_pool_has_none()
    {
        using var rig = new Rig(chance: 0f);
        var pool = new SpiritPartsPool
        {
            m_heads = [Texture("HeadA"), Texture("HeadB")],
            m_faces = [],
            m_bodies = [Texture("Body"), null],
            m_wing = [Texture("Wings")],
            Random = new SeededRandomSource(5),
        };
        Sprite authored = Sprite.Create(Texture("Authored"));
        var heads = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            Spirit spirit = rig.Make(() =>
            {
                var o = new SceneObject("Spirit");
                o.SetActive(false);
                Spirit s = o.Add<Spirit>();
                s.Pool = pool;
                SpriteRenderer Part(string name)
                {
                    SpriteRenderer r = new SceneObject(name, o.Transform).Add<SpriteRenderer>();
                    r.Sprite = authored;
                    return r;
                }
                s.m_head = Part("Head");
                s.m_face = Part("Face");
                s.m_body = Part("Body");
                s.m_wingLeft = Part("WingLeft");
                s.m_wingRight = Part("WingRight");
                o.SetActive(true);
                return s;
            });
            heads.Add(spirit.m_head!.Sprite!.Name);
            Assert.Same(authored, spirit.m_face!.Sprite); // no faces: as authored
            Assert.Contains(spirit.m_body!.Sprite!.Name, new[] { "Body", "Authored" }); // a missing texture leaves it as authored
            Assert.Equal("Wings", spirit.m_wingLeft!.Sprite!.Name);
            Assert.Same(spirit.m_wingLeft.Sprite, spirit.m_wingRight!.Sprite);
            Sprite head = spirit.m_head.Sprite;
            Assert.Equal((new Vector2(0.5f, 0.5f), 4f, 4f), (head.Pivot, head.Rect.Width, head.Rect.Height));
        }
        Assert.Equal(["HeadA", "HeadB"], heads.Order());
    }

    [Fact]
    public void The_first_spirit_action_waits_for_the_spirit_event_then_starts_a_pass_in_the_same_frame()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        new SceneObject("Shell").Add<GameContext>();
        var action = new LaunchFairyAction(host);
        System.Collections.IEnumerator routine = action.Routine();
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext()); // still waiting, a frame at a time

        var o = new SceneObject("Spirits");
        o.SetActive(false);
        SpiritEvent spirits = o.Add<SpiritEvent>();
        spirits.TutorialCompleteSource = () => false; // the event itself would not start one
        o.SetActive(true);
        Assert.False(spirits.IsSpawning);

        Assert.False(routine.MoveNext());
        Assert.True(spirits.IsSpawning);
        host.AssertNoErrors();
    }
}
