using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The few Linux calls the .NET class library does not offer for the data folder: opening a file
/// without following a link in its place, an advisory lock on it, and a file's owner. Only where
/// <see cref="Supported"/> (Linux on x86-64 or arm64, whose flag values are known); elsewhere the
/// callers keep their portable forms.
/// </summary>
internal static partial class UnixFiles
{
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8;
    private const int LockExclusive = 2, LockNoWait = 4;

    internal const int ELOOP = 40;
    internal const int EISDIR = 21;
    internal const int EWOULDBLOCK = 11;

    /// <summary>Linux on a processor whose open flags this knows (O_NOFOLLOW differs between them).</summary>
    public static bool Supported =>
        OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture is Architecture.X64 or Architecture.Arm64;

    private static int NoFollow => RuntimeInformation.OSArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    /// <summary>What <see cref="Stat"/> gives of a file.</summary>
    internal readonly record struct FileFacts(uint Owner, UnixFileMode Mode, bool IsRegularFile, bool IsFolder);

    /// <summary>
    /// Opens (creating it as 0600 when missing) the file at <paramref name="path"/> for reading and
    /// writing, refusing a link in its place; a failure gives null and the errno.
    /// </summary>
    public static SafeFileHandle? OpenNoFollow(string path, out int errno)
    {
        int fd = NativeOpen(path, ReadWrite | Create | CloseOnExec | NoFollow, (int)PrivateFile.FileMode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Takes the exclusive advisory lock (flock) of an open file without waiting; 0 or the errno.</summary>
    public static int TryLock(SafeFileHandle file)
    {
        bool added = false;
        file.DangerousAddRef(ref added);
        try
        {
            return NativeFlock((int)file.DangerousGetHandle(), LockExclusive | LockNoWait) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    /// <summary>The facts of an open file; null (with the errno) when they cannot be read.</summary>
    public static FileFacts? Stat(SafeFileHandle file, out int errno)
    {
        bool added = false;
        file.DangerousAddRef(ref added);
        try
        {
            return Statx((int)file.DangerousGetHandle(), "", AtEmptyPath, out errno);
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    /// <summary>The facts of the file at <paramref name="path"/> (a link is followed); null (with the errno) when they cannot be read.</summary>
    public static FileFacts? Stat(string path, out int errno) => Statx(AtCurrentFolder, path, 0, out errno);

    /// <summary>The user this process acts as.</summary>
    public static uint EffectiveUser => NativeGeteuid();

    private static FileFacts? Statx(int folder, string path, int flags, out int errno)
    {
        // struct statx has one layout on every Linux processor: mask, block size, attributes,
        // link count, uid at 20, gid, mode (16 bits) at 28
        byte[] buffer = new byte[256];
        if (NativeStatx(folder, path, flags, StatxType | StatxMode | StatxUid, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        errno = 0;
        uint owner = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(20));
        ushort mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(28));
        const int typeMask = 0xF000, regular = 0x8000, folderType = 0x4000;
        return new FileFacts(owner, (UnixFileMode)(mode & 0xFFF), (mode & typeMask) == regular, (mode & typeMask) == folderType);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int NativeFlock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStatx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint NativeGeteuid();
}
