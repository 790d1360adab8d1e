/*
 * Tests how title-safe panels react to the game banner, and what the two id lines display. The
 * banner tests build panels, change the banner through the static SetGameBanner and compare
 * anchors with a baseline and with a toolkit panel padded by hand. The id tests wire labels into
 * NimbroIDDisplay and DebugIDs, using AdRig when nobody is signed in and PurchaseBackend when an
 * account is. Scene work is posted to the host and runs in a following step, so results are read
 * only after stepping.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Purchasing;
using KIV;
using Tarnwick.Advertising;
using Tarnwick.Nimbro;
using Tarnwick.UI;
using static KIV.SceneKit;

namespace Game.Tests.Ads;

/// <summary>
/// The title-safe panel makes room for the game's banner exactly once per banner shown and gives it
/// back when the banner goes; the id lines show the backend id before and after a login.
/// </summary>
[Collection(nameof(Game.Tests.Timer.ClockCollection))]
public class BannerPaddingAndIdTests
{
    /// <summary>
    /// Creates scene objects, so it is called from inside an action run by the host. The panel is
    /// stretched over the canvas, which lets panels on the same canvas be compared by their
    /// anchors.
    /// </summary>
    private static KIVTitleSafeArea Panel(RectTransform canvas, string name)
    {
        RectTransform rt = Stretch(name, canvas);
        return rt.SceneObject.Add<KIVTitleSafeArea>();
    }

    [Fact]
    public void A_banner_pads_the_panel_once_as_the_toolkit_converts_its_units_and_its_removal_gives_it_back()
    {
        using var rig = new AdRig();
        KIVTitleSafeArea panel = null!;
        TitleSafeArea reference = null!;
        RectTransform canvas = null!;
        rig.Do(() =>
        {
            canvas = CanvasRoot("Screen", 10);
            panel = Panel(canvas, "Hud");
            // the toolkit's own panel with the same padding, to compare the conversion with
            reference = Stretch("Reference", canvas).SceneObject.Add<TitleSafeArea>();
            // The 50 matches the height of the 320x50 banner used below, given in the unit the
            // toolkit converts itself, so the test needs no pixel arithmetic of its own.
            reference.AddCustomPadding("same", new TitleSafeArea.CustomPadding(0, 0, 0, 50, TitleSafeArea.CustomPaddingUnit.DpOrPoint));
        });
        rig.Host.Step();
        // The baseline must be read before any banner is set; both the rise and the later return
        // are measured against it.
        Vector2 unpadded = panel.RectTransform!.AnchorMin;

        var first = new TestBanner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x50);
        rig.Do(() => KIVTitleSafeArea.SetGameBanner(first, true));
        Assert.True(panel.HasCustomPadding);
        Assert.Equal(reference.RectTransform!.AnchorMin, panel.RectTransform!.AnchorMin);
        // Equality with the reference would also hold if neither panel were padded; this check
        // rules that out. A bottom banner pushes the lower edge up, so Y grows.
        Assert.True(panel.RectTransform!.AnchorMin.Y > unpadded.Y);

        // another banner while padded keeps the first padding; a panel made after the banner stays unpadded
        rig.Do(() => KIVTitleSafeArea.SetGameBanner(new TestBanner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x90), true));
        // The second banner is 90 high against 50 for the first, so matching the 50 reference
        // shows the padding was neither replaced nor added to.
        Assert.Equal(reference.RectTransform!.AnchorMin, panel.RectTransform!.AnchorMin);
        KIVTitleSafeArea late = null!;
        rig.Do(() => late = Panel(canvas, "Late"));
        rig.Host.Step();
        Assert.False(late.HasCustomPadding);
        // Both panels are stretched over the same canvas, so the baseline taken from the first one
        // holds for the late one too.
        Assert.Equal(unpadded, late.RectTransform!.AnchorMin);

        // One call with null is enough after two banners, because only one padding was ever added.
        rig.Do(() => KIVTitleSafeArea.SetGameBanner(null, true));
        Assert.False(panel.HasCustomPadding);
        Assert.Equal(unpadded, panel.RectTransform!.AnchorMin);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_panel_outside_a_canvas_ignores_banners_and_an_unknown_size_pads_nothing()
    {
        using var rig = new AdRig();
        KIVTitleSafeArea loose = null!;
        // Created without a parent, so the panel has no canvas above it.
        rig.Do(() => loose = RectTransform.Create("Loose").SceneObject.Add<KIVTitleSafeArea>());
        rig.Host.Step();
        rig.Do(() => KIVTitleSafeArea.SetGameBanner(new TestBanner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x50), true));
        Assert.False(loose.HasCustomPadding);

        // Announced before the call that logs it, so that the closing error check accepts the
        // message.
        rig.Host.Log.Expect("KIVTitleSafeArea could not fetch banner size for banner");
        // Starts at a value other than the expected zero, so the zero can only come from
        // GetBannerSize.
        Vector2 size = Vector2.One;
        rig.Do(() =>
        {
            // The cast produces a size the panel does not recognise; it is set in the same action,
            // just before the size is asked for.
            KIVTitleSafeArea.SetGameBanner(new TestBanner(Banner.AdPosition.Bottom, (Banner.AdSize)7), true);
            size = loose.GetBannerSize();
        });
        Assert.Equal(Vector2.Zero, size);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Before_a_login_the_id_lines_show_null_and_the_last_stored_id()
    {
        using var rig = new AdRig();
        NimbroIDDisplay display = null!;
        Tarnwick.UI.SmartText.SmartText text = null!;
        Engine.UI.Text debugLine = null!;
        rig.Do(() =>
        {
            RectTransform canvas = CanvasRoot("Settings", 10);
            display = canvas.SceneObject.Add<NimbroIDDisplay>();
            text = display.m_nimbroIDText = SmartLabel(canvas, DefaultFont, "Id", Vector2.Zero, new Vector2(300, 40), 20, Engine.Rendering.Color.White);
            var debug = new SceneObject("Debug ids", canvas);
            // Kept inactive until its label is assigned: nothing calls DebugIDs afterwards, so the
            // label must be there when the component wakes.
            debug.SetActive(false);
            DebugIDs ids = debug.Add<DebugIDs>();
            ids.m_nimbroIDText = Label(canvas, DefaultFont, "Nimbro", Vector2.Zero, new Vector2(300, 40), 20, Engine.Rendering.Color.White);
            debugLine = ids.m_nimbroIDText;
            debug.SetActive(true);
        });
        rig.Host.Step();
        Assert.Equal(string.Empty, text.text);
        Assert.Equal("Nimbro ID - NULL", debugLine.text);

        rig.Do(() =>
        {
            // With no user, UpdateText falls back to this stored id, so 42 has to be written
            // before the call.
            StoreValues.SetLong(ProfileConstants.LastNimbroId, 42);
            display.UpdateText(null);
        });
        Assert.Equal("42", text.text);
        // A given user takes precedence over the stored 42.
        rig.Do(() => display.UpdateText(new User { NimbroID = 2_147_483_647 }));
        Assert.Equal("2147483647", text.text);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void After_a_login_the_id_lines_show_the_signed_in_account()
    {
        using var b = new PurchaseBackend();
        // The backend rig comes with a user already signed in, so the id can be read before any
        // screen exists.
        long id = b.Users.CurrentUser!.NimbroID;
        Tarnwick.UI.SmartText.SmartText text = null!;
        Engine.UI.Text debugLine = null!;
        // Post only queues the action; the steps after it run it and give the components frames to
        // fill their text. UpdateText is not called here, so the display must find the account by
        // itself.
        b.Rig.Host.Post(() =>
        {
            RectTransform canvas = CanvasRoot("Settings", 10);
            NimbroIDDisplay display = canvas.SceneObject.Add<NimbroIDDisplay>();
            text = display.m_nimbroIDText = SmartLabel(canvas, DefaultFont, "Id", Vector2.Zero, new Vector2(300, 40), 20, Engine.Rendering.Color.White);
            var debug = new SceneObject("Debug ids", canvas);
            debug.SetActive(false);
            DebugIDs ids = debug.Add<DebugIDs>();
            debugLine = ids.m_nimbroIDText = Label(canvas, DefaultFont, "Nimbro", Vector2.Zero, new Vector2(300, 40), 20, Engine.Rendering.Color.White);
            debug.SetActive(true);
        });
        b.Rig.Host.Step(2);

        // Makes sure a real account id is compared, not a zero default that an unfilled line might
        // share.
        Assert.True(id >= 1);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
        Assert.Equal("Nimbro ID - " + id.ToString(System.Globalization.CultureInfo.InvariantCulture), debugLine.text);
        b.Rig.Host.AssertNoErrors();
    }
}
