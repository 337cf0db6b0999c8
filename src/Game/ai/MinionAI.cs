using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A minion's walk, on its owner's peer: along its spawner's path points on the navigation mesh
/// ("siege"), at its charge target when one is near ("charge"), standing to strike when the target
/// is in reach ("attack"). It leaves a point behind once it is within <see cref="ReachPoint"/>.
/// </summary>
public sealed class MinionAI : Component, IUnitAI
{
    public const float ReachPoint = 3f, SpeedFactor = 0.85f;
    public Actor? actor;
    public int pathPointIndex;
    public string state { get; private set; } = "siege";
    public bool hasDestination { get; private set; }
    private NavMeshAgent? agent;

    public void SetActor(Actor actor)
    {
        this.actor = actor;
        agent = actor.GetComponent<NavMeshAgent>();
    }

    public void RAW_Reset()
    {
        pathPointIndex = 0;
        state = "siege";
        hasDestination = false;
    }

    public void DisableAgent()
    {
        if (agent is null) return;
        if (agent.enabled) agent.ResetPath();
        agent.enabled = false;
    }

    private IReadOnlyList<Transform> Path()
    {
        var team = actor?.gameplay?.GetTeam(actor.at.team);
        return (IReadOnlyList<Transform>?)team?.minionSpawn?.pathPoints ?? [];
    }

    protected override void Update()
    {
        if (actor is not { isMine: true, dead: false } || agent is not { enabled: true }) return;
        // What it does follows its targets, also before play (its animations and blows go by it).
        state = actor.otherAttackTarget is not null ? "attack" : actor.otherChargeTarget is not null ? "charge" : "siege";
        var gp = actor.gameplay;
        if (gp is null || !gp.matchStarted || gp.matchFinished || actor.stunned > 0f || state == "attack")
        {
            agent.isStopped = true;
            hasDestination = state != "siege" || hasDestination;
            return;
        }
        agent.isStopped = false;
        agent.speed = actor.maxMovementSpeed * SpeedFactor * actor.GetAffectedMovementSpeed();
        if (state == "charge")
        {
            hasDestination = true;
            agent.SetDestination(actor.otherChargeTarget!.transform.position);
            return;
        }
        var path = Path();
        var position = actor.transform.position;
        while (pathPointIndex < path.Count && Vec.FlatDistance(position, path[pathPointIndex].position) < ReachPoint) pathPointIndex++;
        hasDestination = pathPointIndex < path.Count;
        if (hasDestination) agent.SetDestination(path[pathPointIndex].position);
        else agent.ResetPath();
    }
}
