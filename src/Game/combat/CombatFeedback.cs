using Engine;

namespace Arena;

/// <summary>
/// The sound and camera side of combat objects, from the match events: a projectile's shoot sound
/// at full volume for the local hero's shots and at the reduced volume for everything else, one
/// random clip of an effect's list when it shows, and the camera's shake for heavy impacts.
/// </summary>
public sealed class CombatFeedback : Component
{
    private MatchEvents? events;

    protected override void Awake()
    {
        events = MatchEvents.Of(World);
        events.ProjectileLaunched += OnLaunched;
        events.EffectShown += OnEffectShown;
        events.CameraShake += OnCameraShake;
    }

    protected override void OnDestroy()
    {
        if (events is null) return;
        events.ProjectileLaunched -= OnLaunched;
        events.EffectShown -= OnEffectShown;
        events.CameraShake -= OnCameraShake;
    }

    private void OnCameraShake(float duration, float intensity) => World.GetSingleton<ICameraEffects>()?.CameraShake(duration, intensity);

    private void OnLaunched(Projectile projectile)
    {
        if (projectile.soundsShoot.Length == 0 || World.GetSingleton<ISoundPlayer>() is not { } sounds) return;
        sounds.PlayRandom3DSound(projectile.soundsShoot, projectile.transform.position, sounds.GetVolumeAdjustedByActor(projectile.actor), 1f);
    }

    private void OnEffectShown(Effect effect)
    {
        if (effect.sounds.Length == 0 || World.GetSingleton<ISoundPlayer>() is not { } sounds) return;
        sounds.PlayRandom3DSound(effect.sounds, effect.transform.position, 1f, 1f);
    }
}
