using System.Globalization;
using System.Numerics;
using Engine;
using Net;

namespace Arena;

/// <summary>The heroes of a match by team, as hero slugs in place order; an empty team is filled at random.</summary>
public sealed record BotLineup(IReadOnlyList<string> team1, IReadOnlyList<string> team2)
{
    public static readonly BotLineup Random = new([], []);
    public BotLineup Swapped() => new(team2, team1);
}

/// <summary>What one hero did in a bot match.</summary>
public sealed record BotHeroResult(string kind, int team, int kills, int deaths, int level);

/// <summary>How a bot match ended: winner (0 for none by the time cap), reason, match seconds, heroes and stuck units.</summary>
public sealed record BotMatchResult(int seed, int winner, string reason, int seconds, IReadOnlyList<BotHeroResult> heroes, int stuckRetreats, int idleUnits)
{
    public string Line => string.Create(CultureInfo.InvariantCulture, $"match over: winner team {winner}, reason {reason}, after {seconds} s");
}

/// <summary>
/// A whole match played by computer heroes through the lobby and the match flow: every place is a
/// computer player, the local player's hero included (the hero AI drives it as it drives the
/// others). One peer plays in a solo room in memory; several peers meet on the in-memory room
/// service, each owning its own player's hero. The clock moves only frame by frame.
/// </summary>
public sealed class BotMatch : IDisposable
{
    public const float Frame = PeerDrive.Frame;
    public const int DefaultMaxSeconds = 30 * 60;

    private readonly InMemoryRooms? solo;
    private readonly PeerDrive? drive;
    public MatchPeer[] Peers { get; }
    public Lobby[] Lobbies { get; }
    public string Map { get; }
    public int Seed { get; }
    private readonly BotWatch watch;

    private BotMatch(string map, int seed, int peerCount, BotLineup lineup)
    {
        Map = map;
        Seed = seed;
        var silent = new Log { Sink = null };
        Peers = Enumerable.Range(1, peerCount).Select(i => new MatchPeer("peer " + i, seed * 31 + i, log: silent)).ToArray();
        RoomClientSettings settings;
        if (peerCount == 1)
        {
            solo = InMemoryRooms.Solo(new RoomServerOptions { Log = silent });
            settings = solo.ClientSettings();
        }
        else
        {
            drive = PeerDrive.InMemory(seed: seed);
            settings = drive.Settings();
        }
        var ordered = lineup.team1.Concat(lineup.team2).ToList();
        var deck = ComputerDeck(seed);
        Lobbies = Peers.Select((p, i) =>
        {
            // The local player's place is a computer player too: its castle deck is dealt like one.
            for (var k = 0; k < deck.Count; k++) p.World.Preferences.SetString("selectedMinion" + (k + 1), deck[k]);
            var lobby = Lobby.Create(p.World, settings);
            lobby.isLiveVersion = false;
            lobby.nickName = "Bot" + (i + 1);
            // Humans take the first places in joining order; the computer players the rest.
            lobby.catalogue = new LineupCatalogue(lobby.catalogue, ordered, humans: peerCount, own: i);
            HeroAutoplay.Set(p.World);
            return lobby;
        }).ToArray();
        watch = new BotWatch(Peers[0]);
    }

    /// <summary>
    /// The castle deck of the local players' places, a computer player's deck drawn from the match
    /// seed: with the stored choice of nobody the castle would always deal the first three, a
    /// weaker deck on one side.
    /// </summary>
    public static IReadOnlyList<string> ComputerDeck(int seed) => Castle.DrawComputerDeck(new WorldRandom(seed * 104729 + 3));

    /// <summary>A bot match on one peer in a solo room.</summary>
    public static BotMatch Solo(string map, int seed, BotLineup? lineup = null) => Start(new BotMatch(map, seed, 1, lineup ?? BotLineup.Random));

    /// <summary>A bot match on several peers, each with its own player's hero.</summary>
    public static BotMatch OnPeers(string map, int peers, int seed, BotLineup? lineup = null) => Start(new BotMatch(map, seed, peers, lineup ?? BotLineup.Random));

    private static BotMatch Start(BotMatch m)
    {
        if (!m.Lobbies[0].StartQueue(m.Map)) throw new ArgumentException($"no map \"{m.Map}\" in the catalogue");
        if (m.Peers.Length > 1)
        {
            // The first peer waits for company; each next one joins, and the last, having waited enough, starts the match.
            m.Lobbies[0].durationUntilBot = 1e6f;
            if (!m.StepUntil(() => m.Peers[0].Client.InRoom, 1200)) throw new TimeoutException("the first peer made no room");
            for (var i = 1; i < m.Peers.Length; i++)
            {
                m.Lobbies[i].StartQueue(m.Map);
                m.Lobbies[i].durationUntilBot = i == m.Peers.Length - 1 ? 0f : 1e6f;
                var peer = m.Peers[i];
                if (!m.StepUntil(() => peer.Client.InRoom, 1200)) throw new TimeoutException($"{peer.Name} joined no room");
            }
        }
        return m;
    }

    /// <summary>The room service the peers play on (the solo one, or the shared one in memory).</summary>
    public RoomServer Server => (solo ?? drive!.Memory!).Server;

    public Game? GameOf(int peer) => Game.Of(Peers[peer].World);
    public bool Finished => Peers.All(p => Game.Of(p.World)?.gameplay.matchFinished == true);
    public bool Started => Game.Of(Peers[0].World)?.gameplay.matchStarted == true;

    private World[]? soloWorlds;

    /// <summary>One frame of every peer with the messages that are due.</summary>
    public void Step()
    {
        if (solo is not null)
        {
            soloWorlds ??= [Peers[0].World];
            solo.Step(Frame, soloWorlds);
        }
        else drive!.Step(Peers);
        watch.Frame();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i >= maxFrames) return false;
            Step();
        }
        return true;
    }

    /// <summary>Plays until every peer has seen the finish or <paramref name="maxSeconds"/> of match time pass.</summary>
    public BotMatchResult Play(int maxSeconds = DefaultMaxSeconds)
    {
        if (!StepUntil(() => Started, 60 * 60)) throw new TimeoutException("the match did not start within a minute");
        var frames = (int)(maxSeconds / Frame);
        StepUntil(() => Finished, frames);
        // Whatever is still on its way arrives before the peers are compared.
        if (Peers.Length > 1) StepUntil(() => PeerDrive.FirstDifference(Peers) is null, 180);
        return Result();
    }

    public BotMatchResult Result()
    {
        var game = GameOf(0)!;
        var finished = game.gameplay.matchFinished;
        var heroes = game.gameplay.heroes.Where(h => h.IsAlive).OrderBy(h => h.at.team).ThenBy(h => h.rpcID)
            .Select(h => new BotHeroResult(h.definition?.templateName ?? h.name, h.at.team, watch.KillsOf(h.rpcID), (int)h.numberOfDeaths, h.level))
            .ToList();
        return new BotMatchResult(Seed, finished ? game.winningTeam : 0, finished ? game.endReason.ToString() : "timeCap",
            game.gameplay.counters.GetInt("matchTime"), heroes, watch.StuckRetreats, watch.IdleUnits);
    }

    public void Dispose()
    {
        foreach (var p in Peers) p.Dispose();
        solo?.Dispose();
        drive?.Dispose();
    }

    /// <summary>The catalogue with the line-up's heroes in place order and the nickname list for computer players.</summary>
    private sealed class LineupCatalogue(ILobbyCatalogue inner, IReadOnlyList<string> heroes, int humans, int own) : ILobbyCatalogue
    {
        private int next = humans;
        public LobbyMap? GetMapByName(string name) => inner.GetMapByName(name);
        public LobbyMap? GetRandomMap(MapMode mode, string vsMode, WorldRandom random) => inner.GetRandomMap(mode, vsMode, random);
        public string GetRandomAIHero(WorldRandom random) => next < heroes.Count ? heroes[next++] : inner.GetRandomAIHero(random);
        public string GetRandomBotName(bool pvp, WorldRandom random) => inner.GetRandomBotName(pvp, random);
        public string selectedHero => own < heroes.Count ? heroes[own] : inner.selectedHero;
        public string bossName => inner.bossName;
    }
}

/// <summary>Read-only watch over a bot match: kills per hero, and units that got stuck.</summary>
internal sealed class BotWatch
{
    /// <summary>A unit that can move but has not for this long counts once as idle.</summary>
    public const float IdleLimit = 20f;
    private readonly MatchPeer peer;
    private readonly Dictionary<int, int> kills = new();
    private readonly Dictionary<int, (Vector3 at, float still, bool counted)> still = new();
    private int frame;

    public BotWatch(MatchPeer peer)
    {
        this.peer = peer;
        MatchEvents.Of(peer.World).Died += (actor, killer) =>
        {
            if (actor is Avatar && killer != 0) kills[killer] = kills.GetValueOrDefault(killer) + 1;
        };
    }

    public int KillsOf(int rpcID) => kills.GetValueOrDefault(rpcID);
    /// <summary>Quick retreats of this peer's heroes that ran out of time instead of arriving.</summary>
    public int StuckRetreats => Game.Of(peer.World)?.gameplay.heroes.Sum(h => h.IsAlive ? h.GetComponent<HeroAI>()?.retreatsCutShort ?? 0 : 0) ?? 0;
    public int IdleUnits => still.Values.Count(s => s.counted);

    /// <summary>Every 30 frames: a hero standing still while free to move.</summary>
    public void Frame()
    {
        if (++frame % 30 != 0) return;
        var gp = Game.Of(peer.World)?.gameplay;
        if (gp is not { matchStarted: true, matchFinished: false }) return;
        const float dt = 30 * BotMatch.Frame;
        foreach (var h in gp.heroes)
        {
            if (!h.IsAlive || !h.isMine || h.GetComponent<HeroAI>() is not { } ai) continue;
            var position = h.transform.position;
            var free = !h.dead && !h.falling && ai.state is HeroAI.Siege or HeroAI.Chase or HeroAI.RetreatQuickly;
            var s = still.TryGetValue(h.rpcID, out var known) ? known : (at: position, still: 0f, counted: false);
            if (!free || Vec.FlatDistance(position, s.at) > 0.5f) s = (position, 0f, s.counted);
            else s.still += dt;
            if (s.still > IdleLimit) s.counted = true;
            still[h.rpcID] = s;
        }
    }
}
