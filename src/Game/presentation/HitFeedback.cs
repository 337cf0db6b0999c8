using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The look and sound of hits and deaths, from the match events: the body bends away from the
/// hit, the hitter's model gives the sound that fits the body's material, the local hero's hits
/// show their damage numbers, and hurting or being hurt as the local hero blinks the skin.
/// </summary>
public sealed class HitFeedback : Component
{
    public const float BlinkSeconds = 0.15f;
    private MatchEvents? events;

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.Damaged += OnDamaged;
        events.Died += OnDied;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.Damaged -= OnDamaged;
        events.Died -= OnDied;
    }

    private Gameplay? gameplay => Game.Of(World)?.gameplay;

    private void OnDamaged(HitEvent hit)
    {
        var target = hit.target;
        var model = target.actor?.actorModel;
        if (hit.sourcePosition.LengthSquared() >= 1e-10f)
            model?.GetBendBodyBackForce(Vec.Normalized((target.transform.position - hit.sourcePosition).WithY(0)));
        HitSound(hit);
        var gp = gameplay;
        var localHero = gp?.hero;
        if (hit.damage > 0f && !target.invincible && (hit.projectile is { showDamagePopup: true } || hit.dodge)
            && localHero is not null && hit.hitter == localHero && World.GetSingleton<IDamagePopups>() is { } popups)
        {
            var centre = model?.centerPosition?.position ?? target.transform.position;
            popups.GetDamagePopupFromPool(hit.damage, hit.dodge, centre + new Vector3(0, 3, 0));
        }
        if (target.invincible || gp is null || localHero is null) return;
        if (hit.hitter == localHero) model?.activeSkin?.tb?.Blink(gp.texturesBlinkHit, BlinkSeconds);
        if (target.actor == localHero) model?.activeSkin?.tb?.Blink(gp.texturesBlinkGetHit, BlinkSeconds);
    }

    /// <summary>The hit sound that fits the body's material, from the hitter's model.</summary>
    private void HitSound(HitEvent hit)
    {
        var sounds = World.GetSingleton<ISoundPlayer>();
        if (sounds is null) return;
        var source = hit.projectile is not null ? gameplay?.GetActorByRpcID(hit.projectile.firingActorRpcID) : hit.hitter;
        var volume = hit.projectile is not null || hit.hitter is not null ? sounds.GetVolumeAdjustedByActor(source) : 1f;
        var model = hit.projectile is not null ? hit.projectile.gpObjectModel : hit.hitter?.gpObjectModel;
        if (model is null) return;
        var clips = model.HitSoundsFor(hit.target.materialType);
        if (clips.Length > 0) sounds.PlayRandom3DSound(clips, hit.target.transform.position, volume, 1f);
    }

    private void OnDied(Actor actor, int actorHitID)
    {
        if (actor.soundsDie.Length > 0) World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(actor.soundsDie, actor.transform.position, 1f, 1f);
    }
}
