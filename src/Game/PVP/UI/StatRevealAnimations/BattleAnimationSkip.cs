using Engine.Hosting;

namespace KIV;

/// <summary>Whether the running battle skips its animations: its stat labels then take their end values at once.</summary>
internal static class BattleAnimationSkip
{
    public static bool IsOn(EngineHost? host) => Game.GameContext.For(host)?.PVP_Toy?.SkipAnimations == true;
}
