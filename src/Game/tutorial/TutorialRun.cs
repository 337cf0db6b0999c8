using System.Globalization;
using Engine;

namespace Arena;

/// <summary>
/// A tutorial played from a search to its end by the autopilot, headless, on the room service in
/// memory: tutorial 1 is the introduction a new user gets, 2 and 3 accompany PvE levels 1 and 2.
/// Each completed step is a line with its frame; the run ends with "tutorial N complete" or the
/// step it got stuck on.
/// </summary>
public sealed class TutorialRun : ITutorialLog, IDisposable
{
    public const int MaxFrames = 60 * 60 * 45;
    /// <summary>A step that takes longer than this many game seconds counts as stuck.</summary>
    public const float StuckSeconds = 1500f;

    private readonly PeerDrive drive = PeerDrive.InMemory();
    private readonly int number;
    private int lastProgressFrame;
    public readonly MatchPeer peer;
    public readonly Lobby lobby;
    public readonly List<string> lines = new();
    public bool complete;
    public Action<string>? print;

    public TutorialRun(int number, int seed = 1)
    {
        if (number is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(number), "tutorials are 1, 2 and 3");
        this.number = number;
        peer = new MatchPeer("newcomer", seed);
        lobby = Lobby.Create(peer.World, drive.Settings());
        lobby.isLiveVersion = false;
        peer.World.SetSingleton<ITutorialLog>(this);
        TutorialAutopilot.Set(peer.World);
    }

    public World World => peer.World;

    /// <summary>Searches the tutorial's match and plays until the tutorial ends, gets stuck, or the match ends without it.</summary>
    public bool Play()
    {
        using (World.Enter())
        {
            if (number == 1)
            {
                // A first start: no user name yet, so the introduction is the first-time one.
                lobby.OnVantorLoaded("");
                lobby.StartQueue(Loader.IntroMap);
            }
            else
            {
                World.SetSingleton<IMatchAnalytics>(new LevelOnly(number - 1));
                lobby.OnVantorLoaded("Newcomer");
                lobby.StartQueue(MapMode.PVE, "1v1", 0);
            }
        }
        var peers = new[] { peer };
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            drive.Step(peers);
            if (complete) return true;
            var gameplay = Game.Of(World)?.gameplay;
            if (gameplay is { matchFinished: true } && Tutorial.instance(World) is { finished: false })
            {
                Say($"stuck: the match ended during {Describe(Tutorial.instance(World)!)}");
                return false;
            }
            if (Tutorial.instance(World) is { } t && World.Time.frameCount - lastProgressFrame > StuckSeconds * 60)
            {
                Say($"stuck at {Describe(t)} (no step done for {StuckSeconds:0} s)");
                return false;
            }
            if (Tutorial.instance(World) is null) lastProgressFrame = World.Time.frameCount;
        }
        Say(Tutorial.instance(World) is { } last ? $"stuck at {Describe(last)}" : "stuck: no tutorial started");
        return false;
    }

    /// <summary>Plays on until the condition holds (at most a minute).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 3600; i++)
        {
            if (condition()) return true;
            drive.Step([peer]);
        }
        return condition();
    }

    private static string Describe(Tutorial t) =>
        t.currentTutorialStep is { } s ? $"step {t.stepIndex + 1} {s.GetType().Name}{(s.started ? "" : " (not started)")}" : "no step";

    private void Say(string line)
    {
        lines.Add(line);
        print?.Invoke(line);
    }

    public void StepStarted(Tutorial tutorial, TutorialStep step) { }

    public void StepCompleted(Tutorial tutorial, TutorialStep step)
    {
        lastProgressFrame = World.Time.frameCount;
        Say(string.Create(CultureInfo.InvariantCulture, $"step {tutorial.stepIndex + 1} {step.GetType().Name} done at frame {World.Time.frameCount}"));
    }

    public void Finished(Tutorial tutorial)
    {
        complete = true;
        Say($"tutorial {number} complete");
    }

    /// <summary>The level being played, without the online services behind it.</summary>
    private sealed class LevelOnly(int level) : IMatchAnalytics
    {
        public void NewEvent(int amount, string parameter1, string parameter2) { }
        public int GetCurrentLevelOfCurrentMap() => level;
    }

    public void Dispose()
    {
        peer.Dispose();
        drive.Dispose();
    }
}
