using System.Globalization;
using Engine.Scenes;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The player's backend id on the settings page: the signed-in user's id, following every login;
/// without one the id of the last login kept in the store, when there is one.
/// </summary>
internal sealed class NimbroIDDisplay : Component
{
    public SmartText? m_nimbroIDText;

    private UserService? m_service;

    protected override void Start()
    {
        SetText(string.Empty);
        m_service = OnlineServices.Lookup(Host)?.GetService<UserService>();
        if (m_service == null)
        {
            UpdateText(null);
            return;
        }
        m_service.LoginChanged += UpdateText;
        UpdateText(m_service.CurrentUser);
    }

    protected override void OnDestroy()
    {
        if (m_service != null)
            m_service.LoginChanged -= UpdateText;
        m_service = null;
    }

    /// <summary>Shows the user's id; without a user the stored last id when it is 1 or more, else the text stays.</summary>
    public void UpdateText(User? user)
    {
        if (user != null)
        {
            SetText(user.NimbroID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        long last = StoreValues.GetLong(ProfileConstants.LastNimbroId);
        if (last >= 1)
            SetText(last.ToString(CultureInfo.InvariantCulture));
    }

    private void SetText(string text)
    {
        if (m_nimbroIDText.IsAlive())
            m_nimbroIDText!.text = text;
    }
}
