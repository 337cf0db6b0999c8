using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A small match for checking the combat looks by eye (scene "skills"): the chosen hero (Holox
/// unless --hero names another) lands beside its nexus and regenerates in its aura, casts its
/// ultimate (Holox: the shield and its wave), holds two perks, and faces a boss minion that is
/// kept stunned, with the range ring and the line to its target showing.
/// </summary>
public static class SkillShowcase
{
    public const string SceneName = "skills";

    public static void Build(World world)
    {
        var map = new MapFile { name = "SkillShowcase", mapGoal = MapGoal.None, camera = new CameraBounds { left = -20, right = 20, bottom = -40, top = 40 } };
        for (var t = 0; t < 3; t++) map.teams.Add(new MapTeam { team = t });
        map.teams[1].color = [0.2f, 0.45f, 1f, 1f];
        map.teams[2].color = [1f, 0.25f, 0.2f, 1f];
        map.teams[1].objects.Add(new MapObject { kind = MapObject.HeroSpawn, position = [0, 0, 0] });
        map.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Nexus.path, position = [-9, 0, -3] });
        map.teams[2].objects.Add(new MapObject { kind = MapObject.Minion, template = Roster.Boss1.path, position = [0, 0, 6], rotationY = 180 });
        map.ground.Add(new MapBox { position = [0, -0.5f, 0], size = [40, 1, 80] });
        var choice = world.GetSingleton<LocalHeroChoice>();
        if (choice is null || choice.hero.slug == HeroRoster.Velaria.slug) world.SetSingleton(new LocalHeroChoice(HeroRoster.Holox, 1, "Player"));
        var game = SoloMatch.Open(world, map);
        game.gameObject.AddComponent<Director>();
    }

    /// <summary>Once the hero stands: the ultimate, two perks, and a stun on the boss that never runs out.</summary>
    private sealed class Director : Component
    {
        private bool done;

        protected override void Update()
        {
            var gp = Game.Of(World)?.gameplay;
            if (gp?.hero is not { falling: false, castingBlocked: false } hero) return;
            var boss = gp.teams.Length > 2 ? gp.teams[2].minions?.minions.FirstOrDefault() : null;
            // A new stun as soon as the last one ended: the ring stays.
            if (boss is { dead: false } && boss.buffs?.CheckIfBuffIsActiveAlready(BuffRoster.ImpaleStun.templateName) is null
                && World.Templates.Get(BuffRoster.ImpaleStun.path) is { } stun)
                boss.buffs?.GetBuffFromPool(stun, boss.transform.position, 1);
            if (done) return;
            done = true;
            hero.at.SetHealth(hero.at.maxHealth * 0.6f);
            if (hero.energy is Caster caster)
            {
                caster.FillEnergy();
                caster.ExecuteSkill();
            }
            if (hero.perks is Perks perks)
                foreach (var p in new[] { PerkRoster.Haste, PerkRoster.Dodge, PerkRoster.Bounty })
                    if (World.Templates.Get(p.path) is { } t) perks.GetPerkFromPool(t, hero.transform.position, Quaternion.Identity, 1);
        }
    }
}
