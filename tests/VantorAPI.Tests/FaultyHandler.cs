using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace VantorAPI.Tests;

/// <summary>What <see cref="FaultyHandler"/> does with one request.</summary>
public enum Fault
{
    /// <summary>On to the backend, its answer back.</summary>
    Pass,
    /// <summary>"503 Service Unavailable" from the handler itself; the backend sees nothing.</summary>
    Unavailable,
    /// <summary>"403 Forbidden" from the handler itself: a refusal, not a transport failure.</summary>
    Forbidden,
    /// <summary>On to the backend, which acts on it; the client gets a 503 instead of the answer.</summary>
    LoseAnswer,
    /// <summary>"200 OK" with a sign-in page of the handler's own, as a captive portal answers.</summary>
    SignInPage,
}

/// <summary>
/// A transport in front of the real backend that decides for each request, by its path and how many
/// requests of that path came before, whether it passes, is refused or has its answer lost.
/// </summary>
public sealed class FaultyHandler(Func<string, int, Fault> decide) : DelegatingHandler(new SocketsHttpHandler())
{
    /// <summary>Requests seen per path (after the base address's host, e.g. "/api/1.1/wf/authnewprofile").</summary>
    public ConcurrentDictionary<string, int> Seen { get; } = new();

    public int SeenOf(string pathEnd) => Seen.Where(p => p.Key.EndsWith(pathEnd, StringComparison.Ordinal)).Sum(p => p.Value);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var before = Seen.AddOrUpdate(path, 1, (_, n) => n + 1) - 1;
        switch (decide(path, before))
        {
            case Fault.Unavailable:
                return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request };
            case Fault.Forbidden:
                return new HttpResponseMessage(HttpStatusCode.Forbidden) { RequestMessage = request };
            case Fault.SignInPage:
                return new HttpResponseMessage(HttpStatusCode.OK)
                {
                    RequestMessage = request,
                    Content = new StringContent("<!doctype html><title>Sign in to the network</title>", System.Text.Encoding.UTF8, "text/html"),
                };
            case Fault.LoseAnswer:
                using (var answer = await base.SendAsync(request, cancellationToken))
                    await answer.Content.ReadAsByteArrayAsync(cancellationToken);
                return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request };
            default:
                return await base.SendAsync(request, cancellationToken);
        }
    }
}

/// <summary>A server that accepts connections and never answers (a hung backend, a black-holing proxy).</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentBag<TcpClient> held = new();

    public SilentServer()
    {
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await listener.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    public string BaseUrl { get; }
    public int Accepted => held.Count;

    public void Dispose()
    {
        listener.Stop();
        foreach (var c in held) c.Dispose();
    }
}
