using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window against the built-in backend with the shipped seeds: the hub's
/// set-of-the-week ball shows the week's set and counts down, the settings' inbox page lists the
/// seeded messages, and the gift duck collected there walks in the colony.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class InboxWindowTests() : BackendFolderTest("app-inbox-window-")
{
    private static bool Dark(Color32 c) => c.R + c.G + c.B < 3 * 120;

    [Fact]
    public async Task The_week_ball_counts_down_and_the_gift_duck_collected_on_the_inbox_page_joins_the_colony()
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder);
        // the shipped week, ending in a few minutes so its countdown shows seconds
        var events = new EventStore(m_backend.Server!.Database);
        StoredEvent week = events.Event(9101)!;
        long now = m_backend.Server.UnixNow;
        events.SetEvent(week with { Start = now - 60, End = now + 300 });

        using EngineHost host = BackendWindow.Open("Inbox", m_folder, m_backend);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        Storage.StorageTour.PastTheUnlocks(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        // the ball: the week's set and a countdown that moves with the clock
        SOTWHubIcon ball = context.UIFrame!.m_sotwIcon!;
        host.RunUntil(() => ball.IsShown && ball.m_composite!.ShownSet != null, 2000);
        Assert.Equal("reed", ball.m_composite!.ShownSet!.Id);
        Assert.Equal("Set of the week: Reed", ball.m_composite.m_setName!.text);
        string shown = ball.m_composite.m_timeText!.text;
        host.RunUntil(() => ball.m_composite.m_timeText.text != shown, 2000);
        Assert.Matches("^4m [0-5]?[0-9]s$", ball.m_composite.m_timeText.text);
        // the seeded live event greets the player once: its start popup goes first
        host.RunUntil(() => flow.GetTopmostPopupName() == EventStartPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 2000);
        OnLoop(host, () => flow.ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        host.Step(2);
        Texture2D hub = ScreenCapture.CaptureScreenshotAsTexture();
        Vector2 ballAt = Middle((RectTransform)ball.m_body!.Transform);
        // the capture's rows count from the bottom, as the canvas does
        Assert.True(Dark(hub.GetPixel32((int)ballAt.X + 180, (int)ballAt.Y - 40)), "the ball's frame is drawn");
        Assert.False(Dark(hub.GetPixel32((int)ballAt.X + 300, (int)ballAt.Y)), "beside the ball the sky shows");

        // the inbox page of the settings: the seeded messages, the duck gift first
        OnLoop(host, () => flow.Trigger(SettingsPopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == SettingsPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        host.Step(30);
        var settings = (SettingsPopup)flow.GetTopMostPopup()!;
        Assert.True(settings.m_inboxMessagesBadge!.ActiveSelf);
        Click(inject, "Inbox", settings);
        host.Step(5);
        InboxPage page = settings.Pages.Single(p => p.Name == "InboxPage").Get<InboxPage>()!;
        Assert.True(page.SceneObject.ActiveInHierarchy);
        Assert.Equal(10, page.Rows.Count);
        Assert.False(settings.m_inboxMessagesBadge.ActiveSelf);
        InboxMessageCard gift = page.Rows[0];
        Assert.Equal("A duck for you", gift.m_title!.text);

        int ducks = context.DuckManager!.DuckList.Count;
        ClickRect(inject, (RectTransform)gift.m_collectButton!.Transform);
        host.RunUntil(() => context.DuckManager.DuckList.Count == ducks + 1, 300);
        DuckV2 duck = context.DuckManager.DuckList[^1];
        Assert.Equal(("reed_1_head", "reed_1_body", "reed_1_wing"), (duck.DNA!.HeadTrait!.m_stringID, duck.DNA.BodyTrait!.m_stringID, duck.DNA.WingTrait!.m_stringID));
        host.Step(3);
        InboxMessageCard collected = page.Rows[0];
        Assert.False(collected.m_collectButton!.SceneObject.ActiveSelf);
        Assert.True(collected.m_collected!.ActiveSelf);
        Assert.Contains(InboxManager.Instance.ReadMessages, g => g == "welcome-duck");
        host.AssertNoErrors();
    }
}
