using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A scene that shows the seven heroes side by side, close up, for checking their looks by eye:
/// each in its team colour (alternating blue and red), cycling through idle, run, attack, dash
/// and death, each in the look chosen for it on this device. Scene name "heroes".
/// </summary>
public static class HeroGallery
{
    public const string SceneName = "heroes";
    private static readonly string[][] Cycle = [["idle", ""], ["run", ""], ["baseMeleeAttack", "meleeAttack"], ["run", "rangeAttack"], ["dash", ""], ["die", ""]];

    public static void Build(World world)
    {
        using var _ = world.Enter();
        world.BeginConstruction();
        try { Place(world); }
        finally { world.EndConstruction(); }
    }

    private static void Place(World world)
    {
        var cam = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 48f;
        camera.backgroundColor = new Color(0.16f, 0.22f, 0.3f);
        cam.transform.position = new Vector3(0, 17f, -9f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 7f));
        var sun = new GameObject("Sun", world);
        sun.AddComponent<Light>().intensity = 1.1f;
        sun.transform.rotation = Engine.Rotation.Euler(50f, -30f, 0f);
        var ground = new GameObject("Ground", world);
        ground.transform.position = new Vector3(0, -0.5f, 6f);
        ground.transform.localScale = new Vector3(16, 1, 40);
        Looks.Slab(ground, new Color(0.36f, 0.55f, 0.3f));
        var blue = new Color(0.2f, 0.45f, 1f);
        var red = new Color(1f, 0.25f, 0.2f);
        for (var i = 0; i < HeroRoster.All.Count; i++)
        {
            var hero = HeroRoster.All[i];
            // Two columns in a portrait view, one row behind the other.
            var x = i % 2 == 0 ? -2.4f : 2.4f;
            var z = i / 2 * 4.4f + (i % 2) * 1.2f;
            var front = i % 2 == 0;
            var go = new GameObject(hero.templateName, world);
            go.transform.SetPositionAndRotation(new Vector3(x, 0, z), Engine.Rotation.Euler(0, 180f + (front ? 20f : -20f), 0));
            var skin = UnitTemplates.Model<HeroSkin>(go, go.AddComponent<AttackTarget>(), hero);
            var model = go.GetComponentInChildren<ActorModel>(true)!;
            skin.AddComponent<Animator>().runtimeAnimatorController = UnitAnimations.Humanoid(attackClipLength: hero.attackClipLength, blowsOnBody: false);
            var team = HeroLooks.Build(skin, HeroSkins.Chosen(world, hero).look, hero.height);
            foreach (var r in team) if (r.material is { } m) m.color = i % 2 == 0 ? blue : red;
            if (hero.look.rootLift != 0f) model.gameObject.AddComponent<AbrahAnimationFixer>();
            go.AddComponent<Showcase>().offset = i * 0.7f;
        }
    }

    /// <summary>Plays the cycle of animations on the model, two seconds each.</summary>
    private sealed class Showcase : Component
    {
        public float offset;
        private int shown = -1;

        protected override void Update()
        {
            var model = GetComponentInChildren<ActorModel>();
            if (model is null) return;
            var step = (int)((Time.time + offset) / 2f) % Cycle.Length;
            if (step == shown) return;
            shown = step;
            model.StartAnimation(Cycle[step][0], Cycle[step][1], 0f, 0f);
        }
    }
}
