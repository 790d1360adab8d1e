using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV;
using Tarnwick.Nimbro;

namespace App;

/// <summary>
/// The placeholder's popup buttons, under the controls panel: one opens the error popup through the
/// flow ("GoToErrorPopup" with a lost-connection record), the other blocks input for two seconds with
/// the loading spinner, as asynchronous work does, the third shows or hides the rich-text card and the
/// fourth opens the settings popup ("GoToSettingsPopup").
/// </summary>
internal static class PlaceholderPopups
{
    public const string ErrorButtonName = "Error popup button";
    public const string SpinnerButtonName = "Spinner button";
    public const string TextsButtonName = "Texts button";
    public const string SettingsButtonName = "Settings button";

    /// <summary>The buttons; gives the third, which the panel makes show and hide its rich-text card.</summary>
    public static KIVButton Build(RectTransform canvasRect, Sprite frame)
    {
        ArgumentNullException.ThrowIfNull(canvasRect);
        Font? font = FontService.Current.Get("NotoSans");

        KIVButton error = AddButton(canvasRect, frame, font, ErrorButtonName, "Error", new Vector2(-330f, -1960f), new Color(1f, 0.72f, 0.65f));
        error.OnClick.AddListener(() => Tarnwick.UI.Flow.FlowManager.Instance?.Trigger(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams
        {
            ErrorType = ErrorPopup.ErrorType.InternetConnectionLost,
            ErrorCode = Error.InternalError,
            ExtraInfo = "The placeholder asked for this one.",
        }));

        KIVButton spinner = AddButton(canvasRect, frame, font, SpinnerButtonName, "Spinner", new Vector2(0f, -1960f), new Color(0.7f, 0.85f, 1f));
        spinner.OnClick.AddListener(() => HoldInput(spinner.LifeToken).Forget());

        // the settings popup through the flow; the player's settings live with the game scene, so the
        // placeholder brings its own
        if (!SettingsManager.Exists)
            new SceneObject("SettingsManager").Add<SettingsManager>();
        KIVButton settings = AddButton(canvasRect, frame, font, SettingsButtonName, "Settings", new Vector2(0f, -2060f), new Color(0.95f, 0.9f, 0.6f));
        settings.OnClick.AddListener(() => Tarnwick.UI.Flow.FlowManager.Instance?.Trigger(SettingsPopup.OpenTrigger));

        return AddButton(canvasRect, frame, font, TextsButtonName, "Texts", new Vector2(330f, -1960f), new Color(0.85f, 0.95f, 0.75f));
    }

    private static async Task HoldInput(CancellationToken token)
    {
        using (new EnableInputScope(false, "placeholder wait", showLoadingSpinner: true))
            await FrameTask.Delay(2.0, realtime: false, token);
    }

    private static KIVButton AddButton(RectTransform parent, Sprite frame, Font? font, string name, string label, Vector2 position, Color colour)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(300f, 80f), position);
        Image image = rt.SceneObject.Add<Image>();
        image.Sprite = frame;
        image.Type = Image.ImageType.Sliced;
        image.Color = colour;
        RectTransform textRect = RectTransform.Create("Label", rt);
        textRect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Text text = textRect.SceneObject.Add<Text>();
        text.Font = font;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.12f, 0.16f, 0.3f);
        text.RaycastTarget = false;
        text.text = label;
        return rt.SceneObject.Add<KIVButton>();
    }
}
