using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The game's one door to the room service: who is master, the local player's team, networked
/// spawning by kind folder and template name, and the scene views of a loaded map.
/// </summary>
public static class MatchNetwork
{
    /// <summary>The folders of network-spawnable templates, one per kind.</summary>
    public const string PlayerFolder = "Player", HeroesFolder = "Heroes", MinionsFolder = "Minions",
        ProjectilesFolder = "Projectiles", BuffsFolder = "Buffs", PerksFolder = "Perks";

    public static NetworkSession Session(World world) => world.GetSystem<NetworkSession>();

    public static bool IsMasterClient(World world) => Session(world).IsMasterClient;

    /// <summary>The team of the local user's player record; 0 while there is none.</summary>
    public static int LocalPlayerTeam(World world) => world.GetSingleton<LocalPlayerInfo>()?.team ?? 0;

    /// <summary>The resource path of a network-spawnable template.</summary>
    public static string SpawnPath(string kindFolder, string templateName) => kindFolder + "/" + templateName;

    /// <summary>Spawns a template for every peer of the room; this peer becomes its owner.</summary>
    public static GameObject Spawn(World world, string kindFolder, string templateName, Vector3 position, Quaternion rotation) =>
        Session(world).Instantiate(SpawnPath(kindFolder, templateName), position, rotation);

    /// <summary>Gives the views of objects placed by a map their ids, in declaration order.</summary>
    public static void AllocateSceneViews(World world, IEnumerable<NetworkView> views) => Session(world).AllocateSceneViews(views);
}

/// <summary>What the match knows about the local user's player (set by the lobby when it joins).</summary>
public sealed class LocalPlayerInfo
{
    public int team;
}
