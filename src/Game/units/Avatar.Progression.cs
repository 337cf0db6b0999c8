using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

// Experience and levels, regeneration, death, resurrection and the fall into the map.
public partial class Avatar
{
    /// <summary>No single gain of experience climbs more levels than this (a guard against absurd tunings).</summary>
    public const int MaxLevelsPerGain = 1000;
    /// <summary>The longest a fall waits for its effect; the hero lands then even if the effect never ends.</summary>
    public const float MaxFallSeconds = 2f;
    /// <summary>Protection after a resurrection when the match has no invulnerability buff to give.</summary>
    public const float RespawnShieldSeconds = 2.5f;

    private Routine? fallRoutine;
    private float shieldLeft;

    // ----- experience and levels -----

    public float GetXPNeededForLevel(int level)
    {
        var t = gameplay?.tuning ?? new MapTuning();
        return t.xpNeededForLevel1 * MathF.Pow(t.multiplyXpNeededPerLevel, level - 1);
    }

    /// <summary>Adds experience on every peer (the deciding peer calls it once per event).</summary>
    public void GetXP(float amount)
    {
        if (!AcceptableXP(amount)) return;
        RAW_GetXP(amount);
        ActorRPC.GetXP.Send(pv, RpcTarget.OthersBuffered, amount);
    }

    /// <summary>Experience from another peer: only a finite amount of at least 0.</summary>
    public void RPC_GetXP(float amount)
    {
        if (AcceptableXP(amount)) RAW_GetXP(amount);
    }

    private bool AcceptableXP(float amount)
    {
        if (float.IsFinite(amount) && amount >= 0f) return true;
        World.Log.Warning($"{name}: experience of {amount} refused");
        return false;
    }

    public void RAW_GetXP(float amount)
    {
        if (!float.IsFinite(amount) || amount < 0f) return;
        xp += amount;
        var newLevel = level;
        for (var climbed = 0; climbed < MaxLevelsPerGain; climbed++)
        {
            var needed = GetXPNeededForLevel(newLevel);
            if (!(needed > 0f) || xp < needed) break;
            xp -= needed;
            newLevel++;
        }
        if (newLevel != level) RAW_SetLevel(newLevel);
        events.RaiseExperienceChanged(this);
    }

    /// <summary>Sets the level here and on the other peers (the developer keys).</summary>
    public void SetLevel(int level)
    {
        if (!AcceptableLevel(level)) return;
        RAW_SetLevel(level);
        ActorRPC.SetLevel.Send(pv, RpcTarget.OthersBuffered, level);
    }

    /// <summary>A level is at least 1 and leaves the hero's health a finite number.</summary>
    public bool AcceptableLevel(int level)
    {
        var factor = gameplay?.tuning.multiplyHealthPerLevel ?? 1f;
        return level >= 1 && float.IsFinite(at.defaultHealth * MathF.Pow(factor, level - 1));
    }

    public override void RAW_SetLevel(int level)
    {
        if (!AcceptableLevel(level))
        {
            World.Log.Warning($"{name}: level {level} refused");
            return;
        }
        base.RAW_SetLevel(level);
        caster?.SetLevel(level);
        actorModel?.StartLevelUpAnimation();
        EffectLevelUp.Create(World, transform.position, this);
        GrantPerkPoints();
    }

    /// <summary>Perk points a hero of that level is entitled to: at levels 2, 4, 7, 11 and 16.</summary>
    public static int PerkPointsFor(int level) => level switch
    {
        < 2 => 0,
        < 4 => 1,
        < 7 => 2,
        < 11 => 3,
        < 16 => 4,
        _ => 5,
    };

    /// <summary>Perk points come in a PvP match, or from the second level of a map on.</summary>
    public bool GrantsPerkPoints()
    {
        if (Map.Of(World)?.mapMode == MapMode.PVP) return true;
        return (World.GetSingleton<IMatchAnalytics>()?.GetCurrentLevelOfCurrentMap() ?? 0) >= 2;
    }

    private void GrantPerkPoints()
    {
        if (!GrantsPerkPoints()) return;
        var due = PerkPointsFor(level) - perksReceived;
        for (var i = 0; i < due; i++)
        {
            perksReceived++;
            if (isAI && isMine) perks?.ReceiveRandomPerk(1);
            events.RaisePerkPointGranted(this);
        }
    }

    /// <summary>One experience point for every three seconds in combat (owner).</summary>
    public void XpFromCombat()
    {
        if (otherChargeTarget is null) return;
        if (xpTimer.Tick(Time.deltaTime, 3f)) GetXP(1f);
    }

    /// <summary>Two health points a second (times the perks' factor), never above the maximum (owner).</summary>
    public void Regeneration()
    {
        if (!regenerationTimer.Tick(Time.deltaTime, 1f)) return;
        if (at.health >= at.maxHealth) return;
        at.ReceiveHealth(2f * (perks?.EnergyRegenerationAfterAffection() ?? 1f), 0f);
    }

    // ----- death and resurrection -----

    /// <summary>A hero's part of its death on every peer: seen where it fell, and the growing wait.</summary>
    protected override void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        TrackKill(g => g.trackHeroKills);
        // Seen dying even in grass.
        actorModel?.gameObject.SetActive(true);
        RAW_StopDash();
        movementVector = Vector3.Zero;
        movementVectorLerped = Vector3.Zero;
        numberOfDeaths++;
        resurrectCounter = numberOfDeaths * resurrectDuration;
        if (isPlayerHero)
        {
            // Wherever the blow was decided, the local user's controls go with the hero.
            TargetMark.Of(World)?.Hide();
            MatchScreens.Show(World);
        }
    }

    /// <summary>The countdown while dead (owner). Computer heroes of the introduction stay dead.</summary>
    public void Resurrection()
    {
        if (!isPlayerHero && Map.Of(World)?.mapMode == MapMode.Intro) return;
        resurrectCounter -= Time.deltaTime;
        if (resurrectCounter < 0f) Resurrect();
    }

    public void Resurrect()
    {
        // Set first, so that a fall that ends at once still protects the hero.
        resurrecting = true;
        Reset();
        if (isPlayerHero) MatchScreens.Show(World);
    }

    public override void RAW_Reset()
    {
        var afterDeath = dead && numberOfDeaths > 0f;
        base.RAW_Reset();
        if (cc is not null) cc.enabled = true;
        xpCounter = 0f;
        regenerationCounter = 0f;
        movementVector = Vector3.Zero;
        movementVectorLerped = Vector3.Zero;
        RAW_StopDash();
        if (no is not null) no.enabled = true;
        PositionPlayer(startPosition, startRotation);
        fallRoutine?.Stop();
        fallRoutine = StartRoutine(FallFromSkyRoutine(afterDeath));
        if (energy is not null) energy.energy = MathF.Min(energy.maxEnergy + energy.energy, energy.maxEnergy);
        if (isPlayerHero) TargetMark.Of(World)?.Hide();
        events.RaiseHeroReset(this);
    }

    /// <summary>
    /// The hero falls into the map at its spawn: invisible, not collidable and blocked until the
    /// fall effect has ended (at most <see cref="MaxFallSeconds"/>), then protected for a moment
    /// if it came back from a death.
    /// </summary>
    public IEnumerator FallFromSkyRoutine(bool afterDeath)
    {
        falling = true;
        EnableModel(false);
        if (cc is not null) cc.enabled = false;
        if (collider is not null) collider.enabled = false;
        movementBlocked = dashingBlocked = castingBlocked = true;
        var effect = AnimBasePort.Create(World, transform.position, transform.rotation);
        var waited = 0f;
        while (effect is { IsAlive: true, finished: false } && waited < MaxFallSeconds)
        {
            yield return null;
            waited += Time.deltaTime;
        }
        movementBlocked = dashingBlocked = castingBlocked = false;
        if (collider is not null) collider.enabled = true;
        if (cc is not null) cc.enabled = true;
        EnableModel(true);
        ShowOrHideModel();
        falling = false;
        var gp = gameplay;
        if (resurrecting)
        {
            resurrecting = false;
            if (buffs is not null && gp?.buffInvincible is { } buff) buffs.GetBuffFromPool(buff, transform.position, 1);
        }
        // Without the buff every peer protects the hero itself, for the buff's time.
        if (afterDeath && (buffs is null || gp?.buffInvincible is null)) RAW_Shield(RespawnShieldSeconds);
        events.RaiseHeroLanded(this);
    }

    private void RAW_Shield(float seconds)
    {
        shieldLeft = seconds;
        at.invincible = true;
    }

    /// <summary>Seconds of the protection after a resurrection still left.</summary>
    public float shieldSeconds => shieldLeft;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (shieldLeft <= 0f) return;
        shieldLeft -= Time.deltaTime;
        if (shieldLeft <= 0f)
        {
            shieldLeft = 0f;
            at.invincible = false;
        }
    }

    /// <summary>True when the hero may return to its base: out of combat, free to move, not stunned, with a castle.</summary>
    public bool CanBasePort() => !inCombat && !movementBlocked && !basePortBlocked && stunned <= 0f && gameplay?.GetTeam(at.team)?.castle is not null;
}
