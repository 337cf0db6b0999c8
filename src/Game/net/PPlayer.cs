using Engine;

namespace Arena;

/// <summary>
/// The record of one player in a room, shared by every peer: team and place in it, name, chosen
/// hero, computer control, whether its owner has loaded the map, and the pause budget. The human
/// whose record it is owns it; the master owns the computer players' records.
/// </summary>
public sealed class PPlayer : Component, IAgreedState
{
    public const string TemplatePath = MatchNetwork.PlayerFolder + "/Player";
    public const int MinRpcID = 1, MaxRpcID = 999_999_998;
    /// <summary>A kick is accepted this much before the budget runs out on the receiver's clock (clocks differ a little).</summary>
    public const float KickGraceSeconds = 1f;

    public NetworkView? pv;
    public int team;
    public int rpcID;
    public string playerName = "";
    public string selectedHero = "";
    public int playerIndexInTeam;
    public bool isAI;
    public bool mapLoaded;
    /// <summary>The hero this record created or adopted (its owner's peer; on the others once the hero names it).</summary>
    public Avatar? hero;
    public float maxTimeout = 60f;
    public float timeUntilKick;
    public float timeInCurrentTimeout, timeInAllTimeouts;
    public bool inTimeout;
    public float timeoutStart;
    public bool isLeadPlayer;

    public bool isMine => pv?.isMine == true;
    /// <summary>The actor number of the peer that owns the record (for a human, that human's).</summary>
    public int ownerActorNr => pv?.ownerActorNr ?? 0;

    /// <summary>Registers the record's template: a view, the record and its receiver.</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Templates.Contains(TemplatePath)) return;
        world.Templates.Register(TemplatePath, root =>
        {
            root.AddComponent<NetworkView>();
            root.AddComponent<PPlayerRPC>();
            root.AddComponent<PPlayer>();
        });
    }

    protected override void Awake()
    {
        inTimeout = false;
        timeInCurrentTimeout = timeInAllTimeouts = 0f;
        timeUntilKick = maxTimeout;
        pv = GetComponent<NetworkView>();
        (GetComponent<PPlayerRPC>() ?? gameObject.AddComponent<PPlayerRPC>()).player = this;
        mapLoaded = false;
        Lobby.Of(World)?.AddRecord(this);
    }

    protected override void Start()
    {
        // Drawn once the others know the record (a call sent while it is being spawned would reach
        // nobody). A record the room hands back to a rejoining owner keeps the id its cache carries.
        if (isMine && rpcID == 0 && Lobby.Of(World)?.rebuildingRecords != true) SetRpcID(Lobby.Of(World)!.NewRecordId());
    }

    protected override void OnDestroy() => Lobby.Of(World)?.RemoveRecord(this);

    public void DeclareState(AgreedState state)
    {
        state.Field("rpcID", rpcID);
        state.Field("team", team);
        state.Field("index", playerIndexInTeam);
        state.Field("name", playerName);
        state.Field("hero", selectedHero);
        state.Field("isAI", isAI);
        state.Field("mapLoaded", mapLoaded);
    }

    /// <summary>A hero slug the catalogue knows, else "" (the record then plays the first hero).</summary>
    public static string KnownHero(string slug) => HeroRoster.All.Any(h => h.slug == slug) ? slug : "";

    // ----- replicated operations -----

    public void SetValues(bool ai, string name, string hero)
    {
        name = Avatar.PlainName(name);
        hero = KnownHero(hero);
        RAW_SetValues(ai, name, hero);
        PPlayerRPC.SetValues.Send(pv, RpcTarget.OthersBuffered, ai, name, hero);
    }

    public void RAW_SetValues(bool ai, string name, string hero)
    {
        isAI = ai;
        playerName = string.IsNullOrEmpty(name) ? "You" : name;
        gameObject.name = playerName;
        selectedHero = hero;
    }

    public void SetRpcID(int id)
    {
        RAW_SetRpcID(id);
        PPlayerRPC.SetRpcID.Send(pv, RpcTarget.OthersBuffered, id);
    }

    public void RAW_SetRpcID(int id) => rpcID = id;

    /// <summary>The master gives every record its team, in list order, so every peer numbers the places alike.</summary>
    public void SetTeam(int team)
    {
        RAW_SetTeam(team);
        PPlayerRPC.SetTeam.Send(pv, RpcTarget.OthersBuffered, team);
    }

    public void RAW_SetTeam(int team)
    {
        // A record takes one place; a second assignment would give it two.
        if (this.team != 0) return;
        this.team = team;
        var list = Lobby.Of(World)?.TeamList(team);
        if (list is null) return;
        playerIndexInTeam = list.Count;
        list.Add(this);
        if (playerIndexInTeam == 0) isLeadPlayer = true;
    }

    /// <summary>Only the owner marks its record; the others hear it.</summary>
    public void SetMapLoaded(bool loaded)
    {
        if (!isMine) return;
        RAW_SetMapLoaded(loaded);
        PPlayerRPC.SetMapLoaded.Send(pv, RpcTarget.OthersBuffered, loaded);
    }

    public void RAW_SetMapLoaded(bool loaded) => mapLoaded = loaded;

    /// <summary>The owner's pause tab opened (on) or closed (off); every peer counts the budget on its own clock.</summary>
    public void StartTimeout(bool on)
    {
        if (!isMine || on == inTimeout) return;
        RAW_StartTimeout(on);
        PPlayerRPC.StartTimeout.Send(pv, RpcTarget.OthersBuffered, on);
    }

    public void RAW_StartTimeout(bool on)
    {
        inTimeout = on;
        if (on) timeoutStart = Time.realtimeSinceStartup;
        else timeInAllTimeouts += timeInCurrentTimeout;
        timeInCurrentTimeout = 0f;
        CheckTimeout();
    }

    protected override void Update() => CheckTimeout();

    /// <summary>The pause budget in real time, so it runs while the game is paused.</summary>
    public void CheckTimeout()
    {
        if (inTimeout) timeInCurrentTimeout = Time.realtimeSinceStartup - timeoutStart;
        timeUntilKick = maxTimeout - timeInAllTimeouts - timeInCurrentTimeout;
    }

    /// <summary>True when the others may remove this pausing player.</summary>
    public bool mayBeKicked => inTimeout && timeUntilKick <= KickGraceSeconds;

    // ----- the hero -----

    /// <summary>
    /// On the owner's peer: the hero of this record at its team's spawn point for its place, set up
    /// in order (team, player, name, look, control, boss, reset). A hero this record already has in the
    /// room (its owner came back) is adopted instead of a second one being spawned.
    /// </summary>
    public Avatar? CreateHero()
    {
        if (!isMine) return null;
        var gameplay = Game.Of(World)?.gameplay;
        if (gameplay is null) return null;
        var existing = gameplay.heroes.FirstOrDefault(h => h.IsAlive && h.playerRpcID == rpcID && rpcID != 0 && h.isMine);
        if (existing is not null)
        {
            hero = existing;
            if (!isAI) existing.SetAsPlayerHero();
            return existing;
        }
        var definition = HeroDefinitionFor(World);
        var spawns = gameplay.GetTeam(team)?.heroSpawns;
        if (definition is null || spawns is null || playerIndexInTeam >= spawns.Count)
        {
            World.Log.Warning($"{playerName}: team {team} has no hero spawn point {playerIndexInTeam}; no hero");
            return null;
        }
        var spawn = spawns[playerIndexInTeam].transform;
        var go = MatchNetwork.Spawn(World, MatchNetwork.HeroesFolder, definition.templateName, spawn.position, spawn.rotation);
        if (go?.GetComponent<Avatar>() is not { } created) return null;
        hero = created;
        created.SetTeam(team);
        created.SetPlayer(rpcID);
        created.SetName(playerName);
        // The local user's look of this hero; the computer's heroes keep their first.
        if (!isAI) created.SetSkin(HeroSkins.Chosen(World, definition).slug);
        if (isAI) created.SetAI(true);
        else created.SetAsPlayerHero();
        if (Lobby.Of(World)?.bossMode >= 1 && team == 2) created.SetBoss();
        created.Reset();
        return created;
    }

    /// <summary>The map's fixed hero for this place if it names one, else the chosen hero, else the first of the roster.</summary>
    private HeroDefinition? HeroDefinitionFor(World world)
    {
        var map = Map.Of(world);
        var fixedHeroes = team == 1 ? map?.fixedHeroesTeam1 : map?.fixedHeroesTeam2;
        if (fixedHeroes is not null && playerIndexInTeam < fixedHeroes.Length && fixedHeroes[playerIndexInTeam].Length > 0
            && ContentCatalog.Of(world).Get<HeroDefinition>(fixedHeroes[playerIndexInTeam]) is { } imposed)
            return imposed;
        return HeroRoster.All.FirstOrDefault(h => h.slug == selectedHero) ?? HeroRoster.All.FirstOrDefault();
    }
}
