using Tarnwick.Core;

namespace KIV;

/// <summary>
/// Switches all interface input on or off. Placed in the main scene; exists once its scene object
/// has been created (<see cref="BaseSingleton{T}.Exists"/>). Interface code asks
/// <see cref="InputOn"/> before it takes a tap.
/// </summary>
internal sealed class InputManager : SceneSingleton<InputManager>
{
    /// <summary>Whether interface input is taken.</summary>
    public bool InputOn { get; private set; } = true;

    /// <summary>Turns all interface input on or off.</summary>
    public void EnableInput(bool enabled) => InputOn = enabled;
}
