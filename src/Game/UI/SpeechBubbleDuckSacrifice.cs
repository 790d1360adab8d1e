using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The feather-value bubble: "+value" in soft currency over the hole (or over a popup's sacrifice
/// button), with the drop prompt when asked for.
/// </summary>
internal sealed class SpeechBubbleDuckSacrifice : Component
{
    public GenericRewardCounter? m_rewardCounter;
    public SceneObject? m_promptBubble;

    /// <summary>Where the bubble stands in the world; the bubble follows it on screen (none: it stays where it is).</summary>
    public Transform? m_worldAnchor;

    /// <summary>The plain text that shows what the counter wrote (none: the counter's own text shows).</summary>
    public Text? m_amountLabel;

    public void ShowSpeechBubble(DuckV2 duck, bool showPrompt)
    {
        ArgumentNullException.ThrowIfNull(duck);
        ShowSpeechBubble(duck.PartsCurrencyValue, showPrompt);
    }

    public void ShowSpeechBubble(long featherValue, bool showPrompt)
    {
        SceneObject.SetActive(true);
        m_rewardCounter.OrNull()?.DisplayCounter(new GenericRewardCounter.RewardCounterData(featherValue, REWARD_TYPE.SC, true));
        m_promptBubble.OrNull()?.SetActive(showPrompt);
        if (m_amountLabel.IsAlive() && m_rewardCounter.OrNull()?.m_quantityText.OrNull() is SmartText counted)
            m_amountLabel.text = counted.text;
        Follow();
    }

    public void HideSpeechBubble() => SceneObject.SetActive(false);

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (m_worldAnchor is not null && m_worldAnchor.SceneObject.IsAlive() && Camera.Main is { } camera)
        {
            Vector3 screen = camera.WorldToScreenPoint(m_worldAnchor.Position);
            Transform.Position = screen with { Z = 0f };
        }
    }

    /// <summary>The hole's bubble: an overlay panel that follows a point at <paramref name="offset"/> above the hole, hidden at first.</summary>
    internal static SpeechBubbleDuckSacrifice Build(Transform hole, Vector3 offset)
    {
        var anchor = new SceneObject("Feather bubble anchor", hole);
        anchor.Transform.LocalPosition = offset;

        RectTransform root = RectTransform.Create("Feather bubble canvas");
        Canvas canvas = root.SceneObject.Add<Canvas>();
        canvas.SortingOrder = WorldOverlayOrder.FeatherBubble;
        Font? font = FontService.Current.Get("NotoSans");

        RectTransform panel = RectTransform.Create("Feather bubble", root);
        panel.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(220f, 90f), Vector2.Zero);
        Image back = panel.SceneObject.Add<Image>();
        back.Color = new Color(1f, 0.97f, 0.88f, 1f);
        back.RaycastTarget = false;
        // the counter writes its rich text; the bubble shows it in the engine's plain text
        RectTransform counterText = RectTransform.Create("Counter text", panel);
        SmartText smart = counterText.SceneObject.Add<SmartText>();
        counterText.SceneObject.SetActive(false);
        Text amount = Label(panel, font, "Amount", new Vector2(0f, 4f), new Vector2(210f, 80f), 38);
        GenericRewardCounter counter = panel.SceneObject.Add<GenericRewardCounter>();
        counter.m_quantityText = smart;

        RectTransform prompt = RectTransform.Create("Drop prompt", panel);
        // above the bubble: below it lies the pit counter at the hole's mouth
        prompt.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(200f, 30f), new Vector2(0f, 2f));
        Text promptText = Label(prompt, font, "Prompt text", Vector2.Zero, new Vector2(200f, 30f), 22);
        SceneKit.Localise(promptText, Localisation.ViewKeys.Hud.HoleDropPrompt);

        SpeechBubbleDuckSacrifice bubble = panel.SceneObject.Add<SpeechBubbleDuckSacrifice>();
        bubble.m_rewardCounter = counter;
        bubble.m_promptBubble = prompt.SceneObject;
        bubble.m_worldAnchor = anchor.Transform;
        bubble.m_amountLabel = amount;
        panel.SceneObject.SetActive(false);
        return bubble;
    }

    private static readonly Color TextInk = new(0.25f, 0.18f, 0.1f, 1f);

    private static Text Label(RectTransform parent, Font? font, string name, Vector2 position, Vector2 size, int fontSize)
        => SceneKit.Caption(parent, font, name, position, size, fontSize, TextInk);
}

/// <summary>Lets animation events call authored functions by their index.</summary>
internal sealed class GenericAnimationBridge : Component
{
    public const string OutOfRangeWarning = "Function index out of range";

    public List<List<Action>> AnimationEvents { get; } = [];

    public void CallFunction(int functionIndex)
    {
        if (functionIndex < 0 || functionIndex >= AnimationEvents.Count)
        {
            Tarnwick.Logging.Log.Warning(LogID.KIV_CORE, OutOfRangeWarning);
            return;
        }
        foreach (Action callback in AnimationEvents[functionIndex])
            callback();
    }
}
