using Tarnwick.Core;

namespace Tarnwick.Attribution;

/// <summary>The entry point of attribution: starts the attribution manager with the player's privacy choices.</summary>
public static class AttributionInit
{
    /// <summary>What the attribution start needs to know: the two waits and the consent.</summary>
    public sealed class InitSettings
    {
        /// <summary>Seconds after the SDK start before attribution counts as ready.</summary>
        public int initDelaySecs = 2;

        /// <summary>The longest further wait, in seconds, for the install's conversion data.</summary>
        public int conversionWaitSecs = 10;

        public bool isApprovedCMP;

        public bool isGDPR;

        public bool? dataUsage;

        public bool? personalisedAds;

        public string DebugOutput()
        {
            using var scope = new SharedStringBuilderScope();
            return scope.Builder.Append("Attribution init settings [")
                .Append("isApprovedCMP:").Append(Text(isApprovedCMP)).Append(", ")
                .Append("isGDPR:").Append(Text(isGDPR)).Append(", ")
                .Append("dataUsage?:").Append(Text(dataUsage)).Append(", ")
                .Append("personalisedAds?:").Append(Text(personalisedAds))
                .Append(']').ToString();
        }

        private static string Text(bool? value) => value is { } v ? (v ? "True" : "False") : "null";
    }

    /// <summary>Starts the run's attribution manager (see <see cref="AttributionManager.Init"/>).</summary>
    public static Task<bool> Init(InitSettings settings) => AttributionManager.Instance.Init(settings);
}
