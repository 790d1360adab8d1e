/*
 * Builds small HUD widgets by hand, feeds them data, and reads back the text, sprite and active
 * state they end with. Each test creates its widget inside TweenRig.Make, changes it inside Run,
 * and then asserts on the widget's own objects. In the tooltip and the premium view, missing
 * content switches an object off instead of leaving it blank.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace Game.Tests.UI;

public class HudWidgetTests
{
    /// <summary>
    /// The amount is written without thousands groups, unlike in the premium view below, and zero
    /// still takes the plus when one is asked for.
    /// </summary>
    [Theory]
    [InlineData(250L, true, "+250")]
    [InlineData(250L, false, "250")]
    [InlineData(1234567L, false, "1234567")]
    [InlineData(0L, true, "+0")]
    public void A_reward_counter_shows_the_amount_with_or_without_a_plus(long amount, bool plus, string shown)
    {
        using var rig = new TweenRig();
        Sprite gem = Sprite.Create(new Texture2D(4, 4));
        var asked = new List<REWARD_TYPE>();
        GenericRewardCounter counter = rig.Make(() =>
        {
            SceneObject o = new("Counter");
            GenericRewardCounter c = o.Add<GenericRewardCounter>();
            c.m_quantityText = new SceneObject("Amount", o.Transform).Add<SmartText>();
            c.m_rewardImage = new SceneObject("Icon", o.Transform).Add<Image>();
            // Stands in for the icon lookup and records each type asked for, so the test can tell
            // that the counter looked up PC once and used the sprite it got.
            c.IconMapper = t => { asked.Add(t); return gem; };
            return c;
        });
        rig.Run(() => counter.DisplayCounter(new GenericRewardCounter.RewardCounterData(amount, REWARD_TYPE.PC, plus)));
        Assert.Equal(shown, counter.m_quantityText!.text);
        Assert.Same(gem, counter.m_rewardImage!.Sprite);
        Assert.Equal([REWARD_TYPE.PC], asked);
    }

    [Fact]
    public void A_tooltip_hides_an_empty_text_or_missing_picture_and_shows_them_again_with_content()
    {
        using var rig = new TweenRig();
        Sprite picture = Sprite.Create(new Texture2D(4, 4));
        GenericToolTip tip = rig.Make(() =>
        {
            SceneObject o = new("Tip");
            // Inactive until its parts and data are set, because the tooltip fills itself from
            // m_toolTipData on activation: the first two asserts run before any PopulateData call.
            o.SetActive(false);
            GenericToolTip t = o.Add<GenericToolTip>();
            SceneObject text = new("Text", o.Transform);
            text.Add<Text>();
            t.m_localisedText = text.Add<LocaliseSmartText>();
            t.m_image = new SceneObject("Image", o.Transform).Add<Image>();
            t.m_toolTipData = new GenericToolTip.ToolTipData("", null);
            o.SetActive(true);
            return t;
        });
        Assert.False(tip.m_localisedText!.SceneObject.ActiveSelf);
        Assert.False(tip.m_image!.SceneObject.ActiveSelf);

        rig.Run(() => tip.PopulateData(new GenericToolTip.ToolTipData("duck.marked_help", picture)));
        Assert.True(tip.m_localisedText.SceneObject.ActiveSelf);
        Assert.Equal("duck.marked_help", tip.m_localisedText.Key);
        Assert.True(tip.m_image.SceneObject.ActiveSelf);
        Assert.Same(picture, tip.m_image.Sprite);

        // Passing null to the picture step alone is enough to hide an image that was showing.
        rig.Run(() => tip.PopulateImage(null));
        Assert.False(tip.m_image.SceneObject.ActiveSelf);
    }
}

public class RewardViewTests
{
    /// <summary>
    /// Zero and null both hide the view. Their expected text is null, which skips the text check,
    /// since what a hidden view holds does not matter.
    /// </summary>
    [Theory]
    [InlineData(12345L, true, "12,345")]
    [InlineData(7L, true, "7")]
    [InlineData(1234567L, true, "1,234,567")]
    [InlineData(0L, false, null)]
    [InlineData(null, false, null)]
    public void A_premium_view_shows_a_positive_amount_with_thousands_groups_and_hides_otherwise(long? amount, bool shown, string? text)
    {
        using var rig = new TweenRig();
        PCRewardInformationView view = rig.Make(() =>
        {
            SceneObject o = new("Premium");
            PCRewardInformationView v = o.Add<PCRewardInformationView>();
            v.m_pcAmount = new SceneObject("Amount", o.Transform).Add<SmartText>();
            return v;
        });
        rig.Run(() => view.Show(amount));
        Assert.Equal(shown, view.SceneObject.ActiveSelf);
        if (text != null)
            Assert.Equal(text, view.m_pcAmount!.text);
    }
}
