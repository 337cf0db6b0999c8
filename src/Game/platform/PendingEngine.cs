// Stand-ins for engine facilities that are being built on other branches (animator, renderer). They carry the agreed names so the game compiles; this file is deleted
// as soon as the real ones are merged.
using System.Numerics;
using Engine;

namespace Arena;


public struct AnimatorStateInfo
{
    public string name;
    public float normalizedTime;
    public float length;
    public bool IsName(string n) => n == name;
}

public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new();
    /// <summary>
    /// Layer 0 exists from the start at full weight, so calls for it work before SetLayerCount.
    /// </summary>
    private readonly List<(string state, float time, float weight)> layers = new() { ("idle", 0, 1) };
    public int layerCount => layers.Count;
    /// <summary>
    /// Only grows the list: a smaller n changes nothing, and added layers have weight 0.
    /// </summary>
    public void SetLayerCount(int n) { while (layers.Count < n) layers.Add(("none", 0, 0)); }
    /// <summary>
    /// Adding a name that already exists sets its value back to 0.
    /// </summary>
    public void AddParameter(string name) => floats[name] = 0;
    public bool HasParameter(string name) => floats.ContainsKey(name);
    /// <summary>
    /// A name that was not added is ignored here and reads as 0 in GetFloat.
    /// </summary>
    public void SetFloat(string name, float v) { if (floats.ContainsKey(name)) floats[name] = v; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0;
    /// <summary>
    /// The tuple is a copy, so it must be written back. A layer outside 0 to layerCount - 1 throws.
    /// </summary>
    public void SetLayerWeight(int layer, float w) { var l = layers[layer]; layers[layer] = (l.state, l.time, w); }
    public float GetLayerWeight(int layer) => layers[layer].weight;
    public void Play(string state, int layer, float normalizedTime)
    {
        var l = layers[layer];
        // Negative infinity is stored as time 0; the layer keeps its weight.
        layers[layer] = (state, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime, l.weight);
    }
    /// <summary>
    /// The time is the one given to the last Play, as nothing here advances it; length is a
    /// constant 1.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        new() { name = layers[layer].state, normalizedTime = layers[layer].time, length = 1 };
}

public sealed class Texture { public string name = ""; }

public sealed class Material
{
    public Color color = Color.white;
    public Texture? mainTexture;
}

public sealed class MeshRenderer : Component { public Material material = new(); }
