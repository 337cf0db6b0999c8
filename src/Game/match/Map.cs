using Engine;

namespace Arena;

public enum MapMode { None = 0, Intro = 1, PVE = 2, PVP = 3, Training = 4 }
public enum MapStart { None = 0, Directly = 1, Countdown = 2, StartOnMove = 3 }
public enum MapGoal { None = 0, DestroyNexus = 1, KillBoss = 2 }
public enum MapSize { None = 0, Small = 1, Medium = 2, Large = 3 }
public enum MinimapSize { None = 0, _1x1 = 1, _1x2 = 2, _2x2 = 3 }

/// <summary>The description a match scene carries; <see cref="instance"/> is the scene's map.</summary>
public sealed class Map : Component
{
    public Instantiator? instantiator;
    public string mapName = "";
    public string vsMode = "1v1";
    public MapMode mapMode;
    public MapStart mapStart;
    public MapGoal mapGoal;
    public MapSize mapSize;
    public MinimapSize minimapSize;
    /// <summary>Per player index within the team: the hero template path the map imposes ("" imposes nothing).</summary>
    public string[] fixedHeroesTeam1 = [], fixedHeroesTeam2 = [];
    public Transform? boundryLeft, boundryRight, boundryBottom, boundryTop;
    public string towersPerTeam = "";
    public float blockStep = 4f;
    public List<Ground> grounds = new();

    public static Map? Of(World world) => world.GetSingleton<Map>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        instantiator = GetComponentInChildren<Instantiator>(true);
        World.GetSystem<NavigationSystem>().avoidancePredictionTime = 0.5f;
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Map>() == this) World.SetSingleton<Map>(null);
    }
}

/// <summary>Holds the per-team roots of the map; destroyed once the teams are built.</summary>
public sealed class Instantiator : Component
{
    public Transform?[] teamInstantiators = [];
}

/// <summary>A spawn point for one hero; its marker is hidden when the point is created.</summary>
public class AvatarSpawn : Component
{
    public GameObject? model;
    protected override void Awake() => model?.SetActive(false);
}

public sealed class BossSpawn : AvatarSpawn { }

/// <summary>One point of a minion path; its marker is hidden when the point is created.</summary>
public sealed class MinionPathPoint : Component
{
    public GameObject? model;
    protected override void Awake() => model?.SetActive(false);
}

/// <summary>A ground block of the map (walkable area).</summary>
public sealed class Ground : Component { }

/// <summary>A wall of the map (blocks walking).</summary>
public sealed class Wall : Component { }
