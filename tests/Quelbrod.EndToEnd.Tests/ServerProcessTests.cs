using System.Diagnostics;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The built server as an operator starts it.</summary>
public class ServerProcessTests
{
    [Theory]
    [InlineData("--Realtime:OutboxCapacity=0", "Realtime:OutboxCapacity")]
    [InlineData("--Realtime:ClientTimeoutSeconds=soon", "Realtime:ClientTimeoutSeconds")]
    public async Task A_bad_setting_stops_the_server_with_2_naming_it_and_no_stack_trace(string setting, string named)
    {
        var data = Directory.CreateTempSubdirectory("quelbrod-e2e-server-").FullName;
        var psi = new ProcessStartInfo(App.DotnetHost(), [App.ServerPath(), "--urls", "http://127.0.0.1:0", "--Data:Directory", data, setting])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var server = Process.Start(psi)!;
        var stderr = server.StandardError.ReadToEndAsync();
        var stdout = server.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await server.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            server.Kill(entireProcessTree: true);
            Assert.Fail("the server started with " + setting);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        Assert.Equal(2, server.ExitCode);
        Assert.Contains(named, await stderr);
        Assert.DoesNotContain("   at ", await stderr + await stdout);
    }
}
