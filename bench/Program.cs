using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    // the frame harness (in a window): dotnet run -c Release --project bench -- frames (see FrameHarness)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && (args[0] is "frames" or "soak" || args[0].StartsWith("child-", StringComparison.Ordinal)))
            return FrameHarness.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
