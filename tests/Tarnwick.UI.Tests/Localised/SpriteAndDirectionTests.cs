/*
 * Exercises the localised components on scene objects driven by a headless-style fixture. The
 * sprite tests seed the runtime with one resource sprite and one bundle sprite, both already
 * loaded, then check that a key lookup reaches the image at start, after a key change and after a
 * language change. The direction tests switch the fixture's language and check alignment, mirrored
 * scale and active state. Scene work goes through the fixture's Do, and a Step or RunUntil lets
 * the host advance before a result is read, so the order of these calls matters.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>Localised sprites through the asynchronously loaded image.</summary>
public sealed class LocaliseSpriteTests : IDisposable
{
    private readonly LocalisedFixture f = new();
    private readonly Sprite m_flag = Sprite.Create(new Texture2D(4, 4), 100f, "flag");
    private readonly Sprite m_bundled = Sprite.Create(new Texture2D(4, 4), 100f, "bundled");

    public LocaliseSpriteTests()
    {
        // a resource sprite already read, and a bundle sprite another holder has loaded
        LocalisationRuntime.For(f.Host).ResourceSprites["Flags/english"] = [m_flag];
        // The shared table is filled under the key that this same field computes, so the
        // component's lookup finds an ended load with its sprite and no bundle file is needed.
        var field = new SpriteField("flags", "german");
        f.Do(() => BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] =
            new AssetReference<Sprite> { ReferenceCount = 1, Resource = m_bundled, LoadEnded = true });
        // Three kinds of entry: a resource path, a bundle field and a type that is neither, which
        // is the case where the image has to be cleared.
        f.Languages.Sprites["flag"] = new SpriteReference("Flags/english");
        f.Languages.Sprites["flag.de"] = field;
        f.Languages.Sprites["odd"] = new OtherSprite();
    }

    public void Dispose() => f.Dispose();

    private sealed class OtherSprite : ISpriteField
    {
    }

    /// <summary>
    /// Builds an object with the image, its asynchronous loader and the localiser, all in one Do so
    /// that no host step falls between them. The count is returned as a function over the captured
    /// local: a plain int would stay at the value it had when the tuple was made.
    /// </summary>
    private (Image Image, LocaliseSprite Loc, Func<int> Completed) Icon(string key)
    {
        int completed = 0;
        (Image image, LocaliseSprite loc) = f.Do(() =>
        {
            var o = new SceneObject("Flag");
            Image i = o.Add<Image>();
            o.Add<SpriteAsyncImage>();
            LocaliseSprite l = o.Add<LocaliseSprite>();
            l.Configure(key, AAsyncImageFadeMode.NoFade);
            l.OnLocalisationCompletedAction += () => completed++;
            return (i, l);
        });
        return (image, loc, () => completed);
    }

    [Fact]
    public void The_sprite_of_the_key_shows_at_start_and_follows_key_changes()
    {
        (Image image, LocaliseSprite loc, Func<int> completed) = Icon("flag");
        // Configuring alone shows nothing; the sprite arrives with the first step.
        Assert.Null(image.Sprite);
        f.Step();
        Assert.Same(m_flag, image.Sprite);
        Assert.Equal(1, completed());
        f.Do(() => loc.Key = "flag.de");
        // Polls instead of taking one step, so the test does not depend on how many steps a bundle
        // sprite needs to reach the image.
        f.Host.RunUntil(() => image.Sprite == m_bundled, 10);
        f.Do(() => loc.Key = "odd");           // neither kind: the image is cleared
        Assert.Equal(0f, image.Get<CanvasGroup>()?.Alpha ?? 0f);
        // One completion each for "flag", "flag.de" and "odd": clearing the image for an
        // unsupported entry still counts as a finished localisation.
        Assert.Equal(3, completed());
    }

    [Fact]
    public void A_language_change_looks_the_key_up_again_while_enabled()
    {
        (Image image, LocaliseSprite loc, _) = Icon("flag");
        f.Step();
        // The key stays "flag" while its entry is replaced, so only a fresh lookup can bring up
        // the bundled sprite.
        f.Languages.Sprites["flag"] = f.Languages.Sprites["flag.de"];
        f.Do(() => loc.Enabled = false);
        f.Do(() => f.Languages.Switch("german"));
        // Switching while disabled leaves the old sprite in place; enabling the component again is
        // what catches up with the change.
        Assert.Same(m_flag, image.Sprite);
        f.Do(() => loc.Enabled = true);
        f.Host.RunUntil(() => image.Sprite == m_bundled, 10);
    }

    [Fact]
    public void An_empty_key_says_so_and_raises_no_event()
    {
        (Image image, LocaliseSprite loc, Func<int> completed) = Icon("");
        // An empty key ends before completion: an ordinary log message instead of an error, no
        // event, and an image left without a sprite.
        f.Step();
        Assert.Equal(0, completed());
        Assert.Contains(f.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Log && m.Text == "Key is empty.");
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void A_sprite_without_its_image_logs_one_error()
    {
        f.Host.Log.Expect("LocaliseSprite on Bare has no asynchronously loaded image");
        LocaliseSprite loc = f.Do(() =>
        {
            LocaliseSprite l = new SceneObject("Bare").Add<LocaliseSprite>();
            l.Configure("flag");
            return l;
        });
        f.Step();
        // Two further attempts, one through the key and one called directly, must not repeat the
        // error already reported after the step.
        f.Do(() => { loc.Key = "flag.de"; loc.Localise(); });
        Assert.Single(f.ErrorTexts, e => e.Contains("Bare", StringComparison.Ordinal));
    }
}

/// <summary>Alignment, mirroring and visibility by the language's direction.</summary>
public sealed class LanguageDirectionTests : IDisposable
{
    private readonly LocalisedFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Mode 0 aligns to the side where the language starts reading, mode 1 to the opposite side,
    /// and the row is kept. LowerRight in mode 0 becomes LowerLeft for English, while MiddleRight
    /// in mode 1 is already right for German and stays.
    /// </summary>
    [Theory]
    [InlineData((int)TextAnchor.UpperCenter, 0, "english", (int)TextAnchor.UpperLeft)]
    [InlineData((int)TextAnchor.UpperCenter, 0, "arabic", (int)TextAnchor.UpperRight)]
    [InlineData((int)TextAnchor.UpperCenter, 1, "english", (int)TextAnchor.UpperRight)]
    [InlineData((int)TextAnchor.UpperCenter, 1, "arabic", (int)TextAnchor.UpperLeft)]
    [InlineData((int)TextAnchor.LowerRight, 0, "english", (int)TextAnchor.LowerLeft)]
    [InlineData((int)TextAnchor.MiddleLeft, 0, "hebrew", (int)TextAnchor.MiddleRight)]
    [InlineData((int)TextAnchor.MiddleRight, 1, "german", (int)TextAnchor.MiddleRight)]
    public void Justification_by_mode_and_direction(int authored, int mode, string language, int expected)
    {
        // The language is set before the component exists, so the result comes from reading the
        // current direction and not from hearing a change.
        f.Languages.Switch(language);
        (Text text, _) = f.AddText<JustifyByLanguageDirection>(configure: j =>
        {
            // Mode and authored alignment are set while the component is off, so enabling it again
            // applies both together.
            j.Enabled = false;
            j.JustifyMode = (JustifyByLanguageDirection.JustifyModes)mode;
            j.Get<Text>()!.Alignment = (TextAnchor)authored;
            j.Enabled = true;
        });
        Assert.Equal((TextAnchor)expected, text.Alignment);
    }

    [Fact]
    public void Justification_follows_every_change_while_enabled()
    {
        (Text text, JustifyByLanguageDirection justify) = f.AddText<JustifyByLanguageDirection>();
        // Hebrew to Arabic keeps the same direction, so the text must stay on the right and not
        // swap sides at each change.
        foreach ((string language, TextAnchor expected) in new[] { ("arabic", TextAnchor.UpperRight), ("english", TextAnchor.UpperLeft), ("hebrew", TextAnchor.UpperRight), ("arabic", TextAnchor.UpperRight) })
        {
            f.Do(() => f.Languages.Switch(language));
            Assert.Equal(expected, text.Alignment);
        }
        f.Do(() => justify.Enabled = false);
        f.Do(() => f.Languages.Switch("english"));
        // English would give UpperLeft; the alignment from Arabic remains because a disabled
        // component ignores the switch.
        Assert.Equal(TextAnchor.UpperRight, text.Alignment);
    }

    /// <summary>
    /// Anchors count row by row, three to a row, so the row is value / 3 and the column value % 3.
    /// Centre values move to the asked side, as 7 to 6 or 4 to 5, and a value already on that side,
    /// as 3 or 8, is unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(8, 8)]
    [InlineData(6, 8)]
    [InlineData(7, 6)]
    public void Switching_sides_keeps_the_row(int current, int expected)
    {
        // The side to ask for is read from the expected column: 6 % 3 is 0, so left; 8 % 3 is 2,
        // so right.
        bool left = expected % 3 == 0;
        Assert.Equal((TextAnchor)expected, JustifyByLanguageDirection.SwitchSide((TextAnchor)current, left));
    }

    [Fact]
    public void Mirroring_holds_however_often_the_language_changes()
    {
        MirrorForRtl mirror = f.Do(() =>
        {
            var o = new SceneObject("Arrow");
            o.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
            return o.Add<MirrorForRtl>();
        });
        // The authored -2 turns into 2 under the left-to-right start language: the size of x is
        // kept and its sign comes from the direction alone.
        Assert.Equal(new Vector3(2f, 1f, 1f), mirror.Transform.LocalScale);
        // Repeated languages are the point here. Negating x at each change would turn the second
        // "arabic" back to 2.
        foreach ((string language, float x) in new[] { ("arabic", -2f), ("arabic", -2f), ("english", 2f), ("english", 2f), ("hebrew", -2f) })
        {
            f.Do(() => f.Languages.Switch(language));
            Assert.Equal(new Vector3(x, 1f, 1f), mirror.Transform.LocalScale);
        }
    }

    [Fact]
    public void An_object_for_english_only_hides_in_another_language_and_comes_back()
    {
        ShowForSpecificLanguage show = f.Do(() =>
        {
            ShowForSpecificLanguage s = new SceneObject("Banner").Add<ShowForSpecificLanguage>();
            s.WhichLanguages = ["english"];
            return s;
        });
        Assert.True(show.SceneObject.ActiveSelf);
        f.Do(() => f.Languages.Switch("german"));
        Assert.False(show.SceneObject.ActiveSelf);
        f.Do(() => f.Languages.Switch("english"));   // heard while its object was inactive
        Assert.True(show.SceneObject.ActiveSelf);
        // Names are matched with their case, so "English" does not match the listed "english", and
        // null matches nothing.
        Assert.False(show.IsInLanguageArray("English"));
        Assert.False(show.IsInLanguageArray(null));
    }
}
