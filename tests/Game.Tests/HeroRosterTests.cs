/*
 * Checks the hero roster against a hand-written table by building heroes from their registered
 * templates in a bare world, without rooms or peers. Further tests compare the definitions with
 * each other, follow Abrah's body through two animation states, and read by reflection who may
 * send certain remote calls. A change to a hero's values must be made in the table too, or its row
 * fails.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>The seven heroes as the game registers them: their kinds, values and looks.</summary>
public class HeroRosterTests
{
    /// <summary>
    /// Each row feeds one run of the theory below. The reach serves twice there, as the attack
    /// radius and as the base of the charge radius.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, float> Heroes() => new()
    {
        // name, class, health, damage, period, speed, reach
        { "Velaria", "Mage", 520, 40, 1.0f, 7, 11 },
        { "Raja", "Marksman", 560, 45, 1.2f, 7, 13 },
        { "Iron", "Tank", 850, 44, 1.1f, 6.5f, 4 },
        { "Chowo", "Mage", 480, 30, 1.1f, 7, 9 },
        { "Holox", "Support", 800, 42, 1.0f, 7, 10 },
        { "Trunk", "Tank", 1250, 55, 1.2f, 7, 4.5f },
        { "Abrah", "Assassin", 720, 50, 0.9f, 7.5f, 8 },
    };

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Each_hero_template_builds_its_own_kind_with_its_values(string name, string playClass, float health, float damage, float period, float speed, float reach)
    {
        var world = Harness.NewWorld();
        var definition = HeroRoster.Find(name)!;
        Assert.Equal(("avatar" + name, "Heroes/Avatar" + name), (definition.slug, definition.path));
        var hero = world.Instantiate(world.Templates.Get(definition.path)!).GetComponent<Avatar>()!;
        // The concrete class must be named after the hero, so a template that attaches another
        // hero's class fails even when the numbers agree.
        Assert.Equal("Avatar" + name, hero.GetType().Name);
        Assert.Equal((playClass, health, damage, period, speed), (hero.playClass, hero.at.defaultHealth, hero.attackPower, hero.actorModel!.attackAnimationClipNetLength, hero.maxMovementSpeed));
        // The charge radius is the reach plus 3 but at least 14: Raja's 13 gives 16, while Iron's
        // 4 would give 7 and is raised to 14.
        Assert.Equal(MathF.Max(14f, reach + 3f), hero.chargeRadius);
        Assert.Equal((1f, 0.6f, 10f, 1f, 3f), (hero.dashingSpeed, hero.dashingDuration, hero.dashEnergyCost, hero.touchSensitivity, hero.resurrectDuration));
        // A freshly built hero can neither move, dash nor cast until something unblocks it.
        Assert.True(hero.movementBlocked && hero.dashingBlocked && hero.castingBlocked);
        Assert.NotNull(hero.GetComponent<TransformSync>());
        Assert.NotEmpty(hero.actorModel.teamColorElementsIllumi);
        Assert.Equal(2, hero.actorModel.animator!.layerCount);
        // The ranged heroes fire their shots at their reach; the others strike in melee.
        Assert.Equal(definition.projectile is not null, hero.projectile is not null);
        Assert.Equal(reach, hero.attackRadius);
    }

    [Fact]
    public void The_heroes_differ_in_silhouette_and_names_are_no_part_of_each_other()
    {
        Assert.Equal(7, HeroRoster.All.Count);
        // The pair must be unique, so two heroes may share a headgear or a weapon but not both.
        Assert.Equal(7, HeroRoster.All.Select(h => (h.look.headgear, h.look.weapon)).Distinct().Count());
        // Visits each pair in both orders, because containment works one way only, and ignores
        // case.
        foreach (var a in HeroRoster.All)
            foreach (var b in HeroRoster.All.Where(b => b != a))
                Assert.DoesNotContain(a.actorName.ToLowerInvariant(), b.actorName.ToLowerInvariant());
    }

    [Fact]
    public void Abrahs_body_stands_on_the_ground_through_its_lowered_skin_and_lies_there_when_dying()
    {
        var world = Harness.NewWorld();
        var hero = world.Instantiate(world.Templates.Get(HeroRoster.Abrah.path)!).GetComponent<Avatar>()!;
        var model = hero.actorModel!;
        var body = model.activeSkin!.transform.Find("Body")!;
        foreach (var (state, skinY) in new[] { ("idle", -AbrahAnimationFixer.SkinDrop), ("die", 0f) })
        {
            model.StartAnimation(state, "", 0f, 0f);
            // The skin's height is read only after a frame has run with the newly started state.
            world.Step(HeroRoom.Frame);
            Assert.Equal(skinY, model.activeSkin.transform.localPosition.Y, 4);
            // The body is measured in world space against the hero's root, so while idle its own
            // offset must cancel the skin's drop, and when dying there is no drop to cancel.
            Assert.Equal(0f, body.position.Y - hero.transform.position.Y, 3);
        }
    }

    [Fact]
    public void Owner_only_calls_of_a_hero_are_declared_so()
    {
        // Methods are looked up by name, so renaming one makes the lookup return null and the test
        // fail.
        foreach (var call in new[] { "RPC_Dash", "RPC_StopDash", "RPC_SetPlayer", "RPC_SetPlayerName", "RPC_SetLevel" })
            Assert.Equal(RpcSender.Owner, typeof(ActorRPC).GetMethod(call)!.GetCustomAttribute<RemoteCallAttribute>()!.Sender);
    }
}
