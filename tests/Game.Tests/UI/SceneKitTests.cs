/*
 * Checks shared UI building blocks, the developer overlay and the popups' titles on a headless
 * EngineHost. Each test creates its host before any scene object, builds or loads what it needs,
 * steps frames and inspects the result, and the host is disposed at the end of the test. The title
 * tests register the game's scenes, load one additively and search the loaded objects, inactive
 * ones included. Titles fixed when the scene is built are checked by localisation key; those
 * written on opening are checked only for their kind of text and font.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace Game.Tests.UI;

/// <summary>The scenes' shared pieces: sliced frames, the popups' one framed style, captions that shrink to fit.</summary>
public class SceneKitTests
{
    [Fact]
    public void A_sprite_without_borders_sliced_draws_stretched_and_is_named_in_one_warning_per_sprite()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "scenekit-unused"), EchoLog = false, RecordLog = true });
        RectTransform canvas = SceneKit.CanvasRoot("Canvas", 0);
        // One sprite without borders is used for two images of different sizes, so a warning for
        // each image would give two messages where one is expected.
        Sprite plain = SceneKit.WhiteSprite("PlainFace");
        Image first = SceneKit.Sliced("A", canvas, plain, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        SceneKit.Sliced("B", canvas, plain, Vector2.Zero, Vector2.Zero, new Vector2(300f, 50f));
        SceneKit.Sliced("C", canvas, SceneKit.PanelSprite(), Vector2.Zero, Vector2.Zero, new Vector2(300f, 50f)); // has borders: quiet
        // The messages are read only after a frame has run, since the warning belongs to drawing
        // the images and not to creating them.
        host.Step();

        // The image keeps its Sliced type although its sprite has no borders to slice by; only the
        // drawing falls back to stretching.
        Assert.Equal(Image.ImageType.Sliced, first.Type);
        string[] warnings = host.Log.Messages.Where(m => m.Text.Contains("has no borders", StringComparison.Ordinal)).Select(m => m.Text).ToArray();
        Assert.Single(warnings);
        Assert.Contains("PlainFace", warnings[0], StringComparison.Ordinal);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_popup_frame_is_white_unless_given_a_face_and_a_shrinking_caption_keeps_its_size_as_the_largest()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "scenekit-unused"), EchoLog = false });
        RectTransform canvas = SceneKit.CanvasRoot("Canvas", 0);
        // No colour is passed, so the frame takes the default white, while the second frame keeps
        // exactly the colour it is given.
        Image plain = SceneKit.PopupFrame("Plain", canvas, Vector2.Zero, Vector2.Zero, new Vector2(400f, 300f));
        Image paper = SceneKit.PopupFrame("Paper", canvas, Vector2.Zero, Vector2.Zero, new Vector2(400f, 300f), new Color(0.99f, 0.95f, 0.85f));
        Assert.Equal(Color.White, plain.Color);
        Assert.Equal(new Color(0.99f, 0.95f, 0.85f), paper.Color);
        Assert.Equal(Image.ImageType.Sliced, plain.Type);
        // A frame with a border can be sliced: its corners keep their size at 400 by 300.
        Assert.NotEqual(Vector4.Zero, plain.Sprite!.Border);

        // The caption is made at size 40 with 24 as the smallest. Best fit then runs from 24 to
        // 40, so text may shrink to fit its box but never grows past its designed size.
        Text caption = SceneKit.ShrinkToFit(SceneKit.Caption(canvas, null, "Cost", Vector2.Zero, new Vector2(200f, 60f), 40, Color.Black), 24);
        Assert.Equal((true, 24, 40), (caption.ResizeTextForBestFit, caption.ResizeTextMinSize, caption.ResizeTextMaxSize));
        host.AssertNoErrors();
    }
}

/// <summary>F3 shows and hides the developer overlays over every screen.</summary>
public class DiagnosticsOverlayTests
{
    [Fact]
    public void F3_shows_the_frame_rate_and_console_overlay_and_hides_it_again()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "diagnostics-unused"), EchoLog = false });
        var shell = new Engine.Scenes.SceneObject("Shell");
        // Keeps the shell, and the overlay installed on it, when scenes change.
        shell.KeepAlive();
        DiagnosticsOverlay overlay = DiagnosticsOverlay.Install(shell);
        host.Step();
        // Installing creates the overlay hidden; it appears only after a key press.
        Assert.False(overlay.IsShown);
        Assert.Equal(DiagnosticsOverlay.SortingOrder, overlay.Overlay!.Get<Canvas>()!.SortingOrder);

        Engine.Input.InputInjector keys = Engine.Input.Input.For(host).Inject;
        // The tap is injected into the host's input, and the frames stepped next let the overlay
        // read it.
        keys.TapKey(DiagnosticsOverlay.ToggleKey);
        host.Step(2);
        Assert.True(overlay.IsShown);
        // The frame-rate counter has to be active, as inactive objects are not searched for it.
        // The console may be present but inactive, so its search includes them.
        Assert.NotNull(overlay.Overlay.GetInChildren<FPSCounter>());
        Assert.NotNull(overlay.Overlay.GetInChildren<ConsoleViewer>(includeInactive: true));

        // The same key a second time hides the overlay again, so the key toggles.
        keys.TapKey(DiagnosticsOverlay.ToggleKey);
        host.Step(2);
        Assert.False(overlay.IsShown);
        host.AssertNoErrors();
    }
}

/// <summary>The popups' titles are distance-field texts over the titles' font, localised by their key.</summary>
public class DistanceFieldTitleTests
{
    /// <summary>
    /// Pairs each scene with the localisation key of its title. Only popups whose title is already
    /// set when the scene is built belong here; the others go in TitledOnOpen, where no key is
    /// checked.
    /// </summary>
    public static TheoryData<string, string> Titles => new()
    {
        { PopupScenes.RateGamePopupScene, KIV.Localisation.ViewKeys.Rate.Title },
        { PopupScenes.EventStartPopupScene, KIV.Localisation.ViewKeys.EventStart.Title },
        { PopupScenes.ConsentPopupScene, KIV.Localisation.ViewKeys.Consent.Title },
        { PopupScenes.VersionUpdatePopupScene, KIV.Localisation.StartupViewKeys.UpdateTitle },
        { PopupScenes.ProfileConflictPopupScene, KIV.Localisation.CloudSaveKeys.ConflictTitle },
        { SettingsPopupScene.SceneName, KIV.Localisation.ViewKeys.Settings.Title },
        { NotificationsPopup.PopupViewName, KIV.Localisation.NotificationKeys.Permission.Title },
        { BuildObjectPopupScene.SceneName, KIV.Localisation.NestKeys.BuildTitle },
        { DailyLoginRewardPopupScene.SceneName, KIV.Localisation.DailyKeys.Title },
        { SoupScenes.StartPopupScene, KIV.Localisation.SoupViewKeys.PopupTitle },
        { SoupScenes.CancelPopupScene, KIV.Localisation.SoupViewKeys.CancelTitle },
        { SoupScenes.ResultScene, KIV.Localisation.SoupViewKeys.ResultTitle },
        { BookScenes.BookScene, KIV.Localisation.BookKeys.Title },
        { StorageScenes.NamePopupScene, KIV.Localisation.StorageKeys.RenameTitle },
    };

    // popups whose title is written when they open (the error's kind, the tab shown, the league's name)
    public static TheoryData<string> TitledOnOpen => new()
    {
        PopupScenes.ErrorPopupScene,
        KIV.UI.Popups.ColonyListPopup.ViewName,
        LeaderboardPopup.PopupViewName,
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_built_popup_shows_its_title_as_a_localised_distance_field_text(string scene, string key)
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "titles-unused"), EchoLog = false });
        // The scenes have to be registered before LoadAsync can find one by name.
        global::Game.UI.GameScenes.Register(host.Scenes);
        host.Scenes.LoadAsync(scene, Engine.Scenes.LoadSceneMode.Additive);
        // The load is asynchronous, so frames must pass before the scene's objects can be
        // searched.
        host.Step(2);

        // Titles are found by the object name "Title", so renaming that object in a scene breaks
        // this test. Inactive objects count, because a loaded popup need not be visible.
        Tarnwick.UI.SmartText.SmartTextPro[] titles = [.. host.Scenes.FindAll<Tarnwick.UI.SmartText.SmartTextPro>(includeInactive: true).Where(t => t.SceneObject.Name == "Title")];
        // the settings' pages carry titles of their own
        Assert.Contains(titles, t => t.SceneObject.Get<LocaliseSmartText>()?.Key == key);
        // One title with the right key is enough, but each title found must use the title font,
        // including those of inner pages.
        Assert.All(titles, t => Assert.Equal(SceneKit.TitleFontKey, t.globalFont));
        // No plain localised text may carry the same key, or the title would exist twice, once in
        // each kind of text.
        Assert.DoesNotContain(host.Scenes.FindAll<LocaliseText>(includeInactive: true), t => t.Key == key);
    }

    [Theory]
    [MemberData(nameof(TitledOnOpen))]
    public void A_popup_titled_when_it_opens_has_a_distance_field_title_and_no_plain_one(string scene)
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "titles-unused"), EchoLog = false });
        global::Game.UI.GameScenes.Register(host.Scenes);
        host.Scenes.LoadAsync(scene, Engine.Scenes.LoadSceneMode.Additive);
        host.Step(2);

        // Exactly one title is required here. Its text is not compared, since it is written when
        // the popup opens and the scene has only been loaded.
        Tarnwick.UI.SmartText.SmartTextPro title = Assert.Single(host.Scenes.FindAll<Tarnwick.UI.SmartText.SmartTextPro>(includeInactive: true), t => t.SceneObject.Name == "Title");
        Assert.Equal(SceneKit.TitleFontKey, title.globalFont);
        // A plain text named "Title" would mean that the popup still has an ordinary title beside
        // the distance-field one.
        Assert.DoesNotContain(host.Scenes.FindAll<Text>(includeInactive: true), t => t.SceneObject.Name == "Title");
    }
}
