using System.Collections;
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
    private Routine? removing;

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
        StopRoutine(removing);
        removing = StartRoutine(RemoveAfterTimeRoutine());
        if (particleSystem is not null)
        {
            particleSystem.Clear();
            particleSystem.Play();
        }
        MatchEvents.Of(World).RaiseEffectShown(this);
    }

    private IEnumerator RemoveAfterTimeRoutine()
    {
        yield return new WaitForSeconds(removeAfterTime);
        gameObject.SetActive(false);
    }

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

    /// <summary>An effect in a colour (a splatter in its unit's team colour); each part keeps its own transparency.</summary>
    public Effect? GetEffectFromPool(Template effect, Vector3 position, Quaternion rotation, Color tint)
    {
        var e = GetEffectFromPool(effect, position, rotation);
        if (e is null) return null;
        foreach (var r in e.GetComponentsInChildren<MeshRenderer>(true))
            if (r.material is { } m) m.color = tint with { a = m.color.a };
        return e;
    }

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
