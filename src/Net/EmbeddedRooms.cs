using System.Net;

namespace Net;

/// <summary>
/// The room server the desktop program runs in its own process: bound to 127.0.0.1 on a free
/// port, admitting only this process's clients.
/// </summary>
public static class EmbeddedRooms
{
    private static readonly object gate = new();

    public static RoomServer? Server { get; private set; }

    /// <summary>Starts the embedded server once and returns where it listens.</summary>
    public static IPEndPoint Start(string region = "local")
    {
        lock (gate)
        {
            if (Server is null)
            {
                var server = new RoomServer(new RoomServerOptions
                {
                    BindAddress = IPAddress.Loopback,
                    Port = 0,
                    Region = region,
                    AdmitLoopbackPeers = false,
                });
                server.Start();
                Server = server;
            }
            return Server.EndPoint;
        }
    }

    /// <summary>Client settings that reach the embedded server.</summary>
    public static RoomClientSettings ClientSettings(string appVersion = "1")
    {
        var ep = Start();
        return new RoomClientSettings { Address = ep.Address.ToString(), Port = ep.Port, AppVersion = appVersion };
    }

    public static void Stop()
    {
        lock (gate)
        {
            Server?.Stop();
            Server = null;
        }
    }
}
