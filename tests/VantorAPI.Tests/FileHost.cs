/*
 * Serves byte arrays from memory over HTTP, so that tests can download from a real address. The
 * constructor finds a port, starts the listener and leaves Serve running in the background, where
 * it answers one request after another until Dispose closes the listener. Tests call Put and read
 * Hits while that loop runs, which is why the shared tables are concurrent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace VantorAPI.Tests;

/// <summary>A small HTTP file host on loopback (the image and music addresses of records point to such hosts).</summary>
public sealed class FileHost : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Keyed without a leading slash: "ad/1x1.png" matches a request for "/ad/1x1.png" once Serve
    /// has trimmed it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> files = new();
    private readonly CancellationTokenSource stop = new();
    public ConcurrentDictionary<string, int> Hits { get; } = new();
    /// <summary>Paths that are never answered (to see time-outs).</summary>
    public ConcurrentDictionary<string, bool> Silent { get; } = new();
    public string BaseUrl { get; }

    public FileHost()
    {
        for (var attempt = 0; ; attempt++)
        {
            // Port 0 lets the system choose a free port; the probe must release it before the
            // listener can bind to it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public string Put(string path, byte[] data)
    {
        files[path] = data;
        return BaseUrl + path;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            // Counted before the answer goes out, so the number is up to date when the client sees
            // its result; missing and silent paths count too.
            Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (Silent.ContainsKey(path)) continue;
            if (files.TryGetValue(path, out var data))
            {
                ctx.Response.StatusCode = 200;
                await ctx.Response.OutputStream.WriteAsync(data);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
