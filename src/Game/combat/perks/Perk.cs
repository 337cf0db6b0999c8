using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Marks the child that carries a perk's visual model.</summary>
public sealed class PerkModel : GpObjectModel { }

/// <summary>
/// A passive upgrade a hero holds for the rest of the match: a few factors of the hero, or a shot
/// fired when it dies. Networked and pooled like a buff: the peer that gave it owns it, every
/// change is applied by its RAW_ form and mirrored through <see cref="PerkRPC"/>. Its values are
/// its kind's <see cref="PerkDefinition"/>.
/// </summary>
public class Perk : GpObject, IReplicatedPerk, IHeldObject
{
    public PerkDefinition definition = null!;
    public Template? projectileAtDeath;

    public PerkModel? perkModel { get; private set; }
    public Avatar? hero { get; private set; }
    public int actorID { get; private set; }

    public string perkName => definition.perkName;
    public string perkDescription => definition.perkDescription;
    public string icon => definition.icon;
    public bool isMine => pv is null || pv.isMine;
    int IHeldObject.holderRpcID => actorID;

    protected override void Awake()
    {
        base.Awake();
        rpcID = pv?.viewID ?? -1;
        (GetComponent<PerkRPC>() ?? gameObject.AddComponent<PerkRPC>()).perk = this;
        perkModel = GetComponentInChildren<PerkModel>(true);
        gameObject.name = TemplateLibrary.StripClone(gameObject.name);
    }

    public override void DeclareState(AgreedState state)
    {
        base.DeclareState(state);
        state.Field("active", gameObject.activeSelf);
        state.Field("actorID", actorID);
    }

    /// <summary>The team here and, kept for late joiners, on the other peers.</summary>
    protected override bool keepTeamForLateJoiners => true;

    public void SetValues(int actorID, int level)
    {
        RAW_SetValues(actorID, level);
        PerkRPC.SetValues.Send(pv, RpcTarget.OthersBuffered, actorID, level);
    }

    /// <summary>The holder on every peer; a perk whose holder is no hero is attached to nothing.</summary>
    public void RAW_SetValues(int actorID, int level)
    {
        this.level = Math.Clamp(level, 1, Buff.MaxLevel);
        this.actorID = actorID;
        hero = gameplay?.GetActorByRpcID(actorID) as Avatar;
        if (hero?.perks is Perks perks) perks.AddPerkToPool(this);
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        // A perk whose holder is no hero here is attached to nothing and stays off.
        if (hero is null || !hero.IsAlive)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        // A hero hidden in grass must not be given away by its perks.
        perkModel?.gameObject.SetActive(hero?.actorModel is not { } m || m.gameObject.activeSelf);
        MatchEvents.Of(World).RaisePerkGiven(this);
    }

    public void Remove()
    {
        RAW_Remove();
        PerkRPC.Remove.Send(pv, RpcTarget.OthersBuffered);
    }

    public void RAW_Remove() => gameObject.SetActive(false);

    public void EnableModel(bool onOff) => perkModel?.gameObject.SetActive(onOff);

    /// <summary>
    /// The hero died (every peer): its death shot, fired by the perk's owner alone, since a shot
    /// from every peer would hurt as many times.
    /// </summary>
    public void Die(int actorHitID, int projectileHitID)
    {
        if (!isMine || projectileAtDeath is null || hero is not { } h) return;
        var pool = gameplay?.GetTeam(h.at.team)?.projectiles;
        pool?.GetProjectileFromPool(projectileAtDeath, h.transform.position, Quaternion.Identity, h.rpcID, 1, null);
    }
}

// The perk kinds; their effect lies in their definition's values.
public sealed class PerkBounty : Perk { }
public sealed class PerkCritical : Perk { }
public sealed class PerkDash : Perk { }
public sealed class PerkDeadlyDeath : Perk { }
public sealed class PerkDodge : Perk { }
public sealed class PerkFireRes : Perk { }
public sealed class PerkHaste : Perk { }
public sealed class PerkHealthiness : Perk { }
public sealed class PerkHeroSlayer : Perk { }
public sealed class PerkHover : Perk { }
public sealed class PerkLightningRes : Perk { }
public sealed class PerkMinionSlayer : Perk { }
public sealed class PerkPillage : Perk { }
public sealed class PerkRush : Perk { }
public sealed class PerkTowerSlayer : Perk { }
