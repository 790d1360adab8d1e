namespace Engine.Tests;

/// <summary>The dotnet host running these tests, to start a child .NET program the same way
/// (linked into every test project that starts one).</summary>
internal static class DotnetHost
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? process = Environment.ProcessPath;
        if (process is not null && System.IO.Path.GetFileNameWithoutExtension(process) == "dotnet")
            return process;
        return "dotnet";
    }
}
