using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The combat parts a unit's template gets: every unit its buffs; a hero its caster with the
/// range ring and target line, its perks and its two skills; a nexus its aura and its passive.
/// </summary>
public static class CombatParts
{
    public static void Attach(Actor actor, UnitDefinition v)
    {
        var go = actor.gameObject;
        Child(go, "Buffs").AddComponent<Buffs>();
        switch (actor)
        {
            case Avatar:
                Hero(go, v);
                break;
            case BuildingNexus nexus:
                AuraRoster.Core.Attach(go);
                nexus.skillPassive = SkillRoster.NexusShield.Attach(go);
                break;
        }
    }

    private static void Hero(GameObject go, UnitDefinition v)
    {
        var perks = Child(go, "Perks");
        perks.AddComponent<Perks>();
        perks.AddComponent<PerkSlots>();
        var casterObject = Child(go, "Caster");
        Child(casterObject, "Visual");
        var caster = casterObject.AddComponent<Caster>();
        var ring = Child(casterObject, "Range");
        ring.transform.localPosition = new Vector3(0, 0.05f, 0);
        ring.AddComponent<CasterRange>();
        // A flat ring at the attack radius of a hero of reach 5 (the range scales it).
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.Tau / 24f;
            var dot = CombatLooks.Part(ring, "Dot" + i, CombatLooks.Box(new Vector3(0.9f, 0.05f, 0.25f)),
                new Vector3(MathF.Cos(angle) * 3.33f, 0f, MathF.Sin(angle) * 3.33f), new Color(1f, 1f, 1f, 0.55f));
            dot.transform.localRotation = Rotation.AngleAxis(-angle * 180f / MathF.PI + 90f, Vec.Up);
        }
        var line = Child(casterObject, "Line");
        line.transform.localPosition = new Vector3(0, 0.1f, 0);
        line.AddComponent<CasterLine>();
        CombatLooks.Part(line, "Stroke", CombatLooks.Box(new Vector3(0.3f, 0.04f, 1f)), new Vector3(0, 0, 0.5f), new Color(1f, 0.95f, 0.5f, 0.8f));
        if (SkillRoster.For(v.slug) is not { } skills) return;
        caster.maxEnergyRegeneration = caster.energyRegeneration = skills.maxEnergyRegeneration;
        caster.ultimateEnergyCost = skills.ultimateEnergyCost;
        caster.energyPerLevel = skills.energyPerLevel;
        caster.skillActive = skills.active.Attach(go);
        caster.skillPassive = skills.passive.Attach(go);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }
}
