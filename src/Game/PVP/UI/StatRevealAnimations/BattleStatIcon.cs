/*
 * Animates one icon's colour and scale towards a preview state, frame by frame, and lands exactly
 * on the target. The inherited reveal animation drives opacity through GetAlpha and SetAlpha, and
 * both paths respect m_maxAlpha, the ceiling set by the latest preview. A dimmed icon therefore
 * stays dimmed when revealed, and a colour change does not bring back a hidden one.
 */
using Engine.Scenes;
using System.Numerics;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>One stat icon of a hand's icon column: its slot's sprite, dimmed or grown when a stat is chosen.</summary>
internal sealed class BattleStatIcon : BattleStatLabel
{
    public Image? m_sprite;
    public PVPAbilityPreviewDatabase? m_colourDataBase;
    public PVPStatType m_type;
    /// <summary>
    /// After a preview whose colour has alpha 0.4, SetAlpha(1) gives 0.4.
    /// </summary>
    public float m_maxAlpha = 1f;
    private CancellationTokenSource? m_cancleToken;

    public PVPStatType StatType => m_type;

    public void Init(PVPAbilityPreviewDatabase colourData, PVPStatType myType)
    {
        m_colourDataBase = colourData;
        m_type = myType;
    }

    public void SetSprite(Sprite? sprite)
    {
        if (m_sprite != null)
            m_sprite.Sprite = sprite;
    }

    public override float GetAlpha() => m_sprite?.Color.A ?? 0f;

    public override void SetAlpha(float alpha)
    {
        if (m_sprite != null)
            m_sprite.Color = m_sprite.Color with { A = Math.Clamp(alpha, 0f, m_maxAlpha) };
    }

    public void SetColour(Color colour)
    {
        if (m_sprite == null)
            return;
        // The given colour's own alpha is ignored: a hidden icon stays at 0, a visible one goes to
        // the ceiling.
        float a = m_sprite.Color.A <= 0f ? 0f : m_maxAlpha;
        m_sprite.Color = colour with { A = a };
    }

    public Vector3 IconSize() => m_sprite?.SceneObject.Transform.LocalScale ?? Vector3.One;

    /// <summary>Lerps to the colour and scale over the asset's time; a new preview cancels a running one.</summary>
    public void SetPreviewState(Color targetColour, Vector3 targetSize)
    {
        CancellationToken token = TokenSources.Renew(ref m_cancleToken).Token;
        // Set before Lerp starts, since Lerp runs up to its first await within this call and
        // already uses the ceiling.
        m_maxAlpha = targetColour.A;
        Lerp(targetColour, targetSize, token).Forget();
    }

    private async Task Lerp(Color colour, Vector3 size, CancellationToken token)
    {
        if (m_sprite == null)
            return;
        float start = Host.Time.Time, time = (m_colourDataBase ?? new PVPAbilityPreviewDatabase()).m_lerpUpTime;
        Color from = m_sprite.Color;
        Vector3 scale = IconSize();
        bool skip = BattleAnimationSkip.IsOn(Host);
        while (true)
        {
            if (!m_sprite.IsAlive() || token.IsCancellationRequested)
                return;
            float elapsed = Host.Time.Time - start;
            // Tested before the division below, so a lerp time of 0 ends here.
            if (elapsed >= time || skip)
            {
                SetColour(colour);
                m_sprite.SceneObject.Transform.LocalScale = size;
                return;
            }
            float p = Math.Clamp(elapsed / time, 0f, 1f);
            Color c = Color.Lerp(from, colour, p);
            // Fading from alpha 1 to 0.4, the halfway blend is 0.7 but the ceiling cuts it to 0.4,
            // so opacity drops at once while colour and scale move gradually.
            m_sprite.Color = c with { A = m_sprite.Color.A <= 0f ? 0f : Math.Min(c.A, m_maxAlpha) };
            m_sprite.SceneObject.Transform.LocalScale = Vector3.Lerp(scale, size, p);
            if (!await FrameTask.TryNextFrame(token))
                return;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TokenSources.End(ref m_cancleToken);
    }
}
