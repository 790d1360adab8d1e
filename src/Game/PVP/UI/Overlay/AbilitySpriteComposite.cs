using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The charm's picture: the sprite the charm resources name for its type. A bare name is a sprite of
/// the battle sheet, set at once; "bundle/asset" is loaded from its bundle without waiting. A type
/// the resources do not name keeps the icon as it is.
/// </summary>
internal sealed class AbilitySpriteComposite : Component, IInformationView<AbilityBase>
{
    public const string Sheet = "Sprites/Battle";
    public Image? m_abilityIcon;
    public bool m_forceSpriteReload;

    private ImageBundleReceiver? m_reciever;
    private BundleResourceFieldScope? m_scope;

    /// <summary>The sprite reference last asked for; none before.</summary>
    internal SpriteResourceField? Requested { get; private set; }

    public void Show(AbilityBase value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_abilityIcon.IsAlive())
        {
            Log.Warning(LogID.KIV_UI, "m_abilityIcon component missing, could not display ability icon!");
            return;
        }
        string? resource = GameContext.For(Host)?.AbilityResourcesMap?.GetAbilitySprite(value.GetAbilityType());
        if (string.IsNullOrEmpty(resource))
            return;
        if (!resource.Contains('/', StringComparison.Ordinal))
        {
            m_scope?.Dispose();
            m_scope = null;
            if (GeneratedSheet.For(Host, Sheet).GetValueOrDefault(resource) is { } sprite)
                m_abilityIcon!.Sprite = sprite;
            else
                Log.Warning(LogID.KIV_UI, "The charm picture {0} is not in {1}.", resource, Sheet);
            return;
        }
        if (Field(resource) is not { } field)
            return;
        m_reciever ??= new ImageBundleReceiver();
        m_reciever.SetBundleHandler(m_abilityIcon);
        if (m_forceSpriteReload)
            m_reciever.SetForceReload(true);
        m_scope?.Dispose();
        m_scope = new BundleResourceFieldScope();
        Requested = field;
        m_reciever.LoadFromResourceField(m_scope, field);
        SpriteLoads.Run(m_scope, LogID.KIV_UI, "A charm picture").Forget();
    }

    /// <summary>"bundle/asset" as a sprite reference; none for an empty or bundle-less name.</summary>
    internal static SpriteResourceField? Field(string? resource)
    {
        int slash = resource?.IndexOf('/', StringComparison.Ordinal) ?? -1;
        if (resource is null || slash < 1 || slash == resource.Length - 1)
            return null;
        return new SpriteResourceField(resource[..slash], resource[(slash + 1)..]);
    }

    protected override void OnDestroy()
    {
        m_scope?.Dispose();
        m_scope = null;
        base.OnDestroy();
    }
}
