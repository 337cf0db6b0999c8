using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The units' bars in the heads-up display. It listens to the match events: a unit's reset gives
/// it a bar (large and always shown for buildings), a hit shows a hidden bar for five seconds, a
/// change of health redraws it. Each frame it hides the bars of dead, hidden or invincible units,
/// keeps the bar of the local hero's charge target up and moves every bar over its unit.
/// </summary>
public sealed class HealthBarHost : Component
{
    public const float ShowAfterHit = 5f;

    public Template? healthBarTemplate;
    public Template? largeHealthBarTemplate;
    public Transform? container;
    private readonly Dictionary<AttackTarget, HealthBar> bars = new();
    private readonly List<AttackTarget> gone = new();
    private MatchEvents? events;

    public static HealthBarHost? Of(World world) => world.GetSingleton<HealthBarHost>();

    /// <summary>The bar shown for a unit; null before its first reset.</summary>
    public HealthBar? BarOf(AttackTarget target) => bars.GetValueOrDefault(target);

    protected override void Awake()
    {
        World.SetSingleton(this);
        container ??= transform;
        events = MatchEvents.Of(World);
        events.UnitReset += OnReset;
        events.Damaged += OnDamaged;
        events.HealthChanged += OnHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (events is not null)
        {
            events.UnitReset -= OnReset;
            events.Damaged -= OnDamaged;
            events.HealthChanged -= OnHealthChanged;
        }
        if (World.GetSingleton<HealthBarHost>() == this) World.SetSingleton<HealthBarHost>(null);
    }

    private void OnReset(AttackTarget target)
    {
        var bar = BarOf(target);
        if (bar is null) bar = CreateBar(target);
        else bar.Show();
        bar.showSeconds = 0f;
        bar.Draw(target.health, target.maxHealth);
    }

    private void OnDamaged(HitEvent hit)
    {
        if (hit.target.alwaysShowHealthBar || BarOf(hit.target) is not { } bar) return;
        bar.showSeconds = ShowAfterHit;
        bar.Show();
    }

    private void OnHealthChanged(AttackTarget target, float health) => BarOf(target)?.Draw(health, target.maxHealth);

    private HealthBar CreateBar(AttackTarget target)
    {
        var large = target.largeHealthBar;
        var template = (large ? largeHealthBarTemplate : healthBarTemplate) ?? (large ? PlainHealthBar.Large : PlainHealthBar.Normal);
        var go = World.Instantiate(template, target.transform.position, Quaternion.Identity, container);
        go.name = "HealthBar_" + target.name;
        go.transform.localScale = Vector3.One;
        var bar = go.GetComponent<HealthBar>()!;
        var colour = Game.Of(World)?.gameplay.GetTeam(target.team)?.teamColor ?? Color.white;
        bar.SetValues(colour.r, colour.g, colour.b, colour.a, large);
        bar.Hide();
        bars[target] = bar;
        return bar;
    }

    protected override void Update()
    {
        var chargeTarget = Game.Of(World)?.gameplay.hero?.otherChargeTarget;
        foreach (var (target, bar) in bars)
        {
            if (!target.IsAlive)
            {
                gone.Add(target);
                continue;
            }
            if (target.actor is { dead: true } || !target.gameObject.activeInHierarchy || !target.modelEnabled || target.invincible) bar.Hide();
            else if (target.alwaysShowHealthBar) bar.Show();
            else
            {
                bar.showSeconds -= Time.deltaTime;
                var charged = chargeTarget == target;
                if (bar.showSeconds <= 0f && !charged) bar.Hide();
                if (charged) bar.Show();
            }
        }
        foreach (var target in gone)
        {
            if (bars.Remove(target, out var bar) && bar.IsAlive) Destroy(bar.gameObject);
        }
        gone.Clear();
    }

    protected override void LateUpdate()
    {
        var projector = World.GetSingleton<IScreenProjector>();
        foreach (var (target, bar) in bars)
        {
            if (!target.IsAlive || !bar.shown) continue;
            var anchor = target.healthBarPosition ?? target.transform;
            bar.transform.position = projector?.WorldToScreenPoint(anchor.position) ?? anchor.position;
        }
    }
}
