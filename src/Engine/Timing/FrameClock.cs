using Engine.Hosting;

namespace Engine.Timing;

/// <summary>
/// The frame times of the running host, for game code: <c>FrameClock.Delta</c>, <c>FrameClock.Time</c>.
/// See <see cref="TimeKeeper"/> for the meaning of each value. Reading it with no host running throws.
/// </summary>
public static class FrameClock
{
    private static TimeKeeper Keeper => EngineHost.Current.Time;

    public static float Delta => Keeper.Delta;
    public static float Time => Keeper.Time;
    public static float UnscaledDelta => Keeper.UnscaledDelta;
    public static float UnscaledTime => Keeper.UnscaledTime;
    public static float RealTimeSinceStart => Keeper.RealTimeSinceStart;
    public static int Frame => Keeper.Frame;
    public static float FixedTime => Keeper.FixedTime;
    public static DateTime UtcNow => Keeper.UtcNow;
    public static TimeSpan UtcOffset => Keeper.UtcOffset;
    public static TimeSpan BaseUtcOffset => Keeper.BaseUtcOffset;

    public static float Scale
    {
        get => Keeper.Scale;
        set => Keeper.Scale = value;
    }

    public static float FixedStep
    {
        get => Keeper.FixedStep;
        set => Keeper.FixedStep = value;
    }
}
