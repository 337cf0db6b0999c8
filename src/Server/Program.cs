namespace Arena.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--probe")) return RoomProbe.Run(args);
        return RoomHosting.Run(args);
    }
}
