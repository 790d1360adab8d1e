/*
 * Checks how ducks move in the soup, how they splash when they fall in, and how their materials
 * are pooled. SwimRig lays out a real SoupSwimAnimController and connects it to a SoupManagerRig,
 * so ducks given to the SoupManager end up in its slots. The swim tests start the soup first, then
 * add ducks, let the clock run in frames and read the slots' next points and positions. The splash
 * tests set up their own SoupSplashController on the same rig, while the material test needs no
 * soup at all.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Timer;
using KIV;
using State = KIV.SoupManager.SoupState;

namespace Game.Tests.Soup;

// the trusted clock and the area records are process-wide, and the soup's notices static
[Collection(nameof(ClockCollection))]
public sealed class SoupSwimTests
{
    /// <summary>A square loop of four points 10 apart and two slots starting at points 0 and 2.</summary>
    private sealed class SwimRig : IDisposable
    {
        public SwimRig()
        {
            Soup = new SoupManagerRig();
            var o = new SceneObject("Swim");
            // Kept inactive while the path and the slots are filled in, so that both are complete
            // by the time the controller is activated.
            o.SetActive(false);
            Swim = o.Add<SoupSwimAnimController>();
            Swim.m_followPoints = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 10f, 0f), new(0f, 10f, 0f)];
            for (int i = 0; i < 2; i++)
            {
                SoupSwimAnim slot = new SceneObject("Slot " + i, o.Transform).Add<SoupSwimAnim>();
                slot.m_followPoint = new SceneObject("Follow " + i, slot.Transform);
                // Position and start index must name the same point: slot 0 starts at point 0, (0,
                // 0), and slot 1 at point 2, (10, 10), the opposite corner.
                slot.m_followPoint.Transform.Position = Swim.m_followPoints[i * 2];
                slot.m_followPointStartPoint = i * 2;
                Swim.m_soupSwimAnims.Add(slot);
            }
            o.SetActive(true);
            // From here the SoupManager hands its ducks to this controller, so the tests never
            // assign a slot themselves.
            Soup.Soup.m_soupSwimAnimController = Swim;
            Soup.Host.Step();
        }

        public SoupManagerRig Soup { get; }
        public SoupSwimAnimController Swim { get; }
        public SoupSwimAnim Slot(int i) => Swim.m_soupSwimAnims[i];

        /// <summary>Game seconds pass, ten frames a second.</summary>
        public void Run(float seconds) => Soup.Clock.Run((int)seconds, framesPerSecond: 10);

        public void Dispose() => Soup.Dispose();
    }

    [Fact]
    public void Ducks_take_the_slots_in_order_and_share_the_first_past_their_number()
    {
        using var rig = new SwimRig();
        rig.Soup.StartSoup();
        List<DuckV2> ducks = rig.Soup.Ducks(3);

        // Passing true puts a duck straight into HeldInSoup; the next test passes false, which
        // makes it fall first.
        foreach (DuckV2 duck in ducks)
            rig.Soup.Soup.TryCacheSoupDuck(duck, true);

        Assert.Same(ducks[2], rig.Slot(0).SoupDuck); // the third shares the first slot, the last assigned
        Assert.Same(ducks[1], rig.Slot(1).SoupDuck);
        Assert.All(ducks, d => Assert.Equal(DuckBase.DuckState.HeldInSoup, d.CurrentState));

        rig.Soup.Soup.RemoveSoupDuck(ducks[1], false);
        Assert.False(rig.Slot(1).DuckSwimming);
        Assert.True(rig.Slot(1).Swimming); // the slot swims on without a duck
        DuckV2 next = rig.Soup.Duck(9);
        rig.Soup.Soup.TryCacheSoupDuck(next, true);
        // The slot freed by the second duck is taken before any slot is shared, so the newcomer
        // lands in slot 1 and not on top of the third duck in slot 0.
        Assert.Same(next, rig.Slot(1).SoupDuck);
    }

    [Fact]
    public void A_slot_swims_two_second_legs_carrying_its_duck_and_a_fallen_duck_first_reaches_its_slot()
    {
        using var rig = new SwimRig();
        rig.Soup.StartSoup(); // the slots start: slot 0 heads for point 1
        Assert.Equal(1, rig.Slot(0).NextIndex);
        DuckV2 duck = rig.Soup.Duck(1);
        duck.Transform.Position = new Vector3(0f, -4f, 0f);

        rig.Soup.Soup.TryCacheSoupDuck(duck, false);
        Assert.Equal(DuckBase.DuckState.SoupFall, duck.CurrentState);
        rig.Run(1);
        // X stays at 0, so the duck makes for the slot's place at (0, 0) and not for point 1 at
        // (10, 0), where the slot was heading.
        Assert.Equal(0f, duck.Transform.Position.X);
        // Falling in from Y -4 to 0 takes two seconds, so one second gives about -2, with 0.3
        // either way for frame steps.
        Assert.InRange(duck.Transform.Position.Y, -2.3f, -1.7f); // about half way to the slot after one of its two seconds

        rig.Run(2);
        // reaching its slot started the next leg: the one it left for was cut off, so on to point 2
        Assert.Equal(2, rig.Slot(0).NextIndex);
        // Three seconds have run: two to reach the slot and one of the two-second leg, so about 5
        // on each axis. The range leaves more room below than above.
        Assert.InRange(duck.Transform.Position.X, 3.5f, 5.5f); // about half of the leg from (0, 0) to (10, 10)
        Assert.InRange(duck.Transform.Position.Y, 3.5f, 5.5f);
        // Exact equality, not a range: once in its slot, the duck sits right on the follow point.
        Assert.Equal(duck.Transform.Position, rig.Slot(0).m_followPoint!.Transform.Position);
    }

    [Fact]
    public void An_ended_soup_stops_the_slots_and_the_next_starts_each_after_where_it_stopped()
    {
        using var rig = new SwimRig();
        rig.Soup.StartSoup();
        // Three seconds hold one whole leg and half of the next, so the soup ends while both slots
        // are between points.
        rig.Run(3); // one two-second leg done
        Assert.Equal(2, rig.Slot(0).NextIndex);
        Assert.Equal(0, rig.Slot(1).NextIndex); // after the last point, the first

        rig.Soup.Cooldown.Dismiss();
        Assert.False(rig.Slot(0).Swimming);
        Assert.False(rig.Swim.HasBeenInitialised);

        // The state is set by hand so that the next soup can start at once, without a cooldown to
        // wait for.
        rig.Soup.Soup.ChangeSoupState(State.ReadyAndWaiting);
        rig.Soup.Cooldown.UpdateSoupOnIVI();
        // The slots were stopped on their way to points 2 and 0. A cut-off leg is not resumed:
        // each slot moves on by one, 2 + 1 = 3 and 0 + 1 = 1.
        Assert.Equal((3, 1), (rig.Slot(0).NextIndex, rig.Slot(1).NextIndex));
    }

    [Fact]
    public void A_falling_duck_splashes_at_the_surface_the_second_splash_for_the_higher_box()
    {
        using var rig = new SwimRig();
        var o = new SceneObject("Splashes");
        SoupSplashController splashes = o.Add<SoupSplashController>();
        splashes.m_splashHeight = -1f;
        splashes.m_splash = new SceneObject("Splash");
        splashes.m_splash.Transform.Position = new Vector3(0f, -1.2f, 3f);
        splashes.m_splash.SetActive(false);
        splashes.m_splash2 = new SceneObject("Splash 2");
        splashes.m_splash2.SetActive(false);
        splashes.m_splash2.Add<SoupSplash>();
        int splashed = 0;
        void Count() => splashed++;
        SoupSplashController.OnSplash += Count;
        try
        {
            DuckV2 high = rig.Soup.Duck(1), gone = rig.Soup.Duck(2);
            high.UseHigherSoupSplashAnim = true;
            high.Transform.Position = new Vector3(4f, 3f, 0f);
            high.ChangeState(DuckBase.DuckState.SoupFall);
            gone.ChangeState(DuckBase.DuckState.SoupFall);
            // The test never hands these ducks to the controller: entering SoupFall is enough for
            // it to track them.
            Assert.Equal(2, splashes.TrackingDucks.Count);
            EngineObject.DestroyNow(gone.SceneObject);

            rig.Soup.Host.Step();
            Assert.Single(splashes.TrackingDucks); // the destroyed duck is dropped, the other is still above
            Assert.Equal(0, splashed);

            // Exactly the splash height of -1, so reaching the surface already counts and the duck
            // need not be below it.
            high.Transform.Position = new Vector3(4f, -1f, 0f);
            rig.Soup.Host.Step();

            Assert.Empty(splashes.TrackingDucks);
            Assert.Equal(1, splashed);
            Assert.True(splashes.m_splash2.ActiveSelf);
            Assert.False(splashes.m_splash.ActiveSelf);
            // X comes from the duck, while Y and Z come from the first splash's place, (-1.2, 3),
            // even though the second splash is the one shown.
            Assert.Equal(new Vector3(4f, -1.2f, 3f), splashes.m_splash2.Transform.Position);
            // The flag is good for one fall: it is cleared with the splash, so the duck's next
            // fall uses the normal one.
            Assert.False(high.UseHigherSoupSplashAnim);

            splashes.m_splash2.Get<SoupSplash>()!.OnSplashAnimationComplete();
            Assert.False(splashes.m_splash2.ActiveSelf);
        }
        finally
        {
            // OnSplash is static, so a handler left on it would outlive the test and go on
            // counting other tests' splashes. The finally removes it even when an assertion fails.
            SoupSplashController.OnSplash -= Count;
        }
    }

    [Fact]
    public void Each_splash_plays_its_clip_from_the_start_and_hides_when_it_ends()
    {
        using var rig = new SwimRig();
        SoupSplashController splashes = new SceneObject("Splashes").Add<SoupSplashController>();
        splashes.m_splash = new SceneObject("Splash");
        splashes.m_splash.SetActive(false);
        splashes.m_splash.Add<SoupSplash>();
        // the shipped splash: its clip's last event hides the splash
        splashes.m_splash.Add<Engine.Animation.Animator>().ControllerName = SoupWorld.SplashController;
        splashes.m_splash2 = new SceneObject("Splash 2");

        // Each round lasts 0.7 seconds: the splash must still show after 0.2 and be hidden by 0.7,
        // so the clip has to end in between. The second round fails if the clip is not rewound.
        for (int splash = 0; splash < 2; splash++)
        {
            splashes.Splash(1f, false);
            Frames(2);
            Assert.True(splashes.m_splash.ActiveSelf);
            Frames(5);
            Assert.False(splashes.m_splash.ActiveSelf); // the second one too: it did not resume at the first one's end
        }

        void Frames(int tenths)
        {
            for (int i = 0; i < tenths; i++)
            {
                // The clock moves before the frame is stepped, so that each frame sees a tenth of
                // a second gone by.
                rig.Soup.Clock.Clock.Advance(0.1);
                rig.Soup.Host.Step();
            }
        }
    }
}

public sealed class SoupMaterialTests
{
    [Fact]
    public void Soup_ducks_get_pooled_copies_told_their_body_sprites_uv_range_and_give_them_back()
    {
        using var log = new Game.Tests.Data.Balancing.LogRig();
        var shader = Engine.Rendering.Shader.DefaultSprite;
        var soup = new Engine.Rendering.Material(shader) { Name = "Soup" };
        var plain = new Engine.Rendering.Material(shader) { Name = "Plain" };
        DuckSoupMaterialManager pool = new SceneObject("Soup materials").Add<DuckSoupMaterialManager>();
        pool.m_duckSoupMaterialInstance = soup;
        pool.m_defaultDuckMaterial = plain;
        var bodies = new Dictionary<DuckV2, Engine.Rendering.SpriteRenderer>();
        pool.BodySpriteOf = d => bodies[d];
        Engine.Rendering.Sprite sprite = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture2D(4, 4), new Engine.Rendering.Rect(1f, 1f, 2f, 2f), new Vector2(0.5f, 0.5f));
        DuckV2 Duck()
        {
            DuckV2 duck = new SceneObject("Duck").Add<DuckV2>();
            Engine.Rendering.SpriteRenderer body = new SceneObject("Body").Add<Engine.Rendering.SpriteRenderer>();
            body.Sprite = sprite;
            bodies[duck] = body;
            return duck;
        }
        // Called after both materials are set and before any swap: it makes the two copies that
        // the first two ducks take.
        pool.Init(2);
        DuckV2 a = Duck(), b = Duck(), c = Duck(), d = Duck();

        pool.SwapDuckMaterial(a);
        pool.SwapDuckMaterial(b);
        pool.SwapDuckMaterial(c); // the pool is empty: a new copy rather than none
        Engine.Rendering.Material ofA = bodies[a].SharedMaterial!;
        // A repeated swap must change nothing. Taking another copy would lose track of the first
        // one and leave it out of the pool.
        pool.SwapDuckMaterial(a); // has one already
        Assert.Same(ofA, bodies[a].SharedMaterial);
        Assert.Equal(0, pool.FreeCopies);
        // Three different materials for three ducks, so the third got a copy of its own and does
        // not share one.
        Assert.Equal(3, new[] { a, b, c }.Select(x => bodies[x].SharedMaterial).Distinct().Count());
        // The sprite covers pixels 1 to 3 of a 4 by 4 texture on both axes, so the range runs from
        // 1/4 = 0.25 to 3/4 = 0.75, lower corner first.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), ofA.GetVector(DuckSoupMaterialManager.MinMaxUV));
        Assert.NotSame(soup, ofA);

        pool.RestoreDuckMaterial(a);
        Assert.Same(plain, bodies[a].SharedMaterial);
        Assert.Equal(1, pool.FreeCopies);
        pool.SwapDuckMaterial(d);
        Assert.Same(ofA, bodies[d].SharedMaterial); // the returned copy is used again
    }
}
