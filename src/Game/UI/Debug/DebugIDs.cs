using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>The developer page's id lines: the backend id (or NULL before a login) and the advertising id, filled on every enable.</summary>
internal sealed class DebugIDs : Component
{
    public const string NimbroFormat = "Nimbro ID - {0}";
    public const string NoNimbroId = "Nimbro ID - NULL";
    public const string AdFormat = "Ad ID - {0}";

    public Engine.UI.Text? m_nimbroIDText;
    public Engine.UI.Text? m_adIDText;

    protected override void OnEnable()
    {
        User? user = OnlineServices.Lookup(Host)?.GetService<UserService>()?.CurrentUser;
        if (m_nimbroIDText.IsAlive())
            m_nimbroIDText!.text = user != null ? StringUtils.Format(NimbroFormat, user.NimbroID) : NoNimbroId;
        if (m_adIDText.IsAlive())
            m_adIDText!.text = StringUtils.Format(AdFormat, KIVConsentManager.AdvertisingIDProcessed);
    }
}
