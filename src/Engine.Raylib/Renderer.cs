/*
 * Turns a world into one finished offscreen picture per call of Render. Init has to run first, as
 * it loads the shaders, materials and helper textures that drawing uses. Render sizes the targets,
 * lays out the interface and follows a frame plan: cameras with their own texture, then the screen
 * cameras, composed one after another into the frame with their canvases and blur, then the
 * overlay canvases. Draw3D changes raylib's global matrices and depth state and puts them back for
 * the 2D drawing that follows. Interface code computes in y-up coordinates and flips y only as
 * vertices are emitted.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws one world into a picture the size of the window's game area: each camera's 3D view (at
/// the resolution multiplier, then scaled up), canvases shown through cameras, the blur, and the
/// canvases over the screen. The engine's left-handed space is kept all the way to clip space;
/// the only change is the face winding, handled by culling the other side.
/// </summary>
public sealed unsafe partial class Renderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private readonly GpuCache cache = new();
    /// <summary>
    /// Programs, materials and uniform locations share one index, the shader constant that Program
    /// returns or Shaders.Sprite.
    /// </summary>
    private readonly RlShader[] programs = new RlShader[4];
    private readonly RlMaterial[] materials = new RlMaterial[4];
    private readonly int[] locUv = new int[4], locLightDir = new int[4], locLightColor = new int[4], locAmbient = new int[4],
        locCamera = new int[4], locFogColor = new int[4], locFogParams = new int[4];
    private RlShader blur;
    private int locBlurStep;
    /// <summary>
    /// Scene and layer have the scaled 3D size; frame and pingPong have the full output size.
    /// </summary>
    private RenderTexture2D scene, layer, frame, pingPong;
    /// <summary>
    /// A width of 0 means that the matching pair of targets has not been loaded yet; EnsureTargets
    /// and Dispose rely on this.
    /// </summary>
    private int frameW, frameH, sceneW, sceneH;
    private Engine.Texture2D? blobTexture, particleTexture;
    private Engine.Mesh? quad;
    /// <summary>
    /// Scratch space for DrawRaw; its contents last only until the next raw image.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];

    public RaylibFont Font { get; }
    /// <summary>The finished picture of the last frame (y up: row 0 is the bottom).</summary>
    public RenderTexture2D Frame => frame;
    public int Width => frameW;
    public int Height => frameH;
    /// <summary>Draw calls issued in the last frame (meshes, shadows, particles, interface quads batches excluded).</summary>
    public int MeshDraws { get; private set; }

    public Renderer(RaylibFont font) => Font = font;

    /// <summary>Loads the programs; needs an open window.</summary>
    public void Init()
    {
        cache.Init();
        for (var k = 0; k < 4; k++)
        {
            programs[k] = Rl.LoadShaderFromMemory(Shaders.SceneVertex, Shaders.SceneFragment(k));
            var p = programs[k];
            // Rl.DrawMesh uploads the normal and model matrices through these location slots.
            p.Locs[(int)ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(p, "matNormal");
            p.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(p, "matModel");
            locUv[k] = Rl.GetShaderLocation(p, "uvTransform");
            locLightDir[k] = Rl.GetShaderLocation(p, "lightDir");
            locLightColor[k] = Rl.GetShaderLocation(p, "lightColor");
            locAmbient[k] = Rl.GetShaderLocation(p, "ambient");
            locCamera[k] = Rl.GetShaderLocation(p, "cameraPos");
            locFogColor[k] = Rl.GetShaderLocation(p, "fogColor");
            locFogParams[k] = Rl.GetShaderLocation(p, "fogParams");
            materials[k] = Rl.LoadMaterialDefault();
            materials[k].Shader = p;
        }
        // A null vertex source makes raylib use its default vertex shader.
        blur = Rl.LoadShaderFromMemory((string)null!, Shaders.BlurFragment);
        locBlurStep = Rl.GetShaderLocation(blur, "blurStep");
        blobTexture = RadialTexture(64, 0.8f);
        particleTexture = RadialTexture(32, 1.2f);
        quad = Engine.Mesh.Plane(1f);
    }

    /// <summary>
    /// Makes a white texture whose alpha falls from the centre to 0 at the inscribed circle. The
    /// falloff bends the curve: halfway out, 0.8 leaves an alpha of about 0.57 and 1.2 about 0.44.
    /// </summary>
    private static Engine.Texture2D RadialTexture(int size, float falloff)
    {
        var t = new Engine.Texture2D(size, size) { name = "Radial", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Samples pixel centres in the range -1 to 1: with size 32, x = 0 gives -0.96875 and x
            // = 31 gives 0.96875, so the spot is symmetric.
            var dx = (x + 0.5f) / size * 2 - 1;
            var dy = (y + 0.5f) / size * 2 - 1;
            var a = MathF.Pow(Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy)), falloff);
            t.SetPixel(x, y, new Engine.Color(1, 1, 1, a));
        }
        t.Apply();
        return t;
    }

    private void EnsureTargets(int w, int h, float scale)
    {
        // A size of 0 is raised to 1, since a render target needs at least one pixel.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        // The 3D size is truncated to whole pixels: 1280 by 720 at scale 0.5 gives 640 by 360.
        var sw = Math.Max(1, (int)(w * scale));
        var sh = Math.Max(1, (int)(h * scale));
        if (w != frameW || h != frameH)
        {
            // The loaded flag must be worked out before frameW is updated, or the first call would
            // unload a target that was never made.
            Replace(ref frame, w, h, frameW > 0);
            Replace(ref pingPong, w, h, frameW > 0);
            frameW = w;
            frameH = h;
        }
        if (sw != sceneW || sh != sceneH)
        {
            Replace(ref scene, sw, sh, sceneW > 0);
            Replace(ref layer, sw, sh, sceneW > 0);
            sceneW = sw;
            sceneH = sh;
        }
    }

    private static void Replace(ref RenderTexture2D target, int w, int h, bool loaded)
    {
        if (loaded) Rl.UnloadRenderTexture(target);
        target = Rl.LoadRenderTexture(w, h);
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>Draws the world into <see cref="Frame"/> at the world's screen size.</summary>
    public void Render(World world)
    {
        cache.Collect();
        MeshDraws = 0;
        var settings = world.GetSystem<RenderSettings>();
        var rw = world.GetSystem<RenderWorld>();
        var ui = world.GetSystem<UISystem>();
        EnsureTargets(world.Screen.width, world.Screen.height, settings.resolutionScale);
        ui.Layout();
        // Must come before any Draw3D, because the particle pass of each camera reads this list.
        GatherEmitters(world);
        var plan = FramePlan.Build(world);

        // Cameras drawing into textures first, so the screen can show them this frame.
        foreach (var cam in plan.textureCameras)
        {
            var target = cache.Target(cam.targetTexture!);
            Rl.BeginTextureMode(target);
            // With other clear flags, the texture keeps the colours of its earlier contents and
            // the camera draws over them.
            if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) Rl.ClearBackground(Convert.ToRl(cam.backgroundColor));
            Draw3D(world, cam, settings, rw, cam.targetTexture!.width, cam.targetTexture.height);
            Rl.EndTextureMode();
            cam.targetTexture.DrawnFrames++;
            // Blurring waits until the texture mode has ended, because BlurTarget opens texture
            // modes itself and raylib does not nest them.
            var b = cam.GetComponent<BlurEffect>();
            if (b is not null && b.isActive) BlurTarget(target, b.intensity, cam.targetTexture.height);
        }

        // Starts from black, so a plan without screen passes does not show the previous frame.
        Rl.BeginTextureMode(frame);
        Rl.ClearBackground(RlColor.Black);
        Rl.EndTextureMode();
        foreach (var pass in plan.screenPasses)
        {
            var cam = pass.camera;
            var clears = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
            // The 3D view at the resolution multiplier; a camera that keeps what is there draws on
            // a clear layer laid over the picture.
            var target = clears ? scene : layer;
            Rl.BeginTextureMode(target);
            // The layer is cleared to zero alpha, so the picture composed so far shows through
            // wherever this camera draws nothing.
            Rl.ClearBackground(clears ? Convert.ToRl(cam.backgroundColor) : new RlColor(0, 0, 0, 0));
            Draw3D(world, cam, settings, rw, sceneW, sceneH);
            Rl.EndTextureMode();
            Rl.BeginTextureMode(frame);
            // Stretches the 3D view to the full frame size. The canvases are drawn after it, so
            // they are not affected by the resolution multiplier.
            Blit(target.Texture, frameW, frameH);
            if (pass.canvases.Count > 0) DrawCanvases(ui, pass.canvases.Contains);
            Rl.EndTextureMode();
            // Blurs all that has been composed so far, including earlier passes and this pass's
            // canvases. Later passes and the overlay stay sharp.
            if (pass.blur > BlurEffect.Threshold) BlurTarget(frame, pass.blur, frameH);
        }
        if (plan.overlay.Count > 0)
        {
            Rl.BeginTextureMode(frame);
            DrawCanvases(ui, plan.overlay.Contains);
            Rl.EndTextureMode();
        }
    }

    /// <summary>Draws a whole texture over the current target (both y up).</summary>
    private static void Blit(RlTexture tex, int w, int h)
    {
        Rlgl.DisableBackfaceCulling();
        // 7 is rlgl's quad mode.
        Rlgl.Begin(7);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The 2D projection of a texture target has y down: the top row (v = 1) goes at y = 0.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad must be flushed here, while the caller's shader and target are still bound and
        // culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Two blur passes (across, then down) through the spare target; radius grows with intensity.</summary>
    private void BlurTarget(RenderTexture2D target, float intensity, int heightPx)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        // The spread grows with intensity: one unit spreads over 1/160 of the picture's height.
        var radiusPx = intensity * heightPx / 160f;
        // The spare target fits only pictures of the frame's size. Other sizes get a temporary
        // target, recognised by its id and freed at the end.
        var temp = w == frameW && h == frameH ? pingPong : Rl.LoadRenderTexture(w, h);
        // Each round draws across into temp and then down into target, so there are four draws in
        // all and the result ends up in target.
        for (var pass = 0; pass < 2; pass++)
        {
            Rl.BeginTextureMode(temp);
            Rl.BeginShaderMode(blur);
            // The step is a quarter of the radius in texture coordinates. Intensity 2 at a height
            // of 720 gives a radius of 9 pixels, so a width of 1280 gives 9 / 4 / 1280, about
            // 0.0018.
            var step = new Vector2(radiusPx / 4f / w, 0);
            Rl.SetShaderValue(blur, locBlurStep, step, ShaderUniformDataType.Vec2);
            Blit(target.Texture, w, h);
            Rl.EndShaderMode();
            Rl.EndTextureMode();
            Rl.BeginTextureMode(target);
            Rl.BeginShaderMode(blur);
            // The uniform can be changed now because Blit has already flushed the draw that used
            // the horizontal step.
            step = new Vector2(0, radiusPx / 4f / h);
            Rl.SetShaderValue(blur, locBlurStep, step, ShaderUniformDataType.Vec2);
            Blit(temp.Texture, w, h);
            Rl.EndShaderMode();
            Rl.EndTextureMode();
        }
        if (temp.Id != pingPong.Id) Rl.UnloadRenderTexture(temp);
    }

    // ----- 3D -----

    private readonly List<(Renderer3D r, float depth)> transparent = new();
    /// <summary>
    /// Keeps the matrix computed while collecting, so it need not be computed again after sorting.
    /// </summary>
    private readonly record struct Renderer3D(MeshRenderer renderer, Matrix4x4 world);

    /// <summary>
    /// Draws one camera's view into the target that is currently open; w and h set only the aspect
    /// ratio. Opaque meshes come first with depth writes, then shadows, transparent meshes and
    /// particles without them.
    /// </summary>
    private void Draw3D(World world, Camera cam, RenderSettings settings, RenderWorld rw, int w, int h)
    {
        // Batched 2D vertices must go out before the matrices change, or they would be drawn with
        // the camera's projection.
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var view = cam.worldToCameraMatrix;
        var aspect = w / (float)Math.Max(1, h);
        var proj = cam.orthographic
            ? CameraMath.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : CameraMath.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.SetMatrixProjection(Convert.ToRl(proj));
        Rlgl.SetMatrixModelView(Convert.ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        SetFrameUniforms(cam, settings, rw);

        // The list is reused between cameras, and its depths are valid for one view only.
        transparent.Clear();
        foreach (var r in rw.Renderers)
        {
            if (r is not MeshRenderer mr || mr.mesh is null || mr.sharedMaterial is null || !cam.Draws(mr.gameObject)) continue;
            var m = mr.transform.localToWorldMatrix;
            if (mr.sharedMaterial.IsTransparent)
            {
                // Depth is the view-space Z of the object's origin, so a large mesh is sorted by
                // that single point.
                var c = Vector3.Transform(Vector3.Transform(Vector3.Zero, m), view);
                transparent.Add((new Renderer3D(mr, m), c.Z));
                continue;
            }
            DrawMesh(mr.mesh, mr.sharedMaterial, m);
        }

        // Depth is still tested but no longer written: opaque meshes hide what lies behind them,
        // while blended surfaces do not cut each other out.
        Rlgl.DisableDepthMask();
        foreach (var s in rw.Shadows)
        {
            if (!cam.Draws(s.gameObject)) continue;
            // The shadow takes X and Z from the object but its height from groundHeight, so it
            // stays on the ground when the object rises. A radius of 0.5 scales the quad by 1.
            var p = s.transform.position;
            var d = s.radius * 2f;
            var m = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(p.X, s.groundHeight, p.Z);
            DrawSprite(quad!, blobTexture!, new Engine.Color(0, 0, 0, s.opacity), m);
        }
        // Largest depth first, as blending needs the far surfaces drawn before the near ones:
        // depths 2, 9 and 5 are drawn as 9, 5, 2.
        transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        foreach (var (r, _) in transparent) DrawMesh(r.renderer.mesh!, r.renderer.sharedMaterial!, r.world);
        DrawParticles(world, cam, view);
        Rlgl.EnableDepthMask();

        // Flushes anything still batched under the camera's matrices, then restores the state that
        // the 2D drawing expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>Particle emitters are drawn as camera-facing quads (Particles.cs).</summary>
    partial void DrawParticlesCore(World world, Camera cam, Matrix4x4 view);
    private void DrawParticles(World world, Camera cam, Matrix4x4 view) => DrawParticlesCore(world, cam, view);

    private void SetFrameUniforms(Camera cam, RenderSettings settings, RenderWorld rw)
    {
        var light = rw.MainLight;
        // Without a main light, a fixed slanting direction and a grey of 0.6 are used, so lit
        // meshes do not depend on ambient light alone.
        var dir = light?.direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = light is null ? new Vector3(0.6f) : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var amb = new Vector3(settings.ambientLight.r, settings.ambientLight.g, settings.ambientLight.b);
        var campos = cam.transform.position;
        var fc = new Vector4(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b, 1);
        // The first component is the fog mode: 0 for off, 1 for linear, 2 for exponential and 3
        // for any other mode. Start, end and density follow.
        var fp = new Vector4(!settings.fog ? 0 : settings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 },
            settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity);
        // Any of the programs may be used in this view, so each gets the values. They are set per
        // view because the camera position differs.
        for (var k = 0; k < 4; k++)
        {
            var p = programs[k];
            Rl.SetShaderValue(p, locLightDir[k], dir, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(p, locLightColor[k], lc, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(p, locAmbient[k], amb, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(p, locCamera[k], campos, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(p, locFogColor[k], fc, ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(p, locFogParams[k], fp, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Kinds without a case of their own are drawn as lit. The sprite program is chosen directly in
    /// DrawSprite.
    /// </summary>
    private static int Program(Engine.Shader s) => s.Kind switch
    {
        ShaderKind.Bright => Shaders.Bright,
        ShaderKind.Flat => Shaders.Flat,
        _ => Shaders.Lit,
    };

    private void DrawMesh(Engine.Mesh mesh, Engine.Material mat, Matrix4x4 world)
    {
        var gm = cache.Mesh(mesh);
        if (gm is null) return;
        var k = Program(mat.shader);
        // This copies the struct, but Maps is a pointer, so the writes below reach the shared
        // material. Each draw must therefore set both texture and colour again.
        var rm = materials[k];
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Texture(mat.mainTexture);
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRl(mat.color);
        // Scale goes in the first two components and offset in the last two; (1, 1, 0, 0) leaves
        // the coordinates unchanged.
        var uv = new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        Rl.SetShaderValue(programs[k], locUv[k], uv, ShaderUniformDataType.Vec4);
        Rl.DrawMesh(gm.Value, rm, Convert.ToRl(world));
        MeshDraws++;
    }

    /// <summary>An unlit textured quad (shadows, particles), blended.</summary>
    internal void DrawSprite(Engine.Mesh mesh, Engine.Texture tex, Engine.Color color, Matrix4x4 world)
    {
        var gm = cache.Mesh(mesh);
        if (gm is null) return;
        var rm = materials[Shaders.Sprite];
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Texture(tex);
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToRl(color);
        Rl.SetShaderValue(programs[Shaders.Sprite], locUv[Shaders.Sprite], new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        // Shows the quad from both sides. Rl.DrawMesh draws at once, so culling can be turned on
        // again right after it.
        Rlgl.DisableBackfaceCulling();
        Rl.DrawMesh(gm.Value, rm, Convert.ToRl(world));
        Rlgl.EnableBackfaceCulling();
        MeshDraws++;
    }

    internal Engine.Texture2D ParticleTexture => particleTexture!;
    internal Engine.Mesh Quad => quad!;

    // ----- interface -----

    private void DrawCanvases(UISystem ui, Func<Canvas, bool> which)
    {
        var items = ui.DrawList(which);
        if (items.Count == 0) return;
        // Make sure every character to be shown is in the font atlas before measuring.
        foreach (var it in items)
            if (it.graphic is Text t) Font.Ensure(t.text);
        Rlgl.DisableBackfaceCulling();
        RectF? clip = null;
        foreach (var it in items)
        {
            // The scissor applies to a whole batch, so vertices collected under the old clip are
            // flushed before it changes.
            if (it.clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                clip = it.clip;
                if (clip is { } c)
                {
                    Rlgl.EnableScissorTest();
                    // Scissor counts y from the bottom, as the engine's screen space does, so the
                    // clip is not flipped. An x of 10.6 becomes 10 and a width of 20.2 becomes 21.
                    Rlgl.Scissor((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                }
                else Rlgl.DisableScissorTest();
            }
            switch (it.graphic)
            {
                case Engine.UI.Image img: DrawImage(img); break;
                case RawImage raw: DrawRaw(raw); break;
                case Text txt: DrawText(txt, ui); break;
            }
        }
        // Flushes while the last clip is still in force; otherwise the final items would be drawn
        // unclipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Flips y for the 2D projection, where y runs down: with a frame height of 720, y = 700
    /// becomes 20. Z is dropped.
    /// </summary>
    private Vector2 ToTarget(Vector3 screen) => new(screen.X, frameH - screen.Y);

    private void DrawImage(Engine.UI.Image img)
    {
        var color = img.DrawColor();
        if (color.a <= 0) return;
        var r = img.DrawRect();
        var m = img.transform.localToWorldMatrix;
        // An image without a sprite uses the white texture over the full UV range, which gives a
        // plain area in its colour.
        var tex = img.sprite is null ? cache.White : cache.Texture(img.sprite.texture);
        var uvr = img.sprite?.UvRect ?? new RectF(0, 0, 1, 1);
        // The points are fractions of the rectangle, three to a triangle, and serve for both
        // position and UV. With r.x = -50 and a width of 100, f.X = 0.5 gives x = 0.
        var tris = img.FillTriangles();
        var c = Convert.ToRl(color);
        // Textured triangles go as quads with their last corner twice: a texture set inside a
        // begun batch opens a draw that takes quads, whatever mode was begun.
        Rlgl.Begin(7);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            for (var k = 0; k < 4; k++)
            {
                // k runs over the corners 0, 1, 2, 2, which makes a quad out of the triangle.
                var f = tris[i + Math.Min(k, 2)];
                var p = ToTarget(Vector3.Transform(new Vector3(r.x + f.X * r.width, r.y + f.Y * r.height, 0), m));
                Rlgl.TexCoord2f(uvr.x + f.X * uvr.width, uvr.y + f.Y * uvr.height);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawRaw(RawImage raw)
    {
        var color = raw.DrawColor();
        if (color.a <= 0) return;
        raw.rectTransform.GetWorldCorners(corners);
        var tex = cache.Texture(raw.texture);
        var u = raw.uvRect;
        var c = Convert.ToRl(color);
        Rlgl.Begin(7);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The corners are ordered bottom left, top left, top right, bottom right, so the sequence
        // 0, 3, 2, 1 walks round the edge with matching UVs.
        Vertex(corners[0], u.xMin, u.yMin);
        Vertex(corners[3], u.xMax, u.yMin);
        Vertex(corners[2], u.xMax, u.yMax);
        Vertex(corners[1], u.xMin, u.yMax);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector3 screen, float u, float v)
    {
        var p = ToTarget(screen);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text txt, UISystem ui)
    {
        var color = txt.DrawColor();
        var field = txt.GetComponentInParent<InputField>();
        // The caret is drawn along with the field's own text component, so it still appears when
        // that text is fully transparent.
        var showCaret = field is not null && field.textComponent == txt && field.caretVisible;
        if (color.a <= 0 && !showCaret) return;
        var layout = txt.Layout(ui.Font);
        var r = txt.rectTransform.rect;
        var m = txt.transform.localToWorldMatrix;
        // Isolates the fading applied on top of the text's own alpha, which would otherwise count
        // twice: drawn 0.25 over own 0.5 leaves 0.5. The lower bound avoids division by zero.
        var alpha = color.a / Math.Max(txt.color.a, 1e-4f);
        // Reading Atlas may rebuild it and replace its texture, so it is fetched after the layout
        // and before the texture is bound.
        var atlas = Font.Atlas;
        Rlgl.Begin(7);
        Rlgl.SetTexture(atlas.Texture.Id);
        foreach (var g in layout.glyphs)
        {
            // A missing character falls back to the question mark; glyphs of zero width are
            // skipped.
            if (!Font.TryGlyph(g.codepoint, out var info, out var rec)) continue;
            var scale = g.size / atlas.BaseSize;
            var x0 = r.xMin + g.x + info.OffsetX * scale;
            // Y runs up here: top is measured from the rectangle's upper edge, while the glyph's
            // offset runs down and is subtracted.
            var y0 = r.yMax + g.top - info.OffsetY * scale;
            var gw = rec.Width * scale;
            var gh = rec.Height * scale;
            var gc = g.color * txt.stateTint;
            var c = Convert.ToRl(gc with { a = gc.a * alpha });
            // Italics push the top edge right by a fifth of the glyph's height: 4 units for a
            // height of 20.
            var skew = g.italic ? gh * 0.2f : 0f;
            var passes = g.bold ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                // Bold draws the glyph a second time, shifted right by 4% of its size but at least
                // 1: size 50 shifts by 2, size 20 by 1.
                var ox = pass * MathF.Max(1f, g.size * 0.04f);
                float u0 = rec.X / atlas.Texture.Width, u1 = (rec.X + rec.Width) / atlas.Texture.Width;
                float v0 = rec.Y / atlas.Texture.Height, v1 = (rec.Y + rec.Height) / atlas.Texture.Height;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                GlyphVertex(m, x0 + ox + skew, y0, u0, v0);
                GlyphVertex(m, x0 + ox, y0 - gh, u0, v1);
                GlyphVertex(m, x0 + ox + gw, y0 - gh, u1, v1);
                GlyphVertex(m, x0 + ox + gw + skew, y0, u1, v0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Comes after End because the caret opens its own quads with the white texture.
        if (showCaret) DrawCaret(field!, txt, layout, r, m, ui);
    }

    private void DrawCaret(InputField field, Text txt, TextLayout layout, RectF r, Matrix4x4 m, UISystem ui)
    {
        float x = 0, top = 0;
        var lh = ui.Font.LineHeight(txt.fontSize);
        if (layout.lines.Count > 0)
        {
            var line = layout.lines[0];
            x = line.x;
            top = line.top;
            foreach (var g in layout.glyphs)
            {
                // Stops at the first glyph at or after the caret, which relies on glyphs being in
                // source order. With caretPosition 2, glyphs 0 and 1 are passed and x ends at the
                // right of glyph 1; position 0 stays at the line start.
                if (g.sourceIndex >= field.caretPosition) break;
                x = g.x + ui.Font.Advance(g.codepoint, g.size);
                top = g.top;
            }
        }
        else
        {
            // With no lines to measure, the alignment's column places the caret: for a width of
            // 200, columns 0, 1 and 2 give 0, 100 and 200.
            var col = (int)txt.alignment % 3;
            x = col == 0 ? 0 : col == 1 ? r.width * 0.5f : r.width;
        }
        var c = Convert.ToRl(txt.color);
        var w = MathF.Max(2f, txt.fontSize * 0.08f);
        Rlgl.Begin(7);
        Rlgl.SetTexture(cache.White.Id);
        // Alpha is fixed at 255, so fading of the text does not hide the caret.
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        GlyphVertex(m, r.xMin + x, r.yMax + top, 0, 0);
        GlyphVertex(m, r.xMin + x, r.yMax + top - lh, 0, 1);
        GlyphVertex(m, r.xMin + x + w, r.yMax + top - lh, 1, 1);
        GlyphVertex(m, r.xMin + x + w, r.yMax + top, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Takes a point in the text's local space, applies its transform, and only then flips y for
    /// the target.
    /// </summary>
    private void GlyphVertex(Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = ToTarget(Vector3.Transform(new Vector3(x, y, 0), m));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Saves the last frame as a PNG; false when it could not be written.</summary>
    public bool SavePng(string path)
    {
        var img = Rl.LoadImageFromTexture(frame.Texture);
        // The frame holds its bottom row first, while a PNG starts at the top.
        Rl.ImageFlipVertical(ref img);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var ok = Rl.ExportImage(img, path);
        Rl.UnloadImage(img);
        return ok;
    }

    public void Dispose()
    {
        cache.Dispose();
        // The targets exist only once Render has sized them, so a renderer that never drew has
        // none to unload.
        if (frameW > 0)
        {
            Rl.UnloadRenderTexture(frame);
            Rl.UnloadRenderTexture(pingPong);
        }
        if (sceneW > 0)
        {
            Rl.UnloadRenderTexture(scene);
            Rl.UnloadRenderTexture(layer);
        }
    }
}
