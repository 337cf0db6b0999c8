/*
 * Builds one scene twice, once as an engine world and once as raw Raylib calls, and times both in
 * the same window. BuildWorld fills the world; RawLoop then uploads the same shapes and copies the
 * view of that world's main camera, so it can only be made after the window is open and the world
 * is built. Place, Tint and WidgetPos are shared by both sides, which keeps positions and colours
 * equal. Run warms both loops, alternates three timed rounds and reports the mean frame of each
 * and their ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Arena.Bench;

/// <summary>
/// Frame time of our renderer against a minimal Raylib loop issuing the same draws: 300 lit
/// meshes (boxes, spheres, cylinders in the lit shader) and 200 interface rectangles, both
/// through a render texture shown in the window. Runs under Xvfb:
/// <c>xvfb-run -a dotnet run -c Release --project bench -- render</c>.
/// </summary>
public sealed unsafe class RenderBench : IBenchmark
{
    public string Name => "render";
    private const int Meshes = 300, Widgets = 200, Width = 444, Height = 961;

    /// <summary>
    /// The first argument is the number of frames per round; a missing or non-numeric one gives
    /// 300.
    /// </summary>
    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        using var window = new GameWindow(new WindowOptions { Width = Width, Height = Height, Unthrottled = true, Title = "render bench" });
        window.Open();
        var world = BuildWorld(window);
        var shapes = new[] { Engine.Mesh.Box(), Engine.Mesh.Sphere(), Engine.Mesh.Cylinder(0.8f, 1f) };
        var raw = new RawLoop(shapes, world);

        // Warm both, then alternate rounds so drift hits both alike.
        Ours(window, world, 30);
        raw.Frames(30);
        double ours = 0, rawMs = 0;
        for (var round = 0; round < 3; round++)
        {
            ours += Ours(window, world, frames);
            rawMs += raw.Frames(frames);
        }
        // Each sum covers three rounds, so with 300 frames the total is divided by 900.
        ours /= 3 * frames;
        rawMs /= 3 * frames;
        // Frees the GPU objects while the window, disposed when the method ends, still holds the
        // graphics context.
        raw.Dispose();
        Report.Result("render-ours-frame", ours, "ms");
        Report.Result("render-raw-frame", rawMs, "ms");
        // Above 1 means the engine's frame takes longer than the raw one; 1.5 is half as long
        // again.
        Report.Result("render-ratio", ours / rawMs);
    }

    /// <summary>
    /// The timed span includes the world's step as well as drawing and presenting, so the ratio
    /// also carries simulation cost that the raw loop doesn't have.
    /// </summary>
    private static double Ours(GameWindow window, World world, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            window.Renderer.Render(world);
            window.Present();
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    private static World BuildWorld(GameWindow window)
    {
        var world = new World();
        window.Attach(world);
        world.Screen.Resize(Width, Height);
        using var _ = world.Enter();
        var cam = new GameObject("cam", world) { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 14, -16);
        cam.transform.LookAt(new Vector3(0, 0, 6));
        // RawLoop's lightDir uses the same three angles; change both together or the two sides are
        // lit differently.
        new GameObject("sun", world).AddComponent<Light>().transform.rotation = Rotation.Euler(50, -30, 0);
        // The order must match the shapes built in Run, because both sides pick a mesh with i % 3.
        var shapes = new[] { Engine.Mesh.Box(), Engine.Mesh.Sphere(), Engine.Mesh.Cylinder(0.8f, 1f) };
        for (var i = 0; i < Meshes; i++)
        {
            var go = new GameObject("m" + i, world);
            go.transform.position = Place(i);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = shapes[i % 3];
            // One material per object, since each has its own tint.
            r.sharedMaterial = new Engine.Material(Engine.Shader.MobileDiffuse) { color = Tint(i) };
        }
        var canvas = Canvas.Create(world, "ui");
        for (var i = 0; i < Widgets; i++)
        {
            // WidgetPos counts from the bottom left corner; subtracting (540, 1170) counts from
            // the centre instead, 1170 being half the 2340 that RawLoop scales by. Widget 0 goes
            // from (60, 60) to (-480, -1110).
            var rt = RectTransform.Create("w" + i, canvas.transform, WidgetPos(i) - new Vector2(540, 1170), new Vector2(44, 44));
            rt.gameObject.AddComponent<Engine.UI.Image>().color = Tint(i + 7);
        }
        return world;
    }

    /// <summary>
    /// A grid of 15 columns centred on x = 0, with rows going away along z. Index 16 is column 1 of
    /// row 1: x = (1 - 7) * 1.3 = -7.8, z = 1.3.
    /// </summary>
    internal static Vector3 Place(int i) => new((i % 15 - 7) * 1.3f, 0.5f, (i / 15) * 1.3f);
    /// <summary>
    /// Repeatable colours with each channel from 0.3 to 0.99; index 1 gives 0.67, 0.83, 0.31.
    /// </summary>
    internal static Engine.Color Tint(int i) => new(0.3f + (i * 37 % 70) / 100f, 0.3f + (i * 53 % 70) / 100f, 0.3f + (i * 71 % 70) / 100f);
    /// <summary>Widget centres in reference pixels (y up).</summary>
    internal static Vector2 WidgetPos(int i) => new(60 + (i % 20) * 50, 60 + (i / 20) * 50);

    /// <summary>The same draws straight through Raylib: one program, meshes, a render texture and rectangles.</summary>
    private sealed class RawLoop : IDisposable
    {
        private readonly Raylib_cs.Mesh[] meshes;
        private readonly Raylib_cs.Material material;
        private readonly Raylib_cs.Shader shader;
        private readonly RenderTexture2D target;
        /// <summary>
        /// Transforms, colours and camera matrices are computed once in the constructor, so the
        /// timed loop only issues draws for the meshes.
        /// </summary>
        private readonly Matrix4x4[] transforms = new Matrix4x4[Meshes];
        private readonly Raylib_cs.Color[] colors = new Raylib_cs.Color[Meshes];
        private readonly Matrix4x4 view, proj;

        public RawLoop(Engine.Mesh[] shapes, World world)
        {
            meshes = shapes.Select(GpuCache.Upload).ToArray();
            shader = Rl.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment(Shaders.Lit));
            // DrawMesh sends the normal and model matrices through these location slots, so they
            // must point at the shader's own uniforms.
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(shader, "matNormal");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(shader, "matModel");
            material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            // These uniforms are the same for the whole run, and a program keeps its uniform
            // values, so they are set once here and not per frame.
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "uvTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "lightDir"), Vector3.Transform(Vec.Forward, Rotation.Euler(50, -30, 0)), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "ambient"), new Vector3(0.42f), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "fogParams"), Vector4.Zero, ShaderUniformDataType.Vec4);
            target = Rl.LoadRenderTexture(Width, Height);
            for (var i = 0; i < Meshes; i++)
            {
                // System.Numerics keeps the translation in the last row, while Raylib reads it
                // from the last column, hence the transpose here and on the view and projection.
                transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Place(i)));
                var t = Tint(i);
                colors[i] = new Raylib_cs.Color((byte)(t.r * 255), (byte)(t.g * 255), (byte)(t.b * 255), (byte)255);
            }
            var cam = Camera.GetMain(world)!;
            view = Matrix4x4.Transpose(cam.worldToCameraMatrix);
            proj = Matrix4x4.Transpose(CameraMath.Perspective(cam.fieldOfView, Width / (float)Height, cam.nearClipPlane, cam.farClipPlane));
        }

        public double Frames(int frames)
        {
            // Pixels per reference unit, 961 / 2340 or about 0.41.
            var scale = Height / 2340f;
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                Rl.BeginTextureMode(target);
                Rl.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
                // Raylib batches its 2D draws and uses the matrices current at the flush, so
                // anything queued must go out before the matrices change.
                Rlgl.DrawRenderBatchActive();
                // The render texture's 2D matrices, put back below because the rectangles need
                // them.
                var p0 = Rlgl.GetMatrixProjection();
                var v0 = Rlgl.GetMatrixModelview();
                Rlgl.SetMatrixProjection(proj);
                Rlgl.SetMatrixModelView(view);
                Rlgl.EnableDepthTest();
                Rlgl.SetCullFace(0);
                for (var i = 0; i < Meshes; i++)
                {
                    // All meshes share one material, so its colour has to be set before each draw.
                    material.Maps[0].Color = colors[i];
                    Rl.DrawMesh(meshes[i % 3], material, transforms[i]);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(p0);
                Rlgl.SetMatrixModelView(v0);
                for (var i = 0; i < Widgets; i++)
                {
                    var c = WidgetPos(i);
                    var t = Tint(i + 7);
                    // Turns a centre with y up into a top left corner with y down. Widget 0 at
                    // (60, 60) lands at about (15.6, 927.3) with sides of about 18 pixels.
                    Rl.DrawRectangleV(new Vector2((c.X - 22) * scale, Height - (c.Y + 22) * scale), new Vector2(44 * scale),
                        new Raylib_cs.Color((byte)(t.r * 255), (byte)(t.g * 255), (byte)(t.b * 255), (byte)255));
                }
                Rl.EndTextureMode();
                Rl.BeginDrawing();
                Rl.ClearBackground(Raylib_cs.Color.Black);
                // The negative source height flips the picture, as OpenGL render textures are
                // stored bottom row first.
                Rl.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Raylib_cs.Color.White);
                Rl.EndDrawing();
            }
            return sw.Elapsed.TotalMilliseconds;
        }

        public void Dispose()
        {
            foreach (var m in meshes) Rl.UnloadMesh(m);
            Rl.UnloadRenderTexture(target);
        }
    }
}
