using Engine.Rendering;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// A spirit's look, put together when it is enabled: a random head, face, body and pair of wings
/// from the spirit event's parts pool. A part the pool has no texture for keeps its authored sprite.
/// </summary>
internal sealed class Spirit : Component
{
    public SpiritMovement? m_spiritMovement;
    public SpriteRenderer? m_body;
    public SpriteRenderer? m_face;
    public SpriteRenderer? m_wingRight;
    public SpriteRenderer? m_wingLeft;
    public SpriteRenderer? m_head;

    public SpiritMovement? SpiritMovement => m_spiritMovement;

    /// <summary>The pool the look is drawn from; the registered spirit event's unless set.</summary>
    internal SpiritPartsPool? Pool { get; set; }

    protected override void OnEnable()
    {
        SpiritPartsPool? pool = Pool ?? GameContext.For(Host)?.SpiritEvent.OrNull()?.SpiritPool;
        if (pool is null)
            return;
        Put(pool, m_head, pool.GetRandomHead());
        Put(pool, m_face, pool.GetRandomFace());
        Put(pool, m_body, pool.GetRandomBody());
        Engine.Rendering.Texture2D? wings = pool.GetRandomWings();
        Put(pool, m_wingRight, wings);
        Put(pool, m_wingLeft, wings);
    }

    private static void Put(SpiritPartsPool pool, SpriteRenderer? renderer, Engine.Rendering.Texture2D? texture)
    {
        if (texture is not null && renderer.IsAlive())
            renderer.Sprite = pool.SpriteOf(texture);
    }
}
