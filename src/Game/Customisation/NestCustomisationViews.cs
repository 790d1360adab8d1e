using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>Shows a nest skin on every view below it.</summary>
internal sealed class NestCustomisationComposite : AInformationComposite<NestCustomisationData>
{
}

/// <summary>A nest skin in the world: the skin's sprite on the nest's renderer, placed, scaled and turned as the skin says.</summary>
internal sealed class NestSpriteCustomisationInformationView : Component, IInformationView<NestCustomisationData>
{
    public SpriteRenderer? m_nestSpriteRenderer;
    private SpriteRendererBundleReceiver? m_reciever;

    public void Show(NestCustomisationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!m_nestSpriteRenderer.IsAlive())
            return;
        if (m_reciever == null)
        {
            m_reciever = new SpriteRendererBundleReceiver();
            m_reciever.SetBundleHandler(m_nestSpriteRenderer);
        }
        LoadSprite(m_reciever, data.GetUISpriteResource()).Forget();
        Transform t = m_nestSpriteRenderer.Transform;
        t.LocalPosition = data.m_nestPosition;
        t.LocalScale = data.m_nestScale;
        t.LocalRotation = data.m_nestRotation;
    }

    private static async Task LoadSprite(SpriteRendererBundleReceiver receiver, SpriteResourceField field)
    {
        using var scope = new BundleResourceFieldScope();
        receiver.LoadFromResourceField(scope, field);
        await scope.LoadPendingBundleResourceFields();
    }
}

/// <summary>Plays the nest's reveal when its skin changed.</summary>
internal sealed class NestAnimationController : Component
{
    public const string TRIGGER = "RevealNewNest";
    private static readonly int s_trigger = Animator.StringToHash(TRIGGER);

    public Animator? m_animator;

    /// <summary>How many reveals were asked for (the world look and tests read it).</summary>
    internal int Launches { get; private set; }

    public void LaunchAnimation()
    {
        Launches++;
        m_animator.OrNull()?.SetTrigger(s_trigger);
    }
}
