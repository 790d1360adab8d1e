/*
 * Checks how the duck template's settings are read from JSON and how a duck is built from them.
 * DuckTemplateSettings.Load turns text into numbers, falling back to defaults, and
 * DuckTemplate.Create builds an inactive duck from the settings registered on the host. Settings
 * therefore have to be registered before a duck is created.
 */
using System.Numerics;
using Engine.Rendering;
using KIV;

namespace Game.Tests.Toy;

[Collection(nameof(WorldCollection))]
public class DuckTemplateTests
{
    /// <summary>
    /// Fallback is per value: in the second row -1 becomes 1 and "many" becomes 4, each with a
    /// warning, while the absent flying speed and soup start take 3 and 200 silently. A soup start
    /// of 0 is valid and is kept. Text that cannot be parsed, or none at all, gives all defaults
    /// and one kind of error.
    /// </summary>
    public static TheoryData<string?, float, float, int, int, string> Files => new()
    {
        // the file, walking speed, flying speed, soup layer start, neck renderers, what is logged
        { """{ "walkingSpeed": 1.5, "flyingSpeed": 4, "soupLayerStartValue": 0, "neckRenderers": 6 }""", 1.5f, 4f, 0, 6, "" },
        { """{ "walkingSpeed": -1, "neckRenderers": "many" }""", 1f, 3f, 200, 4, "warning walkingSpeed | warning neckRenderers" },
        { """{ "colliderSize": [1, 0] }""", 1f, 3f, 200, 4, "warning colliderSize" },
        { """{ "colliderOffset": [0, "up"] }""", 1f, 3f, 200, 4, "warning colliderOffset" },
        { "{ not json", 1f, 3f, 200, 4, "error" },
        { null, 1f, 3f, 200, 4, "error" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_template_numbers_come_from_content_and_a_bad_value_keeps_its_default(string? json, float walk, float fly, int soup, int necks, string logged)
    {
        using var w = new WorldRig();
        if (logged == "error")
            w.Log.Expect("duck template settings");
        DuckTemplateSettings settings = DuckTemplateSettings.Load(json, "test");
        Assert.Equal((walk, fly, soup, necks), (settings.WalkingSpeed, settings.FlyingSpeed, settings.SoupLayerStartValue, settings.NeckRenderers));
        string[] warnings = w.Log.Warnings;
        if (logged.StartsWith("warning", StringComparison.Ordinal))
        {
            string[] names = logged.Split(" | ").Select(l => l["warning ".Length..]).ToArray();
            // The count must match as well as the names, so a bad value warns once and a good one
            // does not warn.
            Assert.Equal(names.Length, warnings.Length);
            Assert.All(names, n => Assert.Contains(warnings, l => l.Contains(n, StringComparison.Ordinal)));
        }
        else if (logged == "")
        {
            Assert.Empty(warnings);
        }
    }

    [Fact]
    public void A_templated_duck_has_its_parts_wired_and_walks_once_active()
    {
        using var w = new WorldRig();
        // Registered before Create, which takes its numbers from the host's settings service.
        w.Host.SetService(DuckTemplateSettings.Load("""{ "walkingSpeed": 2, "soupLayerStartValue": 300, "neckRenderers": 3, "colliderSize": [1, 2], "colliderOffset": [0, 0.5] }""", "test"));
        DuckV2 duck = DuckTemplate.Create<DuckV2>("Templated", new Vector3(1f, 2f, 0f), w.Host);
        // The duck comes out inactive, so a caller can finish setting it up before it starts to
        // run.
        Assert.False(duck.SceneObject.ActiveSelf);
        DuckSpriteAssigner parts = duck.SpriteAssigner;
        // The configured 3 includes the renderer for the head, which is the last one in the chain.
        Assert.Equal(3, parts.m_neckSprites.Length);
        Assert.Equal("Head", parts.m_neckSprites[^1]!.SceneObject.Name);
        // Neck pieces hang under the tall head group and the plain head under the normal one, so
        // switching a group switches its renderers.
        Assert.Same(parts.m_tallHead, parts.m_neckSprites[0]!.Transform.Parent!.SceneObject);
        Assert.Same(parts.m_normalHead, parts.m_headSprite!.Transform.Parent!.SceneObject);
        Assert.NotNull(parts.m_bodySprite);
        Assert.NotNull(parts.m_wingSprite);
        Assert.NotNull(parts.m_backFootSprite);
        Assert.NotNull(parts.m_frontFootSprite);
        Assert.Equal(new Vector2(1f, 2f), ((Engine.Physics2D.BoxCollider2D)duck.m_collider!).Size);
        Assert.Equal(new Vector2(0f, 0.5f), duck.m_collider.Offset);
        Assert.Equal((2f, 300), (duck.m_walkingSpeed, duck.m_soupLayerStartValue));
        Assert.NotNull(duck.m_wander);
        Assert.NotNull(duck.m_shadow);
        Assert.Equal(new Vector3(1f, 2f, 0f), duck.Transform.Position);

        duck.SceneObject.SetActive(true);
        duck.OverrideSoupSpriteLayering(5);
        // The template's soup start of 300 plus the override of 5 gives 305, and the normal head
        // sits 3 above the start in soup order.
        Assert.Equal(305 + 3, parts.m_headSprite.SortingOrder);
    }
}
