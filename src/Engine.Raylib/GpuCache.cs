/*
 * Looks up the Raylib mesh or texture for an engine object, uploading it when none is held yet.
 * Weak tables tie each GPU handle to the lifetime of its engine object, and a texture entry also
 * stores the version it was uploaded from, so a differing version triggers a new upload.
 * Finalizers do not touch the GPU: they put an unload action in a shared queue, which Collect runs
 * on its caller's thread. Init, the lookups, Collect and Dispose all call Raylib, so they belong
 * on the thread that owns the open window. The colour and matrix conversions for Raylib sit at the
 * end.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and remade after changes. When an
/// engine object is collected its GPU copy is queued and freed on the main thread.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry does not keep its engine object
    /// alive; once the key is collected, the wrapper becomes unreachable too and its finalizer can
    /// run.
    /// </summary>
    private readonly ConditionalWeakTable<Engine.Mesh, GpuMesh> meshes = new();
    private readonly ConditionalWeakTable<Engine.Texture, GpuTexture> textures = new();
    /// <summary>
    /// Filled from the finalizer thread and emptied by Collect, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Action> releases = new();
    private readonly List<object> all = new();

    public RlTexture White { get; private set; }

    internal GpuCache() { }

    public void Init()
    {
        var img = Raylib_cs.Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
        White = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>Frees GPU copies whose engine objects are gone.</summary>
    public void Collect()
    {
        while (releases.TryDequeue(out var a)) a();
    }

    public RlMesh? Mesh(Engine.Mesh m)
    {
        if (!meshes.TryGetValue(m, out var g))
        {
            // Indices are uploaded as 16-bit values, so 65535 vertices pass and 65536 give null.
            // Null is not cached: the mesh is tested again on the next call.
            if (m.vertexCount > ushort.MaxValue || m.vertexCount == 0) return null;
            g = new GpuMesh(Upload(m), releases);
            meshes.Add(m, g);
        }
        return g.mesh;
    }

    /// <summary>Copies an engine mesh to the GPU as it is (left-handed, clockwise front faces).</summary>
    public static RlMesh Upload(Engine.Mesh m)
    {
        // Normals and uv need at least vertexCount entries, or the copy loop throws.
        var rm = new RlMesh(m.vertexCount, m.triangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var v = rm.VerticesAs<System.Numerics.Vector3>();
        var n = rm.NormalsAs<System.Numerics.Vector3>();
        var t = rm.TexCoordsAs<System.Numerics.Vector2>();
        var idx = rm.IndicesAs<ushort>();
        for (var i = 0; i < m.vertexCount; i++)
        {
            v[i] = m.vertices[i];
            n[i] = m.normals[i];
            t[i] = m.uv[i];
        }
        for (var i = 0; i < m.triangles.Length; i++) idx[i] = (ushort)m.triangles[i];
        if (m.colors is not null)
        {
            rm.AllocColors();
            var c = rm.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < m.vertexCount; i++) c[i] = Convert.ToRl(m.colors[i]);
        }
        // Writes the GPU buffer ids into rm, so the struct must be returned after this call.
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>The GPU texture of an engine texture (render textures give their colour buffer).</summary>
    public RlTexture Texture(Engine.Texture? tex)
    {
        if (tex is null) return White;
        if (tex is Engine.RenderTexture rt) return Target(rt).Texture;
        if (!textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture(releases);
            textures.Add(tex, g);
        }
        // With version 3 uploaded and tex.Version now 4, the picture is uploaded again and the old
        // handle is unloaded at once, so callers should ask again rather than keep a returned
        // handle.
        if (g.version != tex.Version || !g.loaded)
        {
            g.Replace(UploadTexture((Engine.Texture2D)tex));
            g.version = tex.Version;
        }
        return g.texture;
    }

    private static RlTexture UploadTexture(Engine.Texture2D tex)
    {
        // Rows go up bottom row first, so texture coordinate v = 0 is the picture's bottom, as in the engine.
        fixed (Color32* p = tex.Pixels)
        {
            // The image borrows the pinned managed pixels, so it must not go to UnloadImage, which
            // would free memory Raylib does not own.
            var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib_cs.Raylib.SetTextureFilter(t, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            return t;
        }
    }

    public RenderTexture2D Target(Engine.RenderTexture rt)
    {
        if (!textures.TryGetValue(rt, out var g))
        {
            g = new GpuTexture(releases);
            textures.Add(rt, g);
        }
        if (!g.loaded || g.version != rt.Version)
        {
            // A new version brings a new target of the current size; what was drawn in the old one
            // is not carried over.
            g.ReplaceTarget(Raylib_cs.Raylib.LoadRenderTexture(rt.width, rt.height));
            Raylib_cs.Raylib.SetTextureFilter(g.target.Texture, TextureFilter.Bilinear);
            g.version = rt.Version;
        }
        return g.target;
    }

    public void Dispose()
    {
        Collect();
    }

    private sealed class GpuMesh
    {
        public readonly RlMesh mesh;
        private readonly ConcurrentQueue<Action> releases;
        public GpuMesh(RlMesh mesh, ConcurrentQueue<Action> releases)
        {
            this.mesh = mesh;
            this.releases = releases;
        }
        ~GpuMesh()
        {
            // Copied to a local so that the queued action captures the handle and not the object
            // being finalized.
            var m = mesh;
            releases.Enqueue(() => Raylib_cs.Raylib.UnloadMesh(m));
        }
    }

    private sealed class GpuTexture
    {
        public RlTexture texture;
        public RenderTexture2D target;
        public bool loaded, isTarget;
        public int version = -1;
        private readonly ConcurrentQueue<Action> releases;
        public GpuTexture(ConcurrentQueue<Action> releases) => this.releases = releases;

        public void Replace(RlTexture t)
        {
            // Must come first: Free reads the old handle and isTarget to choose the unload call.
            Free();
            texture = t;
            loaded = true;
            isTarget = false;
        }

        public void ReplaceTarget(RenderTexture2D t)
        {
            Free();
            target = t;
            // This is the target's own colour buffer, released with the target and never
            // separately.
            texture = t.Texture;
            loaded = true;
            isTarget = true;
        }

        private void Free()
        {
            if (!loaded) return;
            if (isTarget) Raylib_cs.Raylib.UnloadRenderTexture(target);
            else Raylib_cs.Raylib.UnloadTexture(texture);
            loaded = false;
        }

        ~GpuTexture()
        {
            if (!loaded) return;
            var (t, r, isT) = (texture, target, isTarget);
            releases.Enqueue(() =>
            {
                if (isT) Raylib_cs.Raylib.UnloadRenderTexture(r);
                else Raylib_cs.Raylib.UnloadTexture(t);
            });
        }
    }
}

/// <summary>Conversions between engine and Raylib values.</summary>
internal static class Convert
{
    /// <summary>
    /// Channels are clamped before scaling: 1.2 gives 255, and 0.5 gives 127.5, which rounds to the
    /// even 128.
    /// </summary>
    public static Raylib_cs.Color ToRl(Engine.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    /// <summary>System.Numerics row-vector matrices are handed to Raylib transposed (its matrices are column-vector).</summary>
    public static System.Numerics.Matrix4x4 ToRl(System.Numerics.Matrix4x4 m) => System.Numerics.Matrix4x4.Transpose(m);
}
