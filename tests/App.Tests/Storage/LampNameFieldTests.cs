using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests.Storage;

/// <summary>
/// The lamp's rename popup as it first opens, before anything is typed or the field is clicked:
/// the name field shows as a box of its own on the panel, so the player sees where to type.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class LampNameFieldTests
{
    // a box that stands apart from the white panel (1 is the panel's own colour)
    private const double Apart = 1.2;

    [Fact]
    public void The_lamp_name_field_shows_on_its_panel_before_it_is_clicked()
    {
        using var run = new TourFolder("lamp-name-field-");
        using EngineHost host = StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
        OnLoop(host, () => flow.Trigger(StorageScreen.EnterTrigger));
        host.RunUntil(() => flow.CurrentScreen == context.StorageScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        OnLoop(host, () => flow.Trigger(StorageScreen.LampNamePopupTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == StorageLampNameChange.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(10);
        var popup = (StorageLampNameChange)flow.GetTopMostPopup()!;
        Image field = popup.m_inputField!.SceneObject.Get<Image>()!;
        Image panel = field.Transform.Parent!.SceneObject.Get<Image>()!;

        Assert.True(field.SceneObject.ActiveInHierarchy && field.Enabled);
        Assert.True(Contrast(field.Color, panel.Color) >= Apart, $"the field {field.Color} on the panel {panel.Color}: {Contrast(field.Color, panel.Color):0.00}");
        host.AssertNoErrors();
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
