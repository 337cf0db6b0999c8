using System.Globalization;
using Engine;

namespace Arena;

/// <summary>The local user's hero for a match that has no lobby yet: which hero, on which team, under which name.</summary>
public sealed record LocalHeroChoice(HeroDefinition hero, int team, string name);

/// <summary>
/// Creates heroes the way the player records will: spawned by their owner at the team's spawn
/// point for the player's index, then team, player, name, look, control and reset, in that order.
/// </summary>
public static class HeroSetup
{
    /// <summary>Spawns and sets up the local user's hero, with the match camera following it; null without a room or a spawn point.</summary>
    public static Avatar? CreateLocalHero(World world, LocalHeroChoice choice, int indexInTeam = 0, bool withCamera = true)
    {
        using var _ = world.Enter();
        var spawns = Game.Of(world)?.gameplay.GetTeam(choice.team)?.heroSpawns;
        if (spawns is null || indexInTeam < 0 || indexInTeam >= spawns.Count)
        {
            world.Log.Warning($"team {choice.team} has no hero spawn point {indexInTeam}: no hero is created");
            return null;
        }
        var spawn = spawns[indexInTeam].transform;
        var go = MatchNetwork.Spawn(world, MatchNetwork.HeroesFolder, choice.hero.templateName, spawn.position, spawn.rotation);
        if (go?.GetComponent<Avatar>() is not { } hero) return null;
        if (world.GetSingleton<LocalPlayerInfo>() is null) world.SetSingleton(new LocalPlayerInfo { team = choice.team });
        if (withCamera && CameraObject.Of(world) is null) CameraObject.Create(world);
        hero.SetTeam(choice.team);
        hero.SetPlayer(0);
        hero.SetName(choice.name);
        hero.SetSkin(HeroSkins.Chosen(world, choice.hero).slug);
        hero.SetAsPlayerHero();
        hero.Reset();
        return hero;
    }

    /// <summary>One line per hero of the match, in id order: kind, team, level, experience, deaths, health and place.</summary>
    public static IEnumerable<string> Describe(Gameplay? gameplay) =>
        (gameplay?.heroes ?? []).Where(h => h.IsAlive).OrderBy(h => h.rpcID).Select(h => string.Create(CultureInfo.InvariantCulture,
            $"hero {h.rpcID} {h.actorName} \"{h.playerName}\" t{h.at.team} level {h.level} xp {h.xp:0.0} deaths {h.numberOfDeaths} {(h.dead ? "dead" : $"health {h.at.health:0}")} at ({h.transform.position.X:0.0}, {h.transform.position.Z:0.0})"));
}
