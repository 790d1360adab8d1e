/*
 * Checks the popup that announces newly found sets, from the book's request through to the end of
 * the wait. Each test puts a small book into a ViewRig's context, unlocks sets, starts the wait on
 * the rig's host and steps the host until the popup is on the view stack. The wait then ends in
 * one of two ways: the popup closes, or its token is cancelled.
 */
using Game.Tests.UI;
using KIV;

namespace Game.Tests.Collection;

// the view rig's sprite loader is a process-wide singleton
[Collection(nameof(SpriteLoaderCollection))]
public sealed class SetsFoundPopupTests
{
    /// <summary>
    /// The book goes into the rig's context before it is returned, so views and test work on the
    /// same instance.
    /// </summary>
    private static CollectionManager Book(ViewRig rig)
    {
        var sets = new DuckSetDatabase();
        sets.Sets.Add(new DuckSetDatabase.DuckSet { Id = "pond" });
        sets.Sets.Add(new DuckSetDatabase.DuckSet { Id = "reed" });
        var book = new CollectionManager(sets);
        rig.Context.CollectionManager = book;
        return book;
    }

    [Fact]
    public void The_popup_gets_the_books_own_list_and_the_wait_ends_once_it_has_closed()
    {
        using var rig = new ViewRig();
        CollectionManager book = Book(rig);
        book.TryUnlockNewSet("reed", CollectionManager.SOTWUnlock);
        book.TryUnlockNewSet("pond", CollectionManager.NaturalUnlock);

        Task wait = rig.Host.Invoke(() => book.TryShowSetDiscoveredPopup(CancellationToken.None));
        rig.Host.RunUntil(() => rig.Stack == CollectionManager.SetFoundViewName, 300);
        // The name is on the stack before the view is inspected; the extra steps let the popup
        // take its record.
        rig.Host.Step(3);

        SetsFoundStandInPopup popup = rig.View<SetsFoundStandInPopup>(CollectionManager.SetFoundViewName);
        // The popup holds the same list instance, not a copy, so a change to the book's list would
        // show in an open popup.
        Assert.Same(book.RecentlyUnlockedSets, popup.Record!.SetIDs);
        // The order is that of unlocking; the database has pond first.
        Assert.Equal(["reed", "pond"], popup.Record.SetIDs);
        Assert.False(wait.IsCompleted);

        rig.Do(f => f.ClosePopup());
        rig.Host.RunUntilDone(wait);
        Assert.Equal("", rig.Stack);
    }

    [Fact]
    public void A_cancelled_wait_ends_while_the_popup_is_still_open()
    {
        using var rig = new ViewRig();
        CollectionManager book = Book(rig);
        book.TryUnlockNewSet("reed", CollectionManager.SOTWUnlock);
        using var gone = new CancellationTokenSource();

        Task wait = rig.Host.Invoke(() => book.TryShowSetDiscoveredPopup(gone.Token));
        rig.Host.RunUntil(() => rig.Stack == CollectionManager.SetFoundViewName, 300);
        gone.Cancel();
        rig.Host.RunUntilDone(wait);

        // Cancelling releases the waiting caller but does not close the popup, which stays on the
        // stack.
        Assert.Equal(CollectionManager.SetFoundViewName, rig.Stack);
    }
}
