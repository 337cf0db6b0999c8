using System.Net;

namespace VantorAPI.Tests;

/// <summary>
/// A transport in front of the real backend that answers the paths it is told to refuse itself, by
/// default with "503 Service Unavailable" as a failing gateway would (a transport failure to the
/// client), or with the status given (a refusal), and passes everything else on.
/// </summary>
public sealed class RefusingHandler(Func<string, bool> refuse, HttpStatusCode status = HttpStatusCode.ServiceUnavailable) : DelegatingHandler(new SocketsHttpHandler())
{
    private int refused;
    public int Refused => Volatile.Read(ref refused);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!refuse(request.RequestUri!.AbsolutePath)) return base.SendAsync(request, cancellationToken);
        Interlocked.Increment(ref refused);
        return Task.FromResult(new HttpResponseMessage(status) { RequestMessage = request });
    }
}
