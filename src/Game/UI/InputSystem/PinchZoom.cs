/*
 * Turns touch or pointer input into camera movement once a frame and leaves the follow-up work to
 * the fixed step. LateUpdate picks one input path, and both lead to Pan, EndPan or Zoom, which
 * pass the camera's position and size through shared clamping helpers. Glides run as one routine
 * held in m_cameraPositionLerp, and the running one is stopped before another starts. Panning,
 * zooming, resetting and finished glides raise m_refreshWalkableBounds, which FixedUpdate consumes
 * once no drag is in progress. The camera has to be assigned before Start, where the default
 * position is read from it.
 */
using System.Collections;
using System.Numerics;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Moves and zooms the orthographic camera over the colony: one finger pans (only while the world's
/// drag area owns the drag), two fingers pinch, both inside the allowed region; focus and reset
/// glide. After each change of the view the main area's walkable bounds are refreshed at the next
/// fixed step and ducks left outside them are sent back. With the engine's touch simulation on
/// (the window gives the mouse as touch 0 and the wheel as a pinch) the touch path runs; with it
/// off, the pointer path: wheel steps, Z and X held, the mouse button held to pan.
/// </summary>
internal sealed class PinchZoom : Component, ICameraPanSwitch
{
    public bool m_canZoom;
    public bool m_canPan;
    public Camera? m_targetCamera;
    public string m_validSceneName = string.Empty;
    public AreaBottomClamp? m_bottomClamp;
    public float m_defaultZoom = 5f;
    public Vector3 m_defaultPosition;
    public float m_minZoom = 5f;
    public float m_maxZoom = 15f;
    /// <summary>
    /// Orthographic size change per screen unit of pinch: at 0.05, fingers moving 20 further apart
    /// reduce the size by 1.
    /// </summary>
    public float m_deviceZoomSensitivity = 0.05f;
    public float m_editorZoomSensitivity = 5f;
    public BoxCollider2D? m_regionBounds;
    public float m_lerpTime = 0.3f;
    public bool m_dragStarted;
    public bool m_draggedOutsideBounds;
    /// <summary>
    /// The world point grabbed when the drag began. It stays fixed during the drag and is not
    /// updated each frame.
    /// </summary>
    public Vector3 m_prevPosition;
    /// <summary>
    /// A request flag: several view changes between two fixed steps cost one refresh.
    /// </summary>
    public bool m_refreshWalkableBounds;
    private Routine? m_cameraPositionLerp;

    /// <summary>The glide back inside the bounds after a pan that left them.</summary>
    public const float GlideBackTime = 0.25f;

    /// <summary>The extended bounds reach this far past the normal ones on every side (world units).</summary>
    public const float ExtendedMargin = 1f;

    public bool CanZoom
    {
        get => m_canZoom;
        set => m_canZoom = value;
    }

    public bool CanPan
    {
        get => m_canPan;
        set => m_canPan = value;
    }

    /// <summary>A glide is running.</summary>
    internal bool Gliding => m_cameraPositionLerp is { IsRunning: true };

    /// <summary>
    /// False without a live camera. The distance includes Z, so m_defaultPosition must carry the
    /// camera's own depth, as Start gives it.
    /// </summary>
    public bool IsAtDefaultPosition =>
        m_targetCamera.IsAlive()
        && Vector3.Distance(m_targetCamera.Transform.Position, m_defaultPosition) < 0.01f
        && Approximately(m_targetCamera.OrthographicSize, m_defaultZoom);

    void ICameraPanSwitch.ToggleCameraPan(bool enable) => CanPan = enable;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
        {
            context.PinchZoom = this;
            // A switch registered earlier is kept; OnDestroy therefore clears the slot only when
            // it holds this component.
            context.CameraPanSwitch ??= this;
        }
    }

    protected override void OnDestroy()
    {
        if (GameContext.For(Host) is GameContext context && ReferenceEquals(context.CameraPanSwitch, this))
            context.CameraPanSwitch = null;
    }

    protected override void Start()
    {
        // Replaces any position set beforehand; the default zoom is not read here and must come
        // from whoever configures the component.
        if (m_targetCamera.IsAlive())
            m_defaultPosition = m_targetCamera.Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (!m_targetCamera.IsAlive())
            return;
        InputSystem input = Engine.Input.Input.For(Host);
        if (input.SimulateTouches)
            TouchStep(input);
        else
            PointerStep(input);
    }

    private void TouchStep(InputSystem input)
    {
        int down = DownTouches(input, out Touch first, out Touch second);
        // Any count but one ends the drag, so when a second finger lands the pan closes before the
        // pinch below is applied in the same frame.
        if (m_canPan && down == 1)
            Pan(new Vector3(first.Position, 0f));
        else if (m_dragStarted)
            EndPan();
        if (m_canZoom && down == 2)
        {
            Vector2 p0 = first.Position, p1 = second.Position;
            // Current finger distance minus the distance before this frame's movement: 300 now and
            // 280 before gives 20 * 0.05 = 1, a zoom in. Spreading is positive, closing negative.
            float amount = (Vector2.Distance(p0, p1) - Vector2.Distance(p0 - first.DeltaPosition, p1 - second.DeltaPosition)) * m_deviceZoomSensitivity;
            Zoom(amount);
        }
    }

    private void PointerStep(InputSystem input)
    {
        if (m_canZoom)
        {
            float wheel = input.MouseScrollDelta.Y;
            if (wheel != 0f)
                Zoom(wheel * m_editorZoomSensitivity);
            if (input.GetKey(KeyCode.Z))
                Zoom(m_editorZoomSensitivity * 0.5f);
            if (input.GetKey(KeyCode.X))
                Zoom(m_editorZoomSensitivity * -0.5f);
        }
        if (m_canPan && input.GetMouseButton(MouseButton.Left))
            Pan(new Vector3(input.MousePosition, 0f));
        else if (m_dragStarted)
            EndPan();
    }

    /// <summary>
    /// Counts all touches that are down but hands out only the first two; a third makes the count
    /// 3, which neither pans nor zooms. Unfilled slots stay default.
    /// </summary>
    private static int DownTouches(InputSystem input, out Touch first, out Touch second)
    {
        first = second = default;
        int count = 0;
        foreach (Touch touch in input.Touches)
        {
            if (!touch.IsDown)
                continue;
            if (count == 0)
                first = touch;
            else if (count == 1)
                second = touch;
            count++;
        }
        return count;
    }

    /// <summary>
    /// A missing flow manager, view, definition or name counts as not valid, so panning and zooming
    /// do nothing then.
    /// </summary>
    private bool InValidView()
    {
        UIView? view = FlowManager.For(Host)?.CurrentView;
        return view?.ViewDefinition?.ViewName is string name && string.Equals(name, m_validSceneName, StringComparison.Ordinal);
    }

    private void Pan(Vector3 pointer)
    {
        if (!InValidView())
            return;
        Camera camera = m_targetCamera!;
        Vector3 world = camera.ScreenToWorldPoint(pointer);
        if (!m_dragStarted)
        {
            // Tested only until the drag starts: a finger that slides off the UI can still begin a
            // pan, and a running pan goes on when it crosses UI.
            if (Engine.UI.EventSystem.Current is not { } events || !events.IsAlive() || Utils.IsPointerOverUI())
                return;
            m_prevPosition = world;
            m_dragStarted = true;
            return;
        }
        // A glide left running would keep pulling the camera away from the finger.
        StopGlide();
        Vector3 before = camera.Transform.Position;
        // Moves the camera so that the grabbed point returns under the pointer: grabbed at x = 3
        // with x = 2 there now, the camera goes 1 to the right. The anchor can stay fixed because
        // the camera's move restores the match.
        Vector3 moved = before + (m_prevPosition - world);
        // Judged on the position before clamping and against the normal bounds, so EndPan knows
        // whether a glide back is due.
        m_draggedOutsideBounds = OutsideNormalBounds(moved, camera.OrthographicSize);
        Vector3 clamped = Clamp(moved, camera.OrthographicSize, ExtendedMargin);
        camera.Transform.Position = clamped;
        // Moves under about 0.00001 units, such as holding still or pushing against the limit,
        // request no refresh.
        if (Vector3.DistanceSquared(before, clamped) >= 1e-10f)
            m_refreshWalkableBounds = true;
    }

    private void EndPan()
    {
        // Must be cleared on every path, since FixedUpdate holds back the refresh while it is set.
        m_dragStarted = false;
        m_prevPosition = Vector3.Zero;
        if (!m_draggedOutsideBounds || !m_targetCamera.IsAlive())
            return;
        m_draggedOutsideBounds = false;
        Camera camera = m_targetCamera;
        StopGlide();
        // The target lies in the normal bounds, but the glide itself may use the extended ones;
        // otherwise its first step would snap the camera back.
        m_cameraPositionLerp = StartRoutine(LerpCameraRoutine(Clamp(camera.Transform.Position, camera.OrthographicSize, 0f), camera.OrthographicSize, GlideBackTime, false));
    }

    public void Zoom(float amount)
    {
        if (!m_targetCamera.IsAlive() || !InValidView())
            return;
        Camera camera = m_targetCamera;
        float before = camera.OrthographicSize;
        // A positive amount shrinks the orthographic size, which zooms in: size 8 with amount 1
        // gives 7.
        float size = ClampLowerFirst(before - amount, m_minZoom, m_maxZoom);
        camera.OrthographicSize = size;
        // A larger view leaves its centre less room, so a position that was allowed before may now
        // lie outside.
        camera.Transform.Position = Clamp(camera.Transform.Position, size, 0f);
        if (!Approximately(before, size))
            m_refreshWalkableBounds = true;
    }

    /// <summary>Glides to show the object unless it is already wholly inside the view.</summary>
    public void TryFocusCameraOnObject(Collider2D? collider)
    {
        if (!m_targetCamera.IsAlive() || !collider.IsAlive())
            return;
        Camera camera = m_targetCamera;
        Bounds bounds = collider.Bounds;
        Vector3 min = camera.WorldToViewportPoint(bounds.Min), max = camera.WorldToViewportPoint(bounds.Max);
        // Both corners must lie strictly between 0 and 1 in viewport coordinates; touching the
        // edge already starts a glide.
        if (Inside(min) && Inside(max))
            return;
        StopGlide();
        m_cameraPositionLerp = StartRoutine(LerpCameraRoutine(bounds.Center, camera.OrthographicSize, m_lerpTime, true));

        static bool Inside(Vector3 v) => v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
    }

    /// <summary>Back to the default view, at once or gliding; nothing when already there.</summary>
    public void ResetCamera(bool skipLerp)
    {
        if (!m_targetCamera.IsAlive() || IsAtDefaultPosition)
            return;
        StopGlide();
        if (skipLerp)
        {
            m_targetCamera.Transform.Position = m_defaultPosition;
            m_targetCamera.OrthographicSize = m_defaultZoom;
            // Set here because no glide runs to raise it at its end.
            m_refreshWalkableBounds = true;
            return;
        }
        m_cameraPositionLerp = StartRoutine(LerpCameraRoutine(m_defaultPosition, m_defaultZoom, m_lerpTime, true));
    }

    /// <summary>Shows the heads-up display's camera-reset button exactly while the view is not the default.</summary>
    public void ToggleCameraResetButton() => GameContext.For(Host)?.CameraResetButton?.SetCameraResetButtonActive(!IsAtDefaultPosition);

    /// <summary>
    /// Each frame covers the fraction t of the distance still left, not of the whole way, so the
    /// motion is not linear: at half of lerpTime it takes half of the remainder. A lerpTime of zero
    /// skips the loop and jumps to the end state.
    /// </summary>
    public IEnumerator LerpCameraRoutine(Vector3 targetPosition, float targetZoom, float lerpTime, bool stayWithinBounds)
    {
        Camera? camera = m_targetCamera;
        if (!camera.IsAlive())
            yield break;
        // Keeps the camera's depth; a collider's centre brings a Z of its own.
        targetPosition.Z = camera.Transform.Position.Z;
        float elapsed = 0f;
        while (elapsed < lerpTime)
        {
            // Checked again after each yield, as the camera may be destroyed between frames.
            if (!camera.IsAlive())
                yield break;
            float t = Math.Clamp(elapsed / lerpTime, 0f, 1f);
            Vector3 current = camera.Transform.Position;
            float size = camera.OrthographicSize + (targetZoom - camera.OrthographicSize) * t;
            camera.OrthographicSize = size;
            camera.Transform.Position = Clamp(current + (targetPosition - current) * t, size, stayWithinBounds ? 0f : ExtendedMargin);
            elapsed += Host.Time.Delta;
            yield return null;
        }
        if (!camera.IsAlive())
            yield break;
        // The loop stops short of t = 1, so the exact size and a position inside the normal bounds
        // are set here.
        camera.OrthographicSize = targetZoom;
        camera.Transform.Position = Clamp(targetPosition, targetZoom, 0f);
        m_refreshWalkableBounds = true;
    }

    private void StopGlide()
    {
        if (m_cameraPositionLerp != null)
            StopRoutine(m_cameraPositionLerp);
        m_cameraPositionLerp = null;
    }

    protected override void FixedUpdate()
    {
        // During a drag the request stays pending and is served at the first fixed step after
        // release.
        if (!m_refreshWalkableBounds || m_dragStarted)
            return;
        if (m_targetCamera.IsAlive())
            m_bottomClamp.OrNull()?.RescaleArea(m_targetCamera);
        Area? main = GameContext.For(Host)?.AreaManager.OrNull()?.GetArea(AreaTags.MainArea);
        main?.RefreshBoundaries();
        // Cleared even when there is no main area, so the request is not repeated every step.
        m_refreshWalkableBounds = false;
        if (main != null)
            SendStrayDucksBack(main);
        ToggleCameraResetButton();
    }

    private static void SendStrayDucksBack(Area main)
    {
        // Loops over a copy, so a duck that leaves the area's collection while being handled
        // cannot disturb the enumeration.
        foreach (DuckV2 duck in main.GetDuckObjectsInArea().ToList())
        {
            if (!duck.IsAlive())
                continue;
            Vector3 p = duck.Transform.Position;
            if (!main.Contains(p.X, p.Y) && duck.CurrentState is DuckBase.DuckState.Idle or DuckBase.DuckState.Walking)
                duck.HasEnteredUnsafeArea();
            // Flying ducks are made idle and reported wherever they are, without the position
            // test. The state is read afresh after the call above.
            if (duck.CurrentState == DuckBase.DuckState.Flying)
            {
                duck.ChangeState(DuckBase.DuckState.Idle);
                duck.HasEnteredUnsafeArea();
            }
        }
    }

    // ---- bounds ----

    private (Vector2 Min, Vector2 Max) Limits(float size, float margin)
    {
        // Callers must have checked that the camera is alive.
        Camera camera = m_targetCamera!;
        var h = new Vector2(size * camera.Aspect, size);
        // Without a region the limits are infinite, so clamping changes nothing and no position
        // counts as outside.
        if (!m_regionBounds.IsAlive())
            return (new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));
        Bounds region = m_regionBounds.Bounds;
        var min = new Vector2(region.Min.X, region.Min.Y);
        var max = new Vector2(region.Max.X, region.Max.Y);
        // Limits for the camera's centre, not its edges: a region from x = -10 to 10 with a half
        // width of 2.5 allows -7.5 to 7.5, and a margin of 1 widens that to -8.5 to 8.5.
        return (min + h - new Vector2(margin), max - h + new Vector2(margin));
    }

    /// <summary>The position clamped to the bounds for that size, <paramref name="margin"/> wider
    /// on every side; the lower limit is applied first, so it wins in a region smaller than the view.</summary>
    internal Vector3 Clamp(Vector3 position, float size, float margin)
    {
        (Vector2 min, Vector2 max) = Limits(size, margin);
        return new Vector3(ClampLowerFirst(position.X, min.X, max.X), ClampLowerFirst(position.Y, min.Y, max.Y), position.Z);
    }

    /// <summary>
    /// Accepts a min above max, where Math.Clamp would throw: with min 1 and max -1, the value 0
    /// gives 1.
    /// </summary>
    private static float ClampLowerFirst(float value, float min, float max) => value < min ? min : value > max ? max : value;

    private bool OutsideNormalBounds(Vector3 position, float size)
    {
        (Vector2 min, Vector2 max) = Limits(size, 0f);
        return position.X < min.X || position.X > max.X || position.Y < min.Y || position.Y > max.Y;
    }

    /// <summary>
    /// The tolerance grows with the values, about 0.00001 at size 10; the tiny floor lets two zeros
    /// compare as equal under the strict less-than.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>The heads-up display's camera-reset button (the display answers it).</summary>
internal interface ICameraResetButton
{
    void SetCameraResetButtonActive(bool active);
}
