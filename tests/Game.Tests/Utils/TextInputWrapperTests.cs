/*
 * Checks that a mirror component copies an input field's text into a separate rich text. The test
 * builds a canvas with both, links them through the mirror's fields, and then edits the field
 * before the start, after it and after the mirror's destruction. Only the middle edit may show.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV.UI;
using Tarnwick.UI;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Game.Tests.Utils;

public class TextInputWrapperTests
{
    [Fact]
    public void From_the_scene_start_every_edit_of_the_field_shows_in_the_rich_text_until_the_mirror_is_destroyed()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        RectTransform fieldRect = RectTransform.Create("Field", canvas);
        fieldRect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 60f), Vector2.Zero);
        SText label = RectTransform.Create("Label", fieldRect).SceneObject.Add<SText>();
        SmartTextInputField field = fieldRect.SceneObject.Add<SmartTextInputField>();
        field.textComponent = label;
        SText shown = RectTransform.Create("Shown", canvas).SceneObject.Add<SText>();
        TextInputWrapper mirror = canvas.SceneObject.Add<TextInputWrapper>();
        mirror.m_smartText = shown;
        mirror.m_inputField = field;

        field.text = "before";
        Assert.Equal(string.Empty, shown.text); // not yet started
        // The mirror starts following the field during this frame, so its two references must be
        // set before it.
        host.Step();
        field.text = "Quack <b>Jr</b>";
        Assert.Equal("Quack <b>Jr</b>", shown.text);

        // The field outlives the mirror, so destruction has to end the following; the text keeps
        // its last value.
        EngineObject.DestroyNow(mirror);
        field.text = "after";
        Assert.Equal("Quack <b>Jr</b>", shown.text);
        host.AssertNoErrors();
    }
}
