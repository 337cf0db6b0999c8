namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
    }

    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; set; }
    public int defaultInt { get; set; }
    public bool defaultBool { get; set; }
}

/// <summary>A named moment of a state's clip, as a fraction of the clip (0 start, 1 end).</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, object? argument = null)
    {
        this.time = Math.Clamp(time, 0f, 1f);
        this.functionName = functionName;
        this.argument = argument;
    }

    public float time { get; }
    public string functionName { get; }
    /// <summary>Passed to the receiving method when it takes one parameter (a string, a float, an int or null).</summary>
    public object? argument { get; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f);

/// <summary>A switch to another state of the same layer when all conditions hold (and, with an exit
/// time, once the state's normalised time has reached it). Triggers it uses are consumed.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => this.destination = destination;
    public string destination { get; }
    public List<AnimatorCondition> conditions { get; } = new();
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>One animation state: a clip of some length played at some speed, looping or holding its last pose.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimationEvent> eventsList = new();

    public AnimatorState(string name) => this.name = name;

    public string name { get; }
    /// <summary>Clip length in seconds at speed 1.</summary>
    public float length { get; set; } = 1f;
    public float speed { get; set; } = 1f;
    /// <summary>Name of a float parameter that multiplies the speed (none: 1).</summary>
    public string? speedParameter { get; set; }
    public bool loop { get; set; } = true;
    /// <summary>Normalised time the state starts at when played without a time.</summary>
    public float cycleOffset { get; set; }
    /// <summary>Events sorted by time (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> events => eventsList;
    public List<AnimatorTransition> transitions { get; } = new();

    public AnimatorState AddEvent(float normalizedTime, string functionName, object? argument = null)
    {
        var e = new AnimationEvent(normalizedTime, functionName, argument);
        var i = eventsList.Count;
        while (i > 0 && eventsList[i - 1].time > e.time) i--;
        eventsList.Insert(i, e);
        return this;
    }

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}

/// <summary>A layer: its states (one named "none", empty, is always there), its default state and weight.</summary>
public sealed class AnimatorControllerLayer
{
    public const string NoneState = "none";
    private readonly List<AnimatorState> statesList = new();

    public AnimatorControllerLayer(string name, float defaultWeight = 1f)
    {
        this.name = name;
        this.defaultWeight = defaultWeight;
        statesList.Add(new AnimatorState(NoneState) { length = 1f, loop = true });
    }

    public string name { get; }
    public float defaultWeight { get; set; }
    public IReadOnlyList<AnimatorState> states => statesList;
    /// <summary>The state a fresh animator starts in: the first added (or "none" when there is none).</summary>
    public string? defaultState { get; set; }
    public List<AnimatorTransition> anyStateTransitions { get; } = new();

    /// <summary>Adds a state, or replaces the one of that name.</summary>
    public AnimatorState AddState(string stateName, float length = 1f, float speed = 1f, bool loop = true)
    {
        var s = new AnimatorState(stateName) { length = length, speed = speed, loop = loop };
        var i = statesList.FindIndex(x => x.name == stateName);
        if (i >= 0) statesList[i] = s; else statesList.Add(s);
        defaultState ??= stateName == NoneState ? null : stateName;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in statesList)
            if (s.name == stateName) return s;
        return null;
    }

    internal AnimatorState DefaultState() => (defaultState is null ? null : FindState(defaultState)) ?? statesList[0];
}

/// <summary>The data an animator plays: layers with states, and parameters. It can be shared by many animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> layersList = new();
    private readonly List<AnimatorControllerParameter> parametersList = new();

    public AnimatorController(string name = "controller") => this.name = name;

    public string name { get; }
    public IReadOnlyList<AnimatorControllerLayer> layers => layersList;
    public IReadOnlyList<AnimatorControllerParameter> parameters => parametersList;

    /// <summary>Adds a layer; the first layer's weight is always 1.</summary>
    public AnimatorControllerLayer AddLayer(string layerName, float defaultWeight = 1f)
    {
        var l = new AnimatorControllerLayer(layerName, layersList.Count == 0 ? 1f : defaultWeight);
        layersList.Add(l);
        return l;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        if (parametersList.Exists(p => p.name == parameterName))
            throw new ArgumentException($"parameter \"{parameterName}\" exists already");
        var p = new AnimatorControllerParameter(parameterName, type);
        parametersList.Add(p);
        return p;
    }

    public AnimatorControllerParameter AddFloat(string parameterName, float value = 0f)
    {
        var p = AddParameter(parameterName, AnimatorControllerParameterType.Float);
        p.defaultFloat = value;
        return p;
    }
}
