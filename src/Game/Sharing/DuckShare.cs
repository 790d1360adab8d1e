using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Sharing a duck. Where a view takes "GoToDuckShare" (the share screen) the duck goes to it; a
/// flow without one saves the duck's picture (the screen as drawn at the end of the frame) under
/// the data folder's "Shares" folder, the sharing stub's last resort, and puts a caption naming the
/// duck on the clipboard. One per
/// run (a service of its host); tests set <see cref="Capture"/> on their own host.
/// </summary>
internal sealed class DuckShare
{
    public const string FolderName = Tarnwick.Sharing.SocialSharing_Stub.FallbackFolderName;

    private readonly EngineHost m_host;

    private DuckShare(EngineHost host)
    {
        m_host = host;
        Capture = (path, done) => RenderWorld.For(m_host).RequestScreenshot(path, done);
    }

    /// <summary>Writes a PNG of the screen to the path at the end of the frame and reports the path (or none on failure).</summary>
    public Action<string, Action<string?>> Capture { get; set; }

    public static DuckShare For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DuckShare? share = host.GetService<DuckShare>();
        if (share == null)
        {
            share = new DuckShare(host);
            host.SetService(share);
        }
        return share;
    }

    /// <summary>The folder the desktop's shared pictures go to.</summary>
    public string Folder => Path.Combine(m_host.DataPath, FolderName);

    /// <summary>Shares the duck; <paramref name="saved"/> gets the picture's path once written (none
    /// when writing failed), and is not called when a share view took the duck.</summary>
    public void Share(DuckV2 duck, FlowManager? flow, Action<string?>? saved)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (flow != null && ShareLogic.FlowTakes(flow, ShareLogic.ShareTrigger))
        {
            flow.Trigger(ShareLogic.ShareTrigger, new ShareDuckScreen.EnterParams { Duck = duck });
            return;
        }
        string path;
        try
        {
            Directory.CreateDirectory(Folder);
            path = FreeName(duck.ID);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogID.KIV_UI, "The shared duck's picture has no folder at {0}: {1}", Folder, e.Message);
            saved?.Invoke(null);
            return;
        }
        Engine.Input.Input.For(m_host).Clipboard.Text = Caption(duck);
        Capture(path, written =>
        {
            if (written != null)
                Log.Info(LogID.KIV_UI, "Shared duck {0}: picture saved to {1}, caption copied", duck.ID, written);
            saved?.Invoke(written);
        });
    }

    /// <summary>The caption put on the clipboard: the duck's name and number.</summary>
    public string Caption(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        string name = duck.DuckName;
        int number = duck.DNA?.DuckIndex ?? 0;
        ILocalisationManager? text = LocalisationRuntime.For(m_host).Manager;
        return text == null
            ? name + " #" + number.ToString(CultureInfo.InvariantCulture)
            : text.TranslateWithParameter(Localisation.DuckKeys.ShareCaption, name, number);
    }

    // "duck-<id>-<n>.png" with the first n not yet taken (names carry no player text)
    private string FreeName(int duckId)
    {
        string id = duckId.ToString(CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string candidate = Path.Combine(Folder, "duck-" + id + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(candidate))
                return candidate;
        }
    }
}
