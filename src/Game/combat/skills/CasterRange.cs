using System.Collections;
using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The ring around the local user's hero while it can cast: its size follows the hero's attack
/// radius, it pops in from 90 % and shrinks out before it goes, and it never turns with the hero.
/// </summary>
public sealed class CasterRange : Component
{
    public const float HideSeconds = 0.1f;

    public Vector3 startScale = Vector3.One, targetScale = Vector3.One;
    public bool visible;
    public Avatar? hero;
    public float sizeSmalled = 0.9f;
    private Routine? hiding;

    public static float ScaleFor(float attackRadius) => attackRadius / 5f + 0.5f;

    public void SetHero(Avatar hero)
    {
        this.hero = hero;
        transform.localScale = startScale = targetScale = new Vector3(ScaleFor(hero.attackRadius));
    }

    protected override void OnEnable()
    {
        transform.localScale = startScale * sizeSmalled;
        targetScale = startScale;
    }

    protected override void LateUpdate()
    {
        transform.localScale = Vector3.Lerp(transform.localScale, targetScale, Math.Clamp(5f * Time.deltaTime, 0f, 1f));
        transform.rotation = Quaternion.Identity;
    }

    public void Show()
    {
        if (visible) return;
        visible = true;
        StopRoutine(hiding);
        hiding = null;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!visible) return;
        visible = false;
        transform.localScale = startScale;
        targetScale = startScale * sizeSmalled;
        hiding = hero?.StartRoutine(HideRoutine());
    }

    /// <summary>Runs on the hero (the ring itself may be switched off meanwhile).</summary>
    private IEnumerator HideRoutine()
    {
        yield return new WaitForSeconds(HideSeconds);
        hiding = null;
        if (!visible) gameObject.SetActive(false);
    }

    /// <summary>Hidden while the hero has an attack target, shown otherwise.</summary>
    public void HideAndShow()
    {
        if (hero?.otherAttackTarget is not null) Hide();
        else Show();
    }
}

/// <summary>The line from the local user's hero to its attack target.</summary>
public sealed class CasterLine : Component
{
    public bool visible;
    public Avatar? hero;

    public void SetHero(Avatar hero) => this.hero = hero;

    protected override void LateUpdate()
    {
        if (hero?.otherAttackTarget is not { } target || !target.IsAlive) return;
        var p = target.transform.position.WithY(transform.position.Y);
        Turn.LookAt(transform, p);
        transform.localScale = new Vector3(1f, 1f, Vector3.Distance(transform.position, p));
    }

    public void Show()
    {
        if (visible) return;
        visible = true;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!visible) return;
        visible = false;
        gameObject.SetActive(false);
    }

    /// <summary>Shown while the hero has an attack target, hidden otherwise.</summary>
    public void HideAndShow()
    {
        if (hero?.otherAttackTarget is null) Hide();
        else Show();
    }
}
