using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>A side's score in a battle: its number, and on a point a pulse sound and a punch of the text.</summary>
internal class PlayerScore : Component
{
    public const string DefaultPulseSound = "event:/Battle/StatBoost1";

    public Text? m_scoreText;
    public float m_punchSize = 1.5f;
    public float m_punchTime = 0.5f;
    public EventReference m_scorePulseSFX = new(default, DefaultPulseSound);
    private Vector3 m_defaultSize = Vector3.One;
    private Tween? m_punch;

    /// <summary>The score text (the older name of <see cref="m_scoreText"/>).</summary>
    public Text? m_text
    {
        get => m_scoreText;
        set
        {
            m_scoreText = value;
            if (value.IsAlive())
                m_defaultSize = value.Transform.LocalScale;
        }
    }

    public int Shown { get; private set; }

    /// <summary>The punches played so far.</summary>
    internal int Punches { get; private set; }

    protected override void Awake()
    {
        if (m_scoreText.IsAlive())
            m_defaultSize = m_scoreText.Transform.LocalScale;
    }

    public void SetText(int scoreValue, bool animate)
    {
        Shown = scoreValue;
        if (!m_scoreText.IsAlive())
            return;
        m_scoreText.text = scoreValue.ToString(CultureInfo.InvariantCulture);
        if (!animate)
            return;
        GameContext.For(Host)?.AudioManager.OrNull()?.PlayOneShot(m_scorePulseSFX, Vector3.Zero);
        if (m_punch is { IsActive: true } running)
            running.Complete();
        m_scoreText.Transform.LocalScale = m_defaultSize;
        m_punch = m_scoreText.Transform.PunchScale(m_defaultSize * m_punchSize, m_punchTime, 1, 1f);
        Punches++;
    }
}
