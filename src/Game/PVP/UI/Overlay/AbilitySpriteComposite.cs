using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>A charm's icon: the sprite the resources map gives the charm's kind, from the battle sheet.</summary>
internal sealed class AbilitySpriteComposite : Component, IInformationView<AbilityBase>
{
    public const string Sheet = "Sprites/Battle";
    public Image? m_abilityIcon;

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_abilityIcon.IsAlive())
            return;
        string? name = GameContext.For(Host)?.AbilityResourcesMap?.GetAbilitySprite(value.GetAbilityType());
        m_abilityIcon!.Sprite = string.IsNullOrEmpty(name) ? null : GeneratedSheet.For(Host, Sheet).GetValueOrDefault(name);
    }
}
