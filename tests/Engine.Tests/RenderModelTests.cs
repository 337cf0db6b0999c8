/*
 * Checks the render model by its numbers, without drawing anything: mesh geometry, materials,
 * camera projection, fog, blur, renderer order, the frame plan and the letterbox. Tests that need
 * objects make a World of their own and keep it entered until they end, and they take
 * RenderSettings and RenderWorld from that world, so no settings carry over. FramePlan.Build
 * describes the world as it is when called, so the plan is built again after each change to
 * cameras or blur.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// "Merged" has no arm of its own in Make and reaches the default one. A new name added here
    /// without an arm would test the merged mesh again instead of failing.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "Box", "Sphere", "Cylinder", "Cone", "Capsule", "Plane", "Merged" };

    /// <summary>
    /// The second merged part is scaled by -1 on x. Mirroring turns clockwise triangles into
    /// anticlockwise ones, so Merge has to swap the index order of such a part for the winding test
    /// to pass.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "Box" => Mesh.Box(new Vector3(1, 2, 3)),
        "Sphere" => Mesh.Sphere(),
        "Cylinder" => Mesh.Cylinder(),
        "Cone" => Mesh.Cone(),
        "Capsule" => Mesh.Capsule(),
        "Plane" => Mesh.Plane(),
        _ => Mesh.Merge(new Mesh.Part(Mesh.Box(), new Vector3(3, 0, 0)), new Mesh.Part(Mesh.Sphere(), new Vector3(-3, 0, 0), new Vector3(-1, 1, 1))),
    };

    /// <summary>
    /// With left-handed axes, (b - a) × (c - a) of a triangle that looks clockwise points towards
    /// the viewer. Example: a = (0,0,0), b = (0,1,0), c = (1,0,0) gives (0,0,-1), which faces a
    /// viewer looking along +z. The vertex normals say which side is outside, so both must point
    /// the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Front_faces_wind_clockwise_so_their_normal_points_out(string kind)
    {
        var mesh = Make(kind);
        Assert.True(mesh.triangleCount > 0);
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2];
            var face = Vector3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            // The sum needs no normalising, because only the sign of the dot product is tested.
            var vertexNormals = mesh.normals[a] + mesh.normals[b] + mesh.normals[c];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0, $"{kind} triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Primitive_sizes_and_merged_bounds()
    {
        var box = Mesh.Box(new Vector3(1, 2, 3));
        // The size is the full extent and the box is centred on the origin, so 1 × 2 × 3 reaches
        // half of each to either side.
        Assert.Equal(new Vector3(-0.5f, -1, -1.5f), box.bounds.min);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), box.bounds.max);
        Assert.Equal(2f, Mesh.Cylinder().bounds.max.Y - Mesh.Cylinder().bounds.min.Y, 3);
        Assert.Equal(2f, Mesh.Capsule().bounds.max.Y - Mesh.Capsule().bounds.min.Y, 3);
        var merged = Mesh.Merge(new Mesh.Part(Mesh.Box(), new Vector3(3, 0, 0), Vector3.One, Color.red), new Mesh.Part(Mesh.Box(), new Vector3(-3, 0, 0)));
        // The default box is one unit wide, so moved to x = 3 it ends at 3 + 0.5.
        Assert.Equal(3.5f, merged.bounds.max.X, 4);
        Assert.Equal(-3.5f, merged.bounds.min.X, 4);
        Assert.NotNull(merged.colors);
        // One coloured part is enough to give the merged mesh a colour array. Vertices keep the
        // order of the parts: the first comes from the red box, the last from the box without a
        // colour, which is filled with white.
        Assert.Equal(Color.red, merged.colors![0]);
        Assert.Equal(Color.white, merged.colors[^1]);
    }

    [Fact]
    public void Bad_geometry_is_refused()
    {
        // Index 3 is one past the last of three vertices.
        Assert.Throws<ArgumentException>(() => new Mesh("x", new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }));
        // Two normals for three vertices: the arrays must be equally long.
        Assert.Throws<ArgumentException>(() => new Mesh("x", new Vector3[3], new Vector3[2], new Vector2[3], new[] { 0, 1, 2 }));
    }
}

public class MaterialTests
{
    [Fact]
    public void Shaders_are_found_by_the_names_the_game_tests()
    {
        Assert.Equal(ShaderKind.Lit, Shader.Find("Mobile/Diffuse")!.Kind);
        Assert.Equal(ShaderKind.Bright, Shader.Find("Custom/MobileBright")!.Kind);
        Assert.Equal(ShaderKind.Flat, Shader.Find("Unlit/Color")!.Kind);
        // An unknown name gives null, not an exception or a substitute shader.
        Assert.Null(Shader.Find("Standard"));
        // Finding a shader and building a material by the same name share one instance, so shaders
        // can be compared by reference.
        Assert.Same(Shader.Find("Unlit/Color"), new Material("Unlit/Color").shader);
    }

    [Fact]
    public void Named_properties_and_transparency()
    {
        // The values are set by property name and read through the typed properties, which shows
        // that both reach the same storage. An alpha of 0.5 is what makes this material
        // transparent; a fresh one is opaque.
        var m = new Material(Shader.MobileDiffuse);
        m.SetColor("_Color", new Color(1, 0, 0, 0.5f));
        m.SetTextureOffset("_MainTex", new Vector2(0, -0.25f));
        m.SetTextureScale("_MainTex", new Vector2(1, 3));
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.color);
        Assert.Equal(new Vector2(0, -0.25f), m.mainTextureOffset);
        Assert.Equal(new Vector2(1, 3), m.GetTextureScale("_MainTex"));
        Assert.True(m.IsTransparent);
        Assert.False(new Material(Shader.MobileDiffuse).IsTransparent);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        var world = new World();
        using var _ = world.Enter();
        var shared = new Material(Shader.MobileDiffuse);
        var a = new GameObject("a", world).AddComponent<MeshRenderer>();
        var b = new GameObject("b", world).AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material, unlike sharedMaterial, first swaps in a copy owned by this renderer.
        // The red therefore lands on a's copy, while b and the shared material stay white.
        a.material!.color = Color.red;
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Equal(Color.white, shared.color);
        // The copy is made once. A new one per read would lose changes made through an earlier
        // read.
        Assert.Same(a.material, a.material);
        Assert.Equal("Mobile/Diffuse", a.material.shader.name);
        // Assigning a material (as a blink does) and reading it back keeps its shader for the check.
        a.material = new Material(Shader.UnlitColor);
        Assert.Equal("Unlit/Color", a.material!.shaderName);
    }
}

public class CameraTests
{
    /// <summary>
    /// Resizes the world's screen as well, because pixel results depend on it: the default 1080 ×
    /// 2340 puts the centre at (540, 1170). The tag is what lets Camera.main find this camera.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 pos, Vector3 lookAt, int w = 1080, int h = 2340)
    {
        world.Screen.Resize(w, h);
        var go = new GameObject("cam", world) { tag = Camera.MainCameraTag };
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void World_to_screen_keeps_the_left_handed_axes()
    {
        var world = new World();
        using var _ = world.Enter();
        var cam = MakeCamera(world, Vector3.Zero, new Vector3(0, 0, 10));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(1170f, centre.Y, 2);
        // Z is the distance in front of the camera in world units, not a 0 to 1 depth; behind the
        // camera it is negative, as checked below.
        Assert.Equal(10f, centre.Z, 3);
        // +x is right and +y is up on the screen, seen from a camera looking along +z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 540);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 1170);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void Vertical_field_of_view_reaches_the_top_edge()
    {
        var world = new World();
        using var _ = world.Enter();
        var cam = MakeCamera(world, Vector3.Zero, new Vector3(0, 0, 1));
        // Half of 90° has a tangent of 1, so a point 10 up and 10 away lands 1170 pixels above the
        // centre: 1170 + 1170 = 2340.
        cam.fieldOfView = 90;
        // At 90° the top edge is as high as it is far.
        Assert.Equal(2340f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 1);
    }

    /// <summary>
    /// A tilted camera away from the origin is used so that an error in rotation or position can't
    /// cancel out. The first case lies left of and below the centre, the second right of and above
    /// it, the third on it.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 7f)]
    [InlineData(1000f, 2000f, 30f)]
    [InlineData(540f, 1170f, 0.5f)]
    public void Screen_to_world_and_back_agree_and_the_ray_goes_through(float x, float y, float depth)
    {
        var world = new World();
        using var _ = world.Enter();
        var cam = MakeCamera(world, new Vector3(3, 12, -9), new Vector3(0, 0, 4));
        var p = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(depth, back.Z, 2);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The depth is measured along the view axis, which is shorter than the way along a slanted
        // ray. Projecting p onto the ray gives the distance to feed to GetPoint; this needs a
        // direction of unit length.
        var along = Vector3.Dot(p - ray.origin, ray.direction);
        Assert.True((ray.GetPoint(along) - p).Length() < 1e-2f);
    }

    [Fact]
    public void Orthographic_view_spans_twice_its_size()
    {
        var world = new World();
        using var _ = world.Enter();
        var cam = MakeCamera(world, Vector3.Zero, new Vector3(0, 0, 1), 1000, 1000);
        cam.orthographic = true;
        // The size is half the view height. On a 1000 × 1000 screen, 10 units span 1000 pixels, so
        // one unit is 100 pixels and x = 5 lands at 500 + 500.
        cam.orthographicSize = 5;
        Assert.Equal(1000f, cam.WorldToScreenPoint(new Vector3(5, 5, 3)).X, 1);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(-5, -5, 3)).Y, 1);
        // The way back: (750 - 500) / 100 = 2.5 and (250 - 500) / 100 = -2.5, while the depth
        // passes through unchanged.
        var back = cam.ScreenToWorldPoint(new Vector3(750, 250, 3));
        Assert.Equal(new Vector3(2.5f, -2.5f, 3), back, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size_and_culling_mask_picks_layers()
    {
        var world = new World();
        using var _ = world.Enter();
        var cam = MakeCamera(world, Vector3.Zero, Vec.Forward);
        // The texture replaces the screen size for this camera, so the aspect is 256 / 128 = 2 and
        // not 1080 / 2340.
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(256, cam.pixelWidth);
        Assert.Equal(2f, cam.aspect);
        // Bit n of the mask stands for layer n, so only layer 8 is drawn.
        cam.cullingMask = 1 << 8;
        Assert.True(cam.Draws(new GameObject("icon", world) { layer = 8 }));
        Assert.False(cam.Draws(new GameObject("unit", world) { layer = 0 }));
    }

    /// <summary>
    /// Treats vectors as equal when they lie within eps of each other.
    /// </summary>
    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= eps;
        /// <summary>
        /// Close but different vectors count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class RenderSettingsTests
{
    /// <summary>
    /// While fog is off the factor is 1 at any distance. Linear fog gives (end - distance) / (end -
    /// start), held between 0 and 1: at 20 it is (30 - 20) / (30 - 10) = 0.5. Exponential fog uses
    /// the density instead: 0.1 × 10 gives e to the power of -1.
    /// </summary>
    [Fact]
    public void Fog_factor_by_mode()
    {
        var s = new World().GetSystem<RenderSettings>();
        Assert.Equal(1f, s.FogFactor(1000));
        s.fog = true;
        s.fogStartDistance = 10;
        s.fogEndDistance = 30;
        Assert.Equal(1f, s.FogFactor(5));
        Assert.Equal(0.5f, s.FogFactor(20), 4);
        Assert.Equal(0f, s.FogFactor(40));
        s.fogMode = FogMode.Exponential;
        s.fogDensity = 0.1f;
        Assert.Equal(MathF.Exp(-1), s.FogFactor(10), 4);
    }

    [Fact]
    public void Requested_resolution_becomes_the_multiplier_without_taking_over_the_screen()
    {
        var world = new World();
        var s = world.GetSystem<RenderSettings>();
        s.displayWidth = 1080;
        s.displayHeight = 2340;
        // "Fast" on a 1080 × 2340 display: 0.33 × each side, truncated.
        s.SetResolution((int)(0.33f * 1080), (int)(0.33f * 2340), true);
        // 0.33 × 1080 = 356.4 and 0.33 × 2340 = 772.2, both cut to whole pixels.
        Assert.Equal((356, 772, true), s.requestedResolution);
        // The multiplier comes from the height. The truncated width would give 356 / 1080 =
        // 0.3296, which differs from 772 / 2340 = 0.3299 at the four places compared.
        Assert.Equal(772f / 2340f, s.resolutionScale, 4);
        Assert.False(world.Screen.fullScreen);
        // A multiplier above 1 is cut to 1.
        s.resolutionScale = 7;
        Assert.Equal(1f, s.resolutionScale);
    }

    /// <summary>
    /// The threshold itself counts as off: 0.01 is inactive and 0.011 is active. A disabled effect
    /// is inactive whatever its intensity.
    /// </summary>
    [Fact]
    public void Blur_is_on_only_above_the_threshold()
    {
        var world = new World();
        using var _ = world.Enter();
        var blur = new GameObject("cam", world).AddComponent<BlurEffect>();
        blur.intensity = 0.01f;
        Assert.False(blur.isActive);
        blur.intensity = 0.011f;
        Assert.True(blur.isActive);
        blur.enabled = false;
        Assert.False(blur.isActive);
        // NaN is stored as 0, so it can't spread into later blur calculations.
        blur.intensity = float.NaN;
        Assert.Equal(0f, blur.intensity);
    }

    [Fact]
    public void Renderers_stay_in_enable_order_through_many_switches_and_a_re_enabled_one_goes_last()
    {
        var world = new World();
        using var _ = world.Enter();
        var rw = world.GetSystem<RenderWorld>();
        var all = Enumerable.Range(0, 10).Select(i => new GameObject("r" + i, world).AddComponent<MeshRenderer>()).ToArray();
        // Pooled objects switching off and on again, more of them than stay: each comes back last.
        foreach (var i in new[] { 1, 3, 5, 7, 8, 3 })
        {
            all[i].gameObject.SetActive(false);
            if (i != 8) all[i].gameObject.SetActive(true);
        }
        all[2].enabled = false;
        // Renderer 3 was switched twice, so it stands behind 7, and its earlier place must not
        // reappear. Renderers 8 and 2 are still off and leave no gap.
        Assert.Equal(new[] { 0, 4, 6, 9, 1, 5, 7, 3 }.Select(i => all[i]), rw.Renderers);
        all[2].enabled = true;
        all[8].gameObject.SetActive(true);
        Assert.Equal(new[] { 0, 4, 6, 9, 1, 5, 7, 3, 2, 8 }.Select(i => all[i]), rw.Renderers);
    }

    [Fact]
    public void Render_world_tracks_enabled_parts_and_orders_cameras_by_depth()
    {
        var world = new World();
        using var _ = world.Enter();
        var rw = world.GetSystem<RenderWorld>();
        var a = new GameObject("a", world).AddComponent<Camera>();
        var b = new GameObject("b", world).AddComponent<Camera>();
        var c = new GameObject("c", world).AddComponent<Camera>();
        a.depth = 2;
        b.depth = -1;
        // Camera c keeps the default depth, which sorts between -1 and 2.
        Assert.Equal(new[] { b, c, a }, rw.CamerasByDepth());
        var r = new GameObject("r", world).AddComponent<MeshRenderer>();
        Assert.Contains(r, rw.Renderers);
        r.enabled = false;
        Assert.DoesNotContain(r, rw.Renderers);
        // Enabling a renderer on an inactive object must not list it: both the component and its
        // object have to be on.
        r.gameObject.SetActive(false);
        r.enabled = true;
        Assert.DoesNotContain(r, rw.Renderers);
        var dim = new GameObject("dim", world).AddComponent<Light>();
        var bright = new GameObject("bright", world).AddComponent<Light>();
        dim.intensity = 0.3f;
        bright.intensity = 1.2f;
        // The intensities are set after both lights exist, so the brightest can't be settled when
        // a light is added.
        Assert.Same(bright, rw.MainLight);
    }

    /// <summary>
    /// Three cameras and three canvases cover the places a canvas can go: the pass of its own
    /// camera, or the overlay drawn without blur. The plan is built three times, for a blurred
    /// match, a blurred interface and a disabled interface camera.
    /// </summary>
    [Fact]
    public void A_cameras_blur_covers_its_own_canvases_but_not_later_cameras_or_the_overlay()
    {
        var world = new World();
        using var _ = world.Enter();
        var match = new GameObject("match", world).AddComponent<Camera>();
        var matchBlur = match.gameObject.AddComponent<BlurEffect>();
        var uiCam = new GameObject("ui", world).AddComponent<Camera>();
        uiCam.depth = 1;
        uiCam.clearFlags = CameraClearFlags.Depth;
        var uiBlur = uiCam.gameObject.AddComponent<BlurEffect>();
        var icons = new GameObject("icons", world).AddComponent<Camera>();
        icons.targetTexture = new RenderTexture(64, 64);
        var screen = Engine.UI.Canvas.Create(world, "screen");
        screen.renderMode = Engine.UI.RenderMode.ScreenSpaceCamera;
        screen.worldCamera = uiCam;
        var popup = Engine.UI.Canvas.Create(world, "popup", sortingOrder: 5);
        var onIcons = Engine.UI.Canvas.Create(world, "on icons");
        onIcons.renderMode = Engine.UI.RenderMode.ScreenSpaceCamera;
        onIcons.worldCamera = icons;

        // The result screen: the match camera blurs, the screen drawn through the interface camera stays sharp.
        matchBlur.intensity = 1.32f;
        var plan = FramePlan.Build(world);
        // A camera with a target texture is listed apart and gets no screen pass.
        Assert.Equal(new[] { icons }, plan.textureCameras);
        Assert.Equal(new[] { match, uiCam }, plan.screenPasses.Select(p => p.camera));
        Assert.Empty(plan.screenPasses[0].canvases);
        Assert.Equal(1.32f, plan.screenPasses[0].blur, 4);
        Assert.Equal(new[] { screen }, plan.screenPasses[1].canvases);
        Assert.Equal(0f, plan.screenPasses[1].blur);
        // A canvas of a camera that draws into a texture falls back to the overlay, after the popup's lower order.
        Assert.Equal(new[] { onIcons, popup }, plan.overlay);

        // A popup: the interface camera blurs its screen at 2 × 0.33 on "Fast"; the popup stays in the overlay.
        matchBlur.intensity = 0;
        // The plan divides the intensity by the resolution multiplier: 0.66 / 0.33 = 2. In the
        // first plan the multiplier was 1, so 1.32 stayed as it was.
        world.GetSystem<RenderSettings>().resolutionScale = 0.33f;
        uiBlur.intensity = 2 * 0.33f;
        plan = FramePlan.Build(world);
        Assert.Equal(0f, plan.screenPasses[0].blur);
        // The same look as 1.32 at the sharp multiplier of 0.66.
        Assert.Equal(1.32f / 0.66f, plan.screenPasses[1].blur, 4);
        Assert.Contains(popup, plan.overlay);

        // With the interface camera off its canvas is drawn over the screen, unblurred.
        uiCam.enabled = false;
        plan = FramePlan.Build(world);
        Assert.Equal(new[] { match }, plan.screenPasses.Select(p => p.camera));
        // The screen canvas has lost its camera pass and joins the overlay. It shares its sorting
        // order with onIcons and comes first, as it was created first; the popup stays last.
        Assert.Equal(new[] { screen, onIcons, popup }, plan.overlay);
    }

    /// <summary>
    /// The game area is the largest 9 : 19.5 rectangle that fits. A wide window limits it by
    /// height: 1080 × 9 / 19.5 = 498.46, cut to 498. A tall one limits it by width: 900 × 19.5 / 9
    /// = 1950. The rest is split evenly on both sides.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 498, 1080)]
    [InlineData(900, 1950, 900, 1950)]
    [InlineData(900, 3000, 900, 1950)]
    public void Letterbox_keeps_nine_by_nineteen_and_a_half(int ww, int wh, int w, int h)
    {
        var a = Letterbox.Fit(ww, wh);
        Assert.Equal((w, h), (a.width, a.height));
        Assert.Equal((ww - w) / 2, a.x);
        Assert.Equal((wh - h) / 2, a.y);
        // The window's top-left corner of the game area is the game's top-left (y up).
        Assert.Equal(new Vector2(0, h), a.ToGame(new Vector2(a.x, a.y)));
        // Game y counts up from the bottom edge and window y counts down, so 20 up in the game is
        // 20 less than the lower edge at a.y + h.
        Assert.Equal(new Vector2(a.x + 10, a.y + h - 20), a.ToWindow(new Vector2(10, 20)));
        var (dw, dh) = Letterbox.DefaultWindow(1080);
        // The default window must be lower than the 1080 pixel display and keep the same shape,
        // with a tolerance for whole pixels.
        Assert.True(dh < 1080 && Math.Abs(dw / (float)dh - 9f / 19.5f) < 0.01f);
    }
}
