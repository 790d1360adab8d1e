using Engine.Hosting;
using KIV;

namespace App.Tests;

public class DuckTemplateContentTests
{
    [Fact]
    public void The_shipped_duck_template_numbers_load_without_a_warning()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duck-template-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        string? json = Engine.Assets.Resources.LoadText(DuckTemplateSettings.ResourceName);
        Assert.NotNull(json);
        DuckTemplateSettings settings = DuckTemplateSettings.Load(json, DuckTemplateSettings.ResourceName);
        Assert.DoesNotContain(host.Log.Messages, m => m.Type != LogType.Log);
        Assert.True(settings.NeckRenderers >= 2);
        Assert.True(settings.WalkingSpeed > 0f && settings.FlyingSpeed > 0f);
    }
}
