/*
 * Checks the perk rules on real heroes inside a HeroRoom. Tests with one peer hand perks to a hero
 * through Give and read the combined values from its Perks component. The PvP test uses two peers,
 * A and B, raises levels and steps the room so that what one peer decides can show up on the
 * other's copy. The offer tests need no hero: they draw from a catalogue with a seeded random
 * source, so their results repeat.
 */
using System.Numerics;
using Engine;
using Xunit;
using static Arena.Tests.CombatRoom;

namespace Arena.Tests;

/// <summary>Perks: their combined factors, the offers, the dodge, and the points of a computer hero and of the human one.</summary>
public class PerkTests
{
    /// <summary>
    /// The mode is set while the map is being built, because it decides whether levels bring perk
    /// slots.
    /// </summary>
    private static MapFile PvP() => Lane(m => m.mapMode = MapMode.PVP);

    /// <summary>
    /// The same perk may be held twice. Two Rush perks give 1.1 x 1.1 = 1.21 and not 1.2, which
    /// tells multiplying from adding. Without perks, factors rest at 1 and chances at 0.
    /// </summary>
    public static TheoryData<string[], float, float, float, float> ReadOuts() => new()
    {
        // perks, attack speed, movement, dodge, gold drops per hero kill
        { [], 1f, 1f, 0f, 0f },
        { ["Haste"], 1.15f, 1f, 0f, 0f },
        { ["Rush", "Rush"], 1f, 1.21f, 0f, 0f },
        { ["Bounty", "Dodge"], 1f, 1f, 15f, 2f },
    };

    [Theory]
    [MemberData(nameof(ReadOuts))]
    public void Factors_multiply_and_chances_add_over_the_active_perks(string[] held, float attack, float movement, float dodge, float bounty)
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        // Rows name a perk by its slug without the "perk" prefix. Single throws if no perk or more
        // than one matches, so a mistyped row fails loudly.
        foreach (var name in held) Give(hero, PerkRoster.All.Single(p => p.slug == "perk" + name));
        var perks = (Perks)hero.perks!;
        Assert.Equal(attack, perks.AttackSpeedAfterAffection(), 4);
        Assert.Equal(movement, perks.MovementSpeedAfterAffection(), 4);
        Assert.Equal(dodge, perks.ChanceDodge());
        Assert.Equal(bounty, perks.GoldDropPerHeroKill());
        Assert.Equal(held.Length, perks.perks.Count);
    }

    [Fact]
    public void A_fraction_of_a_gold_drop_counts_as_a_whole_one()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        // The altered copy gets a path and slug of its own so that it does not clash with the
        // Bounty perk, and it is fetched back below by that same path.
        Register(room.A.World, PerkRoster.Bounty with { path = "Perks/TestHalfBounty", slug = "testHalfBounty", goldDropPerHeroKill = 1.5f });
        var hero = room.LocalHero(room.A, 1);
        Give(hero, (PerkDefinition)ContentCatalog.Of(room.A.World).Get<PerkDefinition>("Perks/TestHalfBounty")!);
        Assert.Equal(2, ((Perks)hero.perks!).GoldDropsPerHeroKill());
    }

    [Fact]
    public void A_dodge_perk_of_15_percent_dodges_about_that_share_of_seeded_hits()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        Give(hero, PerkRoster.Dodge);
        var random = new WorldRandom(7);
        var dodged = 0;
        for (var i = 0; i < 10_000; i++)
            if (Actor.RollDodge(hero.at, random)) dodged++;
        // The mean is 10,000 x 0.15 = 1500 and the standard deviation about 36, so 110 allows
        // roughly three deviations.
        Assert.InRange(dodged, 1500 - 110, 1500 + 110);
    }

    /// <summary>
    /// No perk, a single kind, the smallest catalogue with a real choice, and the nine offered
    /// perks.
    /// </summary>
    public static TheoryData<int> CatalogueSizes() => new() { 0, 1, 2, 9 };

    [Theory]
    [MemberData(nameof(CatalogueSizes))]
    public void The_two_offers_differ_by_kind_and_a_catalogue_of_one_kind_offers_it_twice(int kinds)
    {
        var catalogue = PerkRoster.All.Where(p => p.offered).Take(kinds).ToList();
        // The one perk is listed twice, so the catalogue has two entries of the same kind. Draw
        // must then return that kind twice and not search for a different one.
        if (kinds == 1) catalogue.Add(catalogue[0]);
        var random = new WorldRandom(3);
        // With two kinds, independent draws would match about half the time, so 200 rounds would
        // expose an equal pair.
        for (var i = 0; i < 200; i++)
        {
            var offers = PerkOffers.Draw(catalogue, random);
            if (kinds == 0) { Assert.Null(offers); continue; }
            var (first, second) = offers!.Value;
            if (kinds == 1) Assert.Equal(first.slug, second.slug);
            else Assert.NotEqual(first.slug, second.slug);
        }
    }

    [Fact]
    public void The_catalogue_offers_the_nine_perks_a_rule_reads()
    {
        var world = new World(new WorldOptions { Log = new Log { Sink = null } });
        GameContent.Register(world);
        // Sorted by ordinal value, so the test does not depend on the order of registration.
        Assert.Equal(["perkBounty", "perkDash", "perkDeadlyDeath", "perkDodge", "perkHaste", "perkHealthiness", "perkHover", "perkPillage", "perkRush"],
            PerkOffers.Catalogue(world).Select(p => p.slug).Order(StringComparer.Ordinal));
        Assert.Equal(15, PerkRoster.All.Count);
    }

    [Fact]
    public void In_PvP_a_computer_hero_at_level_7_holds_three_perks_alike_on_both_peers_and_the_human_one_three_slots_to_choose_from()
    {
        using var room = new HeroRoom(PvP());
        var human = room.LocalHero(room.B, 1);
        // The human hero belongs to peer B and the computer hero to peer A, so each kind of perk
        // has to travel in the opposite direction.
        var bot = room.OtherHero(room.A, 2, new Vector3(0, 0, 20));
        bot.SetAI(true);
        bot.SetLevel(7);
        human.SetLevel(7);
        room.Step(3);
        var botCopy = HeroRoom.CopyOf(room.B, bot)!;
        // Lists the active perks as sorted pairs of id and name. Two peers then compare equal
        // whatever order the perks arrived in, but not if their ids differ.
        List<(int, string)> Held(Avatar h) => ((Perks)h.perks!).perks.Where(p => p.gameObject.activeSelf).Select(p => (p.rpcID, p.name)).OrderBy(x => x).ToList();
        Assert.Equal(3, Held(bot).Count);
        Assert.Equal(Held(bot), Held(botCopy));

        var slots = human.perks is Perks p ? p.GetComponent<PerkSlots>()! : throw new Xunit.Sdk.XunitException("no perks");
        Assert.Equal(3, slots.Slots.Count);
        foreach (var slot in slots.Slots) Assert.NotEqual(slot.offers[0].slug, slot.offers[1].slug);
        // The master keeps no slots for a hero that is not its user's.
        Assert.Empty(((Perks)HeroRoom.CopyOf(room.A, human)!.perks!).GetComponent<PerkSlots>()!.Slots);
        // Takes the second offer of the first slot. A slot can be used once, so the next call
        // returns null even though it names the other offer.
        var chosen = slots.Choose(0, 1)!;
        Assert.Null(slots.Choose(0, 0));
        room.Step(3);
        Assert.Equal(slots.Slots[0].offers[1].templateName, chosen.name);
        Assert.Equal(Held(human), Held(HeroRoom.CopyOf(room.A, human)!));
        Assert.Single(Held(human));
    }

    [Fact]
    public void A_perk_or_buff_whose_holder_is_unknown_or_no_hero_is_attached_to_nothing_and_stays_off()
    {
        using var room = new HeroRoom(Lane(m => m.teams[1].objects.Add(new MapObject { kind = MapObject.Building, template = Roster.Tower2.path, position = [10, 0, 0] })), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        var tower = room.A.Gameplay!.teams[1].buildings!.buildings[0];
        var perk = Give(hero, PerkRoster.Haste)!;
        var buff = Give(hero, BuffRoster.Roots)!;
        // The tower's id belongs to an existing object that is no hero, while the buff below gets
        // an id meant to match nothing. Both must end without a holder and switched off.
        perk.RAW_SetValues(tower.rpcID, 1);
        perk.RAW_Reset();
        buff.RAW_SetValues(987654, 1);
        buff.RAW_Reset();
        Assert.False(perk.gameObject.activeSelf);
        Assert.Null(perk.hero);
        Assert.False(buff.gameObject.activeSelf);
        Assert.Null(buff.actor);
        // Haste gave 1.15 while it was attached, so a factor of 1 shows that the hero no longer
        // counts it.
        Assert.Equal(1f, hero.perks!.AttackSpeedAfterAffection());
    }

    [Fact]
    public void Outside_PvP_the_first_level_of_a_map_grants_no_perk_point()
    {
        using var room = new HeroRoom(Lane(), peers: 1);
        var hero = room.LocalHero(room.A, 1);
        // The same level gives the human hero three slots in the PvP test.
        hero.SetLevel(7);
        room.Step();
        Assert.Empty(((Perks)hero.perks!).GetComponent<PerkSlots>()!.Slots);
    }
}
