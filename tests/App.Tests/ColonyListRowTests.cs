using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using KIV;
using KIV.UI.Popups;
using KIV.UI.Popups.Components;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony list opened on the hub: a duck's row shows the whole of a long name inside the
/// name's box, above the row's part icons, rather than a first word with the rest hidden below.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListRowTests
{
    [Theory]
    [InlineData("Puddle")]
    [InlineData("Wellington Featherstone")]
    [InlineData("Sir Wellington Featherstone-Puddleby the Third of the Pond")]
    public void A_ducks_name_fits_its_rows_name_box_whole(string duckName)
    {
        using var run = new TourFolder("colony-list-row-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        OnLoop(host, () => context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea).SetDuckName(duckName));
        host.Step(5);
        Click(Engine.Input.Input.For(host).Inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        var popup = (ColonyListPopup)flow.GetTopMostPopup()!;
        var rows = new List<ColonyListItem>();
        popup.SceneObject.GetAllInChildren(rows);
        Text name = rows.Single(r => r.Duck?.DuckName == duckName).m_duckName!;

        Rect box = name.RectTransform!.Rect;
        Assert.All(name.Lines, line => Assert.True(line.Width <= box.Width, $"a line {line.Width} wide in a box {box.Width} wide"));
        Assert.True(name.Lines.Sum(l => l.Height) <= box.Height, $"{name.Lines.Count} lines in a box {box.Height} high");
        // every word shows: only the spaces where the lines break may go
        Assert.True(name.Lines.Sum(l => l.End - l.Start) >= duckName.Length - (name.Lines.Count - 1), $"{name.Lines.Count} lines keep {name.Lines.Sum(l => l.End - l.Start)} characters");
        host.AssertNoErrors();
    }
}
