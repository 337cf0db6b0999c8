namespace Arena.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Arena server: no services are built yet.");
        return 0;
    }
}
