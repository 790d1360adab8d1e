using Engine.Scenes;

namespace KIV;

/// <summary>
/// The offerwall's callout on the heads-up display. Least form until the offerwall's own work
/// replaces it: with no offerwall to connect to it never shows; it keeps what the frame allows.
/// </summary>
internal sealed class OfferwallCallout : Component
{
    public bool FrameEnabled { get; private set; }

    public bool Initialised { get; private set; }

    public void Init() => Initialised = true;

    public void SetState(bool frameEnabled)
    {
        FrameEnabled = frameEnabled;
        if (SceneObject.ActiveSelf)
            SceneObject.SetActive(false);
    }
}

/// <summary>
/// The offerwall's claim button on the heads-up display. Least form until the offerwall's own work
/// replaces it: with no offerwall balance it never shows; it keeps what the frame allows.
/// </summary>
internal sealed class OfferwallClaimButton : Component
{
    public bool FrameEnabled { get; private set; }

    public bool Initialised { get; private set; }

    public void Init() => Initialised = true;

    public void SetState(bool frameEnabled)
    {
        FrameEnabled = frameEnabled;
        if (SceneObject.ActiveSelf)
            SceneObject.SetActive(false);
    }
}
