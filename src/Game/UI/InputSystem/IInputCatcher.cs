using System.Numerics;

namespace KIV;

/// <summary>
/// A world object that takes touches through the <see cref="InputSorter"/>. When the pointer goes
/// down, the router picks one tap receiver and one drag receiver among the catchers under it by
/// priority (lower wins, ties to the one hit first).
/// </summary>
internal interface IInputCatcher
{
    public const int DEFAULT_DRAG_PRIORITY = 99;
    public const int DEFAULT_TAP_PRIORITY = 99;
    public const int DUCK_DRAG_PRIORITY = 0;
    public const int EGG_TAP_PRIORITY = 0;
    public const int TOASTPOPUP_DRAG_PRIORITY = 0;
    public const int TOASTPOPUP_TAP_PRIORITY = 100;
    public const int CAMERA_DRAG_PRIORITY = 200;
    public const int MAX_DRAG_PRIORITY = 99999;

    int GetTapPriority => DEFAULT_TAP_PRIORITY;

    int GetDragPriority => DEFAULT_DRAG_PRIORITY;

    /// <summary>Whether a press held past the pick-up time becomes a drag of this catcher.</summary>
    bool ConsumeDragEvent { get; }

    /// <summary>False: the catcher is dragged at once when it wins the drag.</summary>
    bool UsesTapEvent => true;

    void OnTapped();

    /// <summary>Called every frame of a drag with the press position (screen pixels, z 0).</summary>
    void OnDragged(Vector3 initialMousePosition);

    void OnEndInput();

    /// <summary>The drag was cancelled (a popup opened, the pointer left the screen, a second
    /// button went down): by default the same as its end.</summary>
    void OnCancelInput() => OnEndInput();
}
