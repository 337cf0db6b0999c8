using System.Net;

namespace VantorAPI.Tests;

/// <summary>
/// A transport in front of the real backend that answers the paths it is told to refuse with
/// "503 Service Unavailable" itself (as a failing gateway would) and passes everything else on.
/// </summary>
public sealed class RefusingHandler(Func<string, bool> refuse) : DelegatingHandler(new SocketsHttpHandler())
{
    public int Refused { get; private set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!refuse(request.RequestUri!.AbsolutePath)) return base.SendAsync(request, cancellationToken);
        Refused++;
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request });
    }
}
