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
        host.RunUntil(() => flow.GetTopmostPopupName() == BookView && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30);
        GrimoirePopup book = host.Scenes.FindAll<GrimoirePopup>().Single();

        string[] tabs = ["parts", "cheevos", "charms", "monsters", "sets"];
        foreach (string tab in tabs)
        {
            Click(inject, "Bookmark" + tab, book);
            host.Step(40); // the page turn
            Assert.True(book.m_tabContent[book.SelectedTab]!.ActiveSelf, tab);
            Assert.Equal(tab + "Page", book.m_tabContent[book.SelectedTab]!.Name);
            if (tab == "charms")
            {
                // each charm tile's name and level sit below its gem, not over it
                var tiles = new List<CharmGrimoireButton>();
                book.m_tabContent[book.SelectedTab]!.GetAllInChildren(tiles);
                Assert.NotEmpty(tiles);
                foreach (CharmGrimoireButton tile in tiles)
                {
                    var gem = (Engine.UI.RectTransform)tile.Transform.Find("Icon")!;
                    foreach (Engine.UI.Text caption in new[] { tile.m_nameText!, tile.m_levelText! })
                        Assert.False(Overlaps(gem, caption.RectTransform!), $"the charm's {caption.SceneObject.Name} lies over its gem");
                    System.Numerics.Vector3[] g = new System.Numerics.Vector3[4], t = new System.Numerics.Vector3[4];
                    gem.GetWorldCorners(g);
                    ((Engine.UI.RectTransform)tile.Transform).GetWorldCorners(t);
                    // clear of the tile's frame along its top (a few pixels of the screen)
                    Assert.True(g[1].Y < t[1].Y - 4f, $"the gem's top {g[1].Y} reaches the tile's frame at {t[1].Y}");
                }
            }
        }
        Assert.Equal(["Grimoire~Parts", "Grimoire~Cheevos", "Grimoire~Charms", "Grimoire~Sets"], book.SentScreens.Skip(1));
        host.AssertNoErrors();
    }

    [Fact]
    public void Every_badge_of_the_book_is_a_dot_that_fills_its_place()
    {
        using var run = new TourFolder("hub-book-badges-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        OnLoop(host, () => flow.Trigger(GrimoirePopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == BookView && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30);
        GrimoirePopup book = host.Scenes.FindAll<GrimoirePopup>().Single();

        var images = new List<Engine.UI.Image>();
        book.SceneObject.GetAllInChildren(images, includeInactive: true);
        List<Engine.UI.Image> badges = images.Where(i => i.SceneObject.Name == "Badge").ToList();
        // a badge on every bookmark but the monsters', one on each parts sub-tab, one on each set tile
        Assert.True(badges.Count >= 7, badges.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (Engine.UI.Image badge in badges)
        {
            Engine.Rendering.Sprite sprite = badge.Sprite!;
            Assert.True(OpaqueShare(sprite) > 0.5f, badge.Transform.Parent?.SceneObject.Name + " shows " + sprite.Name);
        }
    }

    /// <summary>The share of the sprite's pixels that are more opaque than not.</summary>
    private static float OpaqueShare(Engine.Rendering.Sprite sprite)
    {
        // the sheet's texture on the GPU keeps no pixels: read its picture from the content
        Engine.Rendering.Texture2D texture = Engine.Rendering.Texture2D.LoadPng(
            System.IO.Path.Combine(Engine.Assets.Resources.ContentRoot, sprite.Texture.Name + ".png"), readable: true);
        int x0 = (int)sprite.Rect.X, y0 = (int)sprite.Rect.Y, w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height;
        int opaque = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (texture.GetPixel32(x, y).A > 127)
                    opaque++;
            }
        }
        return opaque / (float)(w * h);
    }
}
