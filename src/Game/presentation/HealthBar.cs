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
    /// <summary>Seconds a bar that is not always shown stays up after a hit.</summary>
    public float showSeconds;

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
