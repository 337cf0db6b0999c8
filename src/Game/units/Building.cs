using System.Numerics;
using Engine;

namespace Arena;

/// <summary>A building: joins its team's building pool, blocks paths, and stays dead once destroyed.</summary>
public class Building : Actor
{
    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        gameplay?.GetTeam(team)?.buildings?.AddBuildingToPool(this);
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        attackCounter = 0f;
        actorModel?.gameObject.SetActive(true);
        if (no is not null) no.enabled = true;
    }

    protected override void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        TrackKill(g => g.trackBuildingKills);
        MatchEvents.Of(World).RaiseBuildingDestroyed(this);
    }
}

/// <summary>A practice target that only takes hits.</summary>
public sealed class BuildingDummy : Building { }

/// <summary>
/// A tower (also the base of the nexus): shoots the nearest opponent in reach by its timer, shows
/// its beam on what it aims at, and is announced when it falls.
/// </summary>
public class BuildingTower : Building
{
    public RangeTower? range;

    protected override void Awake()
    {
        base.Awake();
        range = GetComponentInChildren<RangeTower>(true);
        if (range is not null) range.tower = this;
    }

    /// <summary>The beam follows the tower's aim on every peer.</summary>
    public override void RAW_SetOtherAttackTarget(AttackTarget? target)
    {
        base.RAW_SetOtherAttackTarget(target);
        range?.SetTarget(target);
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        range?.SetTarget(null);
        range?.gameObject.SetActive(true);
    }

    protected override void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.AfterDeath(sourcePosition, damage, actorHitID, projectileHitID);
        range?.gameObject.SetActive(false);
    }

    public const string CollapsedText = "Tower collapsed!", ConqueredText = "Tower conquered!";

    /// <summary>Lost or won, as the local user's side sees it.</summary>
    public override void ShowKilledMessage()
    {
        var own = at.team == MatchNetwork.LocalPlayerTeam(World);
        MatchEvents.Of(World).RaiseAnnounced(new LiveMessage(own ? CollapsedText : ConqueredText, icon1Bg: true, icon2Bg: true,
            icon1Raw: LiveMessage.IconTower, icon2Raw: LiveMessage.IconTower, voice: own ? MatchVoice.None : MatchVoice.Legendary));
    }
}

/// <summary>The inner tower: sturdier, and hits harder.</summary>
public sealed class BuildingTower1 : BuildingTower { }

/// <summary>The outer tower.</summary>
public sealed class BuildingTower2 : BuildingTower { }
