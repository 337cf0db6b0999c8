using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

// Level and death: the replicated death, its experience, its pickups and its announcement.
public partial class Actor
{
    public virtual void RAW_SetLevel(int level)
    {
        this.level = level;
        at.RAW_SetLevel(level);
        MatchEvents.Of(World).RaiseLevelChanged(this, level);
    }

    /// <summary>The replicated death, on the peer that decided the killing blow.</summary>
    public virtual void Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        if (dead) return;
        RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);
        ActorRPC.Die.Send(pv, RpcTarget.OthersBuffered, sourcePosition, damage, actorHitID, projectileHitID);
        if (this is Avatar or Building) DropXP();
        gameplay?.skillBuilder?.CreateAdditionalObjects(this, null, objectsAtDeath);
    }

    public void RPC_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID) =>
        RAW_Die(sourcePosition, damage, actorHitID, projectileHitID);

    /// <summary>
    /// The local death on every peer. A unit dies once per life: when two peers each decide the
    /// killing blow, the death that arrives second changes nothing (no second set of pickups,
    /// announcement or statistic). The kinds add their steps in <see cref="AfterDeath"/>.
    /// </summary>
    public void RAW_Die(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        if (dead) return;
        dead = true;
        if (collider is not null) collider.enabled = false;
        buffs?.Die(actorHitID, projectileHitID);
        DieParts(actorHitID, projectileHitID);
        if (ai is { enabled: true }) ai.DisableAgent();
        if (deadModel is not null)
        {
            actorModel?.gameObject.SetActive(false);
            deadModel.gameObject.SetActive(true);
        }
        else if (no is not null)
        {
            no.enabled = false;
        }
        if (showKilledMessage) ShowKilledMessage();
        DropItems();
        gameplay?.skillBuilder?.RAW_CreateAdditionalObjects(this, null, objectsAtDeath);
        MatchEvents.Of(World).RaiseDied(this, actorHitID);
        AfterDeath(sourcePosition, damage, actorHitID, projectileHitID);
    }

    /// <summary>The kind's own steps of a death, on every peer, once per life.</summary>
    protected virtual void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID) { }

    /// <summary>The kind's parts that end with the unit (a hero's perks), right after its buffs.</summary>
    protected virtual void DieParts(int actorHitID, int projectileHitID) { }

    /// <summary>The experience of this death, handed out by the deciding peer only.</summary>
    public float DeathXP()
    {
        var tuning = gameplay?.tuning;
        if (tuning is null) return 0f;
        return this switch
        {
            Avatar => tuning.xpForHeroKill * MathF.Pow(tuning.multiplyXpNeededPerLevel, level - 1),
            Building => at.defaultHealth / 10f,
            _ => 0f,
        };
    }

    /// <summary>
    /// Shares the experience of this death among the opposing heroes near it: one share per body
    /// part in reach, so the shares always add up to the whole.
    /// </summary>
    public void DropXP()
    {
        var xp = DeathXP();
        if (xp == 0f || gameplay is not { } gp) return;
        var list = new List<Avatar>();
        Physics.OverlapSphere(World, transform.position, gp.tuning.xpRadius, overlaps);
        foreach (var c in overlaps)
            if (c.GetComponent<Avatar>() is { } hero && hero.at.team != at.team) list.Add(hero);
        if (list.Count == 0) return;
        var share = xp / list.Count;
        foreach (var hero in list) hero.GetXP(share);
    }

    /// <summary>
    /// Places, on this peer, the pickups of this death for every hero of the other team: the unit's
    /// own drops plus the gold its perks add. A computer hero steered here takes its share at once;
    /// the others appear one after another at and around the body.
    /// </summary>
    public void DropItems()
    {
        if (gameplay is not { } gp) return;
        var opponents = gp.GetOpponentTeam(at.team)?.heroes?.heroes;
        var pool = gp.GetTeam(at.team)?.drops;
        if (opponents is null || pool is null) return;
        var index = 0;
        foreach (var hero in opponents.ToList())
        {
            var list = new List<Template>(drops);
            if (gp.dropGold is { } gold)
            {
                if (this is Minion && (hero.perks?.ChanceAdditionalGoldDrop() ?? 0f) > Random.Range(0, 100)) list.Add(gold);
                if (this is Avatar && hero.perks?.GoldDropPerHeroKill() is > 0f and var perHeroKill)
                    for (var i = 0; i < (int)MathF.Ceiling(perHeroKill); i++) list.Add(gold);
            }
            foreach (var d in list)
            {
                if (ContentCatalog.Of(World).Get<DropDefinition>(d) is { dropOnLastHit: true } && at.actorLastHitID != hero.rpcID) continue;
                if (hero.isAI)
                {
                    pool.InstantPickupForBot(d, hero);
                    continue;
                }
                var position = transform.position;
                if (index > 0) position += new Vector3(Random.Range(-5, 5), 0, Random.Range(-5, 5));
                gp.StartRoutine(DropRoutine(d, position, index, pool));
                index++;
            }
        }
    }

    /// <summary>One pickup of a death, after the pickups placed before it.</summary>
    public IEnumerator DropRoutine(Template d, Vector3 position, int index, Drops pool)
    {
        var wait = (gameplay?.tuning.delayBetweenDrops ?? 0f) * index;
        if (wait > 0f) yield return new WaitForSeconds(wait);
        if (pool.IsAlive) pool.GetDropFromPool(d, position, Quaternion.Identity);
    }

    /// <summary>The name a kill message gives this unit.</summary>
    public virtual string KillName() => actorName;

    /// <summary>The announcement of this death in the live message; the local user's own hero is not announced here.</summary>
    public virtual void ShowKilledMessage()
    {
        var gp = gameplay;
        if (gp is not null && gp.hero == this) return;
        var victim = KillName();
        var killer = at.actorLastHitID != 0 ? gp?.GetActorByRpcID(at.actorLastHitID) : null;
        LiveMessage message;
        if (killer is null)
        {
            message = new LiveMessage(victim + " has been killed!");
        }
        else
        {
            var byLocalHero = gp is not null && killer == gp.hero;
            var text = byLocalHero ? "You killed " + victim + "!" : killer.KillName() + " killed " + victim + "!";
            var tower = killer is BuildingTower;
            message = new LiveMessage(text, icon1Bg: true, icon2Bg: true,
                icon1: tower ? null : killer.portraitTemplate, icon2: portraitTemplate,
                icon1Raw: tower ? LiveMessage.IconTower : null,
                voice: byLocalHero && this is Avatar ? MatchVoice.PlayerKill : MatchVoice.None);
        }
        MatchEvents.Of(World).RaiseAnnounced(message);
    }

    /// <summary>Records the death for the match statistics (the master client keeps them).</summary>
    protected void TrackKill(Func<Game, List<string>> list)
    {
        var game = Game.Of(World);
        if (game is not null && MatchNetwork.IsMasterClient(World)) list(game).Add(slug);
    }
}
