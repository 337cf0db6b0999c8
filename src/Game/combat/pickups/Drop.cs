using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A pickup lying on the ground of this peer only: it pops up and bounces, cannot be taken for a
/// moment, flies into the local hero who walks into it and gives its content, or blinks away if
/// nobody takes it. Only its content is shared (team gold by remote call; health and energy by the
/// hero's own replication). The kinds say what the content is.
/// </summary>
public abstract class Drop : Component, ITriggerEnterHandler, ITriggerStayHandler
{
    public const float FlightSpeed = 15f, PickedUpDistance = 3f, Gravity = 60f, BounceScale = 5f;
    public const int Blinks = 20;
    public const float BlinkHalfPeriod = 0.05f;

    public DropDefinition? definition;
    public string slug = "";
    public float removeAfterTime;
    public bool dropOnLastHit;
    public bool autoPickup;
    public float dropHeight;
    public float pickupRadius = 1f;
    public Transform? model;
    public string[] soundsDrop = [], soundsPickup = [];
    public ITextureBlink? tb;
    public GameObject? blob;
    public float removeCounter;
    public float blockedCounter;
    public float blockedAfterDrop;
    public float speed;
    public Vector3 modelStartPosition, modelStartScale = Vector3.One;
    public bool notToRemove;
    /// <summary>The pool this pickup lies in: the pool of the team whose unit dropped it.</summary>
    public Drops? pool;
    private Routine? blinking;

    public Avatar? pickupHero { get; private set; }
    public bool pickedUp { get; private set; }
    public bool blinkingAway => blinking is { IsDone: false };

    protected Gameplay? gameplay => Game.Of(World)?.gameplay;

    protected override void Awake()
    {
        tb = GetComponent<ITextureBlink>();
        gameObject.name = TemplateLibrary.StripClone(gameObject.name);
        if (GetComponent<SphereCollider>() is { } sphere) sphere.radius = pickupRadius;
        if (model is not null)
        {
            modelStartPosition = model.localPosition;
            modelStartScale = model.localScale;
        }
    }

    /// <summary>The appearance: lying, not yet collectable, bouncing up from the ground.</summary>
    public void Reset()
    {
        gameObject.SetActive(true);
        blinking?.Stop();
        blinking = null;
        pickedUp = false;
        pickupHero = null;
        removeCounter = removeAfterTime;
        blockedCounter = blockedAfterDrop;
        speed = dropHeight;
        if (model is not null)
        {
            model.localPosition = modelStartPosition;
            model.localScale = modelStartScale;
            model.localRotation = Quaternion.Identity;
        }
        tb?.RAW_Reset();
        blob?.SetActive(true);
        MatchEvents.Of(World).RaisePickupShown(this);
    }

    public void SetNotToRemove() => notToRemove = true;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        Animation(dt);
        blockedCounter -= dt;
        // A counter that lands exactly on 0 has run out too.
        if (!notToRemove && removeCounter > 0f)
        {
            removeCounter -= dt;
            if (removeCounter <= 0f)
            {
                removeCounter = 0f;
                blinking = StartRoutine(BlinkAndRemoveRoutine());
            }
        }
        if (pickupHero is not null && !pickedUp) Flight(dt);
    }

    /// <summary>The bounce: up at the drop height, falling back to the model's start height.</summary>
    public virtual void Animation(float dt)
    {
        if (model is null) return;
        if (model.position.Y <= modelStartPosition.Y && speed < 0f)
        {
            model.position = model.position.WithY(modelStartPosition.Y);
            return;
        }
        model.position += new Vector3(0, speed * BounceScale * dt, 0);
        speed -= Gravity * dt;
    }

    private IEnumerator BlinkAndRemoveRoutine()
    {
        for (var i = 0; i < Blinks; i++)
        {
            if (model is not null) model.localScale = modelStartScale * 0.7f;
            yield return new WaitForSeconds(BlinkHalfPeriod);
            if (model is not null) model.localScale = modelStartScale;
            yield return new WaitForSeconds(BlinkHalfPeriod);
        }
        if (model is not null) model.localScale = modelStartScale * 0.1f;
        Remove();
    }

    public void OnTriggerEnter(Collider other) => Collect(other);
    public void OnTriggerStay(Collider other) => Collect(other);

    /// <summary>
    /// The local hero walking into the pickup starts its flight. Only a living local hero of the
    /// other side than the unit that dropped it takes it, while the match runs and once the
    /// blocked time is over.
    /// </summary>
    public void Collect(Collider other)
    {
        if (pickupHero is not null) return;
        var gp = gameplay;
        if (gp is not { matchStarted: true, matchFinished: false }) return;
        var candidate = other.GetComponent<Avatar>();
        if (candidate is null || candidate.dead || candidate != gp.hero || blockedCounter > 0f) return;
        if (pool?.te is { } owner && owner.team == candidate.at.team) return;
        if (autoPickup && gp.hero.otherAttackTarget is not null && World.Input.touchCount == 0) return;
        SetPickupHero(candidate);
    }

    public virtual void SetPickupHero(Avatar otherHero)
    {
        pickupHero = otherHero;
        blob?.SetActive(false);
    }

    /// <summary>One frame of flight into the hero; a hero who dies meanwhile leaves it lying again.</summary>
    private void Flight(float dt)
    {
        var hero = pickupHero!;
        if (!hero.IsAlive || hero.dead || !hero.gameObject.activeInHierarchy)
        {
            pickupHero = null;
            blob?.SetActive(true);
            if (model is not null)
            {
                model.localScale = modelStartScale;
                model.localRotation = Quaternion.Identity;
            }
            return;
        }
        var target = hero.transform.position;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(FlightSpeed * dt));
        if (model is not null)
        {
            var centre = hero.actorModel?.centerPosition?.position ?? target;
            var look = centre.WithY(model.position.Y) - model.position;
            if (look.LengthSquared() > 1e-8f) model.rotation = Engine.Rotation.LookRotation(look);
            model.localScale = new Vector3(0.5f * modelStartScale.X, 0.5f * modelStartScale.Y, 3f * modelStartScale.Z);
        }
        if (Vector3.Distance(transform.position, target) < PickedUpDistance) GetPickedUp();
    }

    public virtual void GetPickedUp()
    {
        pickedUp = true;
        var hero = pickupHero!;
        Consume(hero);
        MatchEvents.Of(World).RaisePickupCollected(this, hero);
        Remove();
    }

    /// <summary>What the pickup gives the hero who took it.</summary>
    public virtual void Consume(Avatar a) { }

    /// <summary>A computer hero's share: consumed at once, with nothing shown.</summary>
    public void InstantPickupForBot(Avatar hero) => Consume(hero);

    /// <summary>Back into the pool: deactivated, kept for the next pickup of its kind.</summary>
    public void Remove()
    {
        blinking?.Stop();
        blinking = null;
        gameObject.SetActive(false);
    }
}

/// <summary>Gold for the collecting hero's team, on every peer.</summary>
public sealed class DropGold : Drop
{
    public int amount = 1;
    public override void Consume(Avatar a) => gameplay?.GetTeam(a.at.team)?.GetGold(amount);
}

/// <summary>Health and energy for the hero; on a boss map a new boss-level health pickup appears.</summary>
public sealed class DropHealth : Drop
{
    public int healthAmount = 1, energyAmount = 1;

    public override void Consume(Avatar a)
    {
        a.at.ReceiveHealth(healthAmount, 0f);
        a.caster?.GetEnergy(energyAmount);
        var gp = gameplay;
        if (gp is null || Map.Of(World)?.mapGoal != MapGoal.KillBoss || gp.dropHealthForBossLevel is null) return;
        var position = new Vector3(Random.Range(-20f, 20f), 0, Random.Range(-20f, 20f));
        gp.GetTeam(1)?.drops?.GetDropFromPool(gp.dropHealthForBossLevel, position, Quaternion.Identity)?.SetNotToRemove();
    }
}

/// <summary>Energy for the hero, up to its maximum.</summary>
public sealed class DropEnergy : Drop
{
    public int energyAmount = 1;
    public override void Consume(Avatar a) => a.caster?.GetEnergy(energyAmount);
}
