using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// The ring under the local hero's target: it appears when the hero takes an attack target and
/// follows its charge target; the top mark bobs over a target that has a mark anchor.
/// </summary>
public sealed class TargetMark : Component
{
    public Transform? topMark, bottomMark;
    /// <summary>The drawn marks; the component's own object stays active so that it can follow the target.</summary>
    public GameObject? body;
    public bool shown => body is { activeSelf: true };

    public static TargetMark? Of(World world) => world.GetSingleton<TargetMark>();

    public Avatar? hero => Game.Of(World)?.gameplay.hero;

    /// <summary>The ring's object under the match world, hidden.</summary>
    public static TargetMark Create(GameObject parent)
    {
        var go = new GameObject("TargetMark", parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var mark = go.AddComponent<TargetMark>();
        var body = new GameObject("Body", parent.World);
        body.transform.SetParent(go.transform, worldPositionStays: false);
        mark.body = body;
        var red = new Color(1f, 0.3f, 0.2f, 0.85f);
        mark.bottomMark = Looks.Part(body, "BottomMark", Mesh.Cylinder(3.2f, 0.05f), new Vector3(0, 0.03f, 0), red).transform;
        var top = Looks.Part(body, "TopMark", Mesh.Cone(0.8f, 1f), Vector3.Zero, red);
        top.transform.localRotation = Engine.Rotation.Euler(180, 0, 0);
        mark.topMark = top.transform;
        body.SetActive(false);
        return mark;
    }

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton<TargetMark>() == this) World.SetSingleton<TargetMark>(null);
    }

    public void Show()
    {
        if (shown || hero?.otherChargeTarget is not { } target) return;
        body?.SetActive(true);
        transform.position = target.transform.position.WithY(0);
        if (bottomMark is not null) bottomMark.localScale = Vector3.Zero;
        if (topMark is not null) topMark.localScale = Vector3.Zero;
        if (target.actor is Minion { soundsSpawn.Length: > 0 } minion)
            World.GetSingleton<ISoundPlayer>()?.PlayRandom3DSound(minion.soundsSpawn, transform.position, 1f, 1f);
    }

    public void Hide() => body?.SetActive(false);

    protected override void LateUpdate()
    {
        var target = hero is { dead: false } h ? h.otherChargeTarget : null;
        if (target is null)
        {
            if (shown) Hide();
            return;
        }
        if (!shown) return;
        var grow = Mathf.Clamp01(10f * Time.deltaTime);
        transform.position = target.transform.position.WithY(0);
        if (bottomMark is not null) bottomMark.localScale += (Vector3.One - bottomMark.localScale) * grow;
        if (topMark is null) return;
        var anchor = target.targetMarkPosition;
        topMark.gameObject.SetActive(anchor is not null);
        if (anchor is null) return;
        var height = (target.actor?.definition?.height ?? 2f) + 1.2f;
        topMark.position = anchor.position + new Vector3(0, height + 0.75f * MathF.Sin(10f * Time.time), 0);
        topMark.localScale += (Vector3.One - topMark.localScale) * grow;
    }
}

/// <summary>
/// The movement joystick drawn on the ground under the local hero while it is steered: its knob
/// shows where the hero goes, for either team.
/// </summary>
public sealed class Joystick3D : Component
{
    public Transform? knob, visual;
    /// <summary>The drawn parts; the component's own object stays active so that it can show them.</summary>
    public GameObject? body;
    public bool shown => body is { activeSelf: true };

    public static Joystick3D? Of(World world) => world.GetSingleton<Joystick3D>();

    public static Joystick3D Create(GameObject parent)
    {
        var go = new GameObject("Joystick3D", parent.World);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var j = go.AddComponent<Joystick3D>();
        var body = new GameObject("Body", parent.World);
        body.transform.SetParent(go.transform, worldPositionStays: false);
        j.body = body;
        var white = new Color(1f, 1f, 1f, 0.45f);
        j.visual = Looks.Part(body, "Visual", Mesh.Cylinder(8f, 0.04f), Vector3.Zero, white).transform;
        j.knob = Looks.Part(body, "Knob", Mesh.Cylinder(1.6f, 0.08f), Vector3.Zero, new Color(1f, 1f, 1f, 0.8f)).transform;
        body.SetActive(false);
        return j;
    }

    protected override void Awake() => World.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton<Joystick3D>() == this) World.SetSingleton<Joystick3D>(null);
    }

    public void Show() => body?.SetActive(true);
    public void Hide() => body?.SetActive(false);

    /// <summary>The knob's offset from the centre: the stick's deflection, turned for team 2 as the hero's movement is.</summary>
    public static Vector3 KnobOffset(Controller c, int team)
    {
        var d = -2f * (c.moveStart - c.moveTouch);
        var offset = new Vector3(d.X, 0, d.Y);
        return team == 2 ? -offset : offset;
    }

    /// <summary>Hidden with no movement touch, and whenever the local hero is dead, falling or finished.</summary>
    protected override void LateUpdate()
    {
        var hero = Game.Of(World)?.gameplay.hero;
        var c = Controller.Of(World);
        var gp = Game.Of(World)?.gameplay;
        if (hero is null || c is null || gp is null || !c.hasMoveTouch || hero.dead || hero.movementBlocked || gp.matchFinished)
        {
            if (shown) Hide();
            return;
        }
        if (!shown) Show();
        transform.position = hero.transform.position + new Vector3(0, 0.01f, 0);
        if (knob is not null) knob.localPosition = KnobOffset(c, hero.at.team);
    }
}
