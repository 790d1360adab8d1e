/*
 * Checks the character fade on a simple quad text, without a real text layout, and the controller
 * that animates it. Make builds text and fade under a canvas and steps once; a test then sets
 * FadeOffset and calls Refresh, which writes the range into the materials the fade has lent out.
 * Mesh and material are rebuilt by a step, while the range is written without one. The controller
 * tests count frames, as each step moves the host on by a quarter of a second.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.UI.Tests.Effects;

/// <summary>A stand-in text: one quad per character, its number in the second uv's x.</summary>
internal sealed class FakeFadeText : MaskableGraphic, IFadeableText
{
    /// <summary>
    /// Changing the count does not rebuild the mesh by itself; a caller also has to mark the
    /// vertices dirty and step the host.
    /// </summary>
    public int Characters = 10;

    public Graphic Graphic => this;

    public int CharacterCount => Characters;

    /// <summary>
    /// Character i takes vertices 4 * i to 4 * i + 3, in a quad 8 wide and 10 high, and the tests
    /// index the mesh by this rule. The uv holds the plain number; the fade later divides it by the
    /// count, so character 5 of 10 ends up at 0.5.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        for (int i = 0; i < Characters; i++)
        {
            float x = i * 10f;
            int start = vh.CurrentVertCount;
            // The corners run from bottom left over top left and top right to bottom right. Both
            // triangles below, and the test of the normals, depend on this order.
            foreach (Vector2 p in new[] { new Vector2(x, 0), new Vector2(x, 10), new Vector2(x + 8, 10), new Vector2(x + 8, 0) })
                vh.AddVert(new Vector3(p, 0), new Color32(255, 255, 255, 255), Vector4.Zero, new Vector4(i, 0, 0, 0), UIVertex.DefaultNormal, UIVertex.DefaultTangent);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}

/// <summary>The character fade: its range, mesh, materials and the controller's timing.</summary>
public sealed class TextFadeTests : IDisposable
{
    /// <summary>
    /// With a fixed frame of 0.25 seconds the durations below can be counted in steps: 4 steps are
    /// one second.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.25f, DataPath = Path.Combine(Path.GetTempPath(), "ui-fade-unused") });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Puts text and fade on one object, which stays inactive until the fade knows its text, then
    /// steps once so that mesh and material exist. Each call creates a canvas of its own, so a test
    /// can make two fades side by side.
    /// </summary>
    private (FakeFadeText Text, T Fade) Make<T>(int characters = 10) where T : SmartTextFadeFX, new()
    {
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        RectTransform rt = RectTransform.Create("Title", canvas);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 20), Vector2.Zero);
        rt.SceneObject.SetActive(false);
        FakeFadeText text = rt.SceneObject.Add<FakeFadeText>();
        text.Characters = characters;
        T fade = rt.SceneObject.Add<T>();
        fade.Text = text;
        rt.SceneObject.SetActive(true);
        m_host.Step();
        return (text, fade);
    }

    private static Material Drawn(Graphic g) => g.CanvasRenderer.GetMaterial(0)!;

    [Fact]
    public void The_range_and_the_fully_visible_offset_follow_the_lengths_and_the_character_count()
    {
        (_, SmartTextFadeFX fade) = Make<SmartTextFadeFX>();
        Assert.Equal(0.5f, fade.FullyVisibleOffset, 5); // (4 + 10) / (4 + 4 + 20)
        fade.FadeOffset = 0.5f;
        fade.Refresh();
        // With 10 characters, lengths of 4 and offset 0.5: d = 8 / 10 + 1 = 1.8 and e = 0.5 * 2.8
        // = 1.4. That gives e - d = -0.4, 10 / 4 = 2.5 and e - 4 / 10 = 1.
        Vector4 r = fade.FadeRange;
        Assert.True(Vector4.Distance(new Vector4(-0.4f, 2.5f, 1.0f, 2.5f), r) < 1e-5f, $"range {r}");
        Assert.Equal(r, Drawn(fade.Text!.Graphic).GetVector("_fadeRange"));

        fade.FadeOffset = 1.7f;
        Assert.Equal(1f, fade.FadeOffset);
        fade.FadeOffset = -0.2f;
        Assert.Equal(0f, fade.FadeOffset);
        // The range divides the character count by the fade lengths, so a length of 0 is raised to
        // the minimum.
        fade.FadeInLength = 0f;
        Assert.Equal(SmartTextFadeFX.MinimumFadeLength, fade.FadeInLength);
    }

    [Fact]
    public void Animating_the_offset_writes_only_the_range_of_the_live_materials()
    {
        (FakeFadeText text, SmartTextFadeFX fade) = Make<SmartTextFadeFX>();
        Material m = Drawn(text);
        Assert.Equal("Tarnwick/UI/TextFade", m.Shader.Name);
        fade.FadeOffset = 0.25f;
        fade.Refresh();
        // Both flags must stay clear: an animated fade would otherwise rebuild the text's mesh or
        // material on each frame.
        Assert.False(text.IsVerticesDirty);
        Assert.False(text.IsMaterialDirty);
        Assert.Equal(fade.FadeRange, m.GetVector("_fadeRange"));
        Assert.Same(m, Drawn(text));
    }

    [Fact]
    public void Each_vertex_learns_its_character_s_place_and_the_scale_fade_its_offset_from_the_centre()
    {
        (FakeFadeText text, _) = Make<SmartTextFadeFX>();
        Vector4[] uv1 = text.CanvasRenderer.Mesh.GetUVs(1).ToArray();
        Assert.Equal(0f, uv1[0].X);
        // Vertex 20 is the first of character 5, so 5 / 10, and vertex 39 the last of character 9,
        // so 9 / 10.
        Assert.Equal(0.5f, uv1[5 * 4].X, 5);
        Assert.Equal(0.9f, uv1[39].X, 5);

        (FakeFadeText scaled, SmartTextScaleFadeFX scale) = Make<SmartTextScaleFadeFX>();
        Vector3[] normals = scaled.CanvasRenderer.Mesh.Normals.ToArray();
        // The normal carries the vertex's offset from the centre of its quad. The first quad spans
        // (0, 0) to (8, 10) with its centre at (4, 5), so the bottom left corner gives (-4, -5).
        Assert.Equal(new Vector3(-4, -5, 0), normals[0]);
        Assert.Equal(new Vector3(4, 5, 0), normals[2]);
        // 13 / 4 = 3 in whole numbers, so the vertex belongs to character 3 and has its place, 3 /
        // 10.
        Assert.Equal(0.3f, scaled.CanvasRenderer.Mesh.GetUVs(1)[13].X, 5);
        Material m = Drawn(scaled);
        // Scales are stored less 1, so -1 stands for a scale of 0 and 1 for a scale of 2.
        Assert.Equal(-1f, m.GetFloat("_fadeInScale"));
        Assert.Equal(1f, m.GetFloat("_fadeOutScale"));
        scale.FadeOutScale = 3f;
        Assert.Equal(2f, m.GetFloat("_fadeOutScale")); // written at once as the value less 1
    }

    [Fact]
    public void Effect_materials_copy_the_base_switch_the_distance_field_variant_and_go_back_when_the_text_s_material_is_dirtied()
    {
        (FakeFadeText text, SmartTextSlideFadeFX fade) = Make<SmartTextSlideFadeFX>();
        Material first = Drawn(text);
        Assert.Equal(20f, first.GetFloat("_slideGap"));
        Assert.False(first.IsKeywordEnabled(SmartTextFadeFX.SmartTextProKeyword));

        // This base brings a property to copy and calls for the keyword that was off over the
        // default base.
        var sdf = new Material(Shader.Register("TextSdf/Tests Face")) { Name = "sdf" };
        sdf.SetFloat("_FaceDilate", 0.25f);
        text.Material = sdf; // marks the material dirty: the effect material goes back to the pool
        Assert.Empty(fade.LiveMaterials);
        // An exact count, so this needs a pool that holds no other returned material of the slide
        // shader.
        Assert.Equal(1, MaterialPool.CountInactive(first.Shader));
        m_host.Step();
        Material second = Drawn(text);
        // The instance is the same but its content must follow the new base: the keyword is on and
        // _FaceDilate has been copied.
        Assert.Same(first, second); // borrowed again
        Assert.True(second.IsKeywordEnabled(SmartTextFadeFX.SmartTextProKeyword));
        Assert.Equal(0.25f, second.GetFloat("_FaceDilate"));

        fade.Enabled = false;
        m_host.Step();
        Assert.Same(sdf, Drawn(text));
    }

    [Fact]
    public void Every_live_material_gets_the_range_and_a_returned_one_no_longer_does()
    {
        (FakeFadeText text, SmartTextFadeFX fade) = Make<SmartTextFadeFX>();
        Material drawn = Drawn(text);
        // a second material asked of the effect (as the inline images' renderer does)
        Material other = fade.GetModifiedMaterial(drawn);
        // Each call to GetModifiedMaterial lends out another material, and the fade keeps track of
        // them all, because Refresh has to reach each one.
        Assert.Equal(2, fade.LiveMaterials.Count);
        fade.FadeOffset = 0.25f;
        fade.Refresh();
        Assert.Equal(fade.FadeRange, drawn.GetVector("_fadeRange"));
        Assert.Equal(fade.FadeRange, other.GetVector("_fadeRange"));

        text.SetMaterialDirty(); // both go back to the pool
        // The range is noted after the materials have gone back. A returned material may be lent
        // to another effect, so the fade must not write to it any more, and the Refresh below has
        // to leave both values alone.
        Vector4 kept = drawn.GetVector("_fadeRange");
        fade.FadeOffset = 0.75f;
        fade.Refresh();
        Assert.Empty(fade.LiveMaterials);
        Assert.Equal(kept, drawn.GetVector("_fadeRange"));
        Assert.Equal(kept, other.GetVector("_fadeRange"));

        m_host.Step(); // borrowed again: the new range reaches it
        // Which of the two returned materials comes back does not matter here, so the test
        // compares the range and not the instance.
        Material again = Drawn(text);
        fade.Refresh();
        Assert.Equal(fade.FadeRange, again.GetVector("_fadeRange"));
        Assert.NotEqual(kept, again.GetVector("_fadeRange"));
    }

    [Fact]
    public void A_text_without_characters_is_left_as_it_is()
    {
        (FakeFadeText text, SmartTextFadeFX fade) = Make<SmartTextFadeFX>(characters: 0);
        // The range divides by the character count, so with none it is not computed: it stays zero
        // and remains marked dirty after Refresh.
        fade.FadeOffset = 0.5f;
        fade.Refresh();
        Assert.Equal(Vector4.Zero, fade.FadeRange);
        Assert.True(fade.FadeRangeDirty);
        Assert.Equal(0, text.CanvasRenderer.Mesh.VertexCount);
    }

    /// <summary>The range of n characters, fade lengths a and b, offset f (the fade's formula, kept apart here).</summary>
    private static Vector4 Range(float n, float a, float b, float f)
    {
        // For n = 10, lengths of 4 and f = 0.3: d = 1.8 and e = 0.3 * 2.8 = 0.84, which gives
        // (-0.96, 2.5, 0.44, 2.5). The tests compare for exact equality, so a rearranged formula
        // that rounds differently can fail them.
        float d = (a + b) / n + 1f, e = f * (d + 1f);
        return new Vector4(e - d, n / b, e - a / n, n / a);
    }

    /// <summary>
    /// Each row changes one of the three inputs of the range and leaves the others at the defaults
    /// of 10, 4 and 4, so a missed update shows which input was not noticed.
    /// </summary>
    [Theory]
    [InlineData("fade in", 10, 6f, 4f)]
    [InlineData("fade out", 10, 4f, 1.5f)]
    [InlineData("characters", 16, 4f, 4f)]
    public void A_changed_length_or_count_reaches_the_next_frame_and_a_newly_borrowed_material(string change, int characters, float fadeIn, float fadeOut)
    {
        (FakeFadeText text, SmartTextFadeFX fade) = Make<SmartTextFadeFX>();
        fade.FadeOffset = 0.3f;
        fade.Refresh();
        Assert.Equal(Range(10, 4f, 4f, 0.3f), Drawn(text).GetVector("_fadeRange"));

        // The lengths take effect through their setters alone. The count belongs to the text, so
        // it needs a new layout before the fade can learn of it.
        switch (change)
        {
            case "fade in": fade.FadeInLength = fadeIn; break;
            case "fade out": fade.FadeOutLength = fadeOut; break;
            default:
                text.Characters = characters;
                text.SetVerticesDirty();
                m_host.Step(); // the text lays out again
                break;
        }
        fade.FadeOffset = 0.6f;
        fade.Refresh();
        // For the first row d = 10 / 10 + 1 = 2 and e = 0.6 * 3 = 1.8, so the range is (-0.2, 2.5,
        // 1.2, 1.667). A fade that kept the old lengths would differ in all parts but the second.
        Vector4 expected = Range(characters, fadeIn, fadeOut, 0.6f);
        Assert.Equal(expected, Drawn(text).GetVector("_fadeRange"));
        Assert.Equal(expected, fade.FadeRange);

        // a later frame with the same count and lengths moves only the offset
        fade.FadeOffset = 0.8f;
        fade.Refresh();
        expected = Range(characters, fadeIn, fadeOut, 0.8f);
        Assert.Equal(expected, Drawn(text).GetVector("_fadeRange"));

        // the material borrowed after the text's material is dirtied starts from the last range
        text.SetMaterialDirty();
        // No Refresh follows this step, so the range must be written when the material is
        // borrowed.
        m_host.Step();
        Assert.Equal(expected, Drawn(text).GetVector("_fadeRange"));
        Assert.Equal(expected, fade.FadeRange);
    }

    /// <summary>
    /// Gives showing and hiding the same mode and timing, so that one helper serves tests of either
    /// direction.
    /// </summary>
    private SmartTextFadeController Controller(SmartTextFadeFX fade, SmartTextFadeController.TimingMode mode, float timing, bool useTimeScale = true)
    {
        SmartTextFadeController c = fade.SceneObject.Add<SmartTextFadeController>();
        c.FadeFX = fade;
        c.ShowTimingMode = c.HideTimingMode = mode;
        c.ShowTiming = c.HideTiming = timing;
        c.UseTimeScale = useTimeScale;
        return c;
    }

    [Theory]
    [InlineData(SmartTextFadeController.TimingMode.CharactersPerSecond, 5f, 4f)]  // 20 characters at 5 a second
    [InlineData(SmartTextFadeController.TimingMode.CompleteInSeconds, 5f, 5f)]
    internal void Showing_takes_the_timing_s_duration_and_ends_fully_visible(SmartTextFadeController.TimingMode mode, float timing, float seconds)
    {
        (_, SmartTextFadeFX fade) = Make<SmartTextFadeFX>(characters: 20);
        SmartTextFadeController c = Controller(fade, mode, timing);
        c.ShowFade();
        Assert.Equal(0f, fade.FadeOffset);
        int frames = 0;
        // The limit of 100 frames, 25 seconds, ends the loop if the fade never finishes, and the
        // range check then fails.
        while (c.IsRunning && frames < 100)
        {
            m_host.Step();
            frames++;
        }
        // 4 seconds are 16 frames and 5 seconds are 20. The half second on top allows for two more
        // frames at the start or end.
        Assert.InRange(frames * 0.25f, seconds, seconds + 0.5f);
        Assert.Equal(fade.FullyVisibleOffset, fade.FadeOffset);
    }

    [Fact]
    public void Hiding_ends_at_the_hidden_start_and_stopping_shows_or_hides_at_once()
    {
        (_, SmartTextFadeFX fade) = Make<SmartTextFadeFX>();
        SmartTextFadeController c = Controller(fade, SmartTextFadeController.TimingMode.CompleteInSeconds, 1f);
        c.HideFade();
        // Hiding starts from the fully visible offset, (4 + 10) / 28 = 0.5, and goes on upwards,
        // so the offset is above 0.5 after 0.75 of its 1 second. Once finished it is set to 0, the
        // hidden state from which showing begins.
        Assert.Equal(0.5f, fade.FadeOffset, 5);
        m_host.Step(3);
        Assert.True(fade.FadeOffset > 0.5f);
        m_host.Step(4);
        Assert.False(c.IsRunning);
        Assert.Equal(0f, fade.FadeOffset);

        c.ShowFade();
        m_host.Step(2);
        // Stopped after half of its second, the fade jumps to its end. The second stop shows that
        // the call also sets the offset when nothing is running.
        c.StopFade(showAllText: true);
        Assert.False(c.IsRunning);
        Assert.Equal(fade.FullyVisibleOffset, fade.FadeOffset);
        c.StopFade(showAllText: false);
        Assert.Equal(0f, fade.FadeOffset);
    }

    [Fact]
    public void On_game_time_a_paused_game_holds_the_fade_and_real_time_goes_on()
    {
        (_, SmartTextFadeFX fade) = Make<SmartTextFadeFX>();
        SmartTextFadeController c = Controller(fade, SmartTextFadeController.TimingMode.CompleteInSeconds, 1f);
        m_host.Time.Scale = 0f;
        c.ShowFade();
        // Six frames are 1.5 seconds of real time, more than the whole fade takes, yet with a time
        // scale of 0 it neither moves nor ends.
        m_host.Step(6);
        Assert.Equal(0f, fade.FadeOffset);
        Assert.True(c.IsRunning);
        c.UseTimeScale = false;
        // The fade is started again after the switch to real time, and 7 frames, 1.75 seconds, are
        // enough to finish it although the game is still paused.
        c.ShowFade();
        m_host.Step(7);
        Assert.False(c.IsRunning);
        Assert.Equal(fade.FullyVisibleOffset, fade.FadeOffset);
        m_host.Time.Scale = 1f;
    }
}
