using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A computer hero's walk and its skill, on its owner's peer: it pushes towards the enemy nearest
/// its own nexus ("siege"), strafes around its charge target ("attack"), falls back towards its
/// towers when hit ("retreatQuickly"), walks home to heal ("retreatToBase"), chases enemy heroes
/// while healthy ("chase"), or stands ("blocked"). The hero picks and strikes its targets itself.
/// Every point it walks to is snapped to the walkable ground first, so arrival can always happen.
/// </summary>
public sealed class HeroAI : Component, IUnitAI
{
    public const string Blocked = "blocked", Siege = "siege", Attack = "attack", Chase = "chase",
        RetreatToBase = "retreatToBase", RetreatQuickly = "retreatQuickly";
    public const string NexusRegenerationBuff = "buffNexusRegeneration";
    /// <summary>A quick retreat that has not arrived by then ends anyway (its point may be out of reach).</summary>
    public const float RetreatQuicklyLimit = 4f;
    public const float EnableDelay = 0.1f;

    // Designer values.
    public float updateAIFrequency = 0.2f;
    public float relationMovementSpeedNormalToAI = 0.85f;
    public float retreatQuicklyDistance = 10f;
    public float positionRandomizer = 5f;
    public float maxAgitated = 2f;
    public float radiusAroundBase = 4f;
    public float closeToDestination = 2f;
    /// <summary>"default", or "passive" for the tutorials' heroes.</summary>
    public string behaviour = "default";

    // State.
    public Avatar? hero;
    public string state { get; private set; } = "";
    public float updateAICounter;
    public float previousHealth;
    public float minAgitated;
    public float agitated;
    public Vector3 attackPosition, retreatPosition, basePosition;
    public int attackLeftOrRight;
    public bool hasTakenDamage;
    public float castingPressure;
    public float retreatingFor;
    /// <summary>Quick retreats that the time limit ended without the hero having come closer (the balance lab counts them as stuck).</summary>
    public int retreatsCutShort;
    private float retreatStartDistance;
    /// <summary>Seconds until a pending enable sequence switches the agent on; below 0 when none is pending.</summary>
    private float enableIn = -1f;
    private Vector3 destination;
    private NavMeshAgent? agent;

    public bool hasDestination => agent is { enabled: true } && destination != Vector3.Zero;
    /// <summary>Where the hero walks, once its agent is on; zero for nowhere.</summary>
    public Vector3 currentDestination => agent is { enabled: true } ? destination : Vector3.Zero;

    public void SetActor(Actor actor)
    {
        hero = actor as Avatar;
        agent = actor.GetComponent<NavMeshAgent>();
    }

    public void RAW_Reset()
    {
        updateAICounter = 0f;
        state = "";
        previousHealth = hero?.at.maxHealth ?? 0f;
        retreatPosition = basePosition = attackPosition = Vector3.Zero;
        hasTakenDamage = false;
        attackLeftOrRight = 0;
        castingPressure = 0f;
        agitated = 0f;
        retreatingFor = 0f;
        enableIn = -1f;
        destination = Vector3.Zero;
    }

    // ----- the agent -----

    public void DisableAgent()
    {
        enableIn = -1f;
        if (agent is { enabled: true })
        {
            agent.ResetPath();
            agent.enabled = false;
        }
        destination = Vector3.Zero;
        if (hero?.no is { } obstacle) obstacle.enabled = true;
    }

    /// <summary>The obstacle off at once, the agent on a moment later; a second call while one is pending changes nothing.</summary>
    public void EnableAgent()
    {
        if (agent is null || agent.enabled || enableIn >= 0f) return;
        if (hero?.no is { } obstacle) obstacle.enabled = false;
        enableIn = EnableDelay;
    }

    private void GoTo(Vector3 point)
    {
        if (agent is not { enabled: true }) return;
        if (point == destination && agent.hasPath) return;
        destination = point;
        agent.SetDestination(point);
    }

    /// <summary>The nearest walkable point, so that the arrival test can pass; the point itself when the ground is far.</summary>
    private Vector3 Snap(Vector3 point)
    {
        point = point.WithY(0);
        var nav = World.GetSystem<NavigationSystem>();
        return nav.SamplePosition(point, out var hit, 12f) ? hit.WithY(0) : point;
    }

    private float FlatDistanceTo(Vector3 point) => Vec.FlatDistance(hero!.transform.position, point);

    // ----- the frame -----

    protected override void Update()
    {
        if (hero is not { isMine: true, isAI: true } h || agent is null) return;
        var dt = Time.deltaTime;
        if (enableIn >= 0f)
        {
            enableIn -= dt;
            if (enableIn <= 1e-6f)
            {
                enableIn = -1f;
                agent.enabled = true;
                agent.Warp(h.transform.position);
                destination = Vector3.Zero;
            }
        }
        if (!h.dead)
        {
            updateAICounter -= dt;
            if (updateAICounter <= 0f)
            {
                updateAICounter = updateAIFrequency;
                RefreshAIState();
            }
        }
        // A stunned hero stands like a dashing one: its agent does not carry it.
        if (agent.enabled)
            agent.speed = h.dashing || h.stunned > 0f ? 0f : h.maxMovementSpeed * h.GetAffectedMovementSpeed() * relationMovementSpeedNormalToAI;

        var gp = h.gameplay;
        agitated -= dt;
        if (gp is null || !gp.CheckIfActorIsSomeonesChargeTarget(h)) agitated = maxAgitated;
        if (agitated < minAgitated)
        {
            agitated = maxAgitated;
            minAgitated = Random.Range(-5f, 0f);
        }
        var health = h.at.health;
        if (health < previousHealth)
        {
            hasTakenDamage = true;
            castingPressure += 0.1f;
            agitated = maxAgitated;
        }
        castingPressure = castingPressure > 0f ? castingPressure - dt : 0f;
        previousHealth = health;

        if (state == RetreatQuickly)
        {
            retreatingFor += dt;
            // Arrival counts only once the agent walks; a point out of reach ends the retreat after a while.
            // A point the agent can only come near (beside a building) counts as reached once its path is walked.
            var arrived = agent.enabled && (FlatDistanceTo(retreatPosition) < closeToDestination
                || (retreatingFor > 0.3f && !agent.pathPending && (!agent.hasPath || agent.remainingDistance < closeToDestination)));
            // A retreat the limit ends while still walking is fine (a melee hero's tower may be far); one that got nowhere is stuck.
            if (!arrived && retreatingFor >= RetreatQuicklyLimit && retreatStartDistance - FlatDistanceTo(retreatPosition) < closeToDestination) retreatsCutShort++;
            if (arrived || retreatingFor >= RetreatQuicklyLimit) state = "";
        }
        if (h.dead || h.dashing) return;
        Act(h);
    }

    private void Act(Avatar h)
    {
        var gp = h.gameplay;
        switch (state)
        {
            case Siege:
                if (!agent!.enabled || gp is null) return;
                var reference = (Actor?)gp.GetTeam(h.at.team)?.buildings?.nexus ?? h;
                var enemy = gp.FindClosestOpponentToActor(reference);
                if (enemy is null) DisableAgent();
                else GoTo(enemy.transform.position.WithY(0));
                return;
            case Attack:
                if (h.otherChargeTarget is null) return;
                if (agent!.enabled)
                {
                    if (attackPosition == Vector3.Zero)
                    {
                        attackLeftOrRight = Random.value < 0.5f ? -1 : 1;
                        attackPosition = ChooseAttackPosition(h);
                    }
                    else
                    {
                        GoTo(attackPosition);
                        if (FlatDistanceTo(attackPosition) < closeToDestination)
                        {
                            if (agitated > 0f)
                            {
                                attackLeftOrRight = -attackLeftOrRight;
                                attackPosition = ChooseAttackPosition(h);
                            }
                            else
                            {
                                attackPosition = Vector3.Zero;
                                DisableAgent();
                            }
                        }
                    }
                }
                else if (agitated > 0f) EnableAgent();
                return;
            case RetreatToBase:
                if (!agent!.enabled) return;
                GoTo(basePosition);
                if (!h.movementBlocked && FlatDistanceTo(basePosition) < closeToDestination) DisableAgent();
                return;
            case RetreatQuickly:
                if (agent!.enabled) GoTo(retreatPosition);
                return;
            case Chase:
                if (agent!.enabled && ChaseTarget(h) is { } target) GoTo(target.transform.position.WithY(0));
                return;
        }
    }

    // ----- the decision -----

    public void RefreshAIState()
    {
        var h = hero!;
        if (h.dashing) return;
        var gp = h.gameplay;
        if (gp is null || !gp.matchStarted || gp.matchFinished || gp.collectedCore || h.movementBlocked)
        {
            SetState(Blocked);
            return;
        }
        if (!h.castingBlocked) CastingCheck(h);
        var regenerating = h.buffs?.CheckIfBuffIsActiveAlready(NexusRegenerationBuff) is not null;
        var nexus = gp.GetTeam(h.at.team)?.buildings?.nexus;
        var nexusCharged = nexus is not null && nexus.IsAlive && gp.CheckIfActorIsSomeonesChargeTarget(nexus);
        if (behaviour == "passive" && !regenerating && nexusCharged)
        {
            SetState(Siege);
            return;
        }
        var health = h.at.health;
        var maximum = h.at.maxHealth;
        if (nexus is not null && nexus.IsAlive && (regenerating ? health < 0.75f * maximum : health < 0.3f * maximum))
        {
            if (!regenerating || (h.otherChargeTarget is null && !gp.CheckIfActorIsSomeonesChargeTarget(h) && !nexusCharged))
            {
                if (state != RetreatToBase) basePosition = ChooseBasePosition(nexus);
                SetState(RetreatToBase);
                return;
            }
        }
        if (state == RetreatQuickly) return;
        var ranged = h.projectile is not null;
        if (hasTakenDamage && (ranged || health < 0.5f * maximum))
        {
            hasTakenDamage = false;
            retreatPosition = ChooseRetreatPosition(h, gp, ranged);
            retreatingFor = 0f;
            retreatStartDistance = FlatDistanceTo(retreatPosition);
            EnableAgent();
            state = RetreatQuickly;
            return;
        }
        if (!ranged && health > 0.8f * maximum && ChaseTarget(h) is not null)
        {
            SetState(Chase);
            return;
        }
        if (h.otherChargeTarget is not null)
        {
            if (state != Attack) attackPosition = Vector3.Zero;
            state = Attack;
            return;
        }
        SetState(behaviour == "passive" ? Blocked : Siege);
    }

    private void SetState(string wanted)
    {
        if (wanted == state) return;
        state = wanted;
        if (wanted == Blocked) DisableAgent();
        else if (wanted is Siege or Chase or RetreatToBase) EnableAgent();
    }

    private void CastingCheck(Avatar h)
    {
        var full = h.energy is { } e && e.energy >= e.maxEnergy;
        if ((castingPressure > 0f || full) && h.otherAttackTarget is not null) h.caster?.ExecuteSkill();
    }

    // ----- the points -----

    /// <summary>The closest enemy hero within the larger of the two heroes' charge radii.</summary>
    public Avatar? ChaseTarget(Avatar h)
    {
        if (h.gameplay?.FindClosestOpponentHeroToActor(h) is not Avatar enemy || enemy.dead) return null;
        var reach = MathF.Max(h.chargeRadius, enemy.chargeRadius);
        return Vec.FlatDistance(h.transform.position, enemy.transform.position) < reach ? enemy : null;
    }

    public Vector3 ChooseBasePosition(Building nexus)
    {
        var direction = Vec.Normalized(new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f)));
        return Snap(nexus.transform.position + direction * radiusAroundBase);
    }

    public Vector3 ChooseRetreatPosition(Avatar h, Gameplay gp, bool ranged)
    {
        var position = h.transform.position.WithY(0);
        var tower = gp.FindClosestOwnTowerToActor(h, h.at.team);
        var point = tower is null ? position
            : ranged ? position + Vec.Normalized((tower.transform.position - position).WithY(0)) * retreatQuicklyDistance
            : tower.transform.position.WithY(0);
        var dx = Random.Range(-positionRandomizer, positionRandomizer);
        var dz = Random.Range(-positionRandomizer, positionRandomizer);
        return Snap(point + new Vector3(dx, 0, dz));
    }

    public Vector3 ChooseAttackPosition(Avatar h)
    {
        var target = h.otherChargeTarget!.transform.position.WithY(0);
        var r = h.attackRadius > 0f ? h.attackRadius : h.rangeRadius;
        // Standing on the target gives no direction: then no step along it, only the side step.
        var away = Vec.Normalized((h.transform.position - target).WithY(0));
        var side = new Vector3(attackLeftOrRight * 0.2f * r, 0, Random.Range(-positionRandomizer, positionRandomizer));
        var point = target + away * (0.8f * r) + Vector3.Transform(side, h.transform.rotation).WithY(0);
        var snapped = Snap(point);
        // Zero means "none chosen": a point exactly at the origin is nudged.
        return snapped == Vector3.Zero ? new Vector3(0.01f, 0, 0) : snapped;
    }
}
