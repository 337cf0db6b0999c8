namespace Arena.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Arena: the game window is not built yet; nothing to play.");
        return 0;
    }
}
