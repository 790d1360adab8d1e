using System.Runtime.InteropServices;

namespace Tarnwick.Core.Tests.Fixtures;

/// <summary>
/// A real file system of a few KiB (a tmpfs mounted on a temporary folder), so a test can fill it
/// up. Mounting needs privileges a test run may not have: <see cref="TryMount"/> then gives null
/// and the test takes its simulated path instead.
/// Set TINY_DISK=off to run that path where mounting works.
/// </summary>
internal sealed partial class TinyDisk : IDisposable
{
    private const int MntDetach = 2;

    private TinyDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>A mounted tmpfs of <paramref name="bytes"/> (rounded up to whole pages), or null where mounting is not allowed.</summary>
    public static TinyDisk? TryMount(int bytes)
    {
        // TINY_DISK=off runs the simulated path even where mounting works
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("TINY_DISK") == "off")
            return null;
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tiny-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        string data = "size=" + bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",mode=0700";
        if (NativeMount("tmpfs", path, "tmpfs", 0, data) != 0)
        {
            Directory.Delete(path);
            return null;
        }
        return new TinyDisk(path);
    }

    /// <summary>Fills what space is left with one file, so the next write meets a full disk.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // full
        }
        try
        {
            filler.SetLength(filler.Position);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Mounts the disk again read-only (what is on it stays); false when the remount is refused.</summary>
    public bool MakeReadOnly()
    {
        const ulong readOnly = 1, remount = 32;
        return NativeMount("tmpfs", Path, "tmpfs", remount | readOnly, "") == 0;
    }

    /// <summary>Gives the space of <see cref="Fill"/> back.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void Dispose()
    {
        NativeUnmount(Path, MntDetach);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mount", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeMount(string source, string target, string type, ulong flags, string data);

    [LibraryImport("libc", EntryPoint = "umount2", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeUnmount(string target, int flags);
}
