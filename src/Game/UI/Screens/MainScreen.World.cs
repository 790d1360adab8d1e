namespace KIV
{
    /// <summary>The hub's side of the colony world: the camera's zoom switch and the storage house's reactions.</summary>
    internal sealed partial class MainScreen
    {
        /// <summary>Raised with the name of each house animation asked for ("DuckDrop", "DuckDropFull").</summary>
        public event Action<string>? HouseAnimated;

        /// <summary>Switches the world camera's pinch zoom (off while a duck is carried).</summary>
        public void ToggleCameraZoom(bool enable)
        {
            if (Game.GameContext.For(Host)?.PinchZoom is PinchZoom camera)
                camera.CanZoom = enable;
        }

        /// <summary>Switches the world camera's panning.</summary>
        public void ToggleCameraPan(bool enable) => Game.GameContext.For(Host)?.CameraPanSwitch?.ToggleCameraPan(enable);

        /// <summary>Plays the storage house's animation of that name.</summary>
        public void AnimateHouse(string animation) => HouseAnimated?.Invoke(animation);
    }
}
