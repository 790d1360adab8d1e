using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Timing;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace App;

/// <summary>
/// The placeholder's words from the English tables: its labels are localised texts, and a countdown
/// behind the localised clock icon ticks once a second, starting again whenever it runs out.
/// </summary>
[LocalisationKeyList]
internal static class PlaceholderTexts
{
    public const string Title = "placeholder.title";
    public const string Caption = "placeholder.caption";
    public const string Line = "placeholder.line";

    /// <summary>{0}: the time left.</summary>
    [LocalisationKey(1)]
    public const string NextEgg = "placeholder.next_egg";

    [LocalisationKey(Sprite = true)]
    public const string TimerIcon = "icon.timer";

    public const string PlayButton = "placeholder.button.play";
    public const string LoadingButton = "placeholder.button.loading";
    public const string BothChoice = "placeholder.toggle.both";
    public const string NoPlayChoice = "placeholder.toggle.no_play";
    public const string NoLoadingChoice = "placeholder.toggle.no_loading";

    /// <summary>How long the placeholder's countdown runs before it starts again.</summary>
    public const int CountdownSeconds = 600;

    /// <summary>Starts the game's localisation manager for the run on the base tables (or takes the
    /// one already started), then adds the bundled English tables once the bundle manager is up
    /// (the boot screen's job once it exists). The labels show their text when those arrive.</summary>
    public static void StartLocalisation()
    {
        LocalisationManager manager = KIV.Localisation.KIVLocalisationManager.EnsureStarted(out bool started);
        if (!started)
            return; // started already
        LoadBundledTables(manager).Forget();
    }

    private static async Task LoadBundledTables(LocalisationManager manager)
    {
        if (!await Tarnwick.AssetBundles.AssetBundleManager.Initialise(null, null))
            return; // logged by the bundle manager; the base tables stay
        if (LocalisationAssetManifest.LoadResource() is { } manifest)
            await manager.InitialiseAsync(manifest);
    }

    /// <summary>Makes the label's text its key, translated at start.</summary>
    public static void Localise(Text label) => label.SceneObject.Add<LocaliseText>().Configure(label.text);

    public static void BuildCountdown(RectTransform row, Font? font)
    {
        RectTransform icon = RectTransform.Create("Clock", row);
        icon.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48f, 48f), Vector2.Zero);
        icon.SceneObject.Add<Image>().PreserveAspect = true;
        icon.SceneObject.Add<CanvasGroup>().Alpha = 0f;
        icon.SceneObject.Add<SpriteAsyncImage>();
        icon.SceneObject.Add<LocaliseSprite>().Configure(TimerIcon);

        RectTransform label = RectTransform.Create("Time left", row);
        label.SetLayout(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(-60f, 0f), new Vector2(60f, 0f));
        Text text = label.SceneObject.Add<Text>();
        text.Font = font;
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = new Color(0.1f, 0.2f, 0.4f);
        TimerLocaliseText timer = label.SceneObject.Add<TimerLocaliseText>();
        timer.Mode = TimerLocaliseText.TimerUIMode.Localised;
        timer.UseShort = true;
        timer.KeepZeros = true;
        timer.Configure(NextEgg);
        timer.OnTimerCompleted += () => timer.SetTimer(Running());
        timer.SetTimer(Running());
    }

    private static OfflineTimeModel Running() => new(WallClock.UtcNow.ToEpochTimestamp() + CountdownSeconds);
}
