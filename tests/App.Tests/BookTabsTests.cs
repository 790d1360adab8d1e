using Engine.Hosting;
using Engine.Input;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The book opened on the hub and each bookmark clicked in turn, as a player leafs through it:
/// every tab shows its own page, and none of them logs an error on the way.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BookTabsTests
{
    private const string BookView = "GrimoirePopup";

    [Fact]
    public void Every_bookmark_opens_its_page_without_an_error()
    {
        using var run = new TourFolder("hub-book-bookmarks-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        OnLoop(host, () => flow.Trigger(GrimoirePopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == BookView && !flow.IsTransitioning, 300);
        host.Step(30);
        GrimoirePopup book = host.Scenes.FindAll<GrimoirePopup>().Single();

        string[] tabs = ["parts", "cheevos", "charms", "monsters", "sets"];
        foreach (string tab in tabs)
        {
            Click(inject, "Bookmark" + tab, book);
            host.Step(40); // the page turn
            Assert.True(book.m_tabContent[book.SelectedTab]!.ActiveSelf, tab);
            Assert.Equal(tab + "Page", book.m_tabContent[book.SelectedTab]!.Name);
        }
        Assert.Equal(["Grimoire~Parts", "Grimoire~Cheevos", "Grimoire~Charms", "Grimoire~Sets"], book.SentScreens.Skip(1));
        host.AssertNoErrors();
    }
}
