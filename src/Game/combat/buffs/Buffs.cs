using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The buffs of one unit: every buff it has ever held, on or off, pooled by template name, and the
/// combined effect of those that are on. Lists are walked by index, as a shield's end may give a
/// buff to the same unit in the middle of a walk.
/// </summary>
public sealed class Buffs : Component, IActorBuffs
{
    public Actor? actor { get; private set; }
    public List<Buff> buffs { get; } = new();

    public void SetActor(Actor actor) => this.actor = actor;

    private ContentCatalog catalog => ContentCatalog.Of(World);

    private static bool On(Buff? b) => b is not null && b.IsAlive && b.gameObject.activeSelf;

    // ----- giving -----

    public Buff? GetBuffFromPool(Template buff, Vector3 position, int level) => GetBuffFromPool(buff, position, Quaternion.Identity, level);

    /// <summary>Gives the holder the buff of that template at that level (called on the peer that will own it).</summary>
    public Buff? GetBuffFromPool(Template buff, Vector3 position, Quaternion rotation, int level)
    {
        if (actor is not { } holder || catalog.Get<BuffDefinition>(buff) is not { } definition) return null;
        if (!CheckIfBuffAppliesToActorType(definition)) return null;
        var name = buff.Name;
        if (definition.stackability != Buff.Stackability.Full && Latest(name, activeOnly: false) is { } held)
        {
            var running = Latest(name, activeOnly: true);
            // Lengthening changes a counter only the owner reads: another peer's copy is restarted instead.
            if (running is not null && definition.stackability == Buff.Stackability.OnlyTime && running.isMine)
            {
                running.StackBuffTime(definition);
                return running;
            }
            held.Reset();
            return held;
        }
        for (var i = 0; i < buffs.Count; i++)
        {
            var b = buffs[i];
            if (b is null || !b.IsAlive || b.gameObject.activeSelf || !b.isMine || b.gameObject.name != name) continue;
            b.transform.SetPositionAndRotation(position, rotation);
            b.SetValues(holder.rpcID, level);
            b.Reset();
            return b;
        }
        var spawned = MatchNetwork.Spawn(World, MatchNetwork.BuffsFolder, name, position, rotation)?.GetComponent<Buff>();
        if (spawned is null) return null;
        spawned.SetValues(holder.rpcID, level);
        spawned.SetTeam(holder.at.team);
        spawned.Reset();
        return spawned;
    }

    /// <summary>The most recently added instance of that name (walking from the end).</summary>
    private Buff? Latest(string name, bool activeOnly)
    {
        for (var i = buffs.Count - 1; i >= 0; i--)
        {
            var b = buffs[i];
            if (b is null || !b.IsAlive || b.gameObject.name != name) continue;
            if (activeOnly && !b.gameObject.activeSelf) continue;
            return b;
        }
        return null;
    }

    private bool CheckIfBuffAppliesToActorType(BuffDefinition buff) => buff.eligibleTargets switch
    {
        Buff.EligibleTargets.allActors => true,
        Buff.EligibleTargets.characters => actor is Minion or Avatar,
        Buff.EligibleTargets.avatars => actor is Avatar,
        Buff.EligibleTargets.minions => actor is Minion,
        Buff.EligibleTargets.buildings => actor is Building,
        Buff.EligibleTargets.towers => actor is BuildingTower,
        _ => false,
    };

    /// <summary>Takes a buff into the holder's pool (every peer); a member already in it stays.</summary>
    public void AddBuffToPool(Buff buff)
    {
        if (buffs.Contains(buff)) return;
        buff.transform.SetParent(transform);
        buffs.Add(buff);
    }

    public Buff? CheckIfBuffExistsAlready(string name) => Latest(name, activeOnly: false);
    public Buff? CheckIfBuffIsActiveAlready(string name) => Latest(name, activeOnly: true);

    // ----- ending -----

    /// <summary>Ends every running instance of the template that this peer owns; others' are theirs to end.</summary>
    public void RemoveBuff(Template buff)
    {
        for (var i = 0; i < buffs.Count; i++)
        {
            var b = buffs[i];
            if (On(b) && b.isMine && b.gameObject.name == buff.Name) b.Remove();
        }
    }

    /// <summary>Every member off, here only, without messages or end objects.</summary>
    public void RemoveAllBuffs()
    {
        for (var i = 0; i < buffs.Count; i++)
            if (buffs[i] is { IsAlive: true } b) b.gameObject.SetActive(false);
    }

    public void EnableModels(bool onOff)
    {
        for (var i = 0; i < buffs.Count; i++)
            if (buffs[i] is { IsAlive: true } b) b.EnableModel(onOff);
    }

    /// <summary>The holder died (every peer): each running buff's own part, last first, then all off.</summary>
    public void Die(int actorHitID, int projectileHitID)
    {
        for (var i = buffs.Count - 1; i >= 0; i--)
            if (On(buffs[i])) buffs[i].Die(actorHitID, projectileHitID);
        RemoveAllBuffs();
    }

    // ----- read-outs -----

    /// <summary>Invulnerability first, then shields (last given first), then armour.</summary>
    public float DamageAfterAffection(float damage)
    {
        for (var i = 0; i < buffs.Count; i++)
            if (On(buffs[i]) && buffs[i].invincible) return 0f;
        for (var i = buffs.Count - 1; i >= 0 && i < buffs.Count; i--)
            if (On(buffs[i])) damage -= buffs[i].AbsorbDamage(damage);
        for (var i = buffs.Count - 1; i >= 0; i--)
            if (On(buffs[i])) damage /= buffs[i].ArmorAfterAffection();
        return damage;
    }

    public float MovementSpeedAfterAffection()
    {
        var f = 1f;
        for (var i = 0; i < buffs.Count; i++)
            if (On(buffs[i])) f *= buffs[i].MovementSpeedAfterAffection();
        return f;
    }

    public float AttackSpeedAfterAffection()
    {
        var f = 1f;
        for (var i = 0; i < buffs.Count; i++)
            if (On(buffs[i])) f *= buffs[i].AttackSpeedAfterAffection();
        return f;
    }

    /// <summary>The replacement shot of the running buff nearest the start of the list, even when it has none.</summary>
    public Template? ProjectileAfterAffection()
    {
        Template? result = null;
        for (var i = buffs.Count - 1; i >= 0; i--)
            if (On(buffs[i])) result = buffs[i].overrideProjectile;
        return result;
    }
}
