using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>The pool of floating damage numbers over the units the local hero hits.</summary>
public sealed class DamagePopups : Component, IDamagePopups
{
    public readonly List<DamagePopup> damagePopups = new();

    protected override void Awake() => World.SetSingleton<IDamagePopups>(this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton<IDamagePopups>() == this) World.SetSingleton<IDamagePopups>(null);
    }

    void IDamagePopups.GetDamagePopupFromPool(float damage, bool dodge, Vector3 position) => GetDamagePopupFromPool(damage, dodge, position);

    /// <summary>Reuses the first resting popup or makes a new one, and starts it at that point of the world.</summary>
    public DamagePopup GetDamagePopupFromPool(float number, bool dodge, Vector3 position)
    {
        var popup = damagePopups.FirstOrDefault(p => !p.gameObject.activeSelf);
        if (popup is null)
        {
            popup = DamagePopup.Build(transform);
            damagePopups.Add(popup);
        }
        popup.SetValues(position, number, dodge);
        popup.Reset();
        return popup;
    }
}

/// <summary>
/// One damage number: it rises from the unit, swells to seven times its size, settles back to its
/// size and, half a second later, goes back to the pool.
/// </summary>
public sealed class DamagePopup : Component
{
    public const float RestSeconds = 0.5f;
    public Vector3 startSize = Vector3.One, startPosition;
    public Text text = null!;
    public float y, popupCounter;
    public int popupPhase = 1;

    public static DamagePopup Build(Transform parent)
    {
        // Its resting size is its own: the swell is a short pop on top of a readable number.
        var label = HudKit.Label(parent, "DamagePopup", "", HudKit.LargeText, Vector2.Zero, new Vector2(300, 90), new Color(1f, 0.95f, 0.55f));
        var popup = label.gameObject.AddComponent<DamagePopup>();
        popup.text = label;
        label.gameObject.SetActive(false);
        return popup;
    }

    public void SetValues(Vector3 position, float number, bool dodge)
    {
        startPosition = position;
        text.text = HudText.Damage(number, dodge);
    }

    public void Reset()
    {
        y = 0f;
        transform.localScale = startSize * 0.5f;
        gameObject.SetActive(true);
        popupCounter = 0f;
        popupPhase = 1;
        Place();
    }

    private void Place()
    {
        var camera = Camera.GetMain(World);
        if (camera is null) return;
        var s = camera.WorldToScreenPoint(startPosition + new Vector3(0, y + 3, 0));
        transform.position = new Vector3(s.X, s.Y, 0);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        y += 5f * dt;
        if (popupPhase == 1)
        {
            y += 5f * dt;
            Towards(7.1f, dt);
            if (transform.localScale.X > 7f * startSize.X) popupPhase = 2;
        }
        if (popupPhase == 2)
        {
            y += 2.5f * dt;
            Towards(0.9f, dt);
            if (transform.localScale.X < startSize.X)
            {
                transform.localScale = startSize;
                popupPhase = 3;
            }
        }
        else if (popupPhase == 3)
        {
            popupCounter += dt;
            if (popupCounter > RestSeconds) gameObject.SetActive(false);
        }
        Place();
    }

    private void Towards(float factor, float dt) =>
        transform.localScale = Vector3.Lerp(transform.localScale, startSize * factor, Math.Clamp(20f * dt, 0f, 1f));
}
