using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI;

namespace App;

/// <summary>
/// The placeholder's layered buttons, under the long list: a call-to-action and a loading button,
/// each with an icon and a localised label, that tint on hover, press and disable; below them three
/// toggles acting as radio buttons that choose which of the two is disabled.
/// </summary>
internal static class PlaceholderButtons
{
    public const string PlayName = "Play button";
    public const string LoadingName = "Loading button";
    public const string TogglesName = "Button toggles";

    public static void Build(RectTransform canvasRect)
    {
        ArgumentNullException.ThrowIfNull(canvasRect);
        // the layers come from the object pools: the panel's long list made their manager just
        // before (in a scene's factory it wakes only after the factory, so it cannot be asked here)
        Dictionary<string, Sprite> widgets = PlaceholderArt.Sheet("Sprites/Widgets");
        SuperButtonConfig config = SuperButtonLayers.For(canvasRect.SceneObject.Host, name => widgets.GetValueOrDefault(name));

        SuperButton play = Button(canvasRect, config, PlayName, SuperButtonType.CTA, new Vector2(-230f, -1990f));
        play.AddInitialContent(new SuperButtonLocalisedText(PlaceholderTexts.PlayButton));
        play.AddInitialContent(new SuperButtonImage(widgets.GetValueOrDefault("IconCheck")));
        SuperButton loading = Button(canvasRect, config, LoadingName, SuperButtonType.Loading, new Vector2(230f, -1990f));
        loading.AddInitialContent(new SuperButtonLocalisedText(PlaceholderTexts.LoadingButton));
        loading.AddInitialContent(new SuperButtonImage(widgets.GetValueOrDefault("IconPlus")));
        play.SceneObject.SetActive(true);
        loading.SceneObject.SetActive(true);

        RectTransform row = RectTransform.Create(TogglesName, canvasRect);
        row.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(900f, 100f), new Vector2(0f, -2130f));
        HorizontalLayoutGroup layout = row.SceneObject.Add<HorizontalLayoutGroup>();
        layout.Spacing = 30f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        SuperToggleGroup group = row.SceneObject.Add<SuperToggleGroup>();
        (string Key, bool PlayOn, bool LoadingOn)[] choices =
        [
            (PlaceholderTexts.BothChoice, true, true),
            (PlaceholderTexts.NoPlayChoice, false, true),
            (PlaceholderTexts.NoLoadingChoice, true, false),
        ];
        for (int i = 0; i < choices.Length; i++)
        {
            (string key, bool playOn, bool loadingOn) = choices[i];
            RectTransform rt = RectTransform.Create("Choice " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row);
            rt.SceneObject.SetActive(false);
            SuperToggle toggle = rt.SceneObject.Add<SuperToggle>();
            toggle.Config = config;
            toggle.Type = (int)SuperButtonType.Default;
            toggle.AddInitialContent(new SuperButtonLocalisedText(key));
            toggle.Configure(i == 0, group);
            toggle.OnValueChanged.AddListener(on =>
            {
                if (!on)
                    return;
                play.Interactable = playOn;
                loading.Interactable = loadingOn;
            });
            rt.SceneObject.SetActive(true);
        }
    }

    private static SuperButton Button(RectTransform parent, SuperButtonConfig config, string name, SuperButtonType type, Vector2 position)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(420f, 110f), position);
        rt.SceneObject.SetActive(false);
        SuperButton button = rt.SceneObject.Add<SuperButton>();
        button.Config = config;
        button.Type = (int)type;
        return button;
    }
}
