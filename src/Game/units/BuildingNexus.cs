using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The nexus: its fall decides a DestroyNexus match. It warns its own side when it is under attack
/// (at most every <see cref="defenceVoiceDuration"/> seconds) and answers melee hits with its
/// passive skill.
/// </summary>
public class BuildingNexus : BuildingTower
{
    public const string DefendText = "Defend your nexus!";
    public const string CoreDropPath = "Effects/EffectCoreDrop";
    public ISkill? skillPassive;
    public float defenceVoiceCounter;
    public float defenceVoiceDuration = 20f;

    public override void RAW_SetTeam(int team)
    {
        base.RAW_SetTeam(team);
        if (gameplay?.GetTeam(team)?.buildings is { } pool) pool.nexus = this;
    }

    public override void RAW_Reset()
    {
        base.RAW_Reset();
        defenceVoiceCounter = defenceVoiceDuration;
    }

    protected override void Update()
    {
        base.Update();
        defenceVoiceCounter += Time.deltaTime;
    }

    /// <summary>A hit as the peer that applies it sees it: the warning for the local side, the passive skill against melee.</summary>
    public override void OnDamaged(int actorHitID, int projectileHitID, bool invincible) => TakeDamage(actorHitID, projectileHitID);

    public void TakeDamage(int opponentID, int projectileID)
    {
        if (at.team == MatchNetwork.LocalPlayerTeam(World) && defenceVoiceCounter > defenceVoiceDuration)
        {
            defenceVoiceCounter = 0f;
            MatchEvents.Of(World).RaiseAnnounced(new LiveMessage(DefendText, voice: MatchVoice.Defence));
        }
        if (projectileID == 0) skillPassive?.Execute(this, opponentID);
    }

    /// <summary>The nexus announces nothing: the match ends with it.</summary>
    public override void ShowKilledMessage() { }

    /// <summary>
    /// The fall of the nexus on every peer; the peer that owns the nexus (not whichever peer dealt
    /// the last blow) reports it to the match world, which decides the match.
    /// </summary>
    protected override void AfterDeath(Vector3 sourcePosition, float damage, int actorHitID, int projectileHitID)
    {
        base.AfterDeath(sourcePosition, damage, actorHitID, projectileHitID);
        if (gameplay is not { } gp) return;
        gp.collectedCore = true;
        if (gp.effects is { } effects && World.Templates.Get(CoreDropPath) is { } core)
            (effects.GetEffectFromPool(core, transform.position, Quaternion.Identity) as EffectCoreDrop)?.SetTeam(at.team);
        if (isMine) gp.DestroyedNexus(at.team switch { 1 => 2, 2 => 1, _ => 0 });
    }
}
