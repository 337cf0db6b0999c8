using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A unit's bar in the heads-up display: the fill follows health over maximum health, the colour
/// is the team's. This is the plain bar; the display's own bar templates take its place.
/// </summary>
public class HealthBar : Component
{
    public float health;
    public float maxHealth;
    public Color color = Color.white;
    public bool large;

    /// <summary>Fill fraction in [0, 1].</summary>
    public float fill => maxHealth > 0 ? Mathf.Clamp01(health / maxHealth) : 0f;
    public bool shown => gameObject.activeSelf;

    public virtual void Draw(float health, float maxHealth)
    {
        this.health = health;
        this.maxHealth = maxHealth;
    }

    public virtual void SetValues(float r, float g, float b, float a, bool large)
    {
        color = new Color(r, g, b, a);
        this.large = large;
    }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
}

/// <summary>The display's bar templates (normal and large) and the container the bars live under.</summary>
public sealed class HealthBarHost : Component
{
    public Template? healthBarTemplate;
    public Template? largeHealthBarTemplate;
    public Transform? container;

    protected override void Awake()
    {
        World.SetSingleton(this);
        container ??= transform;
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<HealthBarHost>() == this) World.SetSingleton<HealthBarHost>(null);
    }

    public GameObject CreateBar(bool large, Vector3 position)
    {
        var template = (large ? largeHealthBarTemplate : healthBarTemplate) ?? (large ? PlainHealthBar.Large : PlainHealthBar.Normal);
        return World.Instantiate(template, position, Quaternion.Identity, container);
    }
}
