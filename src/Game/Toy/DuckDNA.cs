namespace KIV;

/// <summary>A duck's genome: its head, body and wing parts and its quack.</summary>
internal class DuckDNA
{
    public VisualTrait? m_headTrait;
    public VisualTrait? m_bodyTrait;
    public VisualTrait? m_wingTrait;
    public int m_quackType;
    public int m_quackPitch;
}
