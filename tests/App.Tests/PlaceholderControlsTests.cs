using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;

namespace App.Tests;

// one at a time with the other placeholder tests: the panel starts the process-wide localisation manager
[Collection(PlaceholderCollection.Name)]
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
        // built on the loop, as the scene load does, so the awaits it begins resume there
        host.RunUntilDone(host.Invoke(() =>
        {
            PlaceholderPanel.Build();
            return Task.CompletedTask;
        }));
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
    [Fact]
    public void The_placeholders_list_drags_flings_and_springs_a_row_into_the_middle_with_only_visible_rows_made()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-list-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        // built on the loop, as the scene load does, so the awaits it begins resume there
        host.RunUntilDone(host.Invoke(() =>
        {
            PlaceholderPanel.Build();
            return Task.CompletedTask;
        }));
        host.Step(3);
        var inject = Engine.Input.Input.For(host).Inject;
        Tarnwick.UI.ScrollGrid grid = Find<Tarnwick.UI.ScrollGrid>(host, "Grid view");
        RectTransform content = grid.ScrollRect!.Content!;
        Assert.True(grid.IsInitialised);
        Assert.InRange(content.ChildCount, 3, 8); // the rows the view shows, and a spare or two

        // a quick upward drag: the list flings on after the release
        Vector2 at = Centre(grid.SceneObject);
        inject.MoveMouse(at.X, at.Y - 150);
        host.Step();
        inject.PressMouse();
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            inject.MoveMouse(at.X, at.Y - 150 + i * 50);
            host.Step();
        }
        inject.ReleaseMouse();
        host.Step();
        float released = grid.GetViewportStartPos();
        Assert.True(released > 200f, "released at " + released);
        host.Step(90);
        Assert.True(grid.GetViewportStartPos() > released);
        Assert.False(grid.IsSnapPending);
        Assert.False(grid.IsTweenScrolling);

        // at rest with a row's middle in the viewport's middle
        float middle = grid.GetViewportStartPos() + grid.ViewRect!.Rect.Height / 2f;
        IReadOnlyList<Tarnwick.UI.ScrollGrid.RowInfo> rows = grid.Rows;
        Assert.Contains(rows, r => MathF.Abs((r.StartY + r.EndY) / 2f - middle) < 0.5f);
        Assert.InRange(content.ChildCount, 3, 8); // the rows the view shows, and a spare or two
        host.AssertNoErrors();
    }
}
