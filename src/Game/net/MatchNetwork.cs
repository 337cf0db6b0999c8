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
        ProjectilesFolder = "Projectiles", BuffsFolder = "Buffs", PerksFolder = "Perks", TutorialFolder = "Tutorial";

    public static NetworkSession Session(World world) => world.GetSystem<NetworkSession>();

    public static bool IsMasterClient(World world) => Session(world).Client.IsMasterClient;

    /// <summary>This peer's actor number in the room; 0 outside a room.</summary>
    public static int LocalActorNumber(World world) => Session(world).Client.LocalActorNr;

    /// <summary>The team of the local user's player record; 0 while there is none.</summary>
    public static int LocalPlayerTeam(World world) =>
        Lobby.Of(world)?.player?.team is > 0 and var team ? team : world.GetSingleton<LocalPlayerInfo>()?.team ?? 0;

    /// <summary>The resource path of a network-spawnable template.</summary>
    public static string SpawnPath(string kindFolder, string templateName) => kindFolder + "/" + templateName;

    /// <summary>Spawns a template for every peer of the room; this peer becomes its owner. Null outside a room.</summary>
    public static GameObject? Spawn(World world, string kindFolder, string templateName, Vector3 position, Quaternion rotation) =>
        Session(world).Instantiate(SpawnPath(kindFolder, templateName), position, rotation);

    /// <summary>Gives the views of objects placed by a map their ids, in declaration order.</summary>
    public static void AllocateSceneViews(World world, IEnumerable<NetworkView> views) => Session(world).AllocateSceneViews(views);
}

/// <summary>What the match knows about the local user's player (set by the lobby when it joins).</summary>
public sealed class LocalPlayerInfo
{
    public int team;
}

/// <summary>
/// Reuse of pooled networked objects: an inactive member with the template's name that this peer
/// owns is moved into place and used again; otherwise a new one is spawned for every peer.
/// </summary>
public static class NetworkPools
{
    public static T? FindReusable<T>(IEnumerable<T> pool, string templateName) where T : Component
    {
        foreach (var member in pool)
        {
            if (member is null || !member.IsAlive || member.gameObject.activeSelf) continue;
            if (member.gameObject.name != templateName) continue;
            if (member.GetComponent<NetworkView>() is not { isMine: true }) continue;
            return member;
        }
        return null;
    }

    /// <summary>
    /// An object of the template for this peer: reused from the pool (<paramref name="reused"/> true,
    /// still inactive; its reset activates it) or freshly spawned. The caller then gives it its
    /// values, and a fresh one its team, before resetting it. Null when nothing can be spawned.
    /// </summary>
    public static T? Take<T>(World world, IEnumerable<T> pool, string kindFolder, string templateName, Vector3 position, Quaternion rotation, out bool reused)
        where T : Component
    {
        var member = FindReusable(pool, templateName);
        reused = member is not null;
        if (member is not null)
        {
            member.transform.SetPositionAndRotation(position, rotation);
            return member;
        }
        return MatchNetwork.Spawn(world, kindFolder, templateName, position, rotation)?.GetComponent<T>();
    }
}
