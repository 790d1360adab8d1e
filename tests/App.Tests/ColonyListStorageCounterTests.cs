/*
 * Looks at the parts of the colony list that depend on whether lamps can be used: the storage tab
 * with its counter, and the title, which must fit on both tabs. Tests move between the two
 * situations by raising the hatched count and opening the list afterwards. The helpers at the end
 * open and close the popup and read visibility and edges, and the title check lays the text out a
 * second time to measure it.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using KIV;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony list opened on the hub: the lamps' duck counter shows only with the storage tab it
/// counts for, hidden for a player who cannot use lamps yet and shown once they can.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListStorageCounterTests
{
    [Fact]
    public void The_storage_counter_shows_only_while_the_storage_tab_does()
    {
        using var run = new TourFolder("colony-list-lamps-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        ColonyListPopup popup = Open(host, flow, inject, context);
        Assert.False(popup.LampsUsable);
        // Tab and counter are compared as a pair, so one showing without the other fails too. The
        // colony's own limit stays visible, which proves that the list itself is open.
        Assert.Equal((false, false), Shown(popup));
        Assert.True(popup.m_colonyLimit!.SceneObject.ActiveInHierarchy);
        Close(host, flow);

        // enough ducks hatched for the lamp trial
        Storage.StorageTour.HasHatched(host, 12);
        // The list is opened anew after the hatched count has changed, so the check does not
        // depend on an open popup refreshing itself.
        popup = Open(host, flow, inject, context);
        Assert.True(popup.LampsUsable);
        Assert.Equal((true, true), Shown(popup));
        Close(host, flow);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_lists_title_shows_whole_and_clear_of_the_close_button_on_the_colony_tab_and_on_the_lamps_tab()
    {
        using var run = new TourFolder("colony-list-title-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        Storage.StorageTour.HasHatched(host, 12);
        ColonyListPopup popup = Open(host, flow, inject, context);
        Tarnwick.UI.SmartText.SmartTextPro title = popup.m_titleText!.SceneObject.Get<Tarnwick.UI.SmartText.SmartTextPro>()!;
        AssertWhole(title);

        // the title's box ends before the close button in the panel's corner, so no word runs under it
        var buttons = new List<KIVButton>();
        popup.SceneObject.GetAllInChildren(buttons);
        // Both edges are world X coordinates, so they compare directly although the two boxes may
        // have different parents. Equal edges pass.
        Assert.True(Corners((Engine.UI.RectTransform)title.Transform).Right
            <= Corners((Engine.UI.RectTransform)buttons.First(b => b.SceneObject.Name == "Close").Transform).Left);

        ClickRect(inject, (Engine.UI.RectTransform)popup.m_lampTab!.Transform);
        host.Step(5);
        // Confirms that the click really changed the tab; otherwise the title would just be
        // measured on the colony tab again.
        Assert.Equal(AreaTags.StorageArea, popup.CurrentTab);
        AssertWhole(title);
        Close(host, flow);
        host.AssertNoErrors();
    }

    // the text is laid out inside its box (shrunk to fit): nothing runs past its edges
    private static void AssertWhole(Tarnwick.UI.SmartText.SmartTextPro text)
    {
        Assert.False(string.IsNullOrWhiteSpace(text.text));
        Engine.Rendering.Rect box = ((Engine.UI.RectTransform)text.Transform).Rect;
        // A separate layout engine is filled with the text's own settings for the box size, so the
        // measurement does not rely on what the component last drew.
        var engine = new Tarnwick.UI.SmartText.SmartTextProLayoutEngine();
        engine.Populate(text.text, (Tarnwick.UI.SmartText.SmartTextProLayoutSettings)text.GetITextLayoutSettings(new System.Numerics.Vector2(box.Width, box.Height)), null);
        // Dividing by pixelsPerUnit brings the laid-out size into the units of the box: 300 at 2
        // pixels per unit becomes 150.
        System.Numerics.Vector2 laid = engine.ComputedDimension / text.pixelsPerUnit;
        // A width of zero fails, since text that was not laid out would otherwise fit any box.
        // Half a unit of overrun is allowed for rounding.
        Assert.True(laid.X > 0f && laid.X <= box.Width + 0.5f && laid.Y <= box.Height + 0.5f, text.text + " laid out " + laid + " in " + box);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their X values are the left and right edges of a
    /// box that is not rotated.
    /// </summary>
    private static (float Left, float Right) Corners(Engine.UI.RectTransform rect)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        return (c[0].X, c[2].X);
    }

    private static (bool Tab, bool Counter) Shown(ColonyListPopup popup)
        => (popup.m_lampTab!.SceneObject.ActiveInHierarchy, popup.m_lampLimit!.SceneObject.ActiveInHierarchy);

    private static ColonyListPopup Open(EngineHost host, FlowManager flow, InputInjector inject, Game.GameContext context)
    {
        Click(inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        return (ColonyListPopup)flow.GetTopMostPopup()!;
    }

    /// <summary>
    /// Waits until the stack is empty and nothing is moving, because the next Open clicks on the
    /// main screen underneath.
    /// </summary>
    private static void Close(EngineHost host, FlowManager flow)
    {
        OnLoop(host, () => flow.ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
    }
}
