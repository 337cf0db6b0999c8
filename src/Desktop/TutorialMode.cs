using Engine;

namespace Arena.Desktop;

/// <summary>
/// <c>--headless --tutorial N --autopilot</c>: plays tutorial N (1 the introduction, 2 and 3 beside
/// PvE levels 1 and 2) as a newcomer would, printing each step with its frame and
/// "tutorial N complete" at the end, or the step it got stuck on (exit 1).
/// </summary>
public static class TutorialMode
{
    public static int Run(CommandLine o)
    {
        if (!o.Has("headless") || !o.Has("autopilot")) throw new OptionException("--tutorial N is played by --autopilot without the window: add --headless --autopilot");
        var number = o.GetInt("tutorial", 1, 3)!.Value;
        using var run = new TutorialRun(number) { print = Console.WriteLine };
        return run.Play() ? 0 : 1;
    }

    public sealed class Mode : IRunMode
    {
        public string Name => "tutorial";
        public bool Matches(CommandLine o) => o.Has("tutorial");
        public int Run(CommandLine o) => TutorialMode.Run(o);
    }
}
