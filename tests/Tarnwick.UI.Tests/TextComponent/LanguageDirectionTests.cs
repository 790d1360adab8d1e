/*
 * Checks that switching to a right-to-left language redraws, within the same frame, a text whose
 * direction follows the global mode, and leaves a text with its direction off as it was. The
 * constructor writes a manifest and two string tables and pins the device language and region, so
 * all of that is in place before the test adds the manager. The test then compares which character
 * each mesh draws leftmost before and after the change. Dispose puts the process-wide state back
 * for the next test.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Localisation;
using Tarnwick.UI.Tests.Markup;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>Texts whose direction follows the language, under a real localisation manager.</summary>
// the localisation manager is a process-wide singleton and the palette a process-wide asset: run alone
[Collection(nameof(PaletteCollection))]
public sealed class LanguageDirectionTests : IDisposable
{
    // a Latin run then a Hebrew one: the paragraph direction decides which run is drawn first
    private const string Mixed = "ab\u05D0\u05D1\u05D2";

    private readonly LocalisationFixture f = new();
    private LocalisationManager? m_manager;

    public LanguageDirectionTests()
    {
        f.Write("BaseLocalisation/BaseLocalisationManifest.json", "{\"supportedLanguages\":[\"english\",\"hebrew\"]}");
        f.Write("BaseLocalisation/strings_english.json", LocalisationFixture.Strings(("hello", "Hello")));
        f.Write("BaseLocalisation/strings_hebrew.json", LocalisationFixture.Strings(("hello", "\u05E9\u05DC\u05D5\u05DD")));
        LocalisationRuntime runtime = LocalisationRuntime.For(f.Host);
        // The language choice is kept in memory, so nothing stored by another run can decide the
        // starting language.
        runtime.Store = new KeyValueSave(new KeyValueSaveMemoryStream("direction-test"));
        runtime.DeviceLanguage = () => "en";
        runtime.DeviceRegion = () => "GB";
        runtime.SystemLanguage = () => SystemLanguage.English;
        FontService.For(f.Host).SystemFontLookup = null;
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
        GlobalFontList.SetInstanceForTests(null);
    }

    public void Dispose()
    {
        // The static lists outlive this test, so they are reset and the fixture is disposed even
        // when destroying the manager throws.
        try
        {
            // Still null when the test failed before it added the manager.
            if (m_manager is not null)
                f.Invoke(() => EngineObject.DestroyNow(m_manager.SceneObject));
        }
        finally
        {
            MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
            CustomStylesList.SetInstanceForTests(null, lookUpAgain: true);
            GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
            f.Dispose();
        }
    }

    private static SText Add(Canvas canvas, SText.BidiSetting setting, float y)
    {
        RectTransform rt = RectTransform.Create("Text", canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400f, 60f), new Vector2(0f, y));
        SText text = rt.SceneObject.Add<SText>();
        text.font = FontService.Current.Get("GameSans");
        text.bidiSetting = setting;
        text.text = Mixed;
        return text;
    }

    /// <summary>The character number of the leftmost glyph drawn (0 when drawn left to right).</summary>
    private static float FirstDrawn(SText text) => text.CanvasRenderer.Mesh.GetUVs(1)[0].X;

    [Fact]
    public void A_change_to_a_right_to_left_language_redraws_the_texts_that_follow_it_in_the_same_frame()
    {
        SText follows = null!, fixedLeft = null!;
        // Stays -1 if the event is not raised, which makes the frame comparison below fail.
        int eventFrame = -1;
        f.Invoke(() =>
        {
            SText.RegisterForLanguageChange();
            // registering twice still handles each change once
            SText.RegisterForLanguageChange();
            m_manager = new SceneObject("Localisation").Add<LocalisationManager>();
            LocalisationManager.OnLanguageChangedEvent += () => eventFrame = f.Host.Time.Frame;
            Canvas canvas = RectTransform.Create("Canvas").SceneObject.Add<Canvas>();
            follows = Add(canvas, SText.BidiSetting.UseGlobalFlag, 0f);
            fixedLeft = Add(canvas, SText.BidiSetting.Off, 100f);
        });
        // The first frame builds both meshes under English, where "a", character 0, is leftmost.
        f.Host.Step();
        Assert.Equal(BidiMode.LeftToRight, f.Run(SText.GetGlobalBidiMode));
        Assert.Equal(0f, FirstDrawn(follows));

        // No Step follows, so the new mesh has to come from the very frame that raised the event.
        f.Run(() => m_manager!.ChangeLanguage("hebrew"));

        Assert.Equal(eventFrame, f.Host.Time.Frame);
        Assert.Equal(BidiMode.RightToLeft, f.Run(SText.GetGlobalBidiMode));
        // right to left: the Hebrew run on the left, its last letter first
        Assert.Equal(4f, FirstDrawn(follows));
        // With its direction off the text ignores the global mode, so character 0 stays leftmost.
        Assert.Equal(0f, FirstDrawn(fixedLeft));
    }
}
