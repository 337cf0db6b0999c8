using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The match's positional one-shot sounds, a child of the match controller: loudness falls with the
/// distance from the local player's hero, and at most a few copies of one clip play at once.
/// </summary>
public sealed class Sounds : Component, ISoundPlayer
{
    public float volumeAdjustNonPlayer = 0.5f;
    public int maxConcurrent = 3;
    /// <summary>Distance at which a sound has faded out.</summary>
    public const float Hearing = 100f;
    public readonly List<PooledSound> sounds = new();

    protected override void Awake() => World.SetSingleton<ISoundPlayer>(this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton<ISoundPlayer>() == this) World.SetSingleton<ISoundPlayer>(null);
    }

    private Avatar? LocalHero => Game.Of(World)?.gameplay?.hero is { } h && h.IsAlive ? h : null;

    /// <summary>1 for the local player's hero, <see cref="volumeAdjustNonPlayer"/> for any other actor or none.</summary>
    public float GetVolumeAdjustedByActor(Actor? actor) => actor is not null && actor == LocalHero ? 1f : volumeAdjustNonPlayer;

    /// <summary>Full at the local hero, silent at 100 units and beyond; as given when there is no local hero.</summary>
    public float GetVolumeIn3DSpace(Vector3 position, float volume)
    {
        var hero = LocalHero;
        if (hero is null) return volume;
        var d = Vector3.Distance(position, hero.transform.position);
        return MathF.Max(0, (Hearing - d) * volume / Hearing);
    }

    public void PlayRandom3DSound(string[] clips, Vector3 position, float volume, float pitch)
    {
        if (clips.Length == 0) return;
        // Which variant plays is this peer's own business: drawn from the cosmetic generator, never the shared one.
        Play3DSound(clips[CosmeticRandom.Range(0, clips.Length)], position, volume, pitch);
    }

    public void Play3DSound(string? clipName, Vector3 position, float volume, float pitch) =>
        Play3DSound(SoundBank.Of(World).Get(clipName), position, volume, pitch);

    public void Play3DSound(AudioClip? clip, Vector3 position, float volume, float pitch)
    {
        if (clip is null) return;
        PooledSound? candidate = null;
        var same = 0;
        foreach (var s in sounds)
        {
            if (!s.gameObject.activeSelf) candidate ??= s;
            else if (s.gameObject.name == clip.name) same++;
        }
        // With 3, a fourth copy of one clip still starts, a fifth does not.
        if (same > maxConcurrent) return;
        if (candidate is null)
        {
            var go = new GameObject(clip.name, World);
            go.transform.SetParent(transform, false);
            go.AddComponent<AudioSource>();
            candidate = go.AddComponent<PooledSound>();
            sounds.Add(candidate);
        }
        candidate.gameObject.name = clip.name;
        candidate.gameObject.SetActive(true);
        candidate.volumeAt = GetVolumeIn3DSpace;
        // The volume is set before the start, so a reused source never plays a frame at its old volume.
        candidate.Begin(clip, volume, pitch, position, inGameTime: true);
    }
}
