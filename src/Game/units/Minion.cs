using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A lane minion: joins its team's pool, carries its level (which raises its damage only), walks
/// the lane under its AI, and when dead lies for a while before its owner returns it to the pool.
/// </summary>
public class Minion : Actor
{
    public int trainingCost = 30;
    public bool dieBySplatters;
    public MeshRenderer[] minionSkinColorElements = [];
    public float removeCorpseCounter;
    public float removeCorpseDuration = 5f;

    /// <summary>The template path of the splatter a minion that dies by splatters bursts into.</summary>
    public const string DeathSplatterPath = "Effects/EffectDeathSplatter";
    public const float LookAhead = 5f;

    protected override bool keepTeamForLateJoiners => true;

    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        var own = gameplay?.GetTeam(team);
        own?.minions?.AddMinionToPool(this);
        if (own?.teamTexture is { } texture)
            foreach (var r in minionSkinColorElements) if (r.material is { } m) m.mainTexture = texture;
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        removeCorpseCounter = removeCorpseDuration;
        // Only the owner's agent walks; the other peers follow the synchronised transform.
        if (na is not null) na.enabled = isMine;
        if (no is not null) no.enabled = false;
        if (na is { enabled: true }) na.Warp(transform.position);
        actorModel?.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        base.Update();
        KindStep();
        if (!isMine || !dead) return;
        removeCorpseCounter -= Time.deltaTime;
        if (removeCorpseCounter <= 0f) Remove();
    }

    /// <summary>The kind's own step after the minion's (the charge speed of crawlers and stingers).</summary>
    protected virtual void KindStep() { }

    /// <summary>The actor's search, then the grass rule again: a minion in grass shows once it engages.</summary>
    public override void FindOtherAttackTarget()
    {
        base.FindOtherAttackTarget();
        ShowOrHideModel();
    }

    /// <summary>A minion with a projectile fires it; one without strikes directly.</summary>
    public override void HitTarget(bool range) => base.HitTarget(projectile is not null);

    protected override void KindAnimations() => AnimationsAsMinion();

    /// <summary>
    /// The minion's animations follow its AI's state: in "attack" the clip starts so that it ends
    /// when the attack timer is due, and its event deals the blow; walking states run. Without an AI,
    /// a minion with an attack target attacks and stands otherwise.
    /// </summary>
    public void AnimationsAsMinion()
    {
        var state = ai?.state ?? (otherAttackTarget is not null ? "attack" : "siege");
        var clip = actorModel?.attackAnimationClipNetLength ?? 0f;
        if (state == "attack" && attackCounter > attackFrequency - clip)
        {
            attackClipCounter += Time.deltaTime * (buffs?.AttackSpeedAfterAffection() ?? 1f);
            if (attackClipCounter < clip)
            {
                StartAnimation("attack", "", 0f, 0f);
                return;
            }
            attackCounter = 0f;
            return;
        }
        attackClipCounter = 0f;
        if (state == "charge" || (state == "siege" && ai is { hasDestination: true })) StartAnimation("run", "", 0f, 0f);
        else if (state == "siege") StartAnimation("idle", "", 0f, 0f);
    }

    public void SetValues(int level)
    {
        RAW_SetValues(level);
        ActorRPC.SetValues.Send(pv, RpcTarget.OthersBuffered, level);
    }

    public void RAW_SetValues(int level) => this.level = level;

    public void Remove()
    {
        RAW_Remove();
        ActorRPC.Remove.Send(pv, RpcTarget.OthersBuffered);
    }

    public void RAW_Remove() => gameObject.SetActive(false);

    public override void Rotation() => RotationAsMinion();

    /// <summary>Turns towards the attack target, else along its walk, else keeps looking ahead.</summary>
    public void RotationAsMinion()
    {
        // Other peers take the owner's turn from the synchronised transform.
        if (dead || !isMine) return;
        var position = transform.position;
        Vector3 look;
        if (otherAttackTarget is not null) look = otherAttackTarget.transform.position;
        else if (na is { enabled: true } && Vector3.Distance(position.WithY(0), previousPosition) > 0.01f && previousPosition != Vector3.Zero)
            look = position + Vec.Normalized(position.WithY(0) - previousPosition) * LookAhead;
        else look = position + transform.forward * LookAhead;
        if (look == Vector3.Zero) return;
        var direction = (look - position).WithY(0);
        if (direction.LengthSquared() < 1e-6f) return;
        transform.rotation = Quaternion.Slerp(transform.rotation, Engine.Rotation.LookRotation(direction), Mathf.Clamp01(rotationSpeed * Time.deltaTime));
    }

    protected override void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        if (dieBySplatters)
        {
            var gp = gameplay;
            var template = World.Templates.Get(DeathSplatterPath);
            if (gp?.effects is { } effects && template is not null)
            {
                var centre = actorModel?.centerPosition?.position ?? transform.position;
                var away = (transform.position - sourcePosition).WithY(0);
                var rotation = away.LengthSquared() > 1e-6f ? Engine.Rotation.LookRotation(away) : transform.rotation;
                // Thrown away from the blow, in the minion's team texture unless the player chose plain minions.
                var teamColours = World.Preferences.GetInt(EffectSplatter.MinionsModeKey, 0) == 0;
                if (effects.GetEffectFromPool(template, centre, rotation) is EffectDeathSplatter splatter)
                {
                    splatter.SetValues(away, teamColours ? gp.GetTeam(at.team)?.teamTexture : null);
                    if (teamColours && gp.GetTeam(at.team) is { } team) splatter.SetTint(team.teamColor);
                }
            }
            actorModel?.gameObject.SetActive(false);
        }
        TrackKill(g => g.trackMinionKills);
    }
}

/// <summary>Runs at its target half as fast again.</summary>
public sealed class MinionCrawler : Minion
{
    protected override void KindStep() => speedBoost = otherChargeTarget is not null ? 1.5f : 1f;
}

/// <summary>Darts at its target twice as fast.</summary>
public sealed class MinionStinger : Minion
{
    protected override void KindStep() => speedBoost = otherChargeTarget is not null ? 2f : 1f;
}

/// <summary>Its head bursts as it falls, and grows back when it is reused.</summary>
public sealed class MinionCorrupter : Minion, IExplodingHead
{
    public GameObject? corrupterHead;

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        corrupterHead?.SetActive(true);
    }

    public void HideHead() => corrupterHead?.SetActive(false);
}

public sealed class MinionFighter : Minion { }
public sealed class MinionShooter : Minion { }
public sealed class MinionCaster : Minion { }
public sealed class MinionDemolisher : Minion { }
public sealed class MinionDestroyer : Minion { }
public sealed class MinionBoss1 : Minion { }
