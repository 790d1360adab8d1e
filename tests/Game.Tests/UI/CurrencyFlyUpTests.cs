/*
 * Tests the icons that fly from a reward's source to a currency counter, and how the counter waits
 * for them. The first tests check the pure parts: icon count, icon size and the control point of
 * the path. The others use Rig: Grant pauses the counters and fills the purse, Play hands the
 * grant to the wallet's ShowFlyUp, and advancing the tween rig moves the icons until the task
 * completes. Play needs the wallet's m_flyUpController set first; tests without it call
 * PerformFlyUpAnimation directly.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

public class CurrencyFlyUpTests
{
    /// <summary>
    /// The flat curve reads the same at any amount in its range, so a test picks the share
    /// directly. The other fields keep their defaults, which the count and size tests rely on: at
    /// most 10 icons, and sizes 0.75, 1 and 0.6.
    /// </summary>
    private static CurrencyFlyUpData.CurrencyFlyUp Settings(float curveValue = 1f) => new()
    {
        m_particleCurve = AnimationCurve.Constant(0f, 100000f, curveValue),
    };

    /// <summary>
    /// The count is the share times 10, rounded and capped at 10: 0.26 gives 2.6 and so 3, while 3
    /// would give 30 and stops at 10.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 4)] // 3.5 goes to the even 4
    [InlineData(0.25f, 2)] // 2.5 goes to the even 2
    [InlineData(0.26f, 3)]
    [InlineData(1f, 10)]
    [InlineData(3f, 10)] // never more than the most
    [InlineData(0f, 0)]
    public void The_icon_count_is_the_curves_share_of_the_most_with_halves_to_even(float curveValue, int icons)
        => Assert.Equal(icons, CurrencyFlyUpController.IconCount(Settings(curveValue), 250));

    [Fact]
    public void The_curve_is_read_at_the_granted_amount()
    {
        CurrencyFlyUpData.CurrencyFlyUp settings = Settings();
        // The line runs from 0 at 0 to 1 at 1000, so an amount of 100 reads 0.1 and gives 1 icon,
        // and 500 reads 0.5 and gives 5.
        settings.m_particleCurve = AnimationCurve.Linear(0f, 0f, 1000f, 1f);
        Assert.Equal(1, CurrencyFlyUpController.IconCount(settings, 100));
        Assert.Equal(5, CurrencyFlyUpController.IconCount(settings, 500));
    }

    /// <summary>
    /// Growth goes from 0.75 to 1 over the first third, so at 1/6, halfway there, the size is
    /// 0.875. The other two thirds go from 1 to 0.6, so their middle, at 2/3, gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(1f / 6f, 0.875f)]
    [InlineData(0.33333334f, 1f)]
    [InlineData(2f / 3f, 0.8f)]
    [InlineData(1f, 0.6f)]
    public void An_icon_grows_to_full_size_over_the_first_third_then_shrinks_to_its_end_size(float t, float size)
        => Assert.Equal(size, CurrencyFlyUpController.GetCurrentCurrencySize(t, Settings()), 4);

    [Fact]
    public void The_first_control_point_lies_on_the_circle_round_the_start_pushed_back_along_the_way_from_the_end()
    {
        var start = new Vector3(2f, 1f, 5f);
        // start and end together: no push, just the circle of radius 3 x 1.1
        Vector3 same = CurrencyFlyUpController.FirstControlPoint(start, start, 3f, MathF.PI / 2f, 1.1f);
        Assert.Equal(3.3f, Vector2.Distance(new Vector2(same.X, same.Y), new Vector2(start.X, start.Y)), 4);
        // The circle lies in X and Y; the depth stays that of the start.
        Assert.Equal(5f, same.Z);

        // landing straight below: pushed up by a third of the radius, then round the circle at angle 0
        Vector3 bent = CurrencyFlyUpController.FirstControlPoint(start, new Vector3(2f, -9f, 5f), 3f, 0f, 1f);
        // The push is 3 / 3 = 1 along the way from end to start, here straight up, and lifts Y
        // from 1 to 2. Angle 0 then adds the radius of 3 along X: 2 + 3 = 5.
        Assert.Equal(5f, bent.X, 4);
        Assert.Equal(2f, bent.Y, 4);
    }

    /// <summary>A currency canvas at order 7 with a premium counter (landing spot), a soft counter, the
    /// controller with premium settings only, and the source object the reward came from.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Brings the wallet, the purse, the counters and the tween rig that moves time; this rig
        /// owns it and disposes it.
        /// </summary>
        public readonly WalletCounterTests.Rig Counters = new();
        /// <summary>
        /// These fields start as null! because the constructor assigns them inside a lambda, which
        /// the compiler's null check does not follow.
        /// </summary>
        public CurrencyFlyUpController Fly = null!;
        public Canvas Canvas = null!;
        public GraphicRaycaster Raycaster = null!;
        public FlyUpSource Source = null!;
        public SceneObject Template = null!;
        public CurrencyFlyUpData.CurrencyFlyUp Premium = null!;

        /// <summary>
        /// curveValue x 10 is the number of icons a premium grant sends: 1 gives ten, 0.3 three,
        /// 0.1 one and 0.04 none.
        /// </summary>
        public Rig(float curveValue = 1f)
        {
            TweenRig t = Counters.Tween;
            t.Run(() =>
            {
                // The root stays inactive until its parts are joined. Activating it last lets the
                // controller wake with its canvas, data and wallet in place.
                SceneObject root = TweenRig.Inactive("CurrencyCanvas");
                Canvas = root.Add<Canvas>();
                Canvas.SortingOrder = 7;
                Raycaster = root.Add<GraphicRaycaster>();
                Template = new SceneObject("Coin", root.Transform);
                // A scale of 2 lets a test tell an icon restored to its template's size from one
                // reset to 1.
                Template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                Template.SetActive(false);
                var landing = new SceneObject("Landing", root.Transform);
                landing.Transform.Position = new Vector3(100f, 500f, 0f);
                var data = root.Add<CurrencyFlyUpData>();
                // Without time variation the icons of a flight take the same 1.5 s, so the tests
                // can say who has landed at a given moment.
                Premium = new CurrencyFlyUpData.CurrencyFlyUp
                {
                    m_flyUpTemplate = Template,
                    m_endPoint = landing.Transform,
                    m_particleCurve = AnimationCurve.Constant(0f, 100000f, curveValue),
                    m_flyUpTimeVariation = 0f,
                };
                data.m_currencyFlyupData[CurrencyTypes.PREMIUM] = Premium;
                Fly = root.Add<CurrencyFlyUpController>();
                Fly.m_currencyCanvas = Canvas;
                Fly.m_flyUpParent = root.Transform;
                Fly.m_currencyFlyUpData = data;
                // A fixed seed makes the random part of the paths repeat from run to run.
                Fly.Random = new SeededRandomSource(7);
                Fly.Wallet = Counters.Wallet;
                var source = new SceneObject("Reward");
                source.Transform.Position = new Vector3(-40f, -60f, 0f);
                Source = source.Add<FlyUpSource>();
                // Set by hand, since Reward has no canvas above it to take the kind from.
                Source.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.SCREEN_OVERLAY;
                root.SetActive(true);
            });
        }

        /// <summary>
        /// Does the first half of a reward: on return the purse holds the amount, but the paused
        /// counters still show the old one. The flight begins when the result is passed to Play or
        /// PerformFlyUpAnimation.
        /// </summary>
        public CurrencyFlyUpController.FlyUpEnterParam Grant(long amount, CurrencyTypes type = CurrencyTypes.PREMIUM)
        {
            // what every granting place does: pause, add, fly
            Counters.Tween.Run(() =>
            {
                Counters.Wallet.PauseCurrencyRefresh(true);
                Counters.Purse.AddValue(amount, type);
            });
            return new CurrencyFlyUpController.FlyUpEnterParam(type, amount, Source, null);
        }

        /// <summary>
        /// Starts the flight without waiting for it; the task moves on as the test advances the
        /// tween rig.
        /// </summary>
        public Task Play(CurrencyFlyUpController.FlyUpEnterParam p) => Counters.Tween.Start(() => Counters.Wallet.ShowFlyUp(p));

        public void Dispose() => Counters.Dispose();
    }

    [Fact]
    public void Icons_fly_from_the_source_to_the_counter_which_counts_up_from_the_first_landing_and_the_canvas_order_is_restored()
    {
        using var rig = new Rig();
        rig.Counters.Tween.Run(() => rig.Counters.Wallet.m_flyUpController = rig.Fly);
        // With 10 on the counter beforehand, a counter that is waiting, at 10, can be told from
        // one that has jumped ahead to 100.
        rig.Counters.Grant(10, CurrencyTypes.PREMIUM);
        Task flight = rig.Play(rig.Grant(90));

        rig.Counters.Tween.Steps(2);
        Assert.Equal(CurrencyFlyUpController.FLY_UP_SORTING_ORDER, rig.Canvas.SortingOrder);
        Assert.False(rig.Source.SceneObject.ActiveSelf); // hidden once the icons set off
        CurrencyFlyUpController.FlyUpPool pool = rig.Fly.Pools[CurrencyTypes.PREMIUM];
        Assert.Equal(10, pool.ActiveCount);
        Assert.Equal("10", WalletCounterTests.Rig.Shown(rig.Counters.Premium)); // nothing counts before an icon lands
        Assert.Equal(0, rig.Counters.Wallet.LerpingCount);

        rig.Counters.Tween.RunFor(1.55f); // every icon flies 1.5 s
        Assert.True(flight.IsCompleted);
        Assert.Equal(7, rig.Canvas.SortingOrder);
        Assert.Equal(0, pool.ActiveCount);
        // Landed icons return to the pool as idle, ready for a later grant.
        Assert.Equal(10, pool.IdleCount);
        Assert.Single(rig.Counters.LoopsStarted); // one count for the whole grant

        // The 4.1 s let the count run from 10 to 100. The pause must be gone by then, or the
        // counter would hold back later changes.
        rig.Counters.Tween.RunFor(4.1f);
        Assert.Equal("100", WalletCounterTests.Rig.Shown(rig.Counters.Premium));
        Assert.False(rig.Counters.Wallet.RefreshPaused);
    }

    [Fact]
    public void While_icons_fly_over_the_popups_taps_pass_through_and_two_flights_at_once_leave_the_canvas_as_it_was()
    {
        using var rig = new Rig();
        rig.Counters.Tween.Run(() => rig.Counters.Wallet.m_flyUpController = rig.Fly);
        Task first = rig.Play(rig.Grant(90));
        // The second flight starts 0.5 s into the first and finds the canvas already raised. If it
        // took that order for the canvas's own, the 7 would be lost once both had landed.
        rig.Counters.Tween.RunFor(0.5f);
        Task second = rig.Play(rig.Grant(40));
        rig.Counters.Tween.Steps(2);
        Assert.Equal((CurrencyFlyUpController.FLY_UP_SORTING_ORDER, false), (rig.Canvas.SortingOrder, rig.Raycaster.Enabled));

        rig.Counters.Tween.RunFor(1.1f); // the first has landed, the second still flies
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        // The first flight to end must leave order and raycaster alone, because the second still
        // needs them.
        Assert.Equal((CurrencyFlyUpController.FLY_UP_SORTING_ORDER, false), (rig.Canvas.SortingOrder, rig.Raycaster.Enabled));

        // 1.1 s and 0.6 s together take the second flight past its 1.5 s, and the last one to land
        // restores the canvas.
        rig.Counters.Tween.RunFor(0.6f);
        Assert.True(second.IsCompleted);
        Assert.Equal((7, true), (rig.Canvas.SortingOrder, rig.Raycaster.Enabled));
    }

    [Fact]
    public void An_icon_moves_on_its_curve_and_changes_size_as_it_flies_and_goes_back_to_its_start_on_landing()
    {
        using var rig = new Rig(curveValue: 0.1f); // one icon
        rig.Counters.Tween.Run(() => rig.Counters.Wallet.m_flyUpController = rig.Fly);
        _ = rig.Play(rig.Grant(5));
        rig.Counters.Tween.Steps(1);
        Assert.Equal(1, rig.Fly.Pools[CurrencyTypes.PREMIUM].ActiveCount);
        SceneObject icon = FindCopy(rig);
        Assert.True(icon.ActiveSelf);

        rig.Counters.Tween.RunFor(0.75f);
        Vector3 half = icon.Transform.Position;
        // Halfway through, the icon must have left one end and not reached the other. Its exact
        // place depends on the random control point, so it is not checked.
        Assert.NotEqual(new Vector3(-40f, -60f, 0f), half);
        Assert.NotEqual(new Vector3(100f, 500f, 0f), half);
        Assert.True(icon.Transform.LocalScale.X < 2f); // past the middle size, shrinking to 0.6 of the default

        rig.Counters.Tween.RunFor(1f);
        // The icon is hidden and put back rather than thrown away, so position and scale have to
        // be as at the start for its next use.
        Assert.False(icon.ActiveSelf);
        Assert.Equal(new Vector3(-40f, -60f, 0f), icon.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), icon.Transform.LocalScale);
    }

    /// <summary>
    /// Finds the first copy of the template among the children of their shared parent. It returns
    /// null when no flight has made one, so a test must step the rig before calling it.
    /// </summary>
    private static SceneObject FindCopy(Rig rig)
    {
        foreach (Transform child in rig.Template.Transform.Parent!.Children)
        {
            // The template's own name starts with "Coin" too, so it is left out by reference; the
            // name check passes over Landing.
            if (!ReferenceEquals(child.SceneObject, rig.Template) && child.SceneObject.Name.StartsWith("Coin", StringComparison.Ordinal))
                return child.SceneObject;
        }
        return null!;
    }

    [Fact]
    public void Two_grants_at_once_share_the_pool_and_each_starts_its_own_count_on_its_first_landing()
    {
        using var rig = new Rig(curveValue: 0.3f); // three icons each
        rig.Counters.Tween.Run(() => rig.Counters.Wallet.m_flyUpController = rig.Fly);
        Task first = rig.Play(rig.Grant(10));
        rig.Counters.Tween.RunFor(0.5f);
        Task second = rig.Play(rig.Grant(10));
        rig.Counters.Tween.Steps(1);
        Assert.Single(rig.Fly.Pools);
        // The first three icons are still in the air when the next three leave, so the one premium
        // pool has 3 + 3 out.
        Assert.Equal(6, rig.Fly.Pools[CurrencyTypes.PREMIUM].ActiveCount);

        // This is about 1.6 s after the first start and 1.1 s after the second, so the first has
        // landed and the second has some 0.4 s to go.
        rig.Counters.Tween.RunFor(1.1f);
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.Equal(1, rig.Counters.Wallet.LerpingCount);
        rig.Counters.Tween.RunFor(0.5f);
        Assert.True(second.IsCompleted);
        // the second count took over from the first: one loop for both
        Assert.Single(rig.Counters.LoopsStarted);
        rig.Counters.Tween.RunFor(1f);
        // Both grants of 10 are in the total although a single loop counted them.
        Assert.Equal("20", WalletCounterTests.Rig.Shown(rig.Counters.Premium));
        Assert.Equal(6, rig.Fly.Pools[CurrencyTypes.PREMIUM].IdleCount);
    }

    [Fact]
    public void Nothing_flies_for_no_amount_or_a_currency_without_settings_and_the_counters_stay_paused()
    {
        using var rig = new Rig();
        Task none = rig.Fly.PerformFlyUpAnimation(rig.Grant(0));
        Assert.True(none.IsCompleted);

        CurrencyFlyUpController.FlyUpEnterParam grant = rig.Grant(30, CurrencyTypes.SOFT);
        Task soft = rig.Counters.Tween.Start(() => rig.Fly.PerformFlyUpAnimation(grant));
        Assert.True(soft.IsCompleted);
        Assert.Empty(rig.Fly.Pools);
        // Grant set the pause, and with no flight there is no landing to lift it; a caller has to
        // do so itself.
        Assert.True(rig.Counters.Wallet.RefreshPaused);
        Assert.Contains(rig.Counters.Tween.Host.Log.Messages, m => m.Text.Contains(CurrencyFlyUpController.NoSettingsWarning + "SOFT", StringComparison.Ordinal));
        // The source is hidden when icons set off, and none did.
        Assert.True(rig.Source.SceneObject.ActiveSelf);
    }

    [Fact]
    public void When_the_curve_gives_no_icons_the_pause_lifts_at_once_and_the_counter_jumps()
    {
        // 0.04 x 10 = 0.4 rounds to no icons. With no landing to wait for, the controller lifts
        // the pause itself, unlike the case of missing settings, where it stays.
        using var rig = new Rig(curveValue: 0.04f);
        CurrencyFlyUpController.FlyUpEnterParam grant = rig.Grant(75);
        Task flight = rig.Counters.Tween.Start(() => rig.Fly.PerformFlyUpAnimation(grant));
        Assert.True(flight.IsCompleted);
        Assert.False(rig.Counters.Wallet.RefreshPaused);
        Assert.Equal("75", WalletCounterTests.Rig.Shown(rig.Counters.Premium));
        Assert.Empty(rig.Counters.LoopsStarted);
    }

    [Fact]
    public void A_source_gives_its_position_by_its_canvas_kind_and_without_one_warns_and_gives_the_origin()
    {
        using var rig = new Rig();
        Assert.Equal(new Vector3(-40f, -60f, 0f), rig.Source.GetSourcePosition());
        Assert.Equal(new Vector3(-40f, -60f, 0f), new CurrencyFlyUpController.FlyUpEnterParam(CurrencyTypes.PREMIUM, 1, rig.Source, null).OriginPos);
        // Without a source, the parameter falls back to the origin and does not throw.
        Assert.Equal(Vector3.Zero, new CurrencyFlyUpController.FlyUpEnterParam(CurrencyTypes.PREMIUM, 1, null, null).OriginPos);

        // An undefined kind is answered with the origin too, but with a warning that names the
        // object.
        rig.Source.m_canvasType = FlyUpSource.FlyUpSourceCanvasType.UNDEFINED;
        Assert.Equal(Vector3.Zero, rig.Source.GetSourcePosition());
        Assert.Contains(rig.Counters.Tween.Host.Log.Messages, m => m.Text.Contains("No canvas type is provided for flyup source: Reward", StringComparison.Ordinal));
    }

    [Fact]
    public void An_undefined_source_takes_its_kind_from_the_nearest_canvas_above_it()
    {
        using var rig = new Rig();
        // This source keeps its default kind and sits under a world space canvas, so the kind
        // found after one step can come from that parent alone.
        FlyUpSource source = rig.Counters.Tween.Make(() =>
        {
            var canvasObject = new SceneObject("World canvas");
            canvasObject.Add<Canvas>().RenderMode = RenderMode.WorldSpace;
            var o = new SceneObject("Reward in the world", canvasObject.Transform);
            return o.Add<FlyUpSource>();
        });
        rig.Counters.Tween.Steps(1);
        Assert.Equal(FlyUpSource.FlyUpSourceCanvasType.WORLD_SPACE, source.m_canvasType);
    }
}
