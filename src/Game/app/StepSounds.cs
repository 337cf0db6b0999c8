/*
 * Play only enables the source and sets its clip, volume and pitch; Update polls each frame and
 * starts the source when it is enabled but not playing, so Mute stops the restarts by disabling
 * it.
 */
using Engine;

namespace Arena;

/// <summary>A unit's looping footstep or running sound, restarted each time it ends until muted.</summary>
public sealed class StepSounds : Component
{
    public AudioSource source = null!;
    public float targetPitch = 0.9f;

    protected override void Awake() => source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void Play(string? clipName, float volume, float affectedPitch) => Play(SoundBank.Of(World).Get(clipName), volume, affectedPitch);

    public void Play(AudioClip? clip, float volume, float affectedPitch)
    {
        source.enabled = true;
        source.volume = volume;
        // targetPitch is read only here, so a change waits for the next Play; 0.9 with an
        // affectedPitch of 1.5 gives 1.35.
        source.pitch = targetPitch * affectedPitch;
        if (source.clip != clip) source.clip = clip;
    }

    public void Mute() => source.enabled = false;

    protected override void Update()
    {
        if (source.enabled && !source.isPlaying) source.Play();
    }
}
