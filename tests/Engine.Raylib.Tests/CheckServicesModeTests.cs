using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// The desktop program's "--headless --check-services --backend URL", run as the player would run it:
/// a backend that cannot be reached is reported as such, and the program exits within 10 seconds,
/// both for a closed port and for a server that accepts connections and never answers.
/// </summary>
public class CheckServicesModeTests
{
    private static (int exit, string output, TimeSpan took) RunCheck(string backend)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Arena.dll"), "--headless", "--check-services", "--backend", backend })
            start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result, watch.Elapsed);
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("silent server")]
    public void A_backend_that_cannot_be_reached_is_reported_and_the_check_exits_within_ten_seconds(string server)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var held = new List<TcpClient>();
        if (server == "closed port") listener.Stop();
        else _ = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await listener.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            var (exit, output, took) = RunCheck($"http://127.0.0.1:{port}/");
            Assert.Equal(1, exit);
            Assert.Contains("services cannot reach the server", output);
            Assert.True(took < TimeSpan.FromSeconds(10), $"took {took.TotalSeconds:0.0} s: {output}");
        }
        finally
        {
            listener.Stop();
            foreach (var c in held) c.Dispose();
        }
    }
}
