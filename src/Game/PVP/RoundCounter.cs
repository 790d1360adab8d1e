using Engine.Scenes;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>Shows the round number: the counter key with the round being played and the rounds of a match.</summary>
internal sealed class RoundCounter : Component
{
    public Text? m_text;
    public string m_counterKey = BattleKeys.RoundCounter;
    private PVPToyController? m_toy;

    /// <summary>The text last shown.</summary>
    public string Shown { get; private set; } = string.Empty;

    /// <summary>The parameters last shown: the round being played and the rounds of a match.</summary>
    public (int Round, int Of) ShownRound { get; private set; }

    protected override void Start()
    {
        m_toy = GameContext.For(Host)?.PVP_Toy;
        if (m_toy != null)
            m_toy.OnRoundChange += UpdateText;
        UpdateText(0, PVPUtils.Settings?.MaxRounds ?? 0);
    }

    protected override void OnDestroy()
    {
        if (m_toy != null)
            m_toy.OnRoundChange -= UpdateText;
    }

    public void UpdateText(int curRound, int maxRounds)
    {
        if (curRound == maxRounds)
        {
            SceneObject.SetActive(false);
            return;
        }
        ShownRound = (curRound + 1, maxRounds);
        Shown = LocalisedTexts.TranslateWithParameter(m_counterKey, [curRound + 1, maxRounds]);
        if (m_text != null)
            m_text.text = Shown;
    }
}
