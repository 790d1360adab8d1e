using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tarnwick.Core.Storage;

namespace Tarnwick.Core.Tests.KVS.Migration;

/// <summary>A temporary folder, removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "journal-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Makes the random bytes of written records predictable for the length of a test.</summary>
internal sealed class FixedRandomness : IDisposable
{
    private byte m_next;

    public FixedRandomness(byte first = 0x11)
    {
        m_next = first;
        Journal.RandomOverride = Fill;
    }

    private void Fill(Span<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = m_next;
        // a new byte per record, never 0x26, so no record start hides among the random bytes
        m_next = (byte)(m_next == 0x25 ? 0x27 : m_next + 1);
    }

    public void Dispose() => Journal.RandomOverride = null;
}

/// <summary>
/// An independent writer of journal bytes, for fixtures our own writer refuses to make (records with
/// fewer than two values, unknown type codes, short payloads) and to check our writer byte by byte.
/// </summary>
internal static class RawJournal
{
    public static readonly byte[] Key = Convert.FromHexString("5461726E7769636B4B5653");
    public static readonly byte[] Header = { 0x4B, 0x56, 0x01, 0x00 };

    public static byte[] Compressed(int value)
    {
        var bytes = new List<byte>();
        uint rest = (uint)value;
        while (rest >= 0x80)
        {
            bytes.Add((byte)(rest | 0x80));
            rest >>= 7;
        }
        bytes.Add((byte)rest);
        return bytes.ToArray();
    }

    public static byte[] Text(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        return [0x24, .. Compressed(utf8.Length), .. utf8];
    }

    public static byte[] Typed(byte code, params byte[] payload) => [0x25, .. Compressed(payload.Length + 1), code, .. payload];

    /// <summary>A record with its checksum for the given record number.</summary>
    public static byte[] Record(int number, byte[] random, params byte[][] values)
    {
        var body = new List<byte> { 0x26 };
        body.AddRange(Compressed(values.Length));
        foreach (byte[] value in values)
            body.AddRange(value);
        body.Add(0x40);
        body.AddRange(random);
        byte[] numberBytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(numberBytes, number);
        byte[] hash = HMACSHA1.HashData(Key, (byte[])[.. body, .. numberBytes]);
        return [.. body, 0x23, .. hash, 0x0A];
    }

    public static byte[] Random(byte fill) => Enumerable.Repeat(fill, 8).ToArray();
}

/// <summary>Replays a journal file into recording handlers in place of the store's.</summary>
internal sealed class ReplayRecorder
{
    public List<string> Replayed { get; } = [];

    public List<Command> Commands { get; } = [];

    public static ReplayRecorder Replay(Journal journal)
    {
        var recorder = new ReplayRecorder();
        foreach (string name in journal.CommandHandlers.Keys.ToList())
        {
            journal.CommandHandlers[name] = command =>
            {
                recorder.Replayed.Add(command.Name + " " + command.Key);
                recorder.Commands.Add(command);
            };
        }
        journal.ExecuteCommands();
        return recorder;
    }

    public static ReplayRecorder Replay(string path) => Replay(new Journal(path, RawJournal.Key));
}
