using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The settings opened on the hub and its dark-mode switch clicked: every text written straight on
/// the panel (the title, the row names, the version line) stands out from the panel's face, light
/// or dark.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class SettingsDarkModeTests
{
    // well above a text lost in its ground (1 is the same colour), below the ink the labels use on the dark face
    private const double Readable = 2.5;

    [Fact]
    public void Every_text_on_the_settings_panel_reads_against_it_in_light_and_dark_mode()
    {
        using var run = new TourFolder("settings-dark-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        OnLoop(host, () => flow.Trigger(SettingsPopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == SettingsPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30);
        var popup = (SettingsPopup)flow.GetTopMostPopup()!;
        Image panel = popup.m_versionText!.Transform.Parent!.SceneObject.Get<Image>()!;
        Assert.False(SettingsManager.Instance.IsDarkMode);
        AssertReadable(panel);

        ClickRect(inject, (RectTransform)popup.m_darkModeToggle!.Transform);
        host.Step(5);
        Assert.True(SettingsManager.Instance.IsDarkMode);
        AssertReadable(panel);
        host.AssertNoErrors();
    }

    [Fact]
    public void Dark_mode_darkens_the_soup_bowl_and_a_popups_face_live_and_both_come_back_with_the_light()
    {
        using var run = new TourFolder("dark-bowl-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        host.Step(5);
        SoupSurfacingLogic bowl = host.Scenes.FindAll<SoupSurfacingLogic>(includeInactive: true).Single();
        SpriteRenderer bowlLook = bowl.SceneObject.Get<SpriteRenderer>()!;
        Color light = bowlLook.Color;
        // the heads-up buttons on the hub (hidden under the popup below) go dark and come back
        Image hudFrame = host.Scenes.FindAll<KIVButton>().First(b => b.SceneObject.Name == "SettingsButton" && b.SceneObject.ActiveInHierarchy && b.SceneObject.Get<Tarnwick.UI.MasterColourUIGraphic>() != null).SceneObject.Get<Image>()!;
        Color lightHud = hudFrame.Color;
        OnLoop(host, () => SettingsManager.Instance.SetDarkMode(true));
        host.Step();
        Assert.True(Luminance(hudFrame.Color) < Luminance(lightHud) * 0.6, "the settings button in dark mode is " + hudFrame.Color);
        OnLoop(host, () => SettingsManager.Instance.SetDarkMode(false));
        host.Step();
        Assert.Equal(lightHud, hudFrame.Color);
        OnLoop(host, () => flow.Trigger(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ExtraInfo = "a line under the body" }));
        host.RunUntil(() => flow.GetTopmostPopupName() == ErrorPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var popup = (ErrorPopup)flow.GetTopMostPopup()!;
        Assert.NotNull(popup.SceneObject.Get<DarkModePopupFaces>());
        Image face = popup.TitleText!.Transform.Parent!.SceneObject.Get<Image>()!;
        Color lightFace = face.Color;
        // the face, the title's ink and the heads-up frames are on the palette: its dark set recolours them
        Assert.NotNull(face.SceneObject.Get<Tarnwick.UI.MasterColourUIGraphic>());
        Assert.NotNull(popup.TitleText!.SceneObject.Get<Tarnwick.UI.MasterColourUIGraphic>());

        OnLoop(host, () => SettingsManager.Instance.SetDarkMode(true));
        host.Step();
        Assert.True(Luminance(bowlLook.Color) < Luminance(light) * 0.6, "the bowl in dark mode is " + bowlLook.Color);
        Assert.True(Luminance(face.Color) < Luminance(lightFace) * 0.6, "the popup's face in dark mode is " + face.Color);
        AssertReadable(face, "Title");

        OnLoop(host, () => SettingsManager.Instance.SetDarkMode(false));
        host.Step();
        Assert.Equal(light, bowlLook.Color);
        Assert.Equal(lightFace, face.Color);
        host.AssertNoErrors();
    }

    private static void AssertReadable(Image panel, string shown = "Version")
    {
        // plain texts and distance-field ones (the titles)
        var texts = new List<Graphic>();
        panel.SceneObject.GetAllInChildren(texts);
        Graphic[] onPanel = [.. texts.Where(t => t is Text or Tarnwick.UI.SmartText.ASmartText
            && ReferenceEquals(t.Transform.Parent, panel.Transform) && t.SceneObject.ActiveInHierarchy)];
        Assert.Contains(onPanel, t => t.SceneObject.Name == shown);
        Assert.All(onPanel, t => Assert.True(Contrast(t.Color, panel.Color) >= Readable,
            $"'{t.SceneObject.Name}' {t.Color} on {panel.Color}: {Contrast(t.Color, panel.Color):0.00}"));
    }

    // the ratio of the lighter colour's luminance to the darker's, each plus the usual 0.05 of glare
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
