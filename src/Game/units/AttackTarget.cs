using System.Numerics;
using Engine;

namespace Arena;

/// <summary>The health of a unit: damage, healing, death, the last hitter, hit sounds and the bar.</summary>
public class AttackTarget : TeamElement
{
    public enum MaterialType { undefined = 0, flesh = 1, cloth = 2, armor = 3, wood = 4 }

    public float defaultHealth = 100f;
    public Transform? healthBarPosition;
    public Transform? targetMarkPosition;
    public bool alwaysShowHealthBar;
    public bool largeHealthBar;
    public MaterialType materialType;
    public bool invincible;
    public float maxHealth;
    public int actorLastHitID;
    public HealthBar? healthBar;
    public float health;
    public float showHealthbarCounter;
    public Actor? actor;

    private bool dead => actor?.dead ?? false;

    protected override void Awake()
    {
        base.Awake();
        maxHealth = defaultHealth;
    }

    /// <summary>Applies one hit on the deciding peer.</summary>
    public void TakeDamage(Vector3 sourcePosition, float damage, bool dodge, int actorHitID, int projectileHitID)
    {
        if (dead) return;
        if (actor?.buffs is { } buffs) damage = buffs.DamageAfterAffection(damage);
        if (actor is Avatar { dashing: true }) damage *= 0.5f;
        RAW_TakeDamage(sourcePosition, damage, dodge, actorHitID, projectileHitID);
        if (damage <= 0f || dodge || invincible) return;
        SetHealth(health - damage);
        if (health <= 0f && actor is { dead: false }) actor.Die(sourcePosition, damage, actorHitID, projectileHitID);
    }

    [RemoteCall]
    public void RPC_TakeDamage(Vector3 sourcePosition, float damage, bool dodge, int actorHitID, int projectileHitID) =>
        RAW_TakeDamage(sourcePosition, damage, dodge, actorHitID, projectileHitID);

    /// <summary>The local feedback of a hit (bend, sound, bar, damage number, blink, passive skills).</summary>
    public void RAW_TakeDamage(Vector3 sourcePosition, float damage, bool dodge, int actorHitID, int projectileHitID)
    {
        actorLastHitID = actorHitID;
        if (sourcePosition.LengthSquared() >= 1e-10f)
        {
            var d = (transform.position - sourcePosition).WithY(0);
            actor?.actorModel?.GetBendBodyBackForce(Vec.Normalized(d));
        }
        var gp = gameplay;
        var hitActor = gp?.GetActorByRpcID(actorHitID);
        var hitProjectile = gp?.GetProjectileByRpcID(projectileHitID) as IProjectileInfo;
        RAW_TakeDamageSound(hitActor, hitProjectile);
        if (!alwaysShowHealthBar && healthBar is not null)
        {
            showHealthbarCounter = 5f;
            healthBar.Show();
        }
        if (actor is BuildingNexus nexus) nexus.TakeDamage(actorHitID, projectileHitID);
        var localHero = gp?.hero;
        if (damage > 0f && !invincible && (hitProjectile is { showDamagePopup: true } || dodge)
            && localHero is not null && hitActor == localHero && World.GetSingleton<IDamagePopups>() is { } popups)
        {
            var centre = actor?.actorModel?.centerPosition?.position ?? transform.position;
            popups.GetDamagePopupFromPool(damage, dodge, centre + new Vector3(0, 3, 0));
        }
        if (invincible) return;
        if (localHero is not null && actorHitID == localHero.rpcID && gp is not null)
            actor?.actorModel?.activeSkin?.tb?.Blink(gp.texturesBlinkHit, 0.15f);
        if (actor is Avatar hero)
        {
            hero.caster?.TakeDamage(actorHitID);
            if (hero == localHero && gp is not null) hero.actorModel?.activeSkin?.tb?.Blink(gp.texturesBlinkGetHit, 0.15f);
        }
    }

    /// <summary>Plays the hit sound that fits this body's material, from the hitter's model.</summary>
    public void RAW_TakeDamageSound(Actor? hitActor, IProjectileInfo? hitProjectile)
    {
        var sounds = World.GetSingleton<ISoundPlayer>();
        if (sounds is null) return;
        var source = hitProjectile is not null ? gameplay?.GetActorByRpcID(hitProjectile.firingActorRpcID) : hitActor;
        var volume = hitProjectile is not null || hitActor is not null ? sounds.GetVolumeAdjustedByActor(source) : 1f;
        var model = hitProjectile is not null ? hitProjectile.gpObjectModel : hitActor?.gpObjectModel;
        if (model is null) return;
        var clips = model.HitSoundsFor(materialType);
        if (clips.Length > 0) sounds.PlayRandom3DSound(clips, transform.position, volume, 1f);
    }

    /// <summary>Sets health here and on the other peers (not kept for late joiners).</summary>
    public void SetHealth(float health)
    {
        RAW_SetHealth(health);
        pv?.RPC("RPC_SetHealth", RpcTarget.Others, health);
    }

    [RemoteCall]
    public void RPC_SetHealth(float health) => RAW_SetHealth(health);

    public void RAW_SetHealth(float h)
    {
        health = h > 0f ? h : 0f;
        healthBar?.Draw(h, maxHealth);
    }

    /// <summary>Heals by an absolute amount, or by a percentage of the maximum when that is given.</summary>
    public void ReceiveHealth(float absolute, float percentual)
    {
        if ((absolute <= 0f && percentual <= 0f) || invincible) return;
        var amount = absolute;
        if (percentual != 0f) amount = maxHealth / 100f * percentual;
        if (health < maxHealth - amount) SetHealth(health + amount);
        else SetHealth(maxHealth);
    }

    public void RAW_SetLevel(int level)
    {
        var factor = gameplay?.multiplyHealthPerLevel ?? 1f;
        maxHealth = defaultHealth * MathF.Pow(factor, level - 1);
    }

    public void SetDefaultHealth(float health)
    {
        this.health = health;
        defaultHealth = health;
        maxHealth = health;
    }

    public override void RAW_Reset()
    {
        if (healthBar is null) CreateHealthBar();
        else healthBar.Show();
        showHealthbarCounter = 0f;
        health = maxHealth;
        healthBar?.Draw(health, maxHealth);
    }

    public void CreateHealthBar()
    {
        var host = World.GetSingleton<HealthBarHost>();
        if (host is null) return;
        var bar = host.CreateBar(largeHealthBar, transform.position);
        bar.name = "HealthBar_" + name;
        bar.transform.localScale = Vector3.One;
        healthBar = bar.GetComponent<HealthBar>();
        var colour = gameplay?.GetTeam(team)?.teamColor ?? Color.white;
        healthBar?.SetValues(colour.r, colour.g, colour.b, colour.a, largeHealthBar);
        healthBar?.Hide();
    }

    protected override void Update()
    {
        if (healthBar is null) return;
        if (dead || !gameObject.activeInHierarchy || !modelEnabled) healthBar.Hide();
        else if (invincible) healthBar.Hide();
        else if (alwaysShowHealthBar) healthBar.Show();
        else SwitchHealthBarOnAndOff();
    }

    public void SwitchHealthBarOnAndOff()
    {
        if (healthBar is null) return;
        showHealthbarCounter -= Time.deltaTime;
        var charged = gameplay?.hero?.otherChargeTarget == this;
        if (showHealthbarCounter <= 0f && !charged) healthBar.Hide();
        if (charged) healthBar.Show();
    }

    protected override void LateUpdate()
    {
        if (healthBar is null || !healthBar.shown) return;
        var anchor = healthBarPosition ?? transform;
        var projector = World.GetSingleton<IScreenProjector>();
        healthBar.transform.position = projector?.WorldToScreenPoint(anchor.position) ?? anchor.position;
    }

    protected override void OnDestroy()
    {
        if (healthBar is not null) Destroy(healthBar.gameObject);
    }
}
