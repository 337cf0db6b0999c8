using System.Numerics;
using Engine;
using Net;

namespace Arena.Tests;

/// <summary>Helpers of the buff, perk and skill tests: giving buffs and perks, frame counts in float32, kinds of test.</summary>
internal static class CombatRoom
{
    public const float Frame = 1f / 60f;

    /// <summary>A lane with one spawn point per team and room for units around.</summary>
    public static MapFile Lane(Action<MapFile>? change = null) => HeroControlTests.Lane(change);

    /// <summary>Registers a test kind in a peer's world (every peer that will see it must know it).</summary>
    public static void Register(World world, ContentDefinition definition) => ContentCatalog.Of(world).Add(world, definition);

    public static Buff? Give(Actor holder, BuffDefinition buff, int level = 1)
    {
        using var _ = holder.World.Enter();
        return holder.buffs!.GetBuffFromPool(holder.World.Templates.Get(buff.path)!, holder.transform.position, level);
    }

    public static Perk? Give(Avatar hero, PerkDefinition perk)
    {
        using var _ = hero.World.Enter();
        return ((Perks)hero.perks!).GetPerkFromPool(hero.World.Templates.Get(perk.path)!, hero.transform.position, Quaternion.Identity, 1);
    }

    /// <summary>Running buffs of that kind on a unit.</summary>
    public static List<Buff> Running(Actor unit, BuffDefinition buff) =>
        ((Buffs)unit.buffs!).buffs.Where(b => b.gameObject.activeSelf && b.gameObject.name == buff.templateName).ToList();

    /// <summary>Frames until a periodic sum of frame times first exceeds the period (float32, as the game adds).</summary>
    public static int FramesToExceed(float period)
    {
        var sum = 0f;
        var n = 0;
        while (!(sum > period)) { sum += Frame; n++; }
        return n;
    }

    /// <summary>Frames until a count-down from the value first reaches 0 or below (float32).</summary>
    public static int FramesToRunDown(float value)
    {
        var n = 0;
        while (value > 0f) { value -= Frame; n++; }
        return n;
    }

    /// <summary>A minion of a team standing at a place, on every peer, with nothing to do.</summary>
    public static MapObject Minion(string template, float x, float z) => new() { kind = MapObject.Minion, template = template, position = [x, 0, z] };

    public static Minion MinionAt(MatchPeer peer, int team, int index = 0) => peer.Gameplay!.teams[team].minions!.minions[index];
}
