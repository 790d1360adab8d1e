using Engine.Rendering;

namespace KIV;

/// <summary>The generic icon of each reward type (least form: an authored map).</summary>
internal sealed class GenericRewardIconMapper
{
    public Dictionary<REWARD_TYPE, Sprite> Sprites { get; } = [];

    public Sprite? GetSpriteForRewardType(REWARD_TYPE type) => Sprites.GetValueOrDefault(type);
}

/// <summary>The icon of each reward id (least form: an authored map).</summary>
internal sealed class RewardIconMapper
{
    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);

    public Sprite? GetSpriteForRewardID(string id) => Sprites.GetValueOrDefault(id ?? string.Empty);
}
