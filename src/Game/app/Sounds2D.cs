using Engine;

namespace Arena;

/// <summary>
/// The menu sound player, a child of the screen manager for the whole process: the menu music and
/// flat one-shot sounds (clicks, queue and cancel, rewards, check marks) from a pool of sources.
/// </summary>
public sealed class Sounds2D : Component
{
    public AudioSource music = null!;
    public float startPitch = 1, startVolume = 1;
    public string soundClick = "click", soundQueue = "queue", soundCancel = "cancel";
    public readonly List<PooledSound> sounds = new();

    public static Sounds2D? instance => World.CurrentOrNull?.GetSingleton<Sounds2D>();

    protected override void Awake()
    {
        if (World.GetSingleton<Sounds2D>() is null) World.SetSingleton(this);
        music = GetComponentInChildren<AudioSource>(true) ?? NewMusicSource();
        music.clip ??= SoundBank.Of(World).Music();
        music.loop = true;
        startPitch = music.pitch;
        startVolume = music.volume;
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Sounds2D>() == this) World.SetSingleton<Sounds2D>(null);
    }

    private AudioSource NewMusicSource()
    {
        var go = new GameObject("Music", World);
        go.transform.SetParent(transform, false);
        var source = go.AddComponent<AudioSource>();
        source.volume = 0.8f;
        return source;
    }

    public void PlayMusic() => music.Play();

    public void RestartMusic()
    {
        music.Stop();
        music.Play();
    }

    public void EnableMusic(bool onOff)
    {
        music.enabled = onOff;
        if (onOff) music.Play();
    }

    /// <summary>Pitch = start pitch × m; volume = start volume × m × 0.7.</summary>
    public void TuneMusic(float multiplier)
    {
        music.pitch = startPitch * multiplier;
        music.volume = startVolume * multiplier * 0.7f;
    }

    public void PlayClickSound() => Play2DSound(soundClick, 1f);

    public void Play2DSound(string? clipName, float volume) => Play2DSound(SoundBank.Of(World).Get(clipName), volume);

    /// <summary>Plays a clip flat, on the first free source of the pool or a new one; nothing for a missing clip.</summary>
    public void Play2DSound(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        var pooled = sounds.FirstOrDefault(s => !s.gameObject.activeSelf);
        if (pooled is null)
        {
            var go = new GameObject(clip.name, World);
            go.transform.SetParent(transform, false);
            go.AddComponent<AudioSource>();
            pooled = go.AddComponent<PooledSound>();
            sounds.Add(pooled);
        }
        pooled.gameObject.name = clip.name;
        pooled.gameObject.SetActive(true);
        pooled.Begin(clip, volume, 1f, null, inGameTime: false);
    }
}
