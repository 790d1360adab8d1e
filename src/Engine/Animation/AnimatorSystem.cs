using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Installs the animators' step into a host's frame (see <see cref="AnimatorSystem"/>).</summary>
public static class AnimationModule
{
    public static AnimatorSystem Install(EngineHost host) => AnimatorSystem.Install(host);
}

/// <summary>
/// One host's animators: every enabled <see cref="Animator"/> advances in the frame's animator and
/// tween step (after the task pump, before the tweens and LateUpdate), by scaled or unscaled time
/// as it asks. Also keeps the controllers read from content by name and the sprites clips swap in.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    /// <summary>The place of the animators' step in its phase: before the tweens.</summary>
    public const int FrameOrder = Engine.Hosting.FrameOrder.Animators;

    private readonly EngineHost m_host;
    private readonly List<Animator?> m_animators = new();
    private readonly Dictionary<string, AnimatorController?> m_controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> m_sprites = new(StringComparer.Ordinal);
    private Func<string, Sprite?>? m_spriteLookup;
    private bool m_stepping;
    private bool m_holes;
    private int m_current;

    private AnimatorSystem(EngineHost host) => m_host = host;

    /// <summary>The host's animator system, installed with the engine's modules.</summary>
    public static AnimatorSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<AnimatorSystem>() ?? throw EngineModules.NotInstalled(nameof(AnimatorSystem));
    }

    /// <summary>Makes the host's animator system and adds its step (once).</summary>
    internal static AnimatorSystem Install(EngineHost host)
    {
        AnimatorSystem? system = host.GetService<AnimatorSystem>();
        if (system != null)
            return system;
        system = new AnimatorSystem(host);
        host.SetService(system);
        host.AddSystem(FramePhase.BeforeLateUpdate, system, FrameOrder);
        return system;
    }

    /// <summary>Enabled animators.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Animator? a in m_animators)
            {
                if (a != null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Finds a sprite by the name a clip gives it; by default a PNG of that resource name
    /// in the content folder (100 pixels per unit, centred), or none.</summary>
    public Func<string, Sprite?> SpriteLookup
    {
        get => m_spriteLookup ?? LoadSprite;
        set
        {
            m_spriteLookup = value;
            m_sprites.Clear();
        }
    }

    /// <summary>A controller read from content/Animation/ by name, read once per host (null when refused).</summary>
    public AnimatorController? LoadController(string name)
    {
        if (!m_controllers.TryGetValue(name, out AnimatorController? controller))
        {
            controller = AnimationContent.LoadController(name, m_host.Log);
            m_controllers[name] = controller;
        }
        return controller;
    }

    internal Sprite? Sprite(string name)
    {
        if (!m_sprites.TryGetValue(name, out Sprite? sprite))
        {
            try
            {
                sprite = SpriteLookup(name);
            }
            catch (Exception e)
            {
                m_host.Log.Exception(e);
                sprite = null;
            }
            if (sprite == null)
                m_host.Log.Warning($"An animation clip swaps in the sprite '{name}', which does not exist; the renderer keeps its sprite.");
            m_sprites[name] = sprite;
        }
        return sprite;
    }

    private static Sprite? LoadSprite(string name)
    {
        string? file = Resources.FindFile(name, ".png");
        if (file == null)
            return null;
        Texture2D texture = Texture2D.LoadPng(file);
        return Rendering.Sprite.Create(texture, 100f, name);
    }

    internal void Add(Animator animator)
    {
        if (animator.m_systemIndex >= 0)
            return;
        animator.m_systemIndex = m_animators.Count;
        m_animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        int i = animator.m_systemIndex;
        if (i < 0 || i >= m_animators.Count || !ReferenceEquals(m_animators[i], animator))
            return;
        animator.m_systemIndex = -1;
        if (m_stepping)
        {
            m_animators[i] = null;
            m_holes = true;
            return;
        }
        RemoveAt(i);
    }

    /// <summary>The loop itself, outside any try block so the step code stays in registers.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int StepRange(int start, int count, float scaledDelta, float unscaledDelta)
    {
        for (int i = start; i < count; i++)
        {
            Animator? a = m_animators[i];
            if (a == null)
                continue;
            m_current = i;
            a.FrameStep(a.UpdateMode == AnimatorUpdateMode.Unscaled ? unscaledDelta : scaledDelta);
        }
        return count;
    }

    private void RemoveAt(int i)
    {
        int last = m_animators.Count - 1;
        if (i != last)
        {
            m_animators[i] = m_animators[last];
            if (m_animators[i] is Animator moved)
                moved.m_systemIndex = i;
        }
        m_animators.RemoveAt(last);
    }

    void IFrameSystem.Run(EngineHost host) => Step(host.Time.Delta, host.Time.UnscaledDelta);

    /// <summary>Advances every enabled animator (animators enabled during the step start next frame).</summary>
    public void Step(float scaledDelta, float unscaledDelta)
    {
        m_stepping = true;
        try
        {
            int count = m_animators.Count;
            int next = 0;
            while (next < count)
            {
                try
                {
                    next = StepRange(next, count, scaledDelta, unscaledDelta);
                }
                catch (Exception e)
                {
                    // one animator's failure (a throwing setter) leaves the others running
                    m_host.Log.Exception(e, m_animators[m_current]);
                    next = m_current + 1;
                }
            }
        }
        finally
        {
            m_stepping = false;
        }
        if (m_holes)
        {
            m_holes = false;
            for (int i = m_animators.Count - 1; i >= 0; i--)
            {
                if (m_animators[i] == null)
                    RemoveAt(i);
            }
        }
    }
}
