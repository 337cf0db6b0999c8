using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// An area around a gameplay object (a nexus, a field of fire): every 0.1 s it looks for units
/// within its radius, tells them when they enter and leave, and gives each unit inside its buff
/// for as long as it stays. Who is inside is kept only on the peer that owns the carrier; the
/// buffs it gives travel as every buff does.
/// </summary>
public class Aura : Component, IAura
{
    public enum AffectActors { friendly = 0, hostile = 1, both = 2 }

    public const float CheckPeriod = 0.1f;

    public AuraDefinition definition = null!;
    public Template? buff { get; set; }
    public GameObject? visual;
    public GpObject? gpObject;
    private IntervalTimer checkTimer;
    public float counter { get => checkTimer.elapsed; set => checkTimer.elapsed = value; }
    public List<Actor> actorsInAura { get; } = new();

    private readonly List<Collider> overlaps = new();
    private readonly List<Actor> kept = new();

    public string slug => definition.slug;
    public float radius => definition.radius;
    public AffectActors affectActors => definition.affectActors;

    private bool ownsCarrier => gpObject is null || gpObject.pv is null || gpObject.pv.isMine;

    public void SetValues(GpObject gpObject) => this.gpObject = gpObject;
    void IAura.SetOwner(GpObject owner) => SetValues(owner);

    public void ShowVisual(bool onOff) => visual?.SetActive(onOff);
    void IAura.HideVisual() => ShowVisual(false);

    /// <summary>A kind may narrow who counts as inside; every kind of the game takes everyone.</summary>
    public virtual bool CheckEligibility() => true;

    public void RAW_Reset()
    {
        actorsInAura.Clear();
        counter = 0f;
    }

    protected override void Update()
    {
        if (ownsCarrier && checkTimer.Tick(Time.deltaTime, CheckPeriod)) UpdateOccupants();
        EveryPeerUpdate();
    }

    /// <summary>A kind's look on every peer, after the check.</summary>
    protected virtual void EveryPeerUpdate() { }

    private void UpdateOccupants()
    {
        var p = transform.position;
        Physics.OverlapSphere(World, new Vector3(p.X, 0f, p.Z), radius, overlaps);
        kept.Clear();
        var team = gpObject?.te?.team ?? 0;
        foreach (var c in overlaps)
        {
            if (c.GetComponent<Actor>() is not { } unit || kept.Contains(unit)) continue;
            var friendly = unit.at.team == team;
            if (affectActors == AffectActors.both || friendly == (affectActors == AffectActors.friendly)) kept.Add(unit);
        }
        for (var i = actorsInAura.Count - 1; i >= 0; i--)
        {
            var unit = actorsInAura[i];
            if (unit is not null && unit.IsAlive && kept.Contains(unit)) continue;
            actorsInAura.RemoveAt(i);
            if (unit is null || !unit.IsAlive) continue;
            if (buff is not null) unit.buffs?.RemoveBuff(buff);
            unit.LeaveAura(this);
        }
        foreach (var unit in kept)
        {
            if (actorsInAura.Contains(unit) || !CheckEligibility()) continue;
            if (buff is not null) unit.buffs?.GetBuffFromPool(buff, transform.position, gpObject?.level ?? 1);
            unit.EnterAura(this);
            actorsInAura.Add(unit);
        }
    }

    /// <summary>
    /// Switched off, the aura lets everyone inside go. The list empties too: kept, the units
    /// would never enter again when it comes back on and would go without its buff for good.
    /// </summary>
    protected override void OnDisable()
    {
        for (var i = actorsInAura.Count - 1; i >= 0; i--)
        {
            var unit = actorsInAura[i];
            if (unit is null || !unit.IsAlive) continue;
            unit.LeaveAura(this);
            if (buff is not null && ownsCarrier) unit.buffs?.RemoveBuff(buff);
        }
        RAW_Reset();
    }
}

/// <summary>The nexus's aura: friendly units regenerate inside it.</summary>
public sealed class AuraCore : Aura { }

/// <summary>The field of a fire: what makes Chowo's warming start.</summary>
public sealed class AuraFireBurn : Aura { }

/// <summary>A gust: its model turns about its own axis on every peer.</summary>
public sealed class AuraGust : Aura
{
    public Transform? model;

    protected override void EveryPeerUpdate() => model?.Rotate(new Vector3(0f, 500f * Time.deltaTime, 0f));
}
