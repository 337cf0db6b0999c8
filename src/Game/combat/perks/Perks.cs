using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The perks of one hero: every perk it was given, pooled by template name, and the combined
/// factors of the active ones (products start at 1, sums at 0). Perks do not stack in any special
/// way: each choice adds an instance.
/// </summary>
public sealed class Perks : Component, IActorPerks
{
    public Avatar? hero { get; private set; }
    public List<Perk> perks { get; } = new();

    protected override void Awake() => hero = GetComponentInParent<Avatar>();

    public void SetHero(Avatar hero) => this.hero = hero;

    private static bool On(Perk? p) => p is not null && p.IsAlive && p.gameObject.activeSelf;

    /// <summary>Gives the hero the perk of that template (on the peer that will own it).</summary>
    public Perk? GetPerkFromPool(Template perk, Vector3 position, Quaternion rotation, int level)
    {
        if (hero is not { } h) return null;
        var name = perk.Name;
        for (var i = 0; i < perks.Count; i++)
        {
            var p = perks[i];
            if (p is null || !p.IsAlive || p.gameObject.activeSelf || !p.isMine || p.gameObject.name != name) continue;
            p.transform.SetPositionAndRotation(position, rotation);
            p.SetValues(h.rpcID, level);
            p.Reset();
            return p;
        }
        var spawned = MatchNetwork.Spawn(World, MatchNetwork.PerksFolder, name, position, rotation)?.GetComponent<Perk>();
        if (spawned is null) return null;
        spawned.SetValues(h.rpcID, level);
        spawned.SetTeam(h.at.team);
        spawned.Reset();
        return spawned;
    }

    /// <summary>A computer hero's perk point: a perk of the whole catalogue at random, at once (its owner's peer).</summary>
    public Perk? ReceiveRandomPerk(int level)
    {
        if (hero is not { } h || PerkOffers.GetRandomPerk(World, Random) is not { } definition) return null;
        if (World.Templates.Get(definition.path) is not { } template) return null;
        return GetPerkFromPool(template, h.transform.position, Quaternion.Identity, level);
    }

    void IActorPerks.ReceiveRandomPerk(int level) => ReceiveRandomPerk(level);

    /// <summary>Takes a perk into the pool (every peer); its gem takes the next place in the ring over the head.</summary>
    public void AddPerkToPool(Perk perk)
    {
        if (perks.Contains(perk)) return;
        perk.transform.SetParent(transform);
        var angle = perks.Count * MathF.Tau / 5f;
        var height = hero?.definition?.height ?? 2f;
        perk.transform.localPosition = new Vector3(MathF.Cos(angle) * 0.7f, height + 0.5f, MathF.Sin(angle) * 0.7f);
        perks.Add(perk);
        if (hero is { } h) MatchEvents.Of(World).RaisePerkInvested(h);
    }

    public void RemovePerks(Template perk)
    {
        for (var i = 0; i < perks.Count; i++)
            if (On(perks[i]) && perks[i].isMine && perks[i].gameObject.name == perk.Name) perks[i].Remove();
    }

    public void RemoveAllPerks()
    {
        for (var i = 0; i < perks.Count; i++)
            if (perks[i] is { IsAlive: true } p) p.gameObject.SetActive(false);
    }

    public void EnableModels(bool onOff)
    {
        for (var i = 0; i < perks.Count; i++)
            if (perks[i] is { IsAlive: true } p) p.EnableModel(onOff);
    }

    /// <summary>The hero died (every peer): each active perk's part, last first. A dead hero keeps its perks.</summary>
    public void Die(int actorHitID, int projectileHitID)
    {
        for (var i = perks.Count - 1; i >= 0; i--)
            if (On(perks[i])) perks[i].Die(actorHitID, projectileHitID);
    }

    // ----- read-outs -----

    private float Product(Func<PerkDefinition, float> factor)
    {
        var f = 1f;
        for (var i = 0; i < perks.Count; i++)
            if (On(perks[i])) f *= factor(perks[i].definition);
        return f;
    }

    private float Sum(Func<PerkDefinition, float> value)
    {
        var s = 0f;
        for (var i = 0; i < perks.Count; i++)
            if (On(perks[i])) s += value(perks[i].definition);
        return s;
    }

    public float MovementSpeedAfterAffection() => Product(d => d.affectMovementSpeed);
    public float AttackSpeedAfterAffection() => Product(d => d.affectAttackSpeed);
    public float RollEnergyCostAfterAffection() => Product(d => d.affectRollEnergy);
    public float RollSpeedAfterAffection() => Product(d => d.affectRollSpeed);
    public float EnergyRegenerationAfterAffection() => Product(d => d.affectEnergyRegeneration);
    public float ChanceDodge() => Sum(d => d.chanceDodge);
    public float ChanceAdditionalGoldDrop() => Sum(d => d.chanceAdditionalGoldDrop);
    public float GoldDropPerHeroKill() => Sum(d => d.goldDropPerHeroKill);
    /// <summary>Gold drops a hero of the other side gives when it dies: a fraction counts as a whole drop.</summary>
    public int GoldDropsPerHeroKill() => (int)MathF.Ceiling(GoldDropPerHeroKill());
}
