using System.Numerics;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The world's touch router. When the primary pointer (touch 0, the mouse) goes down it collects
/// every <see cref="IInputCatcher"/> under it, front to back as the physics ray query returns them,
/// picks the tap winner and the drag winner by priority (stable: ties go to the one hit first) and
/// watches the gesture once per frame until release:
/// a quick press is a tap of the tap winner; a move of more than <see cref="DRAG_DISTANCE"/> pixels
/// within <see cref="PICKUP_TIME"/> a drag of the drag winner; a longer hold a drag when the drag
/// winner consumes drags, else a tap that lands on release only while the tap winner is still under
/// the pointer; a drag winner that uses no taps is dragged at once. One gesture runs at a time.
/// </summary>
internal sealed class InputSorter : Singleton<InputSorter>
{
    public enum INPUT_MODE
    {
        NONE = 0,
        TAP = 1,
        DRAG = 2,
    }

    public const float PICKUP_TIME = 0.1f;
    public const float DRAG_DISTANCE = 10f;

    public Camera? m_camera;
    private float m_lastDown;
    private Vector2 m_initialDown;
    private readonly Dictionary<SceneObject, IInputCatcher> m_cachedCatchers = [];
    private CancellationTokenSource? m_currentInputEventToken;

    private readonly List<RaycastHit2D> m_hits = [];
    private readonly List<IInputCatcher> m_candidates = [];
    private readonly List<SceneObject> m_deadKeys = [];

    /// <summary>The mode of the running gesture (for the views that show it and for tests).</summary>
    internal INPUT_MODE CurrentMode { get; private set; }

    /// <summary>True while a gesture is being watched.</summary>
    internal bool GestureRunning => m_currentInputEventToken != null;

    internal int CachedCatcherCount => m_cachedCatchers.Count;

    private InputSystem Pointer => Engine.Input.Input.For(Host);

    protected override void OnDestroy()
    {
        m_cachedCatchers.Clear();
        base.OnDestroy();
    }

    /// <summary>Cancels the running gesture (its watcher runs its end step at its next frame).</summary>
    public void CancelCurrentInputs()
    {
        if (m_currentInputEventToken == null)
            return;
        m_currentInputEventToken.Cancel();
        m_currentInputEventToken.Dispose();
        m_currentInputEventToken = null;
    }

    protected override void Update()
    {
        if (!Pointer.GetMouseButtonDown(MouseButton.Left))
            return;
        if (!m_camera.IsAlive() || !m_camera.SceneObject.ActiveInHierarchy)
            m_camera = Camera.Main;
        m_lastDown = Host.Time.Time;
        m_initialDown = Pointer.MousePosition;
        if (!m_camera.IsAlive())
            return;

        m_candidates.Clear();
        foreach (RaycastHit2D hit in HitsAt(m_initialDown))
        {
            if (CatcherOf(hit.Collider!.SceneObject, cacheNew: true) is IInputCatcher catcher && !m_candidates.Contains(catcher))
                m_candidates.Add(catcher);
        }
        PruneCache();
        if (m_candidates.Count == 0)
            return;

        IInputCatcher tapWinner = m_candidates[0], dragWinner = m_candidates[0];
        // a strict comparison keeps the first met among equal priorities, as a stable sort would
        foreach (IInputCatcher c in m_candidates)
        {
            if (c.GetTapPriority < tapWinner.GetTapPriority)
                tapWinner = c;
            if (c.GetDragPriority < dragWinner.GetDragPriority)
                dragWinner = c;
        }
        m_candidates.Clear();

        CancelCurrentInputs();
        var token = new CancellationTokenSource();
        m_currentInputEventToken = token;
        CheckInputType(tapWinner, dragWinner, token.Token).Forget();
    }

    private async Task CheckInputType(IInputCatcher tapWinner, IInputCatcher dragWinner, CancellationToken token)
    {
        INPUT_MODE mode = INPUT_MODE.NONE;
        IInputCatcher? target = null;
        CurrentMode = mode;
        try
        {
            while (Pointer.GetMouseButton(MouseButton.Left))
            {
                if (token.IsCancellationRequested)
                    break;
                switch (mode)
                {
                    case INPUT_MODE.DRAG:
                        if (!Gone(target!))
                            target!.OnDragged(new Vector3(m_initialDown.X, m_initialDown.Y, 0f));
                        break;
                    case INPUT_MODE.NONE:
                        if (!dragWinner.UsesTapEvent)
                            (mode, target) = (INPUT_MODE.DRAG, dragWinner);
                        else if (Host.Time.Time - m_lastDown > PICKUP_TIME)
                            (mode, target) = dragWinner.ConsumeDragEvent ? (INPUT_MODE.DRAG, dragWinner) : (INPUT_MODE.TAP, null);
                        else if (Vector2.Distance(m_initialDown, Pointer.MousePosition) > DRAG_DISTANCE)
                            (mode, target) = (INPUT_MODE.DRAG, dragWinner);
                        break;
                }
                if (!token.IsCancellationRequested)
                    CurrentMode = mode;
                await FrameTask.NextFrame();
            }
        }
        finally
        {
            EndInput(mode, target, tapWinner);
            if (!token.IsCancellationRequested)
            {
                // the gesture ended by release: it no longer needs cancelling
                CurrentMode = INPUT_MODE.NONE;
                m_currentInputEventToken?.Dispose();
                m_currentInputEventToken = null;
            }
        }
    }

    private void EndInput(INPUT_MODE mode, IInputCatcher? target, IInputCatcher tapWinner)
    {
        if (mode != INPUT_MODE.TAP && target != null)
        {
            // a carried object destroyed during its drag has nothing left to put down
            if (!Gone(target))
                target.OnEndInput();
            return;
        }
        if (!m_camera.IsAlive())
            return;
        foreach (RaycastHit2D hit in HitsAt(Pointer.MousePosition))
        {
            if (hit.Collider.IsAlive()
                && m_cachedCatchers.TryGetValue(hit.Collider.SceneObject, out IInputCatcher? catcher)
                && ReferenceEquals(catcher, tapWinner))
            {
                catcher.OnTapped();
                catcher.OnEndInput();
                return;
            }
        }
    }

    private static bool Gone(IInputCatcher catcher) => catcher is EngineObject o && !o.IsAlive();

    private List<RaycastHit2D> HitsAt(Vector2 screen)
    {
        m_hits.Clear();
        Ray ray = m_camera!.ScreenPointToRay(screen);
        Physics2DWorld.For(Host).GetRayIntersectionAll(ray, m_hits);
        return m_hits;
    }

    private IInputCatcher? CatcherOf(SceneObject sceneObject, bool cacheNew)
    {
        if (m_cachedCatchers.TryGetValue(sceneObject, out IInputCatcher? cached))
            return cached;
        if (!cacheNew || sceneObject.Get<IInputCatcher>() is not IInputCatcher found)
            return null;
        m_cachedCatchers[sceneObject] = found;
        return found;
    }

    private void PruneCache()
    {
        m_deadKeys.Clear();
        foreach (SceneObject key in m_cachedCatchers.Keys)
        {
            if (!key.IsAlive())
                m_deadKeys.Add(key);
        }
        foreach (SceneObject key in m_deadKeys)
            m_cachedCatchers.Remove(key);
        m_deadKeys.Clear();
    }
}
