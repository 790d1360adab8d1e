using Engine.Hosting;

namespace Tarnwick.Core.Tests.Fixtures;

/// <summary>A headless host on a temporary data folder, disposed with the test.</summary>
internal sealed class TestHost : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("core-").FullName;

    public TestHost()
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
    }

    public EngineHost Host { get; }

    public string DataPath => m_folder;

    /// <summary>The texts of the errors and exceptions the engine's console recorded.</summary>
    public IReadOnlyList<string> Errors => Host.Log.Errors.Select(e => e.Text).ToArray();

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
