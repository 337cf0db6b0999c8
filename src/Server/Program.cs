namespace Arena.Server;

/// <summary>
/// The standalone server: the web backend and the room server side by side, until Ctrl+C or a
/// termination signal. Backend settings are passed as --Backend:KEY=VALUE (or appsettings.json /
/// ARENA_Backend__KEY); every other option belongs to the room server.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--probe")) return RoomProbe.Run(args);
        var backendArgs = args.Where(IsBackendOption).ToArray();
        var roomArgs = args.Where(a => !IsBackendOption(a)).ToArray();
        if (RoomHosting.Parse(roomArgs) is null)
        {
            Console.Error.WriteLine(RoomHosting.Usage);
            return roomArgs.Contains("--help") || roomArgs.Contains("-h") ? 0 : 2;
        }
        Arena.Backend.BackendHost? backend;
        try
        {
            backend = BackendHosting.Start(backendArgs);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or FormatException)
        {
            Console.Error.WriteLine($"the backend could not start: {e.Message}");
            return 1;
        }
        try
        {
            return RoomHosting.Run(roomArgs, backend is null ? null : new BackendJoinTokens(backend));
        }
        finally
        {
            backend?.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static bool IsBackendOption(string arg) => arg.StartsWith("--Backend:", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Admits a peer from another machine when its join token was issued by the backend running beside.</summary>
internal sealed class BackendJoinTokens(Arena.Backend.BackendHost backend) : Net.IJoinTokenValidator
{
    public bool Validate(string token, System.Net.IPEndPoint remote) => backend.ValidateJoinToken(token) is not null;
}
