using System.Numerics;

namespace Tarnwick.Advertising;

/// <summary>
/// Base of every banner a provider hands out. A holder calls <see cref="Show"/>, <see cref="Hide"/>,
/// <see cref="Refresh"/> and <see cref="Destroy"/>; a provider's banner answers those it supports.
/// The provider calls <see cref="OnClicked"/> when the player taps it.
/// </summary>
public class Banner
{
    public enum AdState
    {
        Invalid = 0,
        Loading = 1,
        Ready = 2,
        Showing = 3,
        Hidden = 4,
    }

    /// <summary>Standard sizes, width by height: 320 by 50, 300 by 250, 320 by 90.</summary>
    public enum AdSize
    {
        Size_320x50 = 0,
        Size_300x250 = 1,
        Size_320x90 = 2,
    }

    public enum AdPosition
    {
        Top = 0,
        Bottom = 1,
    }

    public Banner(AdPosition position, AdSize size)
    {
        Position = position;
        Size = size;
        State = AdState.Invalid;
    }

    /// <summary>Raised with the banner when it appears.</summary>
    public event Action<Banner>? OnShown;

    /// <summary>Raised with the banner when it could not be loaded.</summary>
    public event Action<Banner>? OnFailedToShow;

    /// <summary>Raised with the banner when it was taken down.</summary>
    public event Action<Banner>? OnDestroyed;

    public string Provider { get; set; } = string.Empty;

    /// <summary>Description of the last load failure.</summary>
    public string Error { get; set; } = string.Empty;

    public bool Clicked { get; protected set; }

    public AdState State { get; set; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>A standard size's width and height in density-independent units; false for a size outside the table.</summary>
    public static bool TryGetSize(AdSize size, out Vector2 dimensions)
    {
        dimensions = size switch
        {
            AdSize.Size_320x50 => new Vector2(320, 50),
            AdSize.Size_300x250 => new Vector2(300, 250),
            AdSize.Size_320x90 => new Vector2(320, 90),
            _ => Vector2.Zero,
        };
        return dimensions != Vector2.Zero;
    }

    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    public virtual void Refresh()
    {
    }

    public virtual void OnClicked() => Clicked = true;

    public virtual void Destroy()
    {
    }

    protected void InvokeShown() => OnShown?.Invoke(this);

    protected void InvokeFailedToShow() => OnFailedToShow?.Invoke(this);

    protected void InvokeDestroyed() => OnDestroyed?.Invoke(this);
}
