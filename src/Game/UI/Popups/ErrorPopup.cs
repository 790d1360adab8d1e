using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Tells the player that something went wrong: a generic error or a lost connection, optionally with
/// the backend's error code and an extra line. Opened with "GoToErrorPopup" and an
/// <see cref="EnterParams"/> record; callers wait for the record's <see cref="EnterParams.Consumed"/>,
/// set when the popup exits. The back key closes it, or returns to the main screen when the record
/// asks for that (the view's back behaviour is custom).
/// </summary>
internal sealed class ErrorPopup : KIVPopup
{
    public const string GENERIC_TITLE_KEY = KIV.Localisation.ErrorKeys.GenericTitle;
    public const string INTERNET_TITLE_KEY = KIV.Localisation.ErrorKeys.ConnectionTitle;
    public const string BODY_UNKNOWN_KEY = KIV.Localisation.ErrorKeys.GenericBody;
    public const string BODY_INTERNET_DOWN_KEY = KIV.Localisation.ErrorKeys.ConnectionBody;

    /// <summary>The trigger that opens the popup, and its view name in the flow.</summary>
    public const string OpenTrigger = "GoToErrorPopup";
    public const string PopupViewName = "ErrorPopup";

    /// <summary>The trigger of the back key when the record asks to return to the main screen.</summary>
    public const string MainScreenTrigger = "GoToMainScreen";

    /// <summary>Which texts to show.</summary>
    public enum ErrorType
    {
        Unknown = 0,
        InternetConnectionLost = 1,
        StorePurchaseError = 2,

        /// <summary>An outbound address no browser could open: the extra line is the address, put on the clipboard.</summary>
        LinkNotOpened = 3,
    }

    /// <summary>The record of "GoToErrorPopup".</summary>
    public sealed class EnterParams : ViewEnterParams
    {
        public ErrorType ErrorType { get; set; } = ErrorType.Unknown;

        /// <summary>The back key returns to the main screen instead of closing the popup.</summary>
        public bool ReturnToMainScreenOnClose { get; set; }

        /// <summary>Set by the popup when it exits; callers wait for it.</summary>
        public bool Consumed { get; set; }

        /// <summary>Shown as its number when not <see cref="Error.None"/>.</summary>
        public Error ErrorCode { get; set; } = Error.None;

        /// <summary>An extra line, shown when not empty.</summary>
        public string ExtraInfo { get; set; } = string.Empty;
    }

    private EnterParams? m_enterParams;

    /// <summary>The title and body, localised by key (authored with the view).</summary>
    internal LocaliseTextBase? TitleText { get; set; }

    internal LocaliseText? BodyText { get; set; }

    /// <summary>The plain texts (authored with the view), hidden when the popup is created.</summary>
    internal Text? DebugText { get; set; }

    internal Text? ErrorCodeText { get; set; }

    internal Text? ExtraInfoText { get; set; }

    /// <summary>The record of the current or last display, or none before the first.</summary>
    internal EnterParams? Record => m_enterParams;

    protected override void Awake()
    {
        base.Awake();
        DebugText.OrNull()?.SceneObject.SetActive(false);
        ErrorCodeText.OrNull()?.SceneObject.SetActive(false);
        ExtraInfoText.OrNull()?.SceneObject.SetActive(false);
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (viewEnterParams is EnterParams record)
        {
            m_enterParams = record;
        }
        else
        {
            Log.Error(LogID.ERROR_HANDLING, "Error Popup was not passed valid Enter Params- treating as unknown error");
            m_enterParams = new EnterParams { ErrorType = ErrorType.Unknown, ReturnToMainScreenOnClose = true, ExtraInfo = string.Empty };
        }
        Apply(m_enterParams);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (m_enterParams != null)
            m_enterParams.Consumed = true;
    }

    public override void PerformCustomBackBehaviour()
    {
        if (m_enterParams?.ReturnToMainScreenOnClose == true)
            Trigger(MainScreenTrigger);
        else
            ClosePopup();
    }

    private void Apply(EnterParams record)
    {
        bool connection = record.ErrorType is ErrorType.InternetConnectionLost or ErrorType.StorePurchaseError;
        bool link = record.ErrorType == ErrorType.LinkNotOpened;
        BodyText.OrNull()?.SetText(link ? KIV.Localisation.ErrorKeys.LinkBody : connection ? BODY_INTERNET_DOWN_KEY : BODY_UNKNOWN_KEY);
        TitleText.OrNull()?.SetText(link ? KIV.Localisation.ErrorKeys.LinkTitle : connection ? INTERNET_TITLE_KEY : GENERIC_TITLE_KEY);
        if (link && !string.IsNullOrEmpty(record.ExtraInfo))
            Engine.Input.Input.For(Host).Clipboard.Text = record.ExtraInfo;

        if (ErrorCodeText.OrNull() is { } code)
        {
            bool hasCode = record.ErrorCode != Error.None;
            code.SceneObject.SetActive(hasCode);
            if (hasCode)
                code.text = ((int)record.ErrorCode).ToString(CultureInfo.InvariantCulture);
        }

        if (ExtraInfoText.OrNull() is { } extra)
        {
            string info = record.ExtraInfo ?? string.Empty;
            extra.SceneObject.SetActive(info.Length > 0);
            extra.text = info;
        }
    }
}
