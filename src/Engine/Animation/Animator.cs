using System.Numerics;

namespace Engine;

/// <summary>Where an animator's time comes from.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double normalizedTime, float speedMultiplier)
    {
        name = state.name;
        this.normalizedTime = (float)normalizedTime;
        clipLength = state.length;
        speed = state.speed;
        this.speedMultiplier = speedMultiplier;
        loop = state.loop;
    }

    public string name { get; }
    /// <summary>Time in clip lengths since the state started: the whole part counts loops; past 1 a
    /// state that does not loop holds its last pose.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds one pass of the state lasts at its own speed.</summary>
    public float length => speed > 0 ? clipLength / speed : clipLength;
    public float clipLength { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }
    public bool IsName(string stateName) => name == stateName;
    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. It advances at <see cref="FramePhase.Animators"/>
/// by the frame time (scaled, so it holds while game time is stopped; or unscaled with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/>). Each layer plays one state; the events of its clip are
/// sent by name with <see cref="GameObject.SendMessage"/> to the animator's object on the frame their
/// time is crossed, once per crossing (every loop of a looping state, once for one that does not
/// loop; an event at the exact start fires when the state is started there). Layers at weight 0 keep
/// time but send no events. The bones it animates (<see cref="Animates"/>) are written each step:
/// the states carry no curves, so each bone is held at its rest pose, as a clip that keeps it
/// still would; anything a script adds to a bone after the animators lasts one frame.
/// </summary>
public sealed class Animator : Component, IRegistryMember
{
    private const int MaxLoopsPerFrame = 64;

    private sealed class Layer
    {
        public AnimatorState state = null!;
        public double time;
        public bool fresh;
        public float weight;
        public int serial;
    }

    private AnimatorController? controller;
    private Layer[] layers = Array.Empty<Layer>();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private AnimatorControllerParameter[] parameterDefs = Array.Empty<AnimatorControllerParameter>();
    private float[] floats = Array.Empty<float>();
    private bool wasDisabled;
    internal AnimatorSystem? system;
    private HashSet<string>? warned;
    private readonly List<(Transform bone, Vector3 position, Quaternion rotation)> pose = new();
    int IRegistryMember.RegistryOrder { get; set; } = -1;
    bool IRegistryMember.InRegistry { get; set; }

    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>When false, re-enabling the animator starts it over from its default states and parameter values.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }
    public bool fireEvents { get; set; } = true;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set => SwapController(value);
    }

    public int layerCount => layers.Length;
    public int parameterCount => parameterDefs.Length;
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterDefs;

    protected override void OnEnable()
    {
        if (wasDisabled && !keepAnimatorStateOnDisable) ResetToDefaults();
        system ??= World.GetSystem<AnimatorSystem>();
        system.Add(this);
    }

    protected override void OnDisable()
    {
        wasDisabled = true;
        system?.Remove(this);
    }

    // ----- controller -----

    private void SwapController(AnimatorController? next)
    {
        var old = layers;
        var oldDefs = parameterDefs;
        var oldValues = floats;
        controller = next;
        if (next is null)
        {
            layers = Array.Empty<Layer>();
            parameterDefs = Array.Empty<AnimatorControllerParameter>();
            floats = Array.Empty<float>();
            parameterIndex.Clear();
            return;
        }
        layers = new Layer[next.layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var def = next.layers[i];
            var l = layers[i] = new Layer { weight = i == 0 ? 1f : def.defaultWeight };
            if (i < old.Length)
            {
                // The phase carries over, in the state of the same name when there is one.
                l.state = def.FindState(old[i].state.name) ?? def.DefaultState();
                l.time = old[i].time;
                l.weight = i == 0 ? 1f : old[i].weight;
                l.fresh = old[i].fresh;
            }
            else
            {
                l.state = def.DefaultState();
                l.time = l.state.cycleOffset;
                l.fresh = true;
            }
        }
        parameterDefs = next.parameters.ToArray();
        parameterIndex.Clear();
        floats = new float[parameterDefs.Length];
        for (var i = 0; i < parameterDefs.Length; i++)
        {
            var p = parameterDefs[i];
            parameterIndex[p.name] = i;
            floats[i] = DefaultValue(p);
            for (var k = 0; k < oldDefs.Length; k++)
                if (oldDefs[k].name == p.name && oldDefs[k].type == p.type) floats[i] = oldValues[k];
        }
    }

    private static float DefaultValue(AnimatorControllerParameter p) => p.type switch
    {
        AnimatorControllerParameterType.Float => p.defaultFloat,
        AnimatorControllerParameterType.Int => p.defaultInt,
        AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
        _ => 0f,
    };

    private void ResetToDefaults()
    {
        if (controller is null) return;
        for (var i = 0; i < layers.Length; i++)
        {
            var def = controller.layers[i];
            layers[i].state = def.DefaultState();
            layers[i].time = layers[i].state.cycleOffset;
            layers[i].fresh = true;
            layers[i].weight = i == 0 ? 1f : def.defaultWeight;
            layers[i].serial++;
        }
        for (var i = 0; i < parameterDefs.Length; i++) floats[i] = DefaultValue(parameterDefs[i]);
    }

    // ----- layers and states -----

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].weight : 0f;

    /// <summary>Sets a layer's weight (0..1); the base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < layers.Length) layers[layer].weight = Mathf.Clamp01(weight);
    }

    public string GetLayerName(int layer) => controller is not null && layer >= 0 && layer < layers.Length ? controller.layers[layer].name : "";

    public int GetLayerIndex(string layerName)
    {
        for (var i = 0; i < layers.Length; i++)
            if (controller!.layers[i].name == layerName) return i;
        return -1;
    }

    public bool HasState(int layer, string stateName) =>
        controller is not null && layer >= 0 && layer < layers.Length && controller.layers[layer].FindState(stateName) is not null;

    /// <summary>
    /// Plays a state on a layer (-1: the first layer that has it) from <paramref name="normalizedTime"/>.
    /// A time of 0 (or NaN, or negative infinity) means the default start: a state already playing on
    /// that layer goes on undisturbed, any other starts at its cycle offset. An unknown state is
    /// reported once and ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (controller is null) return;
        if (layer < 0)
        {
            for (var i = 0; i < layers.Length && layer < 0; i++)
                if (controller.layers[i].FindState(stateName) is not null) layer = i;
        }
        var state = layer >= 0 && layer < layers.Length ? controller.layers[layer].FindState(stateName) : null;
        if (state is null)
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add($"{layer}/{stateName}")) World.Log.Warning($"{name}: animator has no state \"{stateName}\" on layer {layer}");
            return;
        }
        var l = layers[layer];
        var byDefault = normalizedTime == 0f || float.IsNaN(normalizedTime) || float.IsNegativeInfinity(normalizedTime);
        if (byDefault && l.state == state) return;
        l.state = state;
        l.time = byDefault ? state.cycleOffset : normalizedTime;
        l.fresh = true;
        l.serial++;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= layers.Length) throw new ArgumentOutOfRangeException(nameof(layer));
        var l = layers[layer];
        return new AnimatorStateInfo(l.state, l.time, SpeedMultiplier(l.state));
    }

    // ----- parameters -----

    public bool HasParameter(string parameterName) => parameterIndex.ContainsKey(parameterName);

    private int Index(string parameterName, AnimatorControllerParameterType type)
    {
        if (parameterIndex.TryGetValue(parameterName, out var i) && parameterDefs[i].type == type) return i;
        return -1;
    }

    public void SetFloat(string parameterName, float value)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string parameterName)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string parameterName, int value)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Int);
        if (i >= 0) floats[i] = value;
    }

    public int GetInteger(string parameterName)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Int);
        return i >= 0 ? (int)floats[i] : 0;
    }

    public void SetBool(string parameterName, bool value)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Bool);
        if (i >= 0) floats[i] = value ? 1f : 0f;
    }

    public bool GetBool(string parameterName)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Bool);
        if (i < 0) i = Index(parameterName, AnimatorControllerParameterType.Trigger);
        return i >= 0 && floats[i] != 0f;
    }

    /// <summary>Raises a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string parameterName)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Trigger);
        if (i >= 0) floats[i] = 1f;
    }

    public void ResetTrigger(string parameterName)
    {
        var i = Index(parameterName, AnimatorControllerParameterType.Trigger);
        if (i >= 0) floats[i] = 0f;
    }

    private float SpeedMultiplier(AnimatorState s)
    {
        if (s.speedParameter is null) return 1f;
        var i = Index(s.speedParameter, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 1f;
    }

    // ----- pose -----

    /// <summary>Makes a bone one this animator moves; its local pose now is the pose it is held at.</summary>
    public void Animates(Transform bone)
    {
        for (var i = 0; i < pose.Count; i++)
            if (pose[i].bone == bone) return;
        pose.Add((bone, bone.localPosition, bone.localRotation));
    }

    public bool IsAnimating(Transform bone) => pose.Exists(p => p.bone == bone);

    /// <summary>Puts every animated bone back at its pose.</summary>
    public void WritePose()
    {
        foreach (var (bone, position, rotation) in pose)
        {
            if (!bone.gameObject.IsAlive) continue;
            bone.localPosition = position;
            bone.localRotation = rotation;
        }
    }

    // ----- advancing -----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, taking transitions and sending events.</summary>
    public void Advance(float deltaTime)
    {
        if (controller is null || !(deltaTime > 0f)) return;
        for (var li = 0; li < layers.Length; li++)
        {
            if (!isActiveAndEnabled) return;
            var l = layers[li];
            TakeTransition(li, l);
            var s = l.state;
            var rate = MathF.Max(0f, speed * s.speed * SpeedMultiplier(s));
            var t0 = l.time;
            var t1 = t0 + (s.length > 1e-6f ? deltaTime * rate / s.length : 0);
            var fresh = l.fresh;
            l.time = t1;
            l.fresh = false;
            if (fireEvents && l.weight > 0f && s.events.Count > 0) SendEvents(l, s, t0, t1, fresh);
        }
    }

    private void SendEvents(Layer l, AnimatorState s, double t0, double t1, bool fresh)
    {
        var serial = l.serial;
        var firstCycle = s.loop ? (long)Math.Floor(t0) : 0;
        var lastCycle = s.loop ? Math.Min((long)Math.Floor(t1), firstCycle + MaxLoopsPerFrame) : 0;
        for (var c = firstCycle; c <= lastCycle; c++)
        {
            // The list itself: the read-only view's enumerator would be boxed at every animator's every frame.
            foreach (var e in s.eventsList)
            {
                var at = c + (double)e.time;
                if (at > t1) return;
                if (fresh ? at < t0 : at <= t0) continue;
                gameObject.SendMessage(e.functionName, e.argument);
                // A handler that restarts this layer, or turns the animator off, ends this layer's events.
                if (l.serial != serial || !isActiveAndEnabled) return;
            }
        }
    }

    private void TakeTransition(int li, Layer l)
    {
        var def = controller!.layers[li];
        var t = Pick(def.anyStateTransitions, l) ?? Pick(l.state.transitions, l);
        if (t is null) return;
        var target = def.FindState(t.destination);
        if (target is null) return;
        foreach (var c in t.conditions)
        {
            var i = Index(c.parameter, AnimatorControllerParameterType.Trigger);
            if (i >= 0) floats[i] = 0f;
        }
        l.state = target;
        l.time = target.cycleOffset;
        l.fresh = true;
        l.serial++;
    }

    private AnimatorTransition? Pick(List<AnimatorTransition> list, Layer l)
    {
        foreach (var t in list)
        {
            if (t.destination == l.state.name && list != l.state.transitions) continue;
            if (t.hasExitTime && l.time < t.exitTime) continue;
            var ok = true;
            foreach (var c in t.conditions)
                if (!Holds(c)) { ok = false; break; }
            if (ok) return t;
        }
        return null;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!parameterIndex.TryGetValue(c.parameter, out var i)) return false;
        var v = floats[i];
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            _ => v != c.threshold,
        };
    }
}

/// <summary>Advances a world's enabled animators at <see cref="FramePhase.Animators"/>, in the order they were first enabled.</summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly OrderedRegistry<Animator> animators = new();

    public int AnimatorCount => animators.Count;

    protected internal override void OnAttached() => World.OnPhase(FramePhase.Animators, Step);

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    private void Step()
    {
        var time = World.Time;
        foreach (var a in animators.Snapshot())
        {
            if (!((IRegistryMember)a).InRegistry) continue;
            var dt = a.updateMode == AnimatorUpdateMode.UnscaledTime ? time.unscaledDeltaTime : time.deltaTime;
            try
            {
                // The pose is written while game time runs, as the states advance.
                if (dt > 0f) a.WritePose();
                a.Advance(dt);
            }
            catch (Exception e) { World.Log.Exception(e, $"{a}.Advance"); }
        }
    }
}
