using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// One 3D icon: a small model far below the world with its own camera drawing it into a texture.
/// Its reference is the kind prefix and the name ("iconGem", "avatarIron", "tile…").
/// </summary>
public sealed class Icon3D : Component
{
    public string reference = "";
    public string sound = "reward";
    public Camera camera = null!;
    public RenderTexture texture = null!;
    public Transform? model;
    internal readonly List<RawImage> shownOn = new();
    /// <summary>Its camera has drawn the current picture into the texture.</summary>
    internal bool drawn;
    public bool IsDrawn => drawn;

    /// <summary>An image on screen shows it: its camera keeps taking turns.</summary>
    public bool IsShown => shownOn.Any(Icons3D.OnScreen);
}

/// <summary>
/// The menus' 3D icon host: builds an icon rig per reference on first use, hands out its texture,
/// and runs a rig's camera only to draw a picture that an image on screen shows and that is not drawn yet.
/// </summary>
public sealed class Icons3D : Component
{
    public const int Layer = 8;
    /// <summary>Rigs sit far below the world, 20 units apart.</summary>
    public const float Depth = -1000f, Spacing = 20f;
    public readonly List<Icon3D> icons = new();

    /// <summary>The rig of that reference, built on first use; null for an empty reference.</summary>
    public Icon3D? Get(string? reference)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        var found = icons.FirstOrDefault(i => i.reference == reference);
        return found ?? Build(reference);
    }

    /// <summary>Shows the icon in an image; the image's texture stays as it was when the reference is empty.</summary>
    public void Show(RawImage image, string reference)
    {
        foreach (var i in icons) i.shownOn.Remove(image);
        var icon = Get(reference);
        if (icon is null) return;
        image.texture = icon.texture;
        icon.shownOn.Add(image);
    }

    /// <summary>Rigs whose camera runs this frame.</summary>
    public int ActiveCameras => icons.Count(i => i.camera.enabled);

    /// <summary>Rigs that an image on screen shows.</summary>
    public int IconsOnScreen => icons.Count(i => i.IsShown);

    internal static bool OnScreen(RawImage img) => img.IsAlive && img.isActiveAndEnabled && img.gameObject.activeInHierarchy;

    /// <summary>
    /// A portrait stands still in its pose, so its camera draws it once when it first shows (and
    /// again after <see cref="Redraw"/>); the texture keeps the picture. At most this many cameras
    /// draw in one frame, so that a screen full of new portraits spreads its first pictures.
    /// </summary>
    public int camerasPerFrame = 2;

    /// <summary>Draws that icon's picture again the next time it shows (its model changed).</summary>
    public void Redraw(string reference)
    {
        foreach (var i in icons.Where(i => i.reference == reference)) i.drawn = false;
    }

    protected override void LateUpdate()
    {
        var budget = camerasPerFrame;
        foreach (var i in icons)
        {
            i.shownOn.RemoveAll(img => !img.IsAlive);
            i.camera.enabled = false;
            if (budget <= 0 || i.drawn || !i.IsShown) continue;
            i.camera.enabled = i.drawn = true;
            budget--;
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    /// <summary>The hero and look a portrait reference names: a hero's slug is its Default look, a look's reference that look.</summary>
    private static (HeroDefinition hero, HeroLook look)? HeroPortrait(string reference) =>
        HeroRoster.All.FirstOrDefault(h => h.slug == reference) is { } hero ? (hero, hero.look)
        : HeroSkins.Find(reference) is var (owner, skin) ? (owner, skin.look) : null;

    private Icon3D Build(string reference)
    {
        var n = icons.Count;
        var rig = new GameObject("Icon3D " + reference, World);
        rig.transform.SetParent(transform, false);
        rig.transform.position = new Vector3(0, Depth - n * Spacing, 0);
        var icon = rig.AddComponent<Icon3D>();
        icon.reference = reference;
        icon.texture = new RenderTexture(256, 256) { name = reference };
        var camGo = new GameObject("Camera", World);
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localPosition = new Vector3(0, 1.4f, -4.2f);
        camGo.transform.LookAt(rig.transform.position + new Vector3(0, 0.9f, 0));
        icon.camera = camGo.AddComponent<Camera>();
        icon.camera.targetTexture = icon.texture;
        icon.camera.cullingMask = 1 << Layer;
        icon.camera.fieldOfView = 35;
        icon.camera.backgroundColor = new Color(0, 0, 0, 0);
        icon.camera.enabled = false;
        var model = new GameObject("Model", World);
        model.transform.SetParent(rig.transform, false);
        if (HeroPortrait(reference) is var (hero, look))
        {
            // A hero's portrait is the hero itself in that look, in the blue team's colour, at a common height.
            foreach (var r in HeroLooks.Build(model, look, hero.height)) r.material!.color = new Color(0.2f, 0.45f, 1f);
            model.transform.localScale = new Vector3(1.9f / hero.height);
            // A body lifted for its animations (Abrah's) stands on the ground here, as its match model does.
            model.transform.localPosition = new Vector3(0, -hero.look.rootLift * 1.9f / hero.height, 0);
            // Turned a little towards the light, standing still: the picture is drawn once.
            model.transform.localRotation = Rotation.Euler(0, 200, 0);
        }
        else if (Roster.Minions.FirstOrDefault(m => m.slug == reference) is { kind: not MinionKind.Corrupter } minion)
        {
            // A minion's portrait is its body in the blue team's colour (the corrupter's body needs a live minion: it stays a figure).
            foreach (var r in MinionLooks.Build(model, minion, null!)) r.material!.color = new Color(0.2f, 0.45f, 1f);
            model.transform.localScale = new Vector3(1.9f / Math.Max(0.5f, minion.height));
            model.transform.localRotation = Rotation.Euler(0, 200, 0);
        }
        else
        {
            var r = model.AddComponent<MeshRenderer>();
            r.mesh = IconLooks.MeshFor(reference);
            r.sharedMaterial = new Material(Shader.MobileBright) { color = Color.white };
        }
        SetLayer(model.transform, Layer);
        icon.model = model.transform;
        icons.Add(icon);
        return icon;
    }
}

/// <summary>The shapes of the menus' icons that are not heroes, by reference.</summary>
public static class IconLooks
{
    public static Mesh MeshFor(string reference)
    {
        if (reference == "iconGem")
            return Mesh.Merge("Gem", new Mesh.Part(Mesh.Cone(1.2f, 0.8f, 6), new Vector3(0, 1.3f, 0), Vector3.One, new Color(0.3f, 0.9f, 1f)),
                new Mesh.Part(Mesh.Cone(1.2f, 0.9f, 6), new Vector3(0, 0.9f, 0), Rotation.Euler(180, 0, 0), Vector3.One, new Color(0.2f, 0.6f, 0.95f)));
        if (reference == "iconWinPoint")
            return Mesh.Merge("WinPoint", new Mesh.Part(Mesh.Cylinder(1.3f, 0.2f, 24), new Vector3(0, 0.9f, 0), Rotation.Euler(90, 0, 0), Vector3.One, UiKit.Accent));
        if (reference == "iconTower")
            return Mesh.Merge("Tower", new Mesh.Part(Mesh.Box(new Vector3(0.9f, 1.6f, 0.9f)), new Vector3(0, 0.8f, 0), Vector3.One, Color.grey),
                new Mesh.Part(Mesh.Cone(1.2f, 0.6f, 4), new Vector3(0, 1.9f, 0), Vector3.One, new Color(0.7f, 0.3f, 0.25f)));
        if (reference.StartsWith("iconCore", StringComparison.Ordinal))
            return Mesh.Merge("Core", new Mesh.Part(Mesh.Sphere(1.2f), new Vector3(0, 0.9f, 0), Vector3.One, reference.EndsWith('2') ? new Color(0.9f, 0.3f, 0.3f) : new Color(0.3f, 0.5f, 0.95f)));
        if (reference.StartsWith("tile", StringComparison.Ordinal))
            return Mesh.Merge("Tile", new Mesh.Part(Mesh.Box(new Vector3(2f, 0.3f, 2f)), new Vector3(0, 0.6f, 0), Vector3.One, new Color(0.42f, 0.62f, 0.32f)),
                new Mesh.Part(Mesh.Cone(0.6f, 1f), new Vector3(0.4f, 1.2f, 0.3f), Vector3.One, new Color(0.2f, 0.45f, 0.2f)));
        // Heroes and minions: a figure, coloured by name so that each reads differently.
        var hue = (Meta.StableHash(reference) & 0xff) / 255f;
        var body = Color.Lerp(new Color(0.95f, 0.45f, 0.3f), new Color(0.3f, 0.55f, 0.95f), hue);
        var scale = reference.StartsWith("minion", StringComparison.Ordinal) ? 0.8f : 1f;
        return Mesh.Merge("Figure",
            new Mesh.Part(Mesh.Capsule(0.8f * scale, 1.4f * scale), new Vector3(0, 0.7f * scale, 0), Vector3.One, body),
            new Mesh.Part(Mesh.Sphere(0.55f * scale), new Vector3(0, 1.6f * scale, 0), Vector3.One, new Color(1f, 0.85f, 0.7f)));
    }
}
