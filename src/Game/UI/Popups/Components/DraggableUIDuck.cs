using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// The revealed duck's portrait, which the player can drag onto the reveal's hole. A drop the hole
/// accepts raises <see cref="m_onSacrifice"/>; every drop puts the portrait back where it rests.
/// </summary>
internal sealed class DraggableUIDuck : MoveableUI
{
    public Graphic? m_nonDrawingGraphic;
    public RevealDuckPortrait? m_duckImage;
    public DuckRevealSacrificeButton? m_sacrificeHole;
    public UIEvent m_onSacrifice = new();
    private Vector2 m_resetPosition;
    private bool m_hasResetPosition;
    private DuckDNA? m_dna;

    public DuckDNA? DNA => m_dna;

    public void Init(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        m_duckImage.OrNull()?.Initialize(dna);
        if (RectTransform() is { } rect)
            m_resetPosition = rect.AnchoredPosition;
        else
            m_resetPosition = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        m_hasResetPosition = true;
        SetMoveable(true);
        if (m_nonDrawingGraphic is not null)
            m_nonDrawingGraphic.RaycastTarget = true;
        m_dna = dna;
    }

    protected override void OnDragging(Vector2 holdPos) => m_sacrificeHole.OrNull()?.OnDuckDragged(holdPos);

    protected override void OnRelease(Vector2 releasePos)
    {
        DuckRevealSacrificeButton? hole = m_sacrificeHole.OrNull();
        hole?.OnDragRelease();
        bool accepted = hole?.CanSacrificeDuck(releasePos) == true;
        ResetPosition();
        if (accepted)
            m_onSacrifice.Invoke();
    }

    protected override void OnClick() => m_duckImage.OrNull()?.OnTap();

    private void ResetPosition()
    {
        if (!m_hasResetPosition)
            return;
        if (RectTransform() is { } rect)
            rect.AnchoredPosition = m_resetPosition;
        else
            Transform.LocalPosition = new Vector3(m_resetPosition, 0f);
    }

    private RectTransform? RectTransform() => Transform as RectTransform;
}

/// <summary>
/// A duck drawn in an interface from its genome: body, wing and head images over each other, and
/// the duck's quack on a tap. The reveal's own stand-in for the duck portrait (<see cref="UIDuckImage"/>,
/// which the reveal does not use yet); it keeps the portrait's calls (<see cref="Initialize"/>, <see cref="InitializeTiers"/>, <see cref="OnTap"/>).
/// </summary>
internal sealed class RevealDuckPortrait : Component
{
    public Image? m_body;
    public Image? m_wing;
    public Image? m_head;
    private readonly ImageBundleReceiver m_bodyReceiver = new();
    private readonly ImageBundleReceiver m_wingReceiver = new();
    private readonly ImageBundleReceiver m_headReceiver = new();
    private BundleResourceFieldScope? m_scope;
    private DuckDNA? m_dna;

    public DuckDNA? DNA => m_dna;

    /// <summary>Taps so far (each plays the quack).</summary>
    public int Taps { get; private set; }

    /// <summary>Draws the genome; none leaves the portrait empty.</summary>
    public void Initialize(DuckDNA? dna)
    {
        m_dna = dna;
        m_scope?.Dispose();
        m_scope = null;
        if (dna is null)
        {
            foreach (Image? part in new[] { m_body, m_wing, m_head })
            {
                if (part is not null)
                    part.Color = new Color(1f, 1f, 1f, 0f);
            }
            return;
        }
        m_scope = new BundleResourceFieldScope();
        Queue(m_bodyReceiver, m_body, dna.BodyTrait?.SpriteResource);
        Queue(m_wingReceiver, m_wing, dna.WingTrait?.SpriteResource);
        Queue(m_headReceiver, m_head, dna.HeadTrait?.SpriteResource);
        Load(m_scope).Forget();
    }

    /// <summary>The part tiers' looks (the stand-in draws every tier alike).</summary>
    public void InitializeTiers(int headTier, int bodyTier, int wingTier, DuckRarity rarity)
    {
        _ = headTier;
        _ = bodyTier;
        _ = wingTier;
        _ = rarity;
    }

    public void OnTap()
    {
        Taps++;
        if (m_dna is not null)
            GameContext.For(Host)?.AudioManager.OrNull()?.PlayQuack(m_dna);
    }

    private void Queue(ImageBundleReceiver receiver, Image? image, SpriteResourceField? field)
    {
        if (image is null || field is null || string.IsNullOrEmpty(field.m_assetBundle))
            return;
        receiver.SetBundleHandler(image);
        receiver.SetForceReload(true);
        receiver.LoadFromResourceField(m_scope!, field);
    }

    private static async Task Load(BundleResourceFieldScope scope) => await scope.LoadPendingBundleResourceFields().ConfigureAwait(true);

    protected override void OnDestroy()
    {
        m_scope?.Dispose();
        m_scope = null;
        base.OnDestroy();
    }
}
