using System.Numerics;

namespace Net;

/// <summary>
/// The room traffic of a busy 3v3 with every bot on the master, for soaks and the rooms benchmark
/// until the bots exist. The master owns five heroes, every minion, projectile, buff and building;
/// the second peer owns one hero. Shape, per the game's call vocabulary: each unit attacks about
/// once a second while fighting (a ranged shot takes a pooled projectile through its values, team,
/// reset, impact, remove and full removal; every hit sets the target's health), changes targets
/// every few seconds, waves of four minions per team come every 30 s, deaths pay experience and
/// gold, buffs come and go, and every owned object sends state 20 times a second.
/// Receivers modelled as "latest wins": the setters (values, level, targets) and, with
/// <see cref="LifecycleLatestWins"/>, the pooled objects' lifecycle calls (reset, impact, remove,
/// die, hit); gold, experience and investing are cumulative and always kept.
/// </summary>
public sealed class SyntheticMatch
{
    public const double StateHz = 20;

    private readonly RoomClient master;
    private readonly RoomClient human;
    private readonly Random random;
    private readonly List<int> heroes = new();
    private readonly List<Unit> minions = new();
    private readonly List<int> projectiles = new();
    private readonly List<int> buffs = new();
    private readonly List<int> buildings = new();
    private readonly byte[] statePayload = new byte[14];
    private int nextMasterView = 1, nextHumanView = 1;
    private double nextWave, nextInvest, nextState;
    private int secondIndex, callsThisSecond;

    /// <summary>Scene views of the match: the game, the teams and castles, then towers and nexuses.</summary>
    private const int GameView = 1, Team1 = 2, Team2 = 3, Castle1 = 4, Castle2 = 5;

    private sealed class Unit(int view, int team)
    {
        public int View { get; } = view;
        public int Team { get; } = team;
        public bool Alive { get; set; } = true;
        public double DiesAt { get; set; }
    }

    public SyntheticMatch(RoomClient master, RoomClient human, int seed = 1, bool lifecycleLatestWins = true)
    {
        this.master = master;
        this.human = human;
        random = new Random(seed);
        LifecycleLatestWins = lifecycleLatestWins;
    }

    public bool LifecycleLatestWins { get; }
    /// <summary>Calls the master and the human sent, the buffered share, and the master's calls per second at their peak per match minute.</summary>
    public long MasterCalls { get; private set; }
    public long HumanCalls { get; private set; }
    public long BufferedCalls { get; private set; }
    public List<int> PeakPerMinute { get; } = new();

    /// <summary>What a run on the in-memory room gave: per match minute the room's cache and the master's peak calls per second.</summary>
    public sealed record Run(long MasterCalls, long HumanCalls, long BufferedCalls, long CallsReceivedByHuman, long CallsReceivedByMaster,
        List<int> PeakPerMinute, List<(int Count, long Bytes)> CachePerMinute, RoomServerStats Stats, bool Sealed);

    /// <summary>
    /// Plays <paramref name="minutes"/> of the match on an in-memory room at 60 frames a second of
    /// virtual time (a 30-minute match takes seconds) and reports what the room carried.
    /// </summary>
    public static Run InMemory(double minutes, RoomServerOptions options, bool lifecycleLatestWins = true, int seed = 1)
    {
        using var rooms = InMemoryRooms.Create(NetworkConditions.None, options, seed);
        var master = new RoomClient(new Engine.Log { Sink = null }) { NickName = "master" };
        var human = new RoomClient(new Engine.Log { Sink = null }) { NickName = "human" };
        long toHuman = 0, toMaster = 0;
        human.CallReceived += _ => toHuman++;
        master.CallReceived += _ => toMaster++;
        const double dt = 1 / 60.0;
        void Frame()
        {
            master.Service();
            human.Service();
            rooms.Step(dt);
        }
        bool Until(Func<bool> c)
        {
            for (var i = 0; i < 600 && !c(); i++) Frame();
            return c();
        }
        rooms.Connect(master);
        rooms.Connect(human);
        if (!Until(() => master.IsConnectedAndReady && human.IsConnectedAndReady)) throw new InvalidOperationException("no connection");
        master.CreateRoom("match", new RoomOptions { MaxPlayers = 6 });
        if (!Until(() => master.InRoom)) throw new InvalidOperationException("no room");
        human.JoinRoom("match");
        if (!Until(() => human.InRoom)) throw new InvalidOperationException("no join");

        var match = new SyntheticMatch(master, human, seed, lifecycleLatestWins);
        var start = rooms.Now;
        match.Begin(0);
        var cache = new List<(int, long)>();
        var frames = (int)(minutes * 60 * 60);
        for (var f = 1; f <= frames; f++)
        {
            match.Frame(rooms.Now - start, dt);
            Frame();
            if (f % 3600 == 0 && rooms.Server.CacheOf("match") is { } c) cache.Add((c.Count, c.Bytes));
        }
        match.Frame(rooms.Now - start + 1, dt);
        for (var i = 0; i < 10; i++) Frame();
        var sealedRoom = rooms.Server.CacheOf("match")?.Sealed ?? false;
        return new Run(match.MasterCalls, match.HumanCalls, match.BufferedCalls, toHuman, toMaster, match.PeakPerMinute, cache,
            rooms.Server.GetStats(), sealedRoom);
    }

    /// <summary>Spawns the heroes; both clients must be in the same room.</summary>
    public void Begin(double now)
    {
        for (var i = 0; i < 5; i++) heroes.Add(Spawn(master, ref nextMasterView, "Heroes/Avatar" + i));
        heroes.Add(Spawn(human, ref nextHumanView, "Heroes/AvatarHuman"));
        for (var b = 6; b <= 11; b++) buildings.Add(b);
        nextWave = now;
        nextInvest = now + 60;
        nextState = now;
        secondIndex = (int)now;
    }

    /// <summary>Sends what one frame of the match produces.</summary>
    public void Frame(double now, double dt)
    {
        CountSecond(now);
        if (now >= nextWave)
        {
            nextWave += 30;
            for (var team = 1; team <= 2; team++)
                for (var k = 0; k < 4; k++) Wave(team, now);
        }
        if (now >= nextInvest)
        {
            nextInvest += 60;
            Call(master, Castle1 + random.Next(2), "RPC_InvestInMinion", RpcTarget.OthersBuffered, cumulative: true, random.Next(3));
        }
        var live = minions.Count(m => m.Alive);
        var attackers = heroes.Count + live + buildings.Count;
        // About one attack per second per fighting unit, most of them in a fight at any time.
        for (var n = Events(attackers * 0.7 * dt); n > 0; n--) Attack();
        for (var n = Events(attackers / 4.0 * dt); n > 0; n--) Retarget();
        for (var n = Events(1.0 * dt); n > 0; n--) Buff();
        for (var n = Events(dt / 40.0 * heroes.Count); n > 0; n--) HeroDeath();
        foreach (var m in minions)
            if (m.Alive && now >= m.DiesAt) MinionDeath(m);
        if (now >= nextState)
        {
            nextState += 1 / StateHz;
            State(master, heroes.Take(5).Concat(minions.Where(m => m.Alive).Select(m => m.View)).ToList());
            State(human, heroes.Skip(5).ToList());
        }
    }

    private int Events(double expected)
    {
        var n = (int)expected;
        if (random.NextDouble() < expected - n) n++;
        return n;
    }

    private void CountSecond(double now)
    {
        var second = (int)now;
        if (second == secondIndex) return;
        var minute = secondIndex / 60;
        while (PeakPerMinute.Count <= minute) PeakPerMinute.Add(0);
        PeakPerMinute[minute] = Math.Max(PeakPerMinute[minute], callsThisSecond);
        callsThisSecond = 0;
        secondIndex = second;
    }

    private int Spawn(RoomClient owner, ref int next, string path)
    {
        var id = owner.LocalActorNr * Wire.ViewIdRange + next++;
        owner.SendSpawn(id, path, Vector3.Zero, Quaternion.Identity, null);
        if (owner == master) callsThisSecond++;
        return id;
    }

    private void Call(RoomClient from, int view, string method, RpcTarget target, bool cumulative, params object[] values)
    {
        var buffered = target is RpcTarget.OthersBuffered or RpcTarget.AllBuffered;
        var latest = buffered && !cumulative && (LifecycleLatestWins || method is "RPC_SetValues" or "RPC_SetLevel" or "RPC_SetOtherAttackTarget" or "RPC_SetOtherChargeTarget");
        from.SendCall(view, method, target, SenderRule.Make(RpcSender.Any, -1, latest), values);
        if (from == master)
        {
            MasterCalls++;
            callsThisSecond++;
        }
        else HumanCalls++;
        if (buffered) BufferedCalls++;
    }

    private (RoomClient owner, int view) AnyAttacker()
    {
        var live = minions.Where(m => m.Alive).ToList();
        var pick = random.Next(heroes.Count + live.Count + buildings.Count);
        if (pick < heroes.Count) return (pick == 5 ? human : master, heroes[pick]);
        pick -= heroes.Count;
        if (pick < live.Count) return (master, live[pick].View);
        return (master, buildings[pick - live.Count]);
    }

    private int AnyTarget() => random.Next(3) == 0 && minions.Count > 0 ? minions[random.Next(minions.Count)].View : heroes[random.Next(heroes.Count)];

    private void Attack()
    {
        var (owner, attacker) = AnyAttacker();
        var target = AnyTarget();
        // Towers and the nexus (scene views) shoot without an animation; units swing first.
        var building = attacker < Wire.ViewIdRange;
        if (!building) Call(owner, attacker, "RPC_HitTarget", RpcTarget.OthersBuffered, cumulative: false);
        if (building || random.NextDouble() < 0.6)
        {
            var p = Pooled(projectiles, 40, "Projectiles/ProjectileArrow");
            Call(master, p, "RPC_SetValues", RpcTarget.Others, false, attacker, 1 + random.Next(7));
            Call(master, p, "RPC_SetTeam", RpcTarget.Others, false, 1 + random.Next(2));
            Call(master, p, "RPC_Reset", RpcTarget.OthersBuffered, false);
            Call(master, p, "RPC_Impact", RpcTarget.OthersBuffered, false, target);
            Call(master, p, "RPC_Remove", RpcTarget.OthersBuffered, false);
            Call(master, p, "RPC_FullyRemove", RpcTarget.OthersBuffered, false);
        }
        Call(owner, target, "RPC_SetHealth", RpcTarget.Others, false, 100f * (float)random.NextDouble());
    }

    private void Retarget()
    {
        var (owner, attacker) = AnyAttacker();
        if (attacker < Wire.ViewIdRange) return;
        Call(owner, attacker, "RPC_SetOtherAttackTarget", RpcTarget.OthersBuffered, false, AnyTarget());
        Call(owner, attacker, "RPC_SetOtherChargeTarget", RpcTarget.OthersBuffered, false, AnyTarget());
    }

    private void Buff()
    {
        var b = Pooled(buffs, 12, "Buffs/BuffFastFire");
        Call(master, b, "RPC_SetValues", RpcTarget.OthersBuffered, false, heroes[random.Next(heroes.Count)], 1);
        Call(master, b, "RPC_Reset", RpcTarget.OthersBuffered, false);
        Call(master, b, "RPC_Remove", RpcTarget.OthersBuffered, false);
    }

    private void Wave(int team, double now)
    {
        var m = minions.FirstOrDefault(x => !x.Alive && x.Team == team);
        if (m is null)
        {
            m = new Unit(Spawn(master, ref nextMasterView, "Minions/MinionFighter"), team);
            minions.Add(m);
        }
        m.Alive = true;
        m.DiesAt = now + 20 + random.NextDouble() * 50;
        Call(master, m.View, "RPC_SetValues", RpcTarget.OthersBuffered, false, 1 + (int)(now / 300));
        Call(master, m.View, "RPC_SetTeam", RpcTarget.Others, false, team);
        Call(master, m.View, "RPC_Reset", RpcTarget.OthersBuffered, false);
    }

    private void MinionDeath(Unit m)
    {
        m.Alive = false;
        Call(master, m.View, "RPC_Die", RpcTarget.OthersBuffered, false, Vector3.UnitX, 30f, heroes[0], 0);
        Pay(m.Team == 1 ? Team2 : Team1, 5, 20f);
        Call(master, m.View, "RPC_Remove", RpcTarget.OthersBuffered, false);
    }

    private void HeroDeath()
    {
        var i = random.Next(heroes.Count);
        var owner = i == 5 ? human : master;
        Call(owner, heroes[i], "RPC_Die", RpcTarget.OthersBuffered, false, Vector3.UnitZ, 80f, heroes[(i + 3) % 6], 0);
        Pay(i < 3 ? Team2 : Team1, 25, 88f);
        Call(owner, heroes[i], "RPC_Reset", RpcTarget.OthersBuffered, false);
    }

    /// <summary>Experience to two heroes near the kill and the pickup's gold to the team.</summary>
    private void Pay(int team, int gold, float xp)
    {
        for (var k = 0; k < 2; k++)
        {
            var h = random.Next(heroes.Count);
            Call(h == 5 ? human : master, heroes[h], "RPC_GetXP", RpcTarget.OthersBuffered, cumulative: true, xp);
        }
        Call(master, team, "RPC_GetGold", RpcTarget.OthersBuffered, cumulative: true, gold);
    }

    private void State(RoomClient owner, List<int> views)
    {
        if (views.Count == 0) return;
        var w = new WireWriter(512);
        var count = 0;
        foreach (var v in views)
        {
            if (w.Length + statePayload.Length + 8 > owner.MaxStatePacket) break;
            w.VarInt(v);
            w.Byte(1);
            w.Byte((byte)statePayload.Length);
            w.Bytes(statePayload);
            count++;
        }
        owner.SendState(count, w.Span);
    }

    /// <summary>A pool that grows to <paramref name="size"/> objects, then reuses them in turn.</summary>
    private int Pooled(List<int> pool, int size, string path)
    {
        if (pool.Count < size)
        {
            pool.Add(Spawn(master, ref nextMasterView, path));
            return pool[^1];
        }
        return pool[random.Next(pool.Count)];
    }
}
