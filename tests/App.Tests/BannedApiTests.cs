using System.Diagnostics;

namespace App.Tests;

/// <summary>The game's projects refuse the banned calls (BannedSymbols.txt): a small project under
/// a src/ folder, built with the repository's build settings, fails with the analyzer's message
/// for each banned call and not for the one suppressed with its reason.</summary>
public sealed class BannedApiTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("banned-probe-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (DuckGame.slnx) was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task A_banned_call_in_the_game_code_fails_the_build_with_the_analyzer_message()
    {
        string repo = RepositoryRoot();
        File.WriteAllText(Path.Combine(m_root, "Directory.Build.props"),
            $"""<Project><Import Project="{Path.Combine(repo, "Directory.Build.props")}" /></Project>""");
        File.WriteAllText(Path.Combine(m_root, "Directory.Packages.props"),
            $"""<Project><Import Project="{Path.Combine(repo, "Directory.Packages.props")}" /></Project>""");
        string project = Path.Combine(m_root, "src", "Probe");
        Directory.CreateDirectory(project);
        File.WriteAllText(Path.Combine(project, "Probe.csproj"), """<Project Sdk="Microsoft.NET.Sdk"></Project>""");
        File.WriteAllText(Path.Combine(project, "Pond.cs"), """
            namespace Probe;

            public static class Pond
            {
                public static DateTime Hatch() => DateTime.Now;

                public static void Wait(Task<int> eggs)
                {
                    Thread.Sleep(10);
                    _ = eggs.Result;
                }

            #pragma warning disable RS0030 // a suppression with its reason is accepted
                public static DateTime Stamp() => DateTime.UtcNow;
            #pragma warning restore RS0030
            }
            """);

        var start = new ProcessStartInfo("dotnet", ["build", Path.Combine(project, "Probe.csproj"), "-c", "Release", "-nologo", "-v", "quiet"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = m_root,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using Process build = Process.Start(start)!;
        Task<string> output = build.StandardOutput.ReadToEndAsync();
        Task<string> errors = build.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await build.WaitForExitAsync(limit.Token);
        string text = await output + await errors;

        Assert.NotEqual(0, build.ExitCode);
        string[] banned = text.Split('\n').Where(l => l.Contains("error RS0030", StringComparison.Ordinal)).Select(l => l.Trim()).Distinct().ToArray();
        Assert.Contains(banned, l => l.Contains("Pond.cs(5,", StringComparison.Ordinal) && l.Contains("The symbol 'DateTime.Now' is banned in this project", StringComparison.Ordinal));
        Assert.Contains(banned, l => l.Contains("Pond.cs(9,", StringComparison.Ordinal) && l.Contains("'Thread.Sleep(int)' is banned", StringComparison.Ordinal));
        Assert.Contains(banned, l => l.Contains("Pond.cs(10,", StringComparison.Ordinal) && l.Contains("'Task<TResult>.Result' is banned", StringComparison.Ordinal));
        Assert.DoesNotContain(banned, l => l.Contains("Pond.cs(14,", StringComparison.Ordinal));
    }
}
