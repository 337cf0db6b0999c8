using System.Globalization;
using Engine;

namespace Arena;

/// <summary>
/// One peer of a match: its own world with the game's templates, its room client, and the map
/// built into it. Several peers can run side by side in one process (tests, the peers mode).
/// </summary>
public sealed class MatchPeer : IDisposable
{
    /// <summary>A peer whose world has the game's content (<see cref="GameContent.Register"/>).</summary>
    public MatchPeer(string name, int seed, TemplateLibrary? templates = null, Log? log = null)
    {
        Name = name;
        World = new World(new WorldOptions
        {
            Name = name,
            Seed = seed,
            Templates = templates,
            Log = log ?? new Log { Sink = null },
        });
        GameContent.Register(World);
        Session = World.GetSystem<NetworkSession>();
        Client.NickName = name;
    }

    public string Name { get; }
    public World World { get; }
    public NetworkSession Session { get; }
    public RoomClient Client => Session.Client;
    public Game? Game { get; private set; }
    public Gameplay? Gameplay => Game?.gameplay;

    /// <summary>Builds the map into this peer's world, teams included.</summary>
    public Game LoadMap(MapFile map, bool withView = false) => Game = MatchScene.Open(World, map, withView);

    public void Step(float dt = 1f / 60f) => World.Step(dt);

    private InMemoryRooms? solo;

    /// <summary>
    /// Puts this peer alone in a room of its own on a room service in memory whose clock moves with
    /// this peer's frames (a match against bots, a test of one peer): no socket, no other stepping.
    /// </summary>
    public void JoinSoloRoom(int maxFrames = 600)
    {
        solo = InMemoryRooms.Solo(new RoomServerOptions { Log = World.Log });
        Client.Connect(solo.ClientSettings());
        for (var i = 0; !Client.IsConnectedAndReady; i++)
        {
            if (i >= maxFrames) throw new TimeoutException($"{Name}: the solo room service did not answer");
            Step();
        }
        Client.CreateRoom(null, new RoomOptions { MaxPlayers = 1, IsVisible = false });
        for (var i = 0; !Client.InRoom; i++)
        {
            if (i >= maxFrames) throw new TimeoutException($"{Name}: the solo room was not created");
            Step();
        }
    }

    /// <summary>The living actors by id, with team and health: "7 BuildingNexus t1 3000.0".</summary>
    public List<string> LivingActors()
    {
        var list = new List<string>();
        if (Gameplay is null) return list;
        foreach (var a in Gameplay.actors.Where(a => a.IsAlive && !a.dead && a.gameObject.activeInHierarchy).OrderBy(a => a.rpcID))
            list.Add(string.Create(CultureInfo.InvariantCulture, $"{a.rpcID} {a.name} t{a.at.team} {a.at.health:0.0}"));
        return list;
    }

    public string Describe() => $"{Name}: " + string.Join(", ", LivingActors());

    /// <summary>The lane economy as text: per team its gold, castle slots, troop, living minions and buildings.</summary>
    public List<string> Economy() => Gameplay is null ? [] : LaneReport.Lines(Gameplay);

    /// <summary>The state this peer's networked objects declare, with its digest.</summary>
    public PeerDigest Digest() => PeerDigest.Of(World);

    public void Dispose()
    {
        Client.Dispose();
        solo?.Dispose();
    }
}
