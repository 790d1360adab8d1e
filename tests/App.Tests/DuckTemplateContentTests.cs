/*
 * Boots a headless engine host on a fresh temporary data folder, loads shipped duck content
 * through the game's own loaders and checks the result. In each test the host must exist before
 * the load, because the verdict also comes from its log: a message of any type but LogType.Log
 * fails the test. The remaining assertions cover what a quiet load would not show, such as a
 * missing sprite or a head that does not move.
 */
using Engine.Hosting;
using KIV;

namespace App.Tests;

public class DuckTemplateContentTests
{
    [Fact]
    public void The_shipped_duck_template_numbers_load_without_a_warning()
    {
        // The GUID gives the run a data folder of its own, so saved state from another run cannot
        // affect it.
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
    public void A_templated_duck_has_every_part_the_shipped_duck_clips_animate_and_its_head_bobs()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duck-template-clips-" + Guid.NewGuid().ToString("N"));
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder });
        DuckV2 duck = DuckTemplate.Create<DuckV2>("Duck", System.Numerics.Vector3.Zero, host);
        Assert.NotNull(duck.m_animator);
        Engine.Scenes.Transform head = duck.SpriteAssigner.m_headSprite!.Transform;
        // Read before the object is activated and stepped, so the later comparison measures
        // movement away from the pose the template created.
        float rest = head.LocalPosition.Y;
        duck.SceneObject.SetActive(true);
        host.Step(90);
        Assert.DoesNotContain(host.Log.Messages, m => m.Type != LogType.Log);
        // Samples a single moment: a bob that is back at exactly its rest height after step 90
        // would fail, so changing the clip's length can call for another step count.
        Assert.NotEqual(rest, head.LocalPosition.Y);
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
        // The name doubles as the assertion message, so a failure says which sprite the sheet
        // lacks.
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
