namespace Arena.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var backend = BackendHosting.Start(args);
        Shutdown.Wait();
        backend?.StopAsync().GetAwaiter().GetResult();
        return 0;
    }
}
