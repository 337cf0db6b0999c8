/*
 * Fills a world with fixed sample content for judging rendering and interface drawing by eye.
 * Build sets up fog, cameras, light, shapes and particles, then passes the render textures, the
 * checker texture and the list of turning transforms to BuildInterface, which lays out the canvas.
 * Small helpers create the objects: Shape for meshes, Widget, Label and Field for interface parts,
 * Anchor for attaching them to an edge. After that, movement comes from components: ScrollTexture
 * slides the ground's texture, and GalleryDriver, placed on the canvas, turns shapes, moves one
 * fill and reports the pointer. Positions, colours and random seeds are written out as constants,
 * so repeated builds start from the same arrangement.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Arena.Desktop;

/// <summary>
/// A scene for checking the renderer by eye: every mesh kind in each of the three shaders, a
/// textured and scrolling ground, a see-through shape, blob shadows, the light and fog, a camera
/// drawing into a render texture, the blur, and every interface widget.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// The world stays entered until this method returns, so the interface built by the last call
    /// is also created inside that scope. The render textures and the spinner list must be complete
    /// before that call, because the widgets and the driver take them over there.
    /// </summary>
    public static void Build(World world)
    {
        using var scope = world.Enter();
        var settings = world.GetSystem<RenderSettings>();
        settings.fog = true;
        settings.fogMode = FogMode.Linear;
        // Linear fog starts at 14 units and is full at 40. The camera stands at z = -12, so the
        // rows of shapes at z = 0 to 4.4 are only lightly touched or clear, while the far boxes
        // run deep into the range.
        settings.fogStartDistance = 14f;
        settings.fogEndDistance = 40f;
        settings.fogColor = new Color(0.62f, 0.72f, 0.85f);
        settings.ambientLight = new Color(0.38f, 0.4f, 0.48f);

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // Uses the fog colour, so that a fully fogged shape melts into the background instead of
        // standing out as a silhouette. Change the two together.
        cam.backgroundColor = settings.fogColor;
        cam.fieldOfView = 55f;
        camGo.transform.position = new Vector3(0, 7.5f, -12f);
        camGo.transform.LookAt(new Vector3(0, 0, -2.5f));

        var sun = new GameObject("Sun", world).AddComponent<Light>();
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 1.05f;
        sun.transform.rotation = Rotation.Euler(50, -35, 0);

        // This texture is used twice: tiled over the ground here, and later as the sprite in the
        // widget panel.
        var checker = Texture2D.Checker(128, 8, new Color(0.45f, 0.7f, 0.35f), new Color(0.35f, 0.58f, 0.28f));
        var ground = Shape(world, "Ground", Mesh.Plane(40f, 4), new Material(Shader.MobileDiffuse) { mainTexture = checker, mainTextureScale = new Vector2(8, 8) }, new Vector3(0, 0, 8));
        ground.AddComponent<ScrollTexture>().speed = new Vector2(0, -0.05f);

        // The part offsets are measured from the unit's feet. The body is 1.4 high and centred at
        // 0.7, so it spans 0 to 1.4; the head and hat overlap upwards from there, with the tip at
        // 2.3.
        var unit = Mesh.Merge("Unit",
            new Mesh.Part(Mesh.Capsule(0.8f, 1.4f), new Vector3(0, 0.7f, 0), Vector3.One, new Color(0.9f, 0.35f, 0.3f)),
            new Mesh.Part(Mesh.Sphere(0.55f), new Vector3(0, 1.6f, 0), Vector3.One, new Color(1f, 0.85f, 0.7f)),
            new Mesh.Part(Mesh.Cone(0.6f, 0.5f), new Vector3(0, 2.05f, 0), Vector3.One, new Color(0.25f, 0.3f, 0.9f)),
            new Mesh.Part(Mesh.Box(new Vector3(0.2f, 0.9f, 0.2f)), new Vector3(0.55f, 0.8f, 0.1f), Rotation.Euler(0, 0, 20), Vector3.One, new Color(0.6f, 0.6f, 0.65f)));
        // The y value lifts a mesh so that it rests on the ground. Meshes centred on their origin
        // need half their height, for example 0.55 for the cone of height 1.1; the merged unit
        // already starts at its feet and needs 0.
        var kinds = new (string name, Mesh mesh, float y)[]
        {
            ("Box", Mesh.Box(), 0.5f), ("Sphere", Mesh.Sphere(), 0.5f), ("Cylinder", Mesh.Cylinder(0.8f, 1f), 0.5f),
            ("Cone", Mesh.Cone(0.9f, 1.1f), 0.55f), ("Capsule", Mesh.Capsule(0.7f, 1.4f), 0.7f), ("Unit", unit, 0f),
        };
        var shaders = new[] { Shader.MobileDiffuse, Shader.MobileBright, Shader.UnlitColor };
        // Indexed by row together with the shaders, so a further shader needs a further tint here,
        // or the loop runs past the end of this array.
        var tints = new[] { new Color(0.95f, 0.6f, 0.25f), new Color(0.35f, 0.65f, 0.95f), new Color(0.85f, 0.3f, 0.6f) };
        var spinners = new List<Transform>();
        for (var row = 0; row < shaders.Length; row++)
        {
            for (var i = 0; i < kinds.Length; i++)
            {
                var (name, mesh, y) = kinds[i];
                // The unit carries its own part colours, so it gets white rather than the row's
                // tint. A new material is made per shape, which lets the next line texture a
                // single box without touching its neighbours.
                var mat = new Material(shaders[row]) { color = kinds[i].name == "Unit" ? Color.white : tints[row] };
                if (row == 0 && name == "Box") mat.mainTexture = Texture2D.Checker(64, 4, Color.white, new Color(0.3f, 0.3f, 0.35f));
                // Six kinds spaced 1.32 apart run from x = -3.3 to 3.3, centred on the camera's
                // axis; a seventh would land at 4.62 and unbalance the row. Rows go back in steps
                // of 2.2.
                var go = Shape(world, $"{name} {shaders[row]}", mesh, mat, new Vector3(-3.3f + i * 1.32f, y, row * 2.2f));
                go.AddComponent<BlobShadow>().radius = 0.85f;
                spinners.Add(go.transform);
            }
        }
        // A see-through shape in front, and far shapes fading into the fog.
        var glass = Shape(world, "Glass", Mesh.Sphere(1.1f), new Material(Shader.MobileDiffuse) { color = new Color(0.3f, 0.9f, 1f, 0.45f) }, new Vector3(2.6f, 0.9f, -1.6f));
        glass.AddComponent<BlobShadow>().radius = 0.8f;
        // The boxes recede from z = 12 to 33, which is 24 to 45 units beyond the camera along z,
        // so they step through the fog range. Heights cycle through 3, 4 and 5 around a fixed
        // centre of 1.5, so the taller ones reach below the ground rather than float.
        for (var i = 0; i < 8; i++)
            Shape(world, "Far " + i, Mesh.Box(new Vector3(1.5f, 3f + i % 3, 1.5f)), new Material(Shader.MobileDiffuse) { color = new Color(0.7f, 0.7f, 0.75f) }, new Vector3(-9 + i * 2.6f, 1.5f, 12 + i * 3f));

        // Particles: a fountain of sparks and a puff of smoke.
        var sparks = new GameObject("Sparks", world);
        sparks.transform.position = new Vector3(-1.3f, 0.2f, -1.6f);
        // Tips the emitter by a quarter turn so that the sparks shoot upwards.
        sparks.transform.rotation = Rotation.Euler(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.85f, 0.3f);
        ps.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        // At 60 sparks a second living 1.2 seconds each, about 72 are in the air once the fountain
        // has settled. The smoke below settles at about 30, from 12 a second over 2.5 seconds.
        ps.emissionRate = 60;
        ps.startLifetime = 1.2f;
        ps.startSpeed = 4f;
        ps.startSize = 0.25f;
        ps.gravityModifier = 0.6f;
        ps.shapeAngle = 20;
        // The fixed seed is set before Play, so the emission begins from a known random state and
        // runs can be compared.
        ps.SetRandomSeed(7);
        ps.Play();
        var smoke = new GameObject("Smoke", world);
        smoke.transform.position = new Vector3(0.9f, 0.3f, -2.2f);
        smoke.transform.rotation = Rotation.Euler(-90, 0, 0);
        var sm = smoke.AddComponent<ParticleSystem>();
        sm.startColor = new Color(0.9f, 0.9f, 0.95f, 0.7f);
        sm.endColor = new Color(0.6f, 0.6f, 0.7f, 0f);
        sm.emissionRate = 12;
        sm.startLifetime = 2.5f;
        sm.startSpeed = 0.8f;
        sm.startSize = 0.7f;
        sm.endSizeScale = 2.5f;
        sm.SetRandomSeed(3);
        sm.Play();

        // A camera drawing the little unit into a texture, and one more with the blur on.
        var iconTex = new RenderTexture(256, 256);
        var blurTex = new RenderTexture(256, 256);
        // The icon rig is kept apart twice over: by this layer, which the camera masks below
        // select or leave out, and by standing 1000 units below the scene.
        const int iconLayer = 8;
        var iconUnit = Shape(world, "Icon Unit", unit, new Material(Shader.MobileBright), new Vector3(0, -1000, 0));
        iconUnit.layer = iconLayer;
        spinners.Add(iconUnit.transform);
        // Both cameras share position, angle and subject and differ in target, background and
        // blur, so the two images can be compared directly. A blur of 0 means that no BlurEffect
        // is added at all.
        foreach (var (tex, blur) in new[] { (iconTex, 0f), (blurTex, 3f) })
        {
            var go = new GameObject(blur > 0 ? "Blur Camera" : "Icon Camera", world);
            var c = go.AddComponent<Camera>();
            c.targetTexture = tex;
            // A mask has one bit per layer, so 1 << 8 = 256 selects the icon layer alone. The main
            // camera later gets the complement, which is all layers but this one.
            c.cullingMask = 1 << iconLayer;
            c.backgroundColor = blur > 0 ? new Color(0.2f, 0.2f, 0.3f) : new Color(0.95f, 0.9f, 0.7f);
            c.fieldOfView = 35;
            go.transform.position = new Vector3(0, -998.6f, -4.5f);
            // Aims 1.1 above the feet of the unit at y = -1000, close to the middle of its 2.3
            // height, so the whole figure is framed.
            go.transform.LookAt(new Vector3(0, -998.9f, 0));
            if (blur > 0) go.AddComponent<BlurEffect>().intensity = blur;
        }
        // Main camera does not see the icon rig.
        cam.cullingMask = ~(1 << iconLayer);

        BuildInterface(world, iconTex, blurTex, checker, spinners);
    }

    /// <summary>
    /// Callers may go on to add components or change the layer through the returned object. The
    /// material is assigned as given, not copied here, so passing one material to two shapes would
    /// hand both the same instance.
    /// </summary>
    private static GameObject Shape(World world, string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name, world);
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }

    private static void BuildInterface(World world, RenderTexture iconTex, RenderTexture blurTex, Texture2D checker, List<Transform> spinners)
    {
        var canvas = Canvas.Create(world, "Canvas");
        var root = canvas.transform;

        // The sample mixes Latin, Cyrillic and Chinese characters with a colour tag, to exercise
        // glyph coverage and markup in a single line.
        var title = Label(root, "Title", "<color=yellow>Gallery</color> · Галерея · 冰霜", 64, new Vector2(0, -60), new Vector2(1040, 90), TextAnchor.MiddleCenter);
        Anchor(title.rectTransform, new Vector2(0.5f, 1));
        var upper = Label(root, "Upper", "upper-cased text: <color=#ff8080>мороз</color> and ç", 40, new Vector2(0, -140), new Vector2(1040, 60), TextAnchor.MiddleCenter);
        // The sample holds Cyrillic letters, a ç and a colour tag, so casing is exercised beyond
        // plain ASCII and next to markup.
        upper.upperCase = true;
        Anchor(upper.rectTransform, new Vector2(0.5f, 1));

        // Render texture and blurred render texture.
        var icon = Widget<RawImage>(root, "Icon", new Vector2(-390, -340), new Vector2(260, 260));
        icon.texture = iconTex;
        Anchor(icon.rectTransform, new Vector2(0.5f, 1));
        var blurred = Widget<RawImage>(root, "Blurred", new Vector2(390, -340), new Vector2(260, 260));
        blurred.texture = blurTex;
        Anchor(blurred.rectTransform, new Vector2(0.5f, 1));
        Anchor(Label(root, "Icon Label", "render texture", 32, new Vector2(-390, -500), new Vector2(300, 50), TextAnchor.MiddleCenter).rectTransform, new Vector2(0.5f, 1));
        Anchor(Label(root, "Blur Label", "blur 3", 32, new Vector2(390, -500), new Vector2(300, 50), TextAnchor.MiddleCenter).rectTransform, new Vector2(0.5f, 1));

        // The widget panel at the bottom.
        var panel = Widget<Image>(root, "Panel", new Vector2(0, 560), new Vector2(1040, 1080));
        panel.color = new Color(0.08f, 0.1f, 0.16f, 0.82f);
        Anchor(panel.rectTransform, new Vector2(0.5f, 0));
        var p = panel.transform;

        // Fills: horizontal, vertical, three radial kinds, and a sprite.
        var fills = new List<Image>();
        var fillSpecs = new (FillMethod method, int origin, float amount, string label)[]
        {
            (FillMethod.Horizontal, 0, 0.7f, "horizontal"), (FillMethod.Vertical, 0, 0.4f, "vertical"),
            (FillMethod.Radial90, 0, 0.6f, "radial 90"), (FillMethod.Radial180, 0, 0.6f, "radial 180"), (FillMethod.Radial360, 0, 0.65f, "radial 360"),
        };
        // Slots are 170 apart, from x = -420 to 260, and the sprite takes the next one at 430. A
        // sixth fill would land on the sprite, and the colour blend's divisor of 4 also assumes
        // five entries.
        for (var i = 0; i < fillSpecs.Length; i++)
        {
            var (method, origin, amount, label) = fillSpecs[i];
            var x = -420 + i * 170;
            var back = Widget<Image>(p, "Fill Back " + label, new Vector2(x, 410), new Vector2(140, 140));
            back.color = new Color(1, 1, 1, 0.15f);
            var img = Widget<Image>(p, "Fill " + label, new Vector2(x, 410), new Vector2(140, 140));
            img.type = ImageType.Filled;
            img.fillMethod = method;
            img.fillOrigin = origin;
            img.fillAmount = amount;
            img.color = Color.Lerp(new Color(1, 0.4f, 0.3f), new Color(0.3f, 0.9f, 0.5f), i / 4f);
            // Order matters: the driver animates the last image in this list, which is the radial
            // 360 one.
            fills.Add(img);
            Label(p, "Fill Label " + label, label, 26, new Vector2(x, 315), new Vector2(170, 40), TextAnchor.MiddleCenter);
        }
        var sprite = Widget<Image>(p, "Sprite", new Vector2(430, 410), new Vector2(140, 140));
        sprite.sprite = Sprite.Create(checker);
        sprite.transform.localRotation = Rotation.Euler(0, 0, 15);
        Label(p, "Sprite Label", "sprite", 26, new Vector2(430, 315), new Vector2(170, 40), TextAnchor.MiddleCenter);

        // Wrapped paragraph with markup.
        var para = Label(p, "Paragraph", "Wrapped text in the bundled font: <color=orange>orange</color>, <color=#66ccff>blue</color>, Кириллица и 中文字符 冰霜 wrap neatly inside their box.", 34, new Vector2(-250, 160), new Vector2(500, 200), TextAnchor.UpperLeft);
        para.color = new Color(0.92f, 0.92f, 0.95f);

        // Button with a click counter.
        var button = Widget<Image>(p, "Button", new Vector2(260, 200), new Vector2(380, 110));
        button.color = new Color(0.25f, 0.55f, 0.95f);
        var b = button.gameObject.AddComponent<Button>();
        var bl = Label(button.transform, "Label", "Press me", 40, Vector2.Zero, new Vector2(380, 110), TextAnchor.MiddleCenter);
        var clicks = 0;
        // The lambda captures the local counter, which therefore lives on with the listener after
        // this method returns. It is raised before it is printed, so the first click shows 1.
        b.onClick.AddListener(() => bl.text = $"Clicked {++clicks}×");
        var disabled = Widget<Image>(p, "Disabled Button", new Vector2(260, 70), new Vector2(380, 90));
        // Same colour as the working button, so any visible difference comes from the interactable
        // flag.
        disabled.color = new Color(0.25f, 0.55f, 0.95f);
        disabled.gameObject.AddComponent<Button>().interactable = false;
        Label(disabled.transform, "Label", "not clickable", 34, Vector2.Zero, new Vector2(380, 90), TextAnchor.MiddleCenter);

        // Input fields: plain (focused, showing the caret) and password.
        var name = Field(p, "Name Field", new Vector2(-250, -20), "your name", ContentType.Standard);
        name.text = "Мороз_";
        var pass = Field(p, "Password Field", new Vector2(-250, -120), "password", ContentType.Password);
        pass.text = "secret";

        // A scroll list of rows under a mask.
        var view = Widget<Image>(p, "Scroll View", new Vector2(260, -160), new Vector2(380, 300));
        view.color = new Color(1, 1, 1, 0.08f);
        view.gameObject.AddComponent<Mask>();
        var list = view.gameObject.AddComponent<ScrollList>();
        var content = RectTransform.Create("Content", view.transform, Vector2.Zero, new Vector2(380, 20 * 60));
        // Anchor and pivot both sit at the top edge, so the content hangs from the top of the view
        // and its height of 1200 extends downwards. The position is set again afterwards to hold
        // it at zero offset.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        for (var i = 0; i < 20; i++)
        {
            // Row centres lie in the middle of 60-unit slots: row 0 at -30, row 19 at -1170. A
            // height of 54 leaves a gap of 6, and the content's height of 20 * 60 has to follow
            // any change of count or spacing.
            var row = Widget<Image>(content.transform, "Row " + i, new Vector2(0, -30 - i * 60), new Vector2(360, 54));
            Anchor(row.rectTransform, new Vector2(0.5f, 1));
            row.color = i % 2 == 0 ? new Color(0.3f, 0.3f, 0.4f) : new Color(0.22f, 0.22f, 0.3f);
            Label(row.transform, "Text", $"row {i + 1}", 32, Vector2.Zero, new Vector2(340, 54), TextAnchor.MiddleLeft);
        }
        list.content = content;
        // Set after the content is assigned, as the value is a share of its scrollable length:
        // 1200 of content in a view of 300 leaves 900 to scroll. The list thus opens partway
        // instead of at an end.
        list.verticalNormalizedPosition = 0.8f;

        var pointer = Label(p, "Pointer", "", 30, new Vector2(0, -400), new Vector2(1000, 50), TextAnchor.MiddleCenter);
        // The fields are filled in after the component is added, so this relies on Start running
        // later. Were it to run at once, focusField would still be null and the focus would be
        // skipped without an error.
        var driver = canvas.gameObject.AddComponent<GalleryDriver>();
        driver.fills = fills;
        driver.spinners = spinners;
        driver.pointerLabel = pointer;
        driver.focusField = name;
    }

    /// <summary>
    /// The background image carries the InputField, and its two labels are children placed
    /// identically, so placeholder and typed text line up. The text label starts empty; callers set
    /// the content through the returned field once both labels are wired.
    /// </summary>
    private static InputField Field(Transform parent, string name, Vector2 pos, string placeholder, ContentType type)
    {
        var back = Widget<Image>(parent, name, pos, new Vector2(500, 80));
        back.color = new Color(0.95f, 0.95f, 0.97f);
        var field = back.gameObject.AddComponent<InputField>();
        var ph = Label(back.transform, "Placeholder", placeholder, 36, new Vector2(10, 0), new Vector2(460, 70), TextAnchor.MiddleLeft);
        ph.color = new Color(0.5f, 0.5f, 0.55f);
        var txt = Label(back.transform, "Text", "", 36, new Vector2(10, 0), new Vector2(460, 70), TextAnchor.MiddleLeft);
        txt.color = new Color(0.1f, 0.1f, 0.15f);
        field.textComponent = txt;
        field.placeholder = ph;
        field.contentType = type;
        return field;
    }

    /// <summary>
    /// Moves the anchor while keeping the offset's numbers: the position is read first and written
    /// back last, so it now counts from the new anchor. For example, (0, -60) with anchor (0.5, 1)
    /// means 60 below the top centre.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor)
    {
        var pos = rt.anchoredPosition;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
    }

    private static T Widget<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var rt = RectTransform.Create(name, parent, pos, size);
        return rt.gameObject.AddComponent<T>();
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 pos, Vector2 box, TextAnchor align)
    {
        var t = Widget<Text>(parent, name, pos, box);
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        // Labels take no pointer hits, so a label covering its whole button, as on "Press me",
        // leaves the hit to the button's image.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Moves a material's texture offset over time.</summary>
    private sealed class ScrollTexture : Component
    {
        public Vector2 speed;
        private Material? mat;
        /// <summary>
        /// Without a MeshRenderer the material stays null and Update does nothing.
        /// </summary>
        protected override void Start() => mat = GetComponent<MeshRenderer>()?.material;
        protected override void Update()
        {
            // Scaling by the frame time makes the speed an offset per second, whatever the frame
            // rate: the ground's -0.05 shifts the texture by one whole unit in 20 seconds.
            if (mat is not null) mat.mainTextureOffset += speed * Time.deltaTime;
        }
    }

    /// <summary>Animates the gallery: turning shapes, a moving radial fill, and the pointer-over-interface line.</summary>
    private sealed class GalleryDriver : Component
    {
        public List<Image> fills = new();
        public List<Transform> spinners = new();
        public Text? pointerLabel;
        public InputField? focusField;

        protected override void Start() => focusField?.ActivateInputField();

        protected override void Update()
        {
            // At 40 degrees a second, a full turn takes 9 seconds. The list includes the icon
            // unit, so the two render textures change as well.
            foreach (var s in spinners) s.Rotate(0, 40 * Time.deltaTime, 0);
            // Swings between 0.35 and 0.95 about every 6.3 seconds, so the fill never gets fully
            // empty or full. The count check is needed because indexing the last item of an empty
            // list throws.
            if (fills.Count > 0) fills[^1].fillAmount = 0.65f + 0.3f * MathF.Sin(Time.time);
            if (pointerLabel is not null)
            {
                var over = World.GetSystem<UISystem>().IsPointerOverGameObject();
                var p = World.Input.mousePosition;
                pointerLabel.text = $"pointer ({p.X:0}, {p.Y:0}) over interface: <color={(over ? "lime" : "grey")}>{(over ? "yes" : "no")}</color>";
            }
        }
    }
}
