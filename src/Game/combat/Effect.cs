using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A pooled visual effect: local to each peer and never sent. Every peer makes its own copies at
/// the same moments. A reset shows it, restarts its particles and deactivates it again after
/// <see cref="removeAfterTime"/> seconds.
/// </summary>
public class Effect : Component
{
    public EffectDefinition? definition;
    public float removeAfterTime = 10f;
    public string[] sounds = [];
    public ParticleSystem? particleSystem;
    private double hideAt;

    protected override void Awake()
    {
        particleSystem = GetComponentInChildren<ParticleSystem>(true);
        gameObject.name = TemplateLibrary.StripClone(gameObject.name);
        OnCreate();
    }

    /// <summary>A kind's part of the creation step.</summary>
    protected virtual void OnCreate() { }

    public virtual void Reset()
    {
        gameObject.SetActive(true);
        // A plain clock instead of a waiting routine: hundreds of effects are showing at a time,
        // and every object switched off looks through all running routines.
        hideAt = Time.timeAsDouble + removeAfterTime;
        if (particleSystem is not null)
        {
            particleSystem.Clear();
            particleSystem.Play();
        }
        MatchEvents.Of(World).RaiseEffectShown(this);
    }

    protected sealed override void Update()
    {
        // The same moment a wait of that many game seconds would end.
        if (Time.timeAsDouble >= hideAt - 1e-9)
        {
            gameObject.SetActive(false);
            return;
        }
        Tick();
    }

    /// <summary>A kind's step of each frame while it shows.</summary>
    protected virtual void Tick() { }

    protected Gameplay? gameplay => Game.Of(World)?.gameplay;
}

/// <summary>
/// The match's pool of effects: a copy is reused when it shows the template and is inactive;
/// otherwise one more copy is made. The pool never shrinks. It also names the effects that other
/// rules ask for by their duty.
/// </summary>
public sealed class Effects : Component
{
    public Template? levelUp, footstep, basePort, deathSplatter;
    public readonly List<Effect> effects = new();

    public Effect? GetEffectFromPool(Template effect, Vector3 position, Quaternion rotation)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e is null || !e.IsAlive || e.gameObject.activeSelf) continue;
            if (!string.Equals(e.gameObject.name, effect.Name, StringComparison.Ordinal)) continue;
            e.transform.SetPositionAndRotation(position, rotation);
            e.Reset();
            return e;
        }
        var copy = Instantiate(effect, position, rotation, transform);
        var made = copy.GetComponent<Effect>();
        if (made is null)
        {
            World.Log.Warning($"\"{effect}\" is not an effect");
            Destroy(copy);
            return null;
        }
        AddEffectToPool(made);
        made.Reset();
        return made;
    }

    public void AddEffectToPool(Effect effect)
    {
        if (effects.Contains(effect)) return;
        effect.transform.SetParent(transform);
        effects.Add(effect);
    }

    /// <summary>Copies showing now.</summary>
    public int ActiveCount()
    {
        var n = 0;
        foreach (var e in effects) if (e.IsAlive && e.gameObject.activeSelf) n++;
        return n;
    }
}
