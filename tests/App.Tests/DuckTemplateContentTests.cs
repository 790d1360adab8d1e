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

    [Fact]
    public void The_shipped_portrait_template_loads_without_a_warning_and_its_sheet_has_every_sprite_it_draws()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duck-portrait-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        DuckPortraitTemplate template = DuckPortraitTemplate.Shared(host);
        IReadOnlyDictionary<string, Engine.Rendering.Sprite> sprites = PortraitSprites.For(host);
        Assert.DoesNotContain(host.Log.Messages, m => m.Type != LogType.Log);
        Assert.True(template.NeckSlots >= 2);
        Assert.All(new[] { "Orbit", "Placeholder", "BackFoot", "FrontFoot" }, name => Assert.True(sprites.ContainsKey(name), name));
        Assert.Equal(template.PartSize, sprites["BackFoot"].Rect.Width);
    }

    [Fact]
    public void The_shipped_part_name_materials_give_the_marked_duck_name_its_material()
    {
        string folder = Path.Combine(Path.GetTempPath(), "part-names-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        PartNameMaterialMapper mapper = PartNameMaterialMapper.Load(Engine.Assets.Resources.LoadText(PartNameMaterialMapper.ResourceName), PartNameMaterialMapper.ResourceName);
        Assert.NotNull(mapper.GetMaterial(PartNameMaterialMapper.NameTypeMaterial.Grimark));
        Assert.DoesNotContain(host.Log.Messages, m => m.Type != LogType.Log);
    }
}
