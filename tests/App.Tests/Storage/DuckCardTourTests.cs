using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests.Storage;

/// <summary>
/// The duck card as the app puts it together, driven by the mouse: a tap on a hub duck opens its
/// card through the shipped flow and scene; the arrow shows the other duck and the favourite switch
/// raises the pedestal; the share button opens the share screen, whose share saves a picture; the clone
/// confirmation opens over it and leaving it closes every popup; the close button plays it out.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class DuckCardTourTests
{
    [Fact]
    public void A_tap_on_a_hub_duck_opens_its_card_whose_arrow_favourite_share_and_close_work()
    {
        using var run = new TourFolder("duck-card-tour-");
        string folder = run.Path;
        using EngineHost host = StorageTour.Start(folder, windowed: false);
        Run(host, folder, shot: null);
        host.AssertNoErrors();
    }

    /// <summary>The tour's steps, for the headless test and a windowed run that takes screenshots.</summary>
    internal static void Run(EngineHost host, string folder, Action<string>? shot, bool windowed = false)
    {
        (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        DuckManager ducks = context.DuckManager!;
        // on the loop, as the game spawns them (their part sprites load through this run's bundles)
        host.RunUntilDone(host.Invoke(() =>
        {
            for (int i = 0; i < 2; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(5);
        DuckV2 tapped = ducks.DuckList[0], other = ducks.DuckList[1];
        tapped.Transform.Position = new Vector3(0f, -5.5f, 0f);
        other.Transform.Position = new Vector3(3f, -7.5f, 0f);
        host.Step();

        DuckInfoPopup OpenCard()
        {
            Vector3 at = Camera.Main!.WorldToScreenPoint(tapped.Transform.Position);
            inject.Click(at.X, at.Y);
            host.RunUntil(() => flow.CurrentView?.ViewDefinition?.ViewName == DuckInfoPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
            return (DuckInfoPopup)flow.CurrentView!;
        }
        DuckInfoPopup card = OpenCard();
        host.Step(30);
        Assert.Same(tapped, card.Duck);
        Assert.Equal(tapped.DuckNameForDisplay, card.m_name!.text);
        Assert.Equal(tapped.DNA!.GetLocalisedDescription(), card.m_description!.text);
        Assert.True(card.m_arrowButtons[1]!.ActiveInHierarchy);
        Assert.False(card.m_favouritePedestal!.ActiveSelf);
        Assert.True(card.m_animator!.IsInState("DuckCardIdle"));

        Click(inject, "Next", card);
        host.Step(3);
        Assert.Same(other, card.Duck);

        ClickRect(inject, (RectTransform)card.m_favouriteToggle!.Transform);
        host.Step(30);
        Assert.True(other.IsFavourite);
        Assert.True(card.m_favouritePedestal.ActiveSelf);
        shot?.Invoke("card");

        // the name's tap opens the rename field in the title's place, and a long name stays in the
        // title's box: both clear of the share and close buttons in the card's top corners
        var cardButtons = new List<KIVButton>();
        card.SceneObject.GetAllInChildren(cardButtons);
        RectTransform shareButton = (RectTransform)cardButtons.First(b => b.SceneObject.Name == "ShareButton").Transform;
        RectTransform closeButton = (RectTransform)cardButtons.First(b => b.SceneObject.Name == "CloseButton").Transform;
        Click(inject, "Name", card);
        host.Step(3);
        Assert.True(card.m_renameField!.SceneObject.ActiveInHierarchy);
        foreach (RectTransform corner in new[] { shareButton, closeButton })
            Assert.False(Overlaps((RectTransform)card.m_renameField.Transform, corner), "the rename field lies under " + corner.SceneObject.Name);
        const string LongName = "Sir Wellington Featherstone-Puddleby the Third of the Pond";
        OnLoop(host, () => card.OnSetName(LongName));
        host.Step(3);
        Assert.Equal(LongName, other.DuckName);
        Engine.UI.Text name = card.m_name!;
        Rect box = name.RectTransform!.Rect;
        Assert.All(name.Lines, line => Assert.True(line.Width <= box.Width, $"a line {line.Width} wide in a title {box.Width} wide"));
        Assert.True(name.Lines.Sum(l => l.Height) <= box.Height, $"{name.Lines.Count} lines in a title {box.Height} high");
        // every word shows: only the spaces where the lines break may go
        Assert.True(name.Lines.Sum(l => l.End - l.Start) >= LongName.Length - (name.Lines.Count - 1), $"{name.Lines.Count} lines keep {name.Lines.Sum(l => l.End - l.Start)} characters");
        foreach (RectTransform corner in new[] { shareButton, closeButton })
            Assert.False(Overlaps(name.RectTransform, corner), "the name runs under " + corner.SceneObject.Name);
        shot?.Invoke("card-long-name");

        // share opens the share screen: the colony pauses, the arrows page through the layouts
        // (wrapping), and share saves the layout's card as a numbered picture and copies caption and link
        string pictures = Path.Combine(folder, "Pictures", "Duck Game");
        var clipboard = Engine.Input.Input.For(host).Clipboard;
        host.RunUntilDone(host.Invoke(() =>
        {
            // this run's pictures stay in its own folder
            Tarnwick.Sharing.SocialSharing.For(host).SetPlatform(new Tarnwick.Sharing.SocialSharing_Stub(clipboard, [pictures]));
            return Task.CompletedTask;
        }));
        Click(inject, "ShareButton", card);
        host.RunUntil(() => flow.CurrentView is ShareDuckScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var screen = (ShareDuckScreen)flow.CurrentView!;
        host.Step(5);
        Assert.True(context.ToyManager!.IsPaused);
        Assert.IsType<PostcardShareImage>(screen.CurrentImage);
        Assert.True(screen.CurrentImage!.SceneObject.ActiveInHierarchy);
        Assert.Same(other.DNA, screen.CurrentImage.m_uiDuck!.DNA);
        shot?.Invoke("share-postcard");
        Click(inject, "Previous", screen);
        host.Step(3);
        var spotlight = Assert.IsType<SpotlightShareImage>(screen.CurrentImage);
        Assert.Equal(other.DuckName, spotlight.m_duckNameText!.text);
        Assert.Equal(other.DNA!.GetLocalisedDescription(), spotlight.m_descriptionText!.text);
        Assert.False(screen.m_shareImages[0]!.SceneObject.ActiveInHierarchy);
        shot?.Invoke("share-spotlight");
        Click(inject, "Next", screen);
        host.Step(3);
        Assert.IsType<PostcardShareImage>(screen.CurrentImage);
        Click(inject, "Next", screen);
        host.Step(3);
        Assert.Same(spotlight, screen.CurrentImage);

        RectTransform arrow = (RectTransform)screen.m_shareLogic!.m_nonShareObjects[1]!.Transform;
        Vector3 arrowAt = arrow.Position + new Vector3(0f, arrow.Rect.Height * 0.35f, 0f);
        Color32 arrowColour = RenderWorld.For(host).CaptureScreen().GetPixel32((int)arrowAt.X, (int)arrowAt.Y);
        Click(inject, "ShareButton", screen);
        string picture = Path.Combine(pictures, "screenshot_001.png");
        host.RunUntil(() => File.Exists(picture), 120);
        Texture2D saved = Texture2D.LoadPng(picture, readable: true);
        Rect cardRect = spotlight.Constraints!.Rect;
        Assert.True(saved.Width > 0 && saved.Height > 0 && saved.Width < RenderWorld.For(host).Screen.Width, $"a {saved.Width}x{saved.Height} picture");
        Assert.Equal(cardRect.Width / cardRect.Height, saved.Width / (float)saved.Height, 0.02f);
        Assert.EndsWith(" https://link.tarnwick.example/flockwell", clipboard.Text, StringComparison.Ordinal);
        Assert.StartsWith("Look at the duck I bred!", clipboard.Text, StringComparison.Ordinal);
        // in the window (the drawn frame itself): the banner only for the picture is in it, the
        // arrow over the card's edge is not; the screen after the other way round
        if (windowed)
        {
            Assert.True(Holds(saved, ShareDuckScene.BannerFill), "the picture shows the banner");
            Assert.False(Holds(saved, arrowColour), "the picture shows the arrow " + arrowColour);
        }
        host.Step(2);
        Texture2D after = RenderWorld.For(host).CaptureScreen();
        Assert.False(Holds(after, ShareDuckScene.BannerFill), "the screen still shows the banner");
        Assert.True(Near(arrowColour, after.GetPixel32((int)arrowAt.X, (int)arrowAt.Y)), "the arrow is back on the screen");
        Assert.True(screen.m_shareLogic!.m_nonShareObjects.All(o => o!.ActiveSelf));
        Assert.False(screen.m_shareLogic.m_shareObjects[0]!.ActiveSelf);
        shot?.Invoke("share-shared");

        // the back key closes it: the colony runs again
        inject.Back();
        host.RunUntil(() => ReferenceEquals(flow.CurrentView, context.MainScreen) && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.False(context.ToyManager.IsPaused);

        // the clone confirmation opens through the shipped flow; leaving it (here by cancel) closes every popup, the card too
        host.Post(() => flow.Trigger(ClonePopup.OpenTrigger, new KIV.UI.Popups.ClonePopupParams { Ducks = [tapped, other] }));
        host.RunUntil(() => flow.CurrentView is ClonePopup && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var clone = (ClonePopup)flow.CurrentView!;
        Assert.Equal([tapped, other], clone.Ducks);
        Click(inject, "Cancel", clone);
        host.RunUntil(() => ReferenceEquals(flow.CurrentView, context.MainScreen) && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.False(card.SceneObject.ActiveInHierarchy);

        // opened again it pops in; its close button plays it out before the flow lets it go
        card = OpenCard();
        Assert.True(card.m_animator!.IsInState(DuckInfoPopup.IntroState));
        host.Step(30);
        Click(inject, "CloseButton", card);
        host.Step(2);
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.Equal("DuckCardHide", card.m_animator.CurrentStateName);
        host.RunUntil(() => !card.SceneObject.ActiveInHierarchy, 300);
        Assert.Equal(DuckInfoPopup.ExitIdleState, card.m_animator.CurrentStateName);
        Assert.Same(context.MainScreen, flow.CurrentView);
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 6 && Math.Abs(a.G - b.G) < 6 && Math.Abs(a.B - b.B) < 6;

    private static bool Holds(Texture2D picture, Color32 colour)
    {
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (Near(picture.GetPixel32(x, y), colour))
                    return true;
        return false;
    }

    [Fact]
    [Trait("Category", "Windowed")]
    public void The_tour_runs_the_same_in_the_window_and_its_share_picture_is_read_from_the_drawn_frame()
    {
        GameProcess.RequireDisplay();
        using var run = new TourFolder("duck-card-window-");
        string folder = run.Path;
        string? shots = Environment.GetEnvironmentVariable("TOUR_SHOTS");
        using EngineHost host = StorageTour.Start(folder, windowed: true);
        Action<string>? shot = null;
        if (shots != null)
            shot = name => RenderWorld.For(host).RequestScreenshot(Path.Combine(shots, name + ".png"));
        Run(host, folder, shot, windowed: true);
        host.AssertNoErrors();
    }
}
