/*
 * Exercises how content definitions become usable templates and how match rules report what
 * happened. Definitions registered in a world's catalogue are looked up again through the template
 * and compared with the actor built from it, and invalid ones are expected to be refused. The
 * event test subscribes to the match events, drives one tower through damage, healing, levelling
 * and death, and compares a text log in exact order. The remaining tests build bare worlds to
 * check the two random generators and the once-per-world report of an unfilled seam.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Arena.Tests;

/// <summary>The content kinds as named definitions, and the local match events presentation listens to.</summary>
public class ContentAndEventsTests : MatchTest
{
    [Fact]
    public void A_kinds_values_are_read_from_its_definition_without_building_a_copy_and_the_copy_carries_them()
    {
        var world = Harness.NewWorld();
        var content = ContentCatalog.Of(world);
        var template = world.Templates.Get(Roster.Tower2.path)!;
        var tower = content.Get<BuildingDefinition>(template)!;
        Assert.Same(Roster.Tower2, tower);
        Assert.Equal((1100f, 55f, BuildingKind.Tower2), (tower.health, tower.attackPower, tower.kind));
        // Still no object in the world after the lookup, which proves the values came from the
        // definition. This has to be checked before the Instantiate below adds one.
        Assert.Empty(world.RootObjects);
        // Asking for a building's template as another kind of definition gives null and does not
        // throw.
        Assert.Null(content.Get<MinionDefinition>(template));

        using var _ = world.Enter();
        var built = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Actor>()!;
        Assert.Same(tower, built.definition);
        Assert.Equal((tower.slug, tower.attackPower, tower.reach, tower.health), (built.slug, built.attackPower, built.meleeRadius, built.at.defaultHealth));
    }

    /// <summary>
    /// The NaN row matters because every ordered comparison with NaN is false, so a check that
    /// merely looked for values of zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "health must be a positive number")]
    [InlineData(100f, 0f, "attackFrequency must be a positive number")]
    [InlineData(float.NaN, 1f, "health must be a positive number")]
    public void A_definition_whose_values_cannot_work_is_refused_with_its_path(float health, float attackFrequency, string reason)
    {
        var world = Harness.NewWorld();
        // The with expression copies the record, so the shared Roster.Fighter keeps its own values
        // and path.
        var broken = Roster.Fighter with { path = "Minions/Broken", health = health, attackFrequency = attackFrequency };
        var e = Assert.Throws<InvalidDataException>(() => ContentCatalog.Of(world).Add(world, broken));
        Assert.StartsWith("Minions/Broken: " + reason, e.Message);
        // A refused definition leaves no template behind under its path.
        Assert.False(world.Templates.Contains("Minions/Broken"));
    }

    [Fact]
    public void Registering_the_content_again_or_into_a_shared_library_changes_nothing()
    {
        // One library serves both worlds, so the second world's registration meets paths the first
        // has already added, and the third call repeats it within the same world.
        var shared = new TemplateLibrary();
        var first = new World(new WorldOptions { Templates = shared, Log = new Log { Sink = null } });
        var second = new World(new WorldOptions { Templates = shared, Log = new Log { Sink = null } });
        GameContent.Register(first);
        GameContent.Register(second);
        GameContent.Register(second);
        Assert.Same(Roster.Nexus, ContentCatalog.Of(second).Get<BuildingDefinition>(Roster.Nexus.path));
        // The kinds and the player record.
        Assert.Equal(GameContent.Definitions.Count() + 1, shared.Paths.Count());
        Assert.Contains("TestLane", second.Scenes.Names);
    }

    [Fact]
    public void Rules_raise_the_match_events_and_presentation_is_not_needed_for_the_rules()
    {
        var (world, gp) = Load(Harness.Map(MapGoal.None, Harness.Tower(1, 0, 0), Harness.Fighter(2, 0, 40)));
        // The handlers are attached after loading, so whatever loading raises stays out of the
        // log.
        var events = MatchEvents.Of(world);
        var log = new List<string>();
        events.Damaged += h => log.Add($"damaged {h.target.name} {h.damage}");
        events.HealthChanged += (t, h) => log.Add($"health {t.name} {h}");
        events.Healed += (t, h) => log.Add($"healed {t.name} {h}");
        events.Died += (a, _) => log.Add($"died {a.name}");
        events.BuildingDestroyed += b => log.Add($"destroyed {b.name}");
        events.LevelChanged += (a, l) => log.Add($"level {a.name} {l}");
        events.GoldChanged += (t, g) => log.Add($"gold {t.team} {g}");
        // Without bars and hit feedback the rules run the same.
        world.Destroy(HealthBarHost.Of(world)!.gameObject);
        world.Step(Harness.Frame);

        var tower = gp.teams[1].buildings!.buildings[0];
        tower.at.TakeDamage(Vector3.Zero, 500f, false, 0, 0);
        tower.at.ReceiveHealth(100f, 0f);
        tower.RAW_SetLevel(2);
        gp.teams[2].GetGold(7);
        tower.at.TakeDamage(Vector3.Zero, 1e6f, false, 0, 0);
        // The tower starts at 1100: 1100 - 500 = 600, then + 100 = 700. The last blow is reported
        // at its full 1000000 while health stops at 0. Order is part of the check: damage comes
        // before the new health, the new health before the healing, and the death before the
        // destruction.
        Assert.Equal(new[]
        {
            "damaged BuildingTower2 500", "health BuildingTower2 600",
            "health BuildingTower2 700", "healed BuildingTower2 100",
            "level BuildingTower2 2", "gold 2 7",
            "damaged BuildingTower2 1000000", "health BuildingTower2 0", "died BuildingTower2", "destroyed BuildingTower2",
        }, log);
        Assert.True(tower.dead);
    }

    [Fact]
    public void Looks_draw_from_their_own_generator_so_gameplay_draws_stay_the_same()
    {
        var plain = new World(new WorldOptions { Seed = 7 });
        var decorated = new World(new WorldOptions { Seed = 7 });
        // Five cosmetic draws are made in one world only. If both generators shared state, its
        // gameplay sequence below would be five draws ahead of the plain world's.
        for (var i = 0; i < 5; i++) decorated.CosmeticRandom.Range(0f, 1f);
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => plain.Random.Range(0, 1000)), Enumerable.Range(0, 8).Select(_ => decorated.Random.Range(0, 1000)));
        // With one seed the two generators must still start on different numbers, otherwise looks
        // would mirror gameplay draws.
        Assert.NotEqual(new World(new WorldOptions { Seed = 7 }).Random.NextUInt(), new World(new WorldOptions { Seed = 7 }).CosmeticRandom.NextUInt());
    }

    [Fact]
    public void A_seam_nothing_fills_is_reported_once_per_world()
    {
        var lines = new List<string>();
        var world = new World(new WorldOptions { Log = new Log { Sink = (_, line) => lines.Add(line) } });
        Seams.ReportUnfilled<IActorBuffs>(world, "factor 1");
        // The identical second report adds no line, while the report for the other interface below
        // gets its own.
        Seams.ReportUnfilled<IActorBuffs>(world, "factor 1");
        Seams.ReportUnfilled<ICaster>(world, "no passives");
        Assert.Equal(new[] { "nothing fills IActorBuffs yet: factor 1", "nothing fills ICaster yet: no passives" }, lines);
    }
}
