using Engine;

namespace Arena.Server;

/// <summary>
/// The standalone server: the web backend and the room server side by side, until Ctrl+C or a
/// termination signal. Backend settings are passed as --Backend:KEY=VALUE (or appsettings.json /
/// ARENA_Backend__KEY); the options are listed in <see cref="ServerOptions"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine o;
        try
        {
            o = ServerOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (o.Has("help"))
        {
            ServerOptions.Table.WriteHelp(Console.Out);
            return 0;
        }
        NetLibraryLog.Install();
        if (o.Get("probe") is { } probe) return RoomProbe.Run(probe, o.Get("token") ?? "", o.GetNumber("timeout") ?? 10);

        Arena.Backend.BackendHost? backend;
        try
        {
            backend = BackendHosting.Start(o.Settings);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or FormatException
                                       or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            // A port in use, a folder that cannot be written, a bad setting: the operator's to mend, said in one line.
            Console.Error.WriteLine($"the backend could not start: {OneLine(e)}");
            return 2;
        }
        try
        {
            return RoomHosting.Run(ServerOptions.Rooms(o), backend is null ? null : new BackendJoinTokens(backend));
        }
        finally
        {
            backend?.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");
}

/// <summary>Admits a peer from another machine when its join token was issued by the backend running beside.</summary>
internal sealed class BackendJoinTokens(Arena.Backend.BackendHost backend) : Net.IJoinTokenValidator
{
    public bool Validate(string token, System.Net.IPEndPoint remote) => backend.ValidateJoinToken(token) is not null;

    // The account, so the room server can limit connections per account.
    public Net.JoinTicket? Check(string token, System.Net.IPEndPoint remote) =>
        backend.ValidateJoinToken(token) is { } account ? new Net.JoinTicket(account, DateTimeOffset.UtcNow + Net.JoinTicket.DefaultLifetime) : null;
}
