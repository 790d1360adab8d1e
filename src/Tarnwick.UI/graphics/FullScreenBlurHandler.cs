using Engine.Rendering;
using Tarnwick.Core;

namespace Tarnwick.Graphics;

/// <summary>Counts the enabled background blurs; nothing in the game reads the count yet.</summary>
internal sealed class FullScreenBlurHandler : SimpleSingleton<FullScreenBlurHandler>
{
    public static readonly int FullScreenBlurTexture = Shader.PropertyToID("_FullScreenBlurTex");
    public static readonly int FullScreenBlurHandleScale = Shader.PropertyToID("_FullScreenBlurHandleScale");
    public static readonly int MainTexPropertyID = Shader.PropertyToID("_MainTex");

    private int m_counter;

    public int Counter => m_counter;

    public void PushBlurUsage() => m_counter++;

    public void PopBlurUsage() => m_counter--;
}
