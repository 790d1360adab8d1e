using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The show and hide animation of a popup, shared by many popups: lengths, alpha and scale curves and
/// the sounds of each direction. Authored in content/UI/GenericPositionTweenData.json; curves are
/// lists of keys [time, value] (smooth) or [time, value, in tangent, out tangent].
/// </summary>
internal sealed class GenericPositionTweenData
{
    public const string ResourceName = "UI/GenericPositionTweenData";

    public bool PlayOnWake { get; init; }
    public float TimeToFadeIn { get; init; } = 0.25f;
    public AnimationCurve ShowAlphaCurve { get; init; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve ShowSizeCurve { get; init; } = AnimationCurve.Linear(0f, 0.8f, 1f, 1f);
    public string FadeInSoundEvent { get; init; } = string.Empty;
    public float TimeToFadeOut { get; init; } = 0.2f;
    public AnimationCurve HideAlphaCurve { get; init; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public AnimationCurve HideSizeCurve { get; init; } = AnimationCurve.Linear(0f, 1f, 1f, 0.8f);
    public string FadeOutSoundEvent { get; init; } = string.Empty;

    /// <summary>The shipped data of the running host, read once per run; a missing or unreadable
    /// file is logged and the defaults above are used.</summary>
    public static GenericPositionTweenData Shared(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        GenericPositionTweenData? data = host.GetService<GenericPositionTweenData>();
        if (data == null)
        {
            data = Load(Resources.LoadText(ResourceName), ResourceName);
            host.SetService(data);
        }
        return data;
    }

    /// <summary>Reads the data from JSON; a bad file is logged as an error and gives the defaults,
    /// a bad value the default of that value with a warning.</summary>
    public static GenericPositionTweenData Load(string? json, string source)
    {
        if (json == null)
        {
            Log.Error(LogID.KIV_UI, "The popup tween data \"{0}\" is missing; popups use the built-in animation.", source);
            return new GenericPositionTweenData();
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            var defaults = new GenericPositionTweenData();
            return new GenericPositionTweenData
            {
                PlayOnWake = root.TryGetProperty("playOnWake", out JsonElement wake) && wake.ValueKind == JsonValueKind.True,
                TimeToFadeIn = Seconds(root, "timeToFadeIn", defaults.TimeToFadeIn, source),
                ShowAlphaCurve = Curve(root, "showAlphaCurve", defaults.ShowAlphaCurve, source),
                ShowSizeCurve = Curve(root, "showSizeCurve", defaults.ShowSizeCurve, source),
                FadeInSoundEvent = Text(root, "fadeInSoundEvent"),
                TimeToFadeOut = Seconds(root, "timeToFadeOut", defaults.TimeToFadeOut, source),
                HideAlphaCurve = Curve(root, "hideAlphaCurve", defaults.HideAlphaCurve, source),
                HideSizeCurve = Curve(root, "hideSizeCurve", defaults.HideSizeCurve, source),
                FadeOutSoundEvent = Text(root, "fadeOutSoundEvent"),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error(LogID.KIV_UI, "The popup tween data \"{0}\" cannot be read ({1}); popups use the built-in animation.", source, e.Message);
            return new GenericPositionTweenData();
        }
    }

    private static string Text(JsonElement root, string name)
        => root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    private static float Seconds(JsonElement root, string name, float fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float s) && float.IsFinite(s) && s >= 0f)
            return s;
        Log.Warning(LogID.KIV_UI, "The popup tween data \"{0}\": {1} must be a number of seconds, 0 or more; {2} is used.", source, name, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>A curve from a list of keys; none, an empty list or a bad key keeps the fallback (with a warning).</summary>
    internal static AnimationCurve Curve(JsonElement root, string name, AnimationCurve fallback, string source)
    {
        if (!root.TryGetProperty(name, out JsonElement list))
            return fallback;
        var keys = new List<Keyframe>();
        var smooth = new List<int>();
        if (list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement k in list.EnumerateArray())
            {
                int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
                float[] v = n is 2 or 4 ? k.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN).ToArray() : [];
                if (v.Length == 0 || v.Any(x => !float.IsFinite(x)))
                {
                    keys.Clear();
                    break;
                }
                if (n == 2)
                    smooth.Add(keys.Count);
                keys.Add(n == 4 ? new Keyframe(v[0], v[1], v[2], v[3]) : new Keyframe(v[0], v[1]));
            }
        }
        if (keys.Count == 0)
        {
            Log.Warning(LogID.KIV_UI, "The popup tween data \"{0}\": {1} must be a list of keys [time, value] or [time, value, in, out]; the built-in curve is used.", source, name);
            return fallback;
        }
        var curve = new AnimationCurve([.. keys]);
        Keyframe[] sorted = curve.Keys;
        foreach (int i in smooth)
        {
            int at = Array.FindIndex(sorted, s => s.Equals(keys[i]));
            if (at >= 0)
                curve.SmoothTangents(at, 1f);
        }
        return curve;
    }
}

/// <summary>
/// Shows and hides a popup's canvas groups with the shared show and hide animation: scale factor and
/// alpha (the curve value itself) per group, on the unscaled clock. A pop-out cancels a pop-in and a
/// pop-in a pop-out; a replayed pop-in cancels one still running, so one loop writes the targets.
/// </summary>
internal sealed class GenericPopupTween : Component
{
    private readonly List<Transform> m_transforms = [];
    private readonly List<Vector3> m_scales = [];
    private bool m_initalised;
    private CancellationTokenSource? m_fadeInCancellationTokenSource = new();
    private CancellationTokenSource? m_fadeOutCancellationTokenSource = new();

    /// <summary>The animation (the shipped one when not authored).</summary>
    public GenericPositionTweenData? TweenData { get; set; }

    /// <summary>The groups animated; every entry is set.</summary>
    public List<CanvasGroup> TargetCanvas { get; set; } = [];

    /// <summary>Activate the object on a show, deactivate it after a hide.</summary>
    public bool SetActiveBasedOnShown { get; set; }

    /// <summary>The last request was a show.</summary>
    public bool CurrentlyShown { get; private set; }

    private GenericPositionTweenData Data => TweenData ??= GenericPositionTweenData.Shared(Host);

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        CurrentlyShown = false;
        if (Data.PlayOnWake)
            PopIn(false).Forget();
    }

    protected override void OnDestroy()
    {
        Release(ref m_fadeInCancellationTokenSource, cancel: true);
        Release(ref m_fadeOutCancellationTokenSource, cancel: true);
        base.OnDestroy();
    }

    /// <summary>Records each group's transform and local scale, once.</summary>
    public void Init()
    {
        if (m_initalised)
            return;
        foreach (CanvasGroup group in TargetCanvas)
        {
            if (!group.IsAlive())
                continue;
            m_transforms.Add(group.Transform);
            m_scales.Add(group.Transform.LocalScale);
        }
        m_initalised = true;
    }

    /// <summary>Shows the popup: animates unless it is shown already and <paramref name="replay"/> is false.</summary>
    public async Task PopIn(bool replay)
    {
        if (m_fadeInCancellationTokenSource == null)
            return;
        // a pop-in still running stops here, so one loop writes the targets
        Release(ref m_fadeInCancellationTokenSource, cancel: true);
        var source = new CancellationTokenSource();
        m_fadeInCancellationTokenSource = source;
        Init();
        if (SetActiveBasedOnShown && !SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        if (m_transforms.Count == 0 || (!replay && CurrentlyShown))
            return;
        CurrentlyShown = true;
        if (Data.FadeInSoundEvent.Length > 0)
            UISound.PlayOneShot(Host, Data.FadeInSoundEvent, Vector3.Zero);
        m_fadeOutCancellationTokenSource?.Cancel();
        await StartTween(Data.ShowSizeCurve, Data.ShowAlphaCurve, Data.TimeToFadeIn, source);
    }

    /// <summary>Hides the popup with its sound; nothing without targets.</summary>
    public async Task PopOut()
    {
        if (m_transforms.Count == 0)
            return;
        if (Data.FadeOutSoundEvent.Length > 0)
            UISound.PlayOneShot(Host, Data.FadeOutSoundEvent, m_transforms[0].Position);
        await PlayPopoutAnim();
    }

    /// <summary>The hide animation; with <see cref="SetActiveBasedOnShown"/> the object ends active
    /// only when a show was asked for meanwhile.</summary>
    public async Task PlayPopoutAnim()
    {
        Release(ref m_fadeOutCancellationTokenSource, cancel: false);
        var source = new CancellationTokenSource();
        m_fadeOutCancellationTokenSource = source;
        CurrentlyShown = false;
        m_fadeInCancellationTokenSource?.Cancel();
        await StartTween(Data.HideSizeCurve, Data.HideAlphaCurve, Data.TimeToFadeOut, source);
        if (SetActiveBasedOnShown && this.IsAlive())
            SceneObject.SetActive(CurrentlyShown);
    }

    /// <summary>Poses every group for each frame of <paramref name="fadeTime"/>: scale × size curve and
    /// alpha = alpha curve; stops without a final pose when <paramref name="source"/> is cancelled.</summary>
    public Task StartTween(AnimationCurve sizeCurve, AnimationCurve alphaCurve, float fadeTime, CancellationTokenSource source)
    {
        ArgumentNullException.ThrowIfNull(sizeCurve);
        ArgumentNullException.ThrowIfNull(alphaCurve);
        ArgumentNullException.ThrowIfNull(source);
        CancellationToken token = source.Token;
        return KIVTween.RunFrames(this, fadeTime, p =>
        {
            if (token.IsCancellationRequested)
                return;
            for (int i = 0; i < m_transforms.Count; i++)
            {
                m_transforms[i].LocalScale = m_scales[i] * sizeCurve.Evaluate(p);
                if (i < TargetCanvas.Count && TargetCanvas[i].IsAlive())
                    TargetCanvas[i].Alpha = alphaCurve.Evaluate(p);
            }
        }, token);
    }

    private static void Release(ref CancellationTokenSource? source, bool cancel)
    {
        if (source == null)
            return;
        if (cancel)
            source.Cancel();
        source = null;
    }
}

/// <summary>
/// The interface's one-shot sounds: played through the game's audio front (the registry's
/// <see cref="AudioManager"/>), or straight through the run's audio layer while no front exists yet
/// (the boot's popups come before the main scene). Tests set <see cref="Player"/> on their own host
/// to hear what is played.
/// </summary>
internal sealed class UISound
{
    /// <summary>Plays an event path at a world position; the audio layer by default.</summary>
    public Action<string, Vector3>? Player { get; set; }

    public static UISound For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        UISound? sound = host.GetService<UISound>();
        if (sound == null)
        {
            sound = new UISound();
            host.SetService(sound);
        }
        return sound;
    }

    /// <summary>A started looping sound: through <paramref name="front"/> when there is one, else straight
    /// on the run's audio layer; a null reference plays nothing (an invalid instance).</summary>
    public static Engine.Audio.EventInstance StartLoop(EngineHost host, Engine.Audio.EventReference loop, AudioManager? front)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (loop.IsNull)
            return default;
        if (front.IsAlive())
            return front!.PlayLooping(loop);
        Engine.Audio.EventInstance instance = Engine.Audio.AudioSystem.For(host).CreateInstance(loop);
        if (instance.IsValid())
            instance.Start();
        return instance;
    }

    /// <summary>Plays an audio event reference once; an empty reference plays nothing.</summary>
    public static void PlayOneShot(EngineHost host, Engine.Audio.EventReference reference, Vector3 position)
    {
        if (reference.IsNull)
            return;
        UISound sound = For(host);
        if (sound.Player != null)
            sound.Player(reference.Path ?? "{" + reference.Guid.ToString() + "}", position);
        else if (Front(host) is { } front)
            front.PlayOneShot(reference, position);
        else
            Engine.Audio.AudioSystem.For(host).PlayOneShot(reference, position);
    }

    /// <summary>Plays <paramref name="eventPath"/> once; an empty path plays nothing.</summary>
    public static void PlayOneShot(EngineHost host, string eventPath, Vector3 position)
    {
        if (string.IsNullOrEmpty(eventPath))
            return;
        UISound sound = For(host);
        if (sound.Player != null)
            sound.Player(eventPath, position);
        else if (Front(host) is { } front)
            front.PlayOneShot(eventPath, position);
        else
            Engine.Audio.AudioSystem.For(host).PlayOneShot(eventPath, position);
    }

    // the registry's front, while its scene lives
    private static AudioManager? Front(EngineHost host) =>
        global::Game.GameContext.For(host)?.AudioManager.OrNull();
}
