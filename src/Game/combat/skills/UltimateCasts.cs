using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// Casts one hero's ultimate in a headless match of one peer and lists what it created: every
/// projectile and buff by template name with its count. The hero stands facing a sturdy enemy
/// minion close in front (something for the skill to aim at and hit); its passive skill is taken
/// off and its own basic shots are not counted, so the list is the ultimate's alone.
/// </summary>
public static class UltimateCasts
{
    /// <summary>Seconds the skill's objects have to appear after the request.</summary>
    public const float Seconds = 2f;

    public static IReadOnlyDictionary<string, int> Cast(HeroDefinition hero, int seed = 1)
    {
        using var peer = new MatchPeer("casts", seed, log: new Log { Sink = null });
        peer.JoinSoloRoom();
        var game = peer.LoadMap(Scene());
        peer.Step();
        game.gameplay.StartGame();
        var caster = HeroSetup.CreateLocalHero(peer.World, new LocalHeroChoice(hero, 1, "Caster"), withCamera: false)
            ?? throw new InvalidOperationException("no hero was created");
        for (var i = 0; caster.falling || caster.castingBlocked; i++)
        {
            if (i > 600) throw new InvalidOperationException($"{hero.actorName} never landed");
            peer.Step();
        }
        var skills = (Caster)caster.energy!;
        skills.skillPassive = null;
        // Time for the target search to find the enemy.
        for (var i = 0; i < 30; i++) peer.Step();
        // A skill dearer than a first level's pool is cast at the first level whose pool holds it.
        skills.SetLevel(Math.Max(1, (int)MathF.Ceiling(skills.ultimateEnergyCost / skills.energyPerLevel)));
        skills.FillEnergy();
        using (peer.World.Enter()) skills.ExecuteSkill();
        for (var i = 0; i < (int)(Seconds * 60f); i++) peer.Step();
        return Created(game.gameplay, caster);
    }

    /// <summary>A team-1 spawn looking along +z and a team-2 boss minion 3.5 in front of it.</summary>
    private static MapFile Scene()
    {
        var map = new MapFile { name = "UltimateCasts", mapGoal = MapGoal.None };
        for (var t = 0; t < 3; t++) map.teams.Add(new MapTeam { team = t });
        map.teams[1].objects.Add(new MapObject { kind = MapObject.HeroSpawn, position = [0, 0, 0] });
        map.teams[2].objects.Add(new MapObject { kind = MapObject.Minion, template = Roster.Boss1.path, position = [0, 0, 3.5f], rotationY = 180 });
        return map;
    }

    private static SortedDictionary<string, int> Created(Gameplay gameplay, Avatar caster)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var basic = caster.projectile?.Name;
        foreach (var p in gameplay.projectiles)
            if (p.name != basic) Add(counts, p.name);
        foreach (var actor in gameplay.actors)
            if (actor.buffs is Buffs buffs)
                foreach (var b in buffs.buffs) Add(counts, b.name);
        return counts;
    }

    private static void Add(SortedDictionary<string, int> counts, string name) => counts[name] = counts.GetValueOrDefault(name) + 1;

    /// <summary>"template × count, …" in name order.</summary>
    public static string Describe(IReadOnlyDictionary<string, int> counts) =>
        string.Join(", ", counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key} × {c.Value}"));
}
