/*
 * Runs the validators of both shipped message databases over the content folder and fails with
 * their errors joined, one to a line, so a single run shows each problem.
 */
using Engine.Hosting;
using KIV;

namespace App.Tests;

/// <summary>The shipped hints and information messages.</summary>
public class HintsContentTests
{
    [Fact]
    public void The_shipped_hints_and_information_messages_pass_their_checks()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        string root = Engine.Assets.Resources.ContentRoot;

        string[] problems = [.. HintsMessageDataBase.ValidateShipped(root).Errors.Select(e => e.ToString()), .. TipMessageDataBase.ValidateShipped(root).Errors.Select(e => e.ToString())];

        Assert.True(problems.Length == 0, string.Join("\n", problems));
        host.AssertNoErrors();
    }
}
