using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;

namespace App.Tests;

// one at a time with the other placeholder tests: the panel starts the process-wide localisation manager
[Collection("Placeholder")]
public class PlaceholderControlsTests
{
    private static Vector2 Centre(SceneObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    private static T Find<T>(EngineHost host, string name) where T : Component =>
        host.Scenes.FindAll<T>().First(c => c.SceneObject.Name == name);

    [Fact]
    public void The_placeholders_buttons_click_with_the_mouse_and_its_toggles_keep_one_on()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-controls-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        PlaceholderPanel.Build();
        host.Step(2);
        var inject = Engine.Input.Input.For(host).Inject;

        Slider slider = Find<Slider>(host, "Slider");
        // a button below the viewport's edge is clipped away: a click there reaches nothing
        Vector2 hidden = Centre(Find<Button>(host, "Button 5").SceneObject);
        inject.Click(hidden.X, hidden.Y);
        host.Step(2);
        Assert.Equal(0.4f, slider.NormalizedValue, 3);
        Vector2 button = Centre(Find<Button>(host, "Button 2").SceneObject);
        inject.Click(button.X, button.Y);
        host.Step(2);
        Assert.Equal(0.2f, slider.NormalizedValue, 3);

        Toggle second = Find<Toggle>(host, "Toggle 2");
        Vector2 at = Centre(second.SceneObject);
        inject.Click(at.X, at.Y);
        host.Step(2);
        Assert.True(second.IsOn);
        Assert.False(Find<Toggle>(host, "Toggle 1").IsOn);
        host.AssertNoErrors();
    }
}
