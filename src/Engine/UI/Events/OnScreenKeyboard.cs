using Engine.Hosting;

namespace Engine.UI;

/// <summary>The layout an on-screen keyboard opens with.</summary>
public enum TouchKeyboardKind
{
    Default = 0,
    AsciiCapable = 1,
    NumbersAndPunctuation = 2,
    Url = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
    Social = 8,
    Search = 9,
}

[Flags]
public enum TouchKeyboardFlags
{
    None = 0,
    Autocorrection = 1,
    Multiline = 2,
    Secure = 4,
    Alert = 8,
}

public enum TouchKeyboardStatus
{
    Visible = 0,
    Done = 1,
    Canceled = 2,
    LostFocus = 3,
}

/// <summary>An open on-screen keyboard: its text, status and selection (start, length).</summary>
public interface ITouchKeyboardSession
{
    string Text { get; set; }
    TouchKeyboardStatus Status { get; }
    (int Start, int Length) Selection { get; set; }
    int CharacterLimit { get; }
    bool Active { get; set; }
}

/// <summary>The platform's on-screen keyboard (a host service; the desktop has none).</summary>
public interface IOnScreenKeyboard
{
    bool IsSupported { get; }

    /// <summary>Whether text may be edited in its field while the keyboard shows (no separate input box).</summary>
    bool IsInPlaceEditingAllowed { get; }

    /// <summary>Opens the keyboard, or null where there is none.</summary>
    ITouchKeyboardSession? Open(string text, TouchKeyboardKind kind, TouchKeyboardFlags flags, int characterLimit);
}

/// <summary>The host's on-screen keyboard: the desktop's reports "not supported" until a platform (or a test) sets another.</summary>
public static class OnScreenKeyboard
{
    public static IOnScreenKeyboard For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<IOnScreenKeyboard>() ?? throw EngineModules.NotInstalled(nameof(IOnScreenKeyboard));
    }

    public static void Set(EngineHost host, IOnScreenKeyboard keyboard)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(keyboard ?? throw new ArgumentNullException(nameof(keyboard)));
    }

    public static IOnScreenKeyboard Current => For(EngineHost.Current);

    internal static void Install(EngineHost host) => host.SetService<IOnScreenKeyboard>(new DesktopKeyboard());

    private sealed class DesktopKeyboard : IOnScreenKeyboard
    {
        public bool IsSupported => false;

        public bool IsInPlaceEditingAllowed => false;

        public ITouchKeyboardSession? Open(string text, TouchKeyboardKind kind, TouchKeyboardFlags flags, int characterLimit) => null;
    }
}
