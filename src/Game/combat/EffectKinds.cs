using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

// The pooled effect kinds. Their draws (jitter, spin, flicker) come from the cosmetic generator,
// so showing more or fewer effects never shifts a decision.

public sealed class EffectFootstep : Effect { }
public sealed class EffectShatterCone : Effect { }
public sealed class EffectShatterRadial : Effect { }

/// <summary>Grows by its own speed on each axis from its start size.</summary>
public sealed class EffectScale : Effect
{
    public float speedX, speedY, speedZ;
    public Vector3 startScale = Vector3.One;

    protected override void OnCreate() => startScale = transform.localScale;

    public override void Reset()
    {
        base.Reset();
        transform.localScale = startScale;
    }

    protected override void Tick() => transform.localScale += new Vector3(speedX, speedY, speedZ) * Time.deltaTime;
}

/// <summary>A burst that swells fast on every axis.</summary>
public sealed class EffectBurstRadial : Effect
{
    public const float Growth = 75f;
    public Vector3 startScale = Vector3.One;

    protected override void OnCreate() => startScale = transform.localScale;

    public override void Reset()
    {
        base.Reset();
        transform.localScale = startScale;
    }

    protected override void Tick() => transform.localScale += new Vector3(Growth * Time.deltaTime);
}

/// <summary>An explosion ring that widens and is hidden once it is wide enough.</summary>
public class EffectRing : Effect
{
    public const float HideAbove = 7f;
    public Transform? ring;
    public float speed = 25f;
    public Vector3 ringStartScale = Vector3.One;

    protected override void OnCreate()
    {
        if (ring is not null) ringStartScale = ring.localScale;
    }

    public override void Reset()
    {
        base.Reset();
        if (ring is null) return;
        ring.localScale = ringStartScale;
        ring.gameObject.SetActive(true);
    }

    protected override void Tick()
    {
        if (ring is null || !ring.gameObject.activeSelf) return;
        ring.localScale += new Vector3(speed * Time.deltaTime);
        if (ring.localScale.X > HideAbove) ring.gameObject.SetActive(false);
    }
}

public sealed class EffectDeadlyDeathExplision : EffectRing { }

/// <summary>The ring of a barbs explosion with its flying and sliding barbs.</summary>
public sealed class EffectBarbsExplosion : EffectRing
{
    public BarbSplatter1[] barbSplatters1 = [];
    public BarbSplatter2[] barbSplatters2 = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        barbSplatters1 = GetComponentsInChildren<BarbSplatter1>(true).ToArray();
        barbSplatters2 = GetComponentsInChildren<BarbSplatter2>(true).ToArray();
    }

    public override void Reset()
    {
        base.Reset();
        foreach (var b in barbSplatters1) b.Reset();
        foreach (var b in barbSplatters2) b.Reset();
    }
}

/// <summary>Pieces thrown from a hit or a death, in a direction and a colour.</summary>
public abstract class EffectSplatter : Effect
{
    /// <summary>The device setting that shows minions in plain colours (1) instead of team colours (0).</summary>
    public const string MinionsModeKey = "MinionsMode";
    public SplatterPiece[] splatters = [];

    protected override void OnCreate() => splatters = GetComponentsInChildren<SplatterPiece>(true).ToArray();

    /// <summary>Without a direction of its own the pieces fly along the effect's forward, in the neutral colour.</summary>
    public override void Reset()
    {
        base.Reset();
        SetValues(transform.forward, null);
    }

    public void SetValues(Vector3 direction, Texture? texture)
    {
        foreach (var s in splatters) s.SetValues(direction, texture);
    }

    /// <summary>Colours every piece (a team's colour where the team has no texture of its own).</summary>
    public void SetTint(Color color)
    {
        foreach (var s in splatters) s.SetTint(color);
    }
}

public sealed class EffectHitSplatter : EffectSplatter { }
public sealed class EffectDeathSplatter : EffectSplatter { }

/// <summary>A set of shards thrown up and out.</summary>
public sealed class EffectShatter3D : Effect
{
    public Shatter[] shatters = [];

    protected override void OnCreate() => shatters = GetComponentsInChildren<Shatter>(true).ToArray();

    public override void Reset()
    {
        base.Reset();
        foreach (var s in shatters) s.Reset();
    }
}

/// <summary>The trail of a unit's swing, in its team's colour.</summary>
public sealed class EffectSwing : Effect
{
    public ParticleSystem[] teamColorElements = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        if (teamColorElements.Length == 0) teamColorElements = GetComponentsInChildren<ParticleSystem>(true).ToArray();
    }

    public void SetColor(Color color)
    {
        foreach (var p in teamColorElements) p.startColor = color;
    }
}

/// <summary>The core a fallen nexus drops: it bounces like a pickup and glows in a team's colour.</summary>
public sealed class EffectCoreDrop : Effect
{
    public Transform? model;
    public MeshRenderer[] glowEffect = [];
    public MeshRenderer? coreColor;
    public Vector3 modelStartPosition;
    public float startDropSpeed = 15f;
    public float dropSpeed;

    protected override void OnCreate()
    {
        if (model is not null) modelStartPosition = model.localPosition;
    }

    public override void Reset()
    {
        base.Reset();
        dropSpeed = startDropSpeed;
        if (model is not null) model.localPosition = modelStartPosition;
    }

    protected override void Tick()
    {
        if (model is null) return;
        var dt = Time.deltaTime;
        var p = model.localPosition;
        p.Y += dropSpeed * 5f * dt;
        dropSpeed -= 60f * dt;
        if (p.Y < modelStartPosition.Y) p.Y = modelStartPosition.Y;
        model.localPosition = p;
    }

    public void SetTeam(int team)
    {
        if (gameplay?.GetTeam(team) is not { } t) return;
        var c = t.teamColor;
        foreach (var g in glowEffect) if (g.material is { } m) m.color = c with { a = 0.15f };
        if (coreColor?.material is { } core) core.color = c;
    }
}

/// <summary>A spark flying back from a hit core, flickering, in the opposing team's colour.</summary>
public sealed class EffectCoreSpark : Effect
{
    public const float TurnEvery = 0.05f;
    public float counter;
    public MeshRenderer? renderer;

    public void SetColor(int team)
    {
        var opponent = gameplay?.GetOpponentTeam(team);
        if (opponent is not null && renderer?.material is { } m) m.color = opponent.teamColor;
        transform.position += transform.forward;
    }

    protected override void Tick()
    {
        var dt = Time.deltaTime;
        transform.position -= transform.forward * (50f * dt);
        counter += dt;
        if (counter <= TurnEvery) return;
        counter = 0f;
        var r = CosmeticRandom;
        transform.Rotate(r.Range(-10f, 10f), r.Range(-10f, 10f), r.Range(-10f, 10f));
    }
}

/// <summary>The mark a sniper sees on its victim: lines close in on the victim's centre.</summary>
public sealed class EffectSnipeMark : Effect
{
    public Actor? sniper, victim;
    public Transform[] lines = [];
    public Vector3[] startPositions = [];

    protected override void OnCreate() => startPositions = lines.Select(l => l.localPosition).ToArray();

    public void SetValues(Actor sniper, Actor victim)
    {
        this.sniper = sniper;
        this.victim = victim;
        for (var i = 0; i < lines.Length; i++) lines[i].localPosition = startPositions[i];
    }

    protected override void Tick()
    {
        var f = Mathf.Clamp01(20f * Time.deltaTime);
        for (var i = 0; i < lines.Length; i++)
            lines[i].localPosition = Vector3.Lerp(lines[i].localPosition, startPositions[i] / 3f, f);
    }

    protected override void LateUpdate()
    {
        if (victim is not { dead: false } v || !v.IsAlive)
        {
            gameObject.SetActive(false);
            return;
        }
        var centre = v.actorModel?.centerPosition?.position ?? v.transform.position;
        transform.position = centre;
        if (sniper is { } s && s.IsAlive) Turn.LookAt(transform, s.transform.position.WithY(centre.Y));
    }
}

/// <summary>The trail of a sniper's shot, from where it left to where it is; it fades out when the shot is gone.</summary>
public sealed class EffectSnipeSpeed : Effect
{
    public const float FadePerSecond = 10f;
    public MeshRenderer? renderer;
    public Vector3 originPosition;
    public Transform? projectile;
    public bool disappeared;
    public Color startColor = Color.white;
    private float alpha = 1f;

    protected override void OnCreate()
    {
        if (renderer?.material is { } m) startColor = m.color;
    }

    public override void Reset()
    {
        base.Reset();
        disappeared = false;
        alpha = 1f;
        if (renderer?.material is { } m) m.color = startColor;
    }

    public void SetValues(Vector3 originPosition, Transform projectile)
    {
        this.originPosition = originPosition;
        this.projectile = projectile;
    }

    public void Disappear()
    {
        if (!gameObject.activeInHierarchy || disappeared) return;
        disappeared = true;
        alpha = 1f;
    }

    protected override void Tick()
    {
        if (!disappeared) return;
        alpha -= FadePerSecond * Time.deltaTime;
        if (renderer?.material is { } m) m.color = m.color with { a = MathF.Max(alpha, 0f) };
        if (alpha <= 0f) gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (disappeared || projectile is null) return;
        transform.position = originPosition;
        Turn.LookAt(transform, projectile.position);
        var length = Vector3.Distance(originPosition, projectile.position);
        transform.localScale = transform.localScale.WithZ(length);
        if (renderer?.material is { } m) m.mainTextureScale = new Vector2(1f, length / 10f);
    }
}
