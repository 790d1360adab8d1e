/*
 * Drives the toast card through queueing, sliding, dragging, flicking and hiding, with game time
 * advanced by the tests themselves. The first class builds a Rig per test, queues toasts with
 * ShowToast, runs frames or seconds and then reads the card's text, position and recorded sounds.
 * The second class uses a bundle fixture, since its icons and use counts go through the
 * process-wide sprite loader. Cards are created inactive, get their fields and are activated last,
 * so that they wake with everything in place.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using KIV.Localisation;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace Game.Tests.UI;

public class ToastNotificationTests
{
    /// <summary>
    /// A fixed text table in memory. Templates come back with their placeholders unfilled, so a
    /// body such as "Pond set: 1 of 5" proves that the set's name and the two counts are filled in
    /// on the caller's side.
    /// </summary>
    private sealed class Texts : ILocalisationManager
    {
        private readonly Dictionary<string, string> m_texts = new()
        {
            [ToastKeys.SetCompleted] = "{0} is complete!",
            [ToastKeys.SetCompletion] = "{0}: {1} of {2}",
            [ToastKeys.DuckCompleted] = "You found {0}!",
            ["set.pond"] = "Pond set",
            ["duck.mallard"] = "Mallard",
        };
        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        /// <summary>
        /// An unknown id comes back marked, for example "duck.swan" as "#duck.swan", so a missing
        /// text is visible in a failed comparison.
        /// </summary>
        public string Translate(string id) => m_texts.TryGetValue(id, out string? t) ? t : "#" + id;
        public string TranslateWithParameter(string id, params object?[] parameters) => Translate(id);
        public bool TryTranslate(string id, out string result) => m_texts.TryGetValue(id, out result!);
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => TryTranslate(id, out result);
        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>A toast card with its slide markers, floor marker, texts and bread pictures.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TweenRig Tween = new();
        public ToastNotification Toast = null!;
        public SceneObject Display = null!;
        public Vector2 Pointer;

        public Rig()
        {
            LocalisationRuntime.For(Tween.Host).Manager = new Texts();
            Tween.Run(() =>
            {
                Display = new SceneObject("Display");
                SceneObject card = new("Toast", Display.Transform);
                card.SetActive(false);
                SceneObject above = new("Above", Display.Transform);
                // The slide runs from 200 down to 100 and later back up, 0.3 s each way: the two
                // tweens below use the same markers in swapped order.
                above.Transform.Position = new Vector3(0f, 200f, 0f);
                SceneObject shown = new("Shown", Display.Transform);
                shown.Transform.Position = new Vector3(0f, 100f, 0f);
                SceneObject floor = new("Floor", Display.Transform);
                // The floor lies below the resting height of 100, which leaves the card 50 units
                // to be dragged down or to fall before it is stopped.
                floor.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
                UIMoveTween appear = card.Add<UIMoveTween>();
                appear.TargetTransform = card.Transform;
                appear.StartMarker = above.Transform;
                appear.EndMarker = shown.Transform;
                appear.TweenTime = 0.3f;
                UIMoveTween leave = card.Add<UIMoveTween>();
                leave.TargetTransform = card.Transform;
                leave.StartMarker = shown.Transform;
                leave.EndMarker = above.Transform;
                leave.TweenTime = 0.3f;
                Toast = card.Add<ToastNotification>();
                Toast.m_appearTween = appear;
                Toast.m_dissppearTween = leave;
                Toast.m_toastCollider = card.Add<BoxCollider2D>();
                Toast.m_ToastHeader = new SceneObject("Header", card.Transform).Add<Text>();
                Toast.m_ToastBody = new SceneObject("Body", card.Transform).Add<Text>();
                Toast.m_basicBread = new SceneObject("Plain", card.Transform);
                Toast.m_toastedBread = new SceneObject("Toasted", card.Transform);
                Toast.m_setIconObj = new SceneObject("SetIcon", card.Transform);
                Toast.m_setCompleteIcon = new SceneObject("SetDone", Toast.m_setIconObj.Transform);
                Toast.m_cheevoIconObj = new SceneObject("CheevoIcon", card.Transform);
                Toast.m_minimumYPosition = floor.Transform;
                // With 0.3 s for each slide, an undisturbed toast lasts about 1.6 s; the waits in
                // the tests are chosen around that sum.
                Toast.m_timeToShow = 1f;
                Toast.m_toastAppear = EventReference.FromPath("event:/UI/ToastIn");
                Toast.m_toastLeave = EventReference.FromPath("event:/UI/ToastOut");
                Toast.m_displayObject = Display;
                Toast.PointerSource = () => Pointer;
                card.SetActive(true); // wakes, then hides itself
            });
        }

        /// <summary>
        /// Builds a set toast: the achievement is null, and the set and duck names are text ids, so
        /// the defaults read "Pond set: 2 of 5".
        /// </summary>
        public static ToastNotification.ToastParams Set(bool complete = false, int done = 2, int of = 5, string setName = "set.pond")
        {
            var set = new DuckSetDatabase.DuckSet { Id = setName, SetName = setName };
            var duck = new DuckSetDatabase.FullDuckDefinition { Id = "mallard", Name = "duck.mallard" };
            return new ToastNotification.ToastParams(complete, null, (set, duck), done, of);
        }

        public string Body => Toast.m_ToastBody!.text;
        public bool Shown => Toast.SceneObject.ActiveSelf;
        /// <summary>
        /// The event argument is null, so the position has to come from Pointer, which is set
        /// first. A movement takes two calls: the first takes hold, the second moves the card
        /// relative to that point.
        /// </summary>
        public void Drag(float x, float y) { Pointer = new Vector2(x, y); Tween.Run(() => Toast.OnDrag(null!)); }
        public void EndDrag() => Tween.Run(() => Toast.OnEndDrag(null!));
        public void Tap() => Tween.Run(() => Toast.OnPointerClick(null!));

        public void Dispose() => Tween.Dispose();
    }

    /// <summary>
    /// Permission decides when the queue starts, not whether toasts are accepted. Once allowed, the
    /// first toast slides in for 0.3 s and rests for 1 s, so it is still there after 1.3 s; by 1.8
    /// s its slide out is over and the second has begun. The last 2.5 s cover the second toast's
    /// whole 1.6 s.
    /// </summary>
    [Fact]
    public void Toasts_queued_while_forbidden_show_once_allowed_one_after_the_other_in_order()
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Toast.OnScreenRulesChanged(false));
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set(done: 1)));
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set(done: 2)));
        rig.Tween.RunFor(1f);
        Assert.False(rig.Shown);
        Assert.Equal(2, rig.Toast.QueuedCount);

        rig.Tween.Run(() => rig.Toast.OnScreenRulesChanged(true));
        rig.Tween.Steps(2);
        Assert.True(rig.Shown);
        Assert.Equal("Pond set: 1 of 5", rig.Body);
        // permission given again while one shows does not start the next
        rig.Tween.Run(() => rig.Toast.OnScreenRulesChanged(true));
        Assert.Equal("Pond set: 1 of 5", rig.Body);
        rig.Tween.RunFor(1.3f); // slid in and shown for its time
        Assert.Equal("Pond set: 1 of 5", rig.Body);
        rig.Tween.RunFor(0.5f); // slid out; the next one starts
        Assert.Equal("Pond set: 2 of 5", rig.Body);
        rig.Tween.RunFor(2.5f);
        Assert.False(rig.Shown);
        Assert.False(rig.Toast.IsAnimating);
        Assert.Equal(["event:/UI/ToastIn", "event:/UI/ToastOut", "event:/UI/ToastIn", "event:/UI/ToastOut"], rig.Tween.Sounds.Select(s => s.Path));
    }

    /// <summary>
    /// The complete flag picks the template: false fills the counting text with 2 and 5, true gives
    /// the completed text and leaves the counts out. The header names the duck in both cases, and
    /// the done badge goes along with the toasted bread.
    /// </summary>
    [Theory]
    [InlineData(false, "Pond set: 2 of 5", true, false)]
    [InlineData(true, "Pond set is complete!", false, true)]
    public void A_set_toast_reads_the_counts_or_the_completed_text_and_looks_plain_or_toasted(bool complete, string body, bool plain, bool toasted)
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set(complete)));
        rig.Tween.Steps(1);
        Assert.Equal(body, rig.Body);
        Assert.Equal("You found Mallard!", rig.Toast.m_ToastHeader!.text);
        Assert.Equal(plain, rig.Toast.m_basicBread!.ActiveSelf);
        Assert.Equal(toasted, rig.Toast.m_toastedBread!.ActiveSelf);
        Assert.Equal(toasted, rig.Toast.m_setCompleteIcon!.ActiveSelf);
        Assert.True(rig.Toast.m_setIconObj!.ActiveSelf);
        Assert.False(rig.Toast.m_cheevoIconObj!.ActiveSelf);
    }

    /// <summary>
    /// The appear sound marks the start of a toast. After the display returns, 0.4 s is still short
    /// of the half second and 0.6 s is past it. The delay counts from that return, otherwise the
    /// hidden second would have used it up.
    /// </summary>
    [Fact]
    public void A_toast_waits_for_the_display_to_show_and_half_a_second_more()
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Display.SetActive(false));
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set()));
        rig.Tween.RunFor(1f);
        Assert.Empty(rig.Tween.Sounds);
        rig.Tween.Run(() => rig.Display.SetActive(true));
        rig.Tween.RunFor(0.4f);
        Assert.Empty(rig.Tween.Sounds);
        rig.Tween.RunFor(0.2f);
        Assert.Equal(["event:/UI/ToastIn"], rig.Tween.Sounds.Select(s => s.Path));
    }

    /// <summary>
    /// The first 0.4 s let the 0.3 s slide finish, so the card rests when it is touched. The 2 s
    /// wait is twice the showing time, so a card still visible is held by the drag and not by its
    /// timer. The second toast checks that an ended drag no longer swallows taps.
    /// </summary>
    [Fact]
    public void A_tap_slides_the_card_out_at_once_but_is_ignored_during_a_drag()
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set()));
        rig.Tween.RunFor(0.4f);
        rig.Drag(0f, 0f);
        rig.Tap();
        Assert.Single(rig.Tween.Sounds); // no leave sound
        rig.Tween.RunFor(2f);
        Assert.True(rig.Shown); // held while dragged

        rig.EndDrag(); // no movement: a slow release slides it out
        rig.Tween.RunFor(0.5f);
        Assert.False(rig.Shown);

        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set()));
        rig.Tween.RunFor(0.4f);
        rig.Tap();
        // Only about 0.4 s of the 1.3 s before a normal leave have passed here, so the sound comes
        // from the tap and not from the timer.
        Assert.Equal("event:/UI/ToastOut", rig.Tween.Sounds[^1].Path);
        rig.Tween.RunFor(0.5f);
        Assert.False(rig.Shown);
    }

    /// <summary>
    /// Offsets count from the point of grabbing. Sideways they stop at 600, and the tilt is the
    /// offset divided by 1200: 300 gives 0.25, while 900 is cut to 600 and gives 0.5. Downwards,
    /// -500 from the resting height of 100 would end at -400 and is stopped at the floor's local
    /// height of 50.
    /// </summary>
    [Fact]
    public void A_drag_is_clamped_sideways_and_above_the_floor_and_tilts_with_the_sideways_offset()
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set()));
        rig.Tween.RunFor(0.4f);
        Vector3 origin = rig.Toast.Transform.LocalPosition;
        rig.Drag(0f, 0f);
        rig.Drag(300f, 0f);
        Assert.Equal(origin.X + 300f, rig.Toast.Transform.LocalPosition.X, 3);
        Assert.Equal(0.25f, rig.Toast.Transform.LocalEulerAngles.Z, 3);
        rig.Drag(900f, -500f);
        Assert.Equal(origin.X + 600f, rig.Toast.Transform.LocalPosition.X, 3);
        Assert.Equal(50f, rig.Toast.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.5f, rig.Toast.Transform.LocalEulerAngles.Z, 3);
        // The previous position was cut off on both axes, yet the card lands at -600 and +30 from
        // the origin: the limits apply to the total offset, with no remainder from earlier events.
        rig.Drag(-2000f, 30f);
        Assert.Equal(origin.X - 600f, rig.Toast.Transform.LocalPosition.X, 3);
        Assert.Equal(origin.Y + 30f, rig.Toast.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// A release with movement lets the card fly instead of sliding it out. After 1 s it is still
    /// visible with the first toast's text; after 2.1 s, just past the two seconds, it already
    /// carries the second toast, which had waited in the queue.
    /// </summary>
    [Fact]
    public void A_fast_release_flicks_the_card_off_for_two_seconds_then_the_next_toast_plays()
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set(done: 1)));
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set(done: 2)));
        rig.Tween.RunFor(0.4f);
        rig.Drag(0f, 0f);
        rig.Drag(5f, 0f); // 5 units between two drag events
        float x = rig.Toast.Transform.Position.X;
        rig.EndDrag();
        rig.Tween.RunFor(1f);
        // strength clamped up to the minimum 10: 150 units a second to the right
        Assert.InRange(rig.Toast.Transform.Position.X - x, 140f, 160f);
        Assert.True(rig.Shown);
        Assert.Equal("Pond set: 1 of 5", rig.Body);
        rig.Tween.RunFor(1.1f);
        Assert.Equal("Pond set: 2 of 5", rig.Body);
    }

    /// <summary>
    /// Without a bounce, a fall at 150 units a second would take the card from about 95 to about
    /// -130 in 1.5 s. The bound sits 10 units under the floor, which leaves room for a small
    /// overshoot.
    /// </summary>
    [Fact]
    public void A_flicked_card_bounces_off_the_floor()
    {
        using var rig = new Rig();
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set()));
        rig.Tween.RunFor(0.4f);
        rig.Drag(0f, 0f);
        rig.Drag(0f, -5f);
        rig.EndDrag();
        rig.Tween.RunFor(1.5f);
        Assert.True(rig.Toast.Transform.LocalPosition.Y > 50f - 10f);
    }

    /// <summary>
    /// The hold on the icon bundle is taken when the toast is queued, before it may show. Neither a
    /// set toast queued behind it nor a second of waiting releases the hold.
    /// </summary>
    [Fact]
    public void The_achievement_icon_bundle_is_held_while_an_achievement_toast_waits_behind_a_forbidding_screen()
    {
        using var rig = new Rig();
        var cheevo = new AchievementDatabase.AchievementData { m_commonID = "hatch_ten" };
        rig.Tween.Run(() => rig.Toast.OnScreenRulesChanged(false));
        rig.Tween.Run(() => rig.Toast.ShowToast(new ToastNotification.ToastParams(true, cheevo, (null, null), 0, 0)));
        Assert.True(rig.Toast.HoldsCheevoBundle);
        rig.Tween.Run(() => rig.Toast.ShowToast(Rig.Set()));
        rig.Tween.RunFor(1f);
        Assert.True(rig.Toast.HoldsCheevoBundle); // only forbidden: the queue keeps the hold

        Assert.False(rig.Shown);
        Assert.Equal(2, rig.Toast.QueuedCount);
    }
}

// the sprite loader is one per process: its tests take turns
[Collection(nameof(SpriteLoaderCollection))]
public class AchievementToastTests
{
    /// <summary>
    /// No CheevoIconSource is set, so the card has to find the sprite itself. The folder, the
    /// bundle setting and the scope share the name CHEEVO_ICONS, and the sheet's "egg_icon" is what
    /// m_iconResource asks for; if the names disagree, the icon stays null and the wait runs out.
    /// </summary>
    [Fact]
    public void Without_an_icon_source_the_card_takes_the_achievements_icon_from_the_held_bundle()
    {
        using var f = new Tarnwick.UI.Tests.AssetBundles.BundleFixture();
        string dir = Path.Combine(f.Folder, SpriteAssetLoader.CHEEVO_ICONS);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "cheevos.png"), Tarnwick.UI.Tests.AssetBundles.BundleFixture.Png());
        File.WriteAllText(Path.Combine(dir, "cheevos.sheet.json"), "{\"sprites\":[{\"name\":\"egg_icon\",\"x\":0,\"y\":0,\"width\":8,\"height\":8}]}");
        f.Settings.Bundles.Add(new BundleTool.BundleSettings { Name = SpriteAssetLoader.CHEEVO_ICONS, Embedded = "StreamingAsset" });
        f.Build();
        f.Initialise();
        ToastNotification toast = null!;
        f.Invoke(() =>
        {
            var holder = new SceneObject("Loader");
            holder.KeepAlive();
            holder.Add<SpriteAssetLoader>();
            // the loader's start names each feature scope's bundle; only the achievements' is needed here
            SpriteAssetLoader.FeatureScopes.For(f.Host).m_cheevoScope.AddAssetBundle(SpriteAssetLoader.CHEEVO_ICONS);
            SceneObject card = new("Toast");
            card.SetActive(false);
            toast = card.Add<ToastNotification>();
            toast.m_cheevoIcon = new SceneObject("CheevoIcon", card.Transform).Add<Image>();
            toast.m_cheevoIconObj = toast.m_cheevoIcon.SceneObject;
            toast.m_timeToShow = 0.5f;
            card.SetActive(true);
            toast.ShowToast(new ToastNotification.ToastParams(false, new AchievementDatabase.AchievementData { m_commonID = "hatch_10", m_iconResource = "egg_icon" }, (null, null), 0, 0));
        });
        f.Host.RunUntil(() => toast.m_cheevoIcon!.Sprite != null, 30);
        Assert.Equal("egg_icon", toast.m_cheevoIcon!.Sprite?.Name);
        f.Host.Step(60);
        f.Invoke(() => SceneObject.DestroyNow(toast.SceneObject)); // lets the icon go
        f.Host.AssertNoErrors();
    }

    /// <summary>
    /// Follows the head from duck to picture: HeadPartId "pond_1_head" matches the trait's
    /// m_stringID in the head pool, and the trait's resource field names the bundle, the sheet and
    /// the sprite. These names have to agree with the files written here.
    /// </summary>
    [Fact]
    public void A_set_toast_without_a_head_source_shows_the_full_ducks_head_from_the_part_pools()
    {
        using var f = new Tarnwick.UI.Tests.AssetBundles.BundleFixture();
        string dir = Path.Combine(f.Folder, "duckparts");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "heads.png"), Tarnwick.UI.Tests.AssetBundles.BundleFixture.Png());
        File.WriteAllText(Path.Combine(dir, "heads.sheet.json"), "{\"sprites\":[{\"name\":\"pond_1_head\",\"x\":0,\"y\":0,\"width\":8,\"height\":8}]}");
        f.Settings.Bundles.Add(new BundleTool.BundleSettings { Name = "duckparts", Embedded = "StreamingAsset" });
        f.Build();
        var bundles = f.Initialise();
        f.Invoke(() => bundles.LoadAssetBundle("duckparts", null, false)); // the part sprites are loaded at boot
        f.Host.RunUntil(() => bundles.IsAssetBundleDownloadedAndLoaded("duckparts"));
        ToastNotification toast = null!;
        f.Invoke(() =>
        {
            var context = new SceneObject("Shell").Add<Game.GameContext>();
            DuckPartPoolManager pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
            var head = new VisualTrait { m_stringID = "pond_1_head", m_traitSpriteResource = new Tarnwick.AssetBundles.SpriteResourceField("duckparts", "heads", "pond_1_head") };
            pools.m_headPool = new VisualTraitPool(PartType.Head, [head], new VisualtraitLegacyIDDataBase());
            SceneObject card = new("Toast");
            card.SetActive(false);
            toast = card.Add<ToastNotification>();
            toast.m_setIconObj = new SceneObject("SetIcon", card.Transform);
            toast.m_setIcon = toast.m_setIconObj.Add<Image>();
            toast.m_timeToShow = 0.5f;
            card.SetActive(true);
            var full = new DuckSetDatabase.FullDuckDefinition { Id = "pond_1", Name = "pond_1", HeadPartId = "pond_1_head" };
            var set = new DuckSetDatabase.DuckSet { Id = "pond", SetName = "pond" };
            toast.ShowToast(new ToastNotification.ToastParams(false, null, (set, full), 1, 4));
        });
        f.Host.RunUntil(() => toast.m_setIcon!.Sprite != null, 60);
        Assert.Equal("pond_1_head", toast.m_setIcon!.Sprite?.Name);
        f.Host.Step(60);
        f.Invoke(() => SceneObject.DestroyNow(toast.SceneObject));
        f.Host.AssertNoErrors();
    }

    /// <summary>
    /// A CheevoIconSource that notes each request and returns a sprite made here takes the place of
    /// bundle files. The use count is read right after ShowToast, before the host steps, so the
    /// hold has to be taken at queueing.
    /// </summary>
    [Fact]
    public void An_achievement_toast_shows_its_name_and_icon_once_the_achievement_bundle_has_loaded_and_lets_it_go_after()
    {
        using var f = new Tarnwick.UI.Tests.AssetBundles.BundleFixture();
        f.Initialise();
        SpriteAssetLoader loader = null!;
        ToastNotification toast = null!;
        Sprite icon = Sprite.Create(new Texture2D(4, 4));
        var asked = new List<string>();
        f.Invoke(() =>
        {
            var holder = new SceneObject("Loader");
            holder.KeepAlive();
            loader = holder.Add<SpriteAssetLoader>();
            SceneObject card = new("Toast");
            card.SetActive(false);
            toast = card.Add<ToastNotification>();
            toast.m_ToastHeader = new SceneObject("Header", card.Transform).Add<Text>();
            toast.m_ToastBody = new SceneObject("Body", card.Transform).Add<Text>();
            toast.m_cheevoIconObj = new SceneObject("CheevoIcon", card.Transform);
            toast.m_cheevoIcon = toast.m_cheevoIconObj.Add<Image>();
            toast.m_setIconObj = new SceneObject("SetIcon", card.Transform);
            toast.m_timeToShow = 0.5f;
            toast.CheevoIconSource = resource =>
            {
                asked.Add(resource);
                return icon;
            };
            card.SetActive(true);
            toast.ShowToast(new ToastNotification.ToastParams(false, new AchievementDatabase.AchievementData { m_commonID = "hatch_10", m_iconResource = "egg_icon" }, (null, null), 0, 0));
        });
        Assert.Equal(1, loader.UseCounts[SpriteAssetLoader.KIVBundles.CHEEVOS]);
        f.Host.Step(3);

        Assert.Equal("hatch_10", toast.m_ToastHeader!.text);
        Assert.Equal(["egg_icon"], asked);
        Assert.Same(icon, toast.m_cheevoIcon!.Sprite);
        Assert.True(toast.m_cheevoIconObj!.ActiveSelf);
        Assert.False(toast.m_setIconObj!.ActiveSelf);

        f.Host.Step(60);
        Assert.False(toast.IsAnimating);
        // A released bundle's entry is removed from the counts, so the test looks for its absence
        // and not for a zero.
        Assert.False(loader.UseCounts.ContainsKey(SpriteAssetLoader.KIVBundles.CHEEVOS)); // the queue ran empty
    }
}
