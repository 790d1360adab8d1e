/*
 * Drives a HoleTextBoxController and its speech bubble through simulated time, and checks which
 * prompt is on screen, which is cached and which are dismissed. Each test builds a Rig, hands it
 * prompts with Show, moves the clock with For, and then reads three records: the key on screen,
 * the entry sounds played, and the log filled by the prompts' OnDismissed callbacks. The entry and
 * exit tweens last 0.3 s each, so a test has to let them run out before it asserts a settled
 * state.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;
using Bubble = KIV.SpeechBubble;
using Prompt = KIV.SpeechBubble.SpeechBubbleData;

namespace Game.Tests.UI;

public class HoleTextBoxControllerTests
{
    /// <summary>A controller over a bubble with 0.3 s entry and exit tweens, and a log of what it does.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, which already needs this rig to
        /// build the other objects.
        /// </summary>
        public readonly TweenRig Tweens = new();
        public readonly HoleTextBoxController Controller;
        public readonly Bubble Bubble;
        public readonly RectTransform Rect;
        /// <summary>
        /// Only the OnDismissed callbacks set in Make write here, so an empty log means that no
        /// prompt was dismissed.
        /// </summary>
        public readonly List<string> Log = [];

        public Rig()
        {
            (Controller, Bubble, Rect) = Tweens.Make(() =>
            {
                RectTransform rect = RectTransform.Create("Hole bubble");
                SceneObject o = rect.SceneObject;
                SceneObject textObject = new("Text", o.Transform);
                textObject.Add<Text>();
                LocaliseText text = textObject.Add<LocaliseText>();
                AlphaPlusScaleTween entry = o.Add<AlphaPlusScaleTween>();
                entry.TargetTransform = o.Transform;
                entry.TweenTime = 0.3f;
                AlphaPlusScaleTween exit = o.Add<AlphaPlusScaleTween>();
                exit.TargetTransform = o.Transform;
                exit.TweenTime = 0.3f;
                Bubble bubble = o.Add<Bubble>();
                bubble.SpeechText = text;
                bubble.EntryTween = entry;
                bubble.ExitTween = exit;
                var holder = new SceneObject("Hole text box");
                // The holder stays inactive until the controller has its bubble and position map,
                // so code that runs on activation finds both in place.
                holder.SetActive(false);
                HoleTextBoxController controller = holder.Add<HoleTextBoxController>();
                controller.m_HoleSpeechBubble = bubble;
                // Only DEFAULT is mapped. The test of a missing position depends on that, so
                // adding more entries here would weaken it.
                controller.m_textPositionMapping[Bubble.HoleTextBoxPosition.DEFAULT] = new Vector3(10, 20, 5);
                holder.SetActive(true);
                return (controller, bubble, rect);
            });
        }

        /// <summary>
        /// The key also names the sound and the log line, so one short name can be followed through
        /// OnScreen, Entries and Log. The default wait of -1 gives a prompt without a time limit; a
        /// positive wait is in seconds.
        /// </summary>
        public Prompt Make(string key, float wait = -1, bool cache = false, bool cta = false, bool dismissOnTap = true) => new()
        {
            TextKey = key,
            WaitTime = wait,
            Cache = cache,
            IsCTA = cta,
            DismissOnTap = dismissOnTap,
            AudioEvent = EventReference.FromPath("event:/UI/" + key),
            OnDismissed = () => Log.Add("gone " + key),
        };

        public void Show(Prompt data) => Tweens.Run(() => Controller.ShowText(data));

        public void Tap() => Tweens.Run(Bubble.OnClicked);

        public void For(float seconds) => Tweens.RunFor(seconds);

        /// <summary>The key on screen, or null when the bubble is hidden.</summary>
        public string? OnScreen => Bubble.SceneObject.ActiveSelf ? Bubble.SpeechText!.Key : null;

        /// <summary>
        /// Cuts the fixed prefix off each sound path, so "event:/UI/a" becomes "a". The list holds
        /// one item for each time a prompt entered, in order, which shows repeats that OnScreen
        /// cannot.
        /// </summary>
        public IEnumerable<string> Entries => Tweens.Sounds.Select(s => s.Path["event:/UI/".Length..]);

        public void Dispose() => Tweens.Dispose();
    }

    [Fact]
    public void The_bubble_starts_hidden_and_a_prompt_shown_again_while_on_screen_stays_unchanged()
    {
        using var rig = new Rig();
        Assert.Null(rig.OnScreen);
        Prompt a = rig.Make("a");
        rig.Show(a);
        rig.For(0.5f);
        // This passes the same Prompt object, not an equal copy. A restart would add a second "a"
        // to Entries, and a replacement would log a dismissal.
        rig.Show(a);
        rig.For(0.5f);
        Assert.Equal("a", rig.OnScreen);
        Assert.Equal(["a"], rig.Entries);
        Assert.Empty(rig.Log);
        // The mapped vector is (10, 20, 5); only its x and y reach the anchored position.
        Assert.Equal(new Vector2(10, 20), rig.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_cached_prompt_pushed_away_by_a_timed_one_comes_back_after_it()
    {
        using var rig = new Rig();
        Prompt a = rig.Make("a", cache: true);
        rig.Show(a);
        rig.For(0.5f);
        // "b" is shown at 0.5 s, so its two seconds cannot be over at the 2.0 s check below. By
        // 3.5 s there has been time for its wait, its exit and the return of "a".
        rig.Show(rig.Make("b", wait: 2));
        rig.For(0.5f);
        Assert.Equal("b", rig.OnScreen);
        Assert.Same(a, rig.Controller.CachedData);
        Assert.Empty(rig.Log);
        rig.For(1.0f);
        Assert.Equal("b", rig.OnScreen); // still within its two seconds
        rig.For(1.5f);
        Assert.Equal(["gone b"], rig.Log);
        Assert.Equal("a", rig.OnScreen);
        Assert.Equal(["a", "b", "a"], rig.Entries);
        // The returned "a" has no time limit, so the controller is still occupied with it.
        Assert.True(rig.Controller.Busy);
    }

    [Fact]
    public void A_cacheable_prompt_pushed_away_by_another_cacheable_one_is_dismissed_not_cached()
    {
        using var rig = new Rig();
        rig.Show(rig.Make("a", cache: true));
        rig.For(0.5f);
        // The outgoing prompt is cacheable too, yet only a push by a prompt that is not cacheable,
        // as in the test above, puts it in the cache.
        rig.Show(rig.Make("b", cache: true));
        rig.For(1f);
        Assert.Equal(["gone a"], rig.Log);
        Assert.Null(rig.Controller.CachedData);
        Assert.Equal("b", rig.OnScreen);
    }

    /// <summary>
    /// The tap outcome follows dismissOnTap alone: when true, the prompt leaves with either cache
    /// value; when false, a cacheable prompt stays and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_tapped_call_to_action_leaves_whatever_its_cache_says(bool cache, bool dismissOnTap)
    {
        using var rig = new Rig();
        Prompt cta = rig.Make("cta", cache: cache, cta: true, dismissOnTap: dismissOnTap);
        rig.Show(cta);
        rig.Tap(); // during the entry: the bubble ignores it
        rig.For(0.5f);
        Assert.Equal("cta", rig.OnScreen);
        // At 0.5 s the 0.3 s entry is over, so this tap counts where the first did not.
        rig.Tap();
        rig.For(0.5f);
        if (dismissOnTap)
        {
            Assert.Equal(["gone cta"], rig.Log);
            Assert.Null(rig.OnScreen);
            Assert.Null(rig.Controller.CachedData);
        }
        else
        {
            Assert.Empty(rig.Log);
            Assert.Equal("cta", rig.OnScreen);
        }
    }

    [Fact]
    public void A_call_to_action_ends_when_its_own_token_is_cancelled_and_is_not_cached()
    {
        using var rig = new Rig();
        using var own = new CancellationTokenSource();
        Prompt cta = rig.Make("cta", cache: true, cta: true);
        // The token has to be on the prompt before Show hands it to the controller.
        cta.CustomCancelToken = own.Token;
        rig.Show(cta);
        rig.For(0.5f);
        rig.Tweens.Run(own.Cancel);
        rig.For(0.5f);
        Assert.Equal(["gone cta"], rig.Log);
        // The prompt was made with cache set to true, so this shows that cancelling its token ends
        // it for good.
        Assert.Null(rig.Controller.CachedData);
    }

    public static TheoryData<string, bool> HiddenPrompts => new()
    {
        // kind, comes back on showing
        { "until-next cached", true },
        { "call-to-action cached", true },
        { "timed", false },
    };

    [Theory]
    [MemberData(nameof(HiddenPrompts))]
    public void Hiding_the_bubble_puts_cacheable_prompts_away_until_it_may_show_again(string kind, bool returns)
    {
        using var rig = new Rig();
        // These strings must match those in HiddenPrompts. The last arm takes "timed", but also
        // any misspelt kind, which would then silently test a timed prompt.
        Prompt data = kind switch
        {
            "until-next cached" => rig.Make("p", cache: true),
            "call-to-action cached" => rig.Make("p", cache: true, cta: true),
            _ => rig.Make("p", wait: 5),
        };
        rig.Show(data);
        rig.For(0.5f);
        rig.Tweens.Run(rig.Controller.DissableSpeechBubbleInstant);
        Assert.Null(rig.OnScreen); // at once, without its exit
        rig.For(0.5f);
        // A prompt that will return is put away without its OnDismissed; the timed one counts as
        // finished and logs it.
        Assert.Equal(returns ? [] : ["gone p"], rig.Log);
        Assert.False(rig.Controller.Busy);

        // Hiding alone does not bring anything back. This call does, and the return plays the
        // entry sound again, hence two "p" entries.
        rig.Tweens.Run(rig.Controller.CheckCacheState);
        rig.For(0.5f);
        Assert.Equal(returns ? "p" : null, rig.OnScreen);
        Assert.Equal(returns ? ["p", "p"] : ["p"], rig.Entries);
    }

    [Fact]
    public void The_cached_prompt_asked_for_after_a_tap_leaves_at_once_and_is_dismissed()
    {
        using var rig = new Rig();
        Prompt a = rig.Make("a", cache: true);
        rig.Show(a);
        rig.For(0.5f);
        // The call to action pushes the cacheable "a" into the cache, which sets up the return
        // tested below.
        rig.Show(rig.Make("cta", cta: true));
        rig.For(1f);
        Assert.Same(a, rig.Controller.CachedData);
        // The call to action is tapped away; its dismissal brings "a" back, which leaves at once.
        rig.Tap();
        rig.For(1f);
        Assert.Equal(["gone cta", "gone a"], rig.Log);
        Assert.Null(rig.Controller.CachedData);
        Assert.Null(rig.OnScreen);

        // A further check finds the cache empty, so "a" cannot appear again. Entries holds "a"
        // only once because its short return made no entry sound.
        rig.Tweens.Run(rig.Controller.CheckCacheState);
        rig.For(0.5f);
        Assert.Null(rig.OnScreen);
        Assert.Equal(["a", "cta"], rig.Entries);
    }

    [Fact]
    public void A_position_missing_from_the_map_falls_back_to_the_default_one()
    {
        using var rig = new Rig();
        // One second of wait plus two 0.3 s tweens fit in the 2.1 s before the second Show, so the
        // same object is shown afresh then.
        Prompt soup = rig.Make("soup", wait: 1);
        soup.TextPosition = Bubble.HoleTextBoxPosition.SOUP_POSITION;
        rig.Show(soup);
        rig.For(0.1f);
        Assert.Equal(new Vector2(10, 20), rig.Rect.AnchoredPosition);
        rig.For(2f);
        // The position is looked up at each showing, so an entry added now applies to the next
        // Show.
        rig.Tweens.Run(() => rig.Controller.m_textPositionMapping[Bubble.HoleTextBoxPosition.SOUP_POSITION] = new Vector3(-4, 7, 0));
        rig.Show(soup);
        rig.For(0.1f);
        Assert.Equal(new Vector2(-4, 7), rig.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_destroyed_controller_ends_every_prompt_without_its_dismissal()
    {
        using var rig = new Rig();
        rig.Show(rig.Make("a", wait: 1));
        rig.Show(rig.Make("b", wait: 1)); // waits for the bubble
        rig.For(0.2f);
        // At 0.2 s "a" is still in its entry and "b" is waiting, so both a running and a queued
        // prompt are cut off.
        rig.Tweens.Run(() => EngineObject.Destroy(rig.Controller.SceneObject));
        // Three more seconds outlast the wait and tweens of "a": had it survived, its dismissal
        // would be logged and "b" would have sounded.
        rig.For(3f);
        Assert.Empty(rig.Log);
        Assert.Equal(["a"], rig.Entries);
    }
}
