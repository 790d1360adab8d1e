using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;

namespace App.Tests;

// one at a time with the other placeholder tests: the panel starts the process-wide localisation manager
[Collection(PlaceholderCollection.Name)]
public class PlaceholderButtonsTests
{
    private static Vector2 Centre(SceneObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    private static T Find<T>(EngineHost host, string name) where T : Component =>
        host.Scenes.FindAll<T>().First(c => c.SceneObject.Name == name);

    private static string[] Layers(SuperButton button) =>
        button.ActiveVisualInstances.Where(v => v.IsAlive()).Select(v => v!.SceneObject.Get<SuperButtonVisual>()!.ButtonTypeMask.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Label(SuperButton button) =>
        button.ActiveVisualInstances.Where(v => v.IsAlive()).Select(v => v!.SceneObject.GetInChildren<SuperButtonTextHandler>())
            .First(h => h != null)!.Text!.text;

    [Fact]
    public void The_shipped_layers_dress_the_placeholders_buttons_and_its_radio_toggles_disable_one_of_them()
    {
        string folder = Path.Combine(Path.GetTempPath(), "placeholder-buttons-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        // built on the loop, as the scene load does, so the awaits it begins resume there
        host.RunUntilDone(host.Invoke(() =>
        {
            PlaceholderPanel.Build();
            return Task.CompletedTask;
        }));
        host.Step(3);

        // the labels are in the bundled English table, which arrives a few frames after the base one
        host.RunUntil(() => !Label(Find<SuperButton>(host, PlaceholderButtons.PlayName)).StartsWith('#'), 300);
        SuperButton play = Find<SuperButton>(host, PlaceholderButtons.PlayName);
        SuperButton loading = Find<SuperButton>(host, PlaceholderButtons.LoadingName);
        // call to action: its own frame, hover, pressed, icon and label; loading likewise with its frame
        Assert.Equal(5, Layers(play).Length);
        Assert.Equal(5, Layers(loading).Length);
        Assert.Equal("Play", Label(play));
        Assert.Equal("Loading", Label(loading));
        Assert.Equal(8, SuperButtonLayers().SortedVisuals.Count);

        SuperToggle[] choices = Enumerable.Range(1, 3).Select(i => Find<SuperToggle>(host, "Choice " + i)).ToArray();
        Assert.Equal(new[] { true, false, false }, choices.Select(c => c.IsOn));
        var inject = Engine.Input.Input.For(host).Inject;
        Vector2 at = Centre(choices[1].SceneObject);
        inject.Click(at.X, at.Y);
        host.Step(3);
        Assert.Equal(new[] { false, true, false }, choices.Select(c => c.IsOn));
        Assert.False(play.Interactable);
        Assert.True(loading.Interactable);
        Assert.Equal(SuperButtonVisual.SelectionState.Disabled, play.CurrentState);
        host.AssertNoErrors();

        SuperButtonConfig SuperButtonLayers() => KIV.SuperButtonLayers.For(host, _ => null);
    }
}
