using System.Globalization;
using System.Text;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;

namespace KVSSaveLoop;

/// <summary>
/// Saves revision after revision into the store in the given folder, printing each revision on
/// its own line after its save returned, until it is killed. Each revision's payload is derived
/// from the revision, so the test can tell a whole revision from a mix.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: KVSSaveLoop <folder>");
            return 2;
        }
        // Nothing of the store's log matters here; keep the output to revisions.
        EngineConsole.Output = new SilentOutput();
        var store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", args[0]));
        long revision = store.GetLong("rev");
        using Stream stdout = Console.OpenStandardOutput();
        while (true)
        {
            revision++;
            store.SetLong("rev", revision);
            store.SetString("payload", Payload(revision));
            store.SetLong("rev", revision, chunk: 1);
            if (!store.Save())
                return 1;
            byte[] line = Encoding.ASCII.GetBytes(revision.ToString(CultureInfo.InvariantCulture) + "\n");
            stdout.Write(line);
            stdout.Flush();
        }
    }

    /// <summary>Text of a length that varies with the revision, so saves differ in size.</summary>
    public static string Payload(long revision) =>
        string.Concat(Enumerable.Repeat(revision.ToString(CultureInfo.InvariantCulture) + ";", 1 + (int)(revision % 997)));

    private sealed class SilentOutput : ILogOutput
    {
        public void Write(ConsoleMessageKind kind, string line, object? context)
        {
        }
    }
}
