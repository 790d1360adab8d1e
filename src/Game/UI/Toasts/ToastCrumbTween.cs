using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>
/// The toast card's crumb burst: a handful of crumb images appear at random points of an area, fall,
/// spin and fade, then go back to a pool. Progress runs on real time (a burst always takes
/// <see cref="m_tweenTime"/> seconds), falling and spinning on game time. The pool keeps at most
/// <see cref="m_maxCrumbs"/> x <see cref="m_totalBurstsPooled"/> idle crumbs; extras are destroyed.
/// </summary>
internal sealed class ToastCrumbTween : Component
{
    /// <summary>One crumb: a copy of the template and its own fall, spin and opacity place.</summary>
    internal sealed class ToastParticle
    {
        public ToastParticle(RawImage crumbImage) => CrumbImage = crumbImage;

        public RawImage CrumbImage { get; }
        public float ParticleSpeed { get; set; }
        public float RotationSpeed { get; set; }
        public float AlphaCurve { get; set; }

        public void SetPosition(Vector3 position) => CrumbImage.Transform.Position = position;

        public Vector3 GetPosition() => CrumbImage.Transform.Position;

        public void SetScale(Vector3 scale) => CrumbImage.Transform.LocalScale = scale;

        public void SetColour(Color colour) => CrumbImage.Color = colour;

        public void SetAlpha(float alpha)
        {
            Color c = CrumbImage.Color;
            CrumbImage.Color = new Color(c.R, c.G, c.B, alpha);
        }

        public void AddRotation(float degrees)
        {
            Vector3 angles = CrumbImage.Transform.LocalEulerAngles;
            CrumbImage.Transform.LocalEulerAngles = angles with { Z = angles.Z + degrees };
        }

        public void SetShown(bool shown) => CrumbImage.SceneObject.SetActive(shown);

        public void Destroy() => EngineObject.DestroyNow(CrumbImage.SceneObject);
    }

    public float m_tweenTime = 1f;
    public RawImage? m_particleTemplate;
    public KIVCanvasArea? m_particleSpawnArea;
    public Color m_crumbColourA = Color.White;
    public Color m_crumbColourB = Color.White;
    public Vector3 m_minSize = Vector3.Zero;
    public Vector3 m_maxSize = Vector3.One;
    public int m_minCrumbs = 3;
    public int m_maxCrumbs = 6;
    public AnimationCurve m_minAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public AnimationCurve m_maxAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public float m_minGravity = 9.81f;
    public float m_maxGravity = 9.81f;
    public float m_minRotationSpeed = 9.81f;
    public float m_maxRotationSpeed = 9.81f;
    public int m_totalBurstsPooled = 1;

    private Queue<ToastParticle> m_idle = new();
    private int m_totalPooledParticles;
    private CancellationTokenSource? m_cancel;

    /// <summary>The source of the counts and looks (the engine's shared one unless a test sets its own).</summary>
    internal IRandomSource? Random { get; set; }

    /// <summary>Idle crumbs in the pool.</summary>
    internal int IdleCount => m_idle.Count;

    /// <summary>The most idle crumbs the pool keeps.</summary>
    internal int IdleLimit => m_totalPooledParticles;

    private IRandomSource Rng => Random ?? EngineRandom.Shared;

    protected override void Start()
    {
        m_cancel = new CancellationTokenSource();
        m_idle = new Queue<ToastParticle>();
        m_totalPooledParticles = m_maxCrumbs * m_totalBurstsPooled;
        for (int i = 0; i < m_totalBurstsPooled; i++)
        {
            ToastParticle? crumb = CreateCrumb();
            if (crumb == null)
                break;
            crumb.SetShown(false);
            m_idle.Enqueue(crumb);
        }
    }

    protected override void OnDestroy()
    {
        m_cancel?.Cancel();
        m_cancel?.Dispose();
        m_cancel = null;
    }

    /// <summary>Starts one burst of n crumbs, minimum &lt;= n &lt; maximum, without waiting for it.</summary>
    public void StartBurst() => RunBurst().Forget();

    /// <summary>Runs one burst; the task ends when its crumbs are back (or when the effect is destroyed).</summary>
    internal Task RunBurst()
    {
        int count = Rng.Range(m_minCrumbs, m_maxCrumbs);
        List<ToastParticle> crumbs = RequestCrumbs(count);
        return Burst(crumbs, m_cancel?.Token ?? LifeToken);
    }

    private ToastParticle? CreateCrumb()
    {
        if (!m_particleTemplate.IsAlive())
            return null;
        RawImage copy = SceneObject.Clone(m_particleTemplate, m_particleTemplate.Transform.Parent);
        return new ToastParticle(copy);
    }

    private List<ToastParticle> RequestCrumbs(int count)
    {
        var crumbs = new List<ToastParticle>(Math.Max(0, count));
        IRandomSource rng = Rng;
        for (int i = 0; i < count; i++)
        {
            ToastParticle? crumb = m_idle.Count > 0 ? m_idle.Dequeue() : CreateCrumb();
            if (crumb == null)
                break;
            if (m_particleSpawnArea.IsAlive())
                crumb.SetPosition(m_particleSpawnArea.GetRandomPointInArea());
            float v = rng.Value;
            crumb.SetScale(m_minSize + (m_maxSize - m_minSize) * v);
            float w = rng.Value;
            Color a = m_crumbColourA, b = m_crumbColourB;
            crumb.SetColour(new Color(a.R + (b.R - a.R) * w, a.G + (b.G - a.G) * w, a.B + (b.B - a.B) * w, a.A + (b.A - a.A) * w));
            crumb.ParticleSpeed = rng.Range(m_minGravity, m_maxGravity);
            crumb.RotationSpeed = rng.Range(m_minRotationSpeed, m_maxRotationSpeed);
            crumb.AlphaCurve = rng.Range(0f, 1f);
            crumb.SetShown(true);
            crumbs.Add(crumb);
        }
        return crumbs;
    }

    private async Task Burst(List<ToastParticle> crumbs, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return;
        float start = Host.Time.UnscaledTime;
        float length = m_tweenTime > 0f ? m_tweenTime : 0.0001f;
        float p = 0f;
        while (p < 1f)
        {
            if (token.IsCancellationRequested)
                return;
            p = (Host.Time.UnscaledTime - start) / length;
            float lo = m_minAlphaCurve.Evaluate(p), hi = m_maxAlphaCurve.Evaluate(p);
            float dt = Host.Time.Delta;
            foreach (ToastParticle crumb in crumbs)
            {
                if (!crumb.CrumbImage.IsAlive())
                    continue;
                crumb.SetPosition(crumb.GetPosition() - new Vector3(0f, crumb.ParticleSpeed * dt, 0f));
                crumb.AddRotation(crumb.RotationSpeed * dt);
                crumb.SetAlpha(lo + (hi - lo) * crumb.AlphaCurve);
            }
            try
            {
                await FrameTask.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        ReturnCrumbs(crumbs);
    }

    private void ReturnCrumbs(List<ToastParticle> crumbs)
    {
        int keep = Math.Min(m_totalPooledParticles - m_idle.Count, crumbs.Count);
        for (int i = 0; i < crumbs.Count; i++)
        {
            ToastParticle crumb = crumbs[i];
            if (!crumb.CrumbImage.IsAlive())
                continue;
            if (i < keep)
            {
                crumb.SetShown(false);
                m_idle.Enqueue(crumb);
            }
            else
            {
                crumb.Destroy();
            }
        }
        crumbs.Clear();
    }
}
