using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// One reusable source of a sound player's pool: it plays one clip and frees itself (deactivates its
/// object) once the clip's length has passed, counted in real time for flat sounds (so clicks on a
/// paused screen free their slot) and in game time for sounds of the match.
/// </summary>
public sealed class PooledSound : Component
{
    public AudioSource source = null!;
    /// <summary>Where a positional sound happens; null for a flat one.</summary>
    public Vector3? position;
    public float baseVolume = 1;
    public bool gameTime;
    private double until;
    /// <summary>Computes the volume each frame for a positional sound.</summary>
    public Func<Vector3, float, float>? volumeAt;

    protected override void Awake() => source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void Begin(AudioClip clip, float volume, float pitch, Vector3? at, bool inGameTime)
    {
        position = at;
        baseVolume = volume;
        gameTime = inGameTime;
        source.clip = clip;
        source.pitch = pitch;
        source.volume = at is { } p && volumeAt?.Invoke(p, volume) is { } v ? v : volume;
        source.Stop();
        source.Play();
        until = Now + clip.length;
    }

    private double Now => gameTime ? Time.timeAsDouble : Time.realtimeAsDouble;

    protected override void Update()
    {
        if (Now >= until)
        {
            gameObject.SetActive(false);
            return;
        }
        if (position is { } p && volumeAt?.Invoke(p, baseVolume) is { } v) source.volume = v;
    }
}
