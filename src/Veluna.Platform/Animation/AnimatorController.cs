namespace Veluna.Platform.Animation;

public enum AnimatorParameterType : byte
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition clears when it uses it.</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0)
{
    public int NameHash { get; } = AnimatorHash.StringToHash(Name);
}

public enum ConditionMode : byte
{
    /// <summary>Bool or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0)
{
    public int ParameterHash { get; } = AnimatorHash.StringToHash(Parameter);
}

/// <summary>
/// A move from one state to another. With <see cref="HasExitTime"/> it waits until the source's normalised time
/// reaches <see cref="ExitTime"/> (within each pass for a loop); every condition must hold too. The blend lasts
/// <see cref="Duration"/> seconds; the destination starts at <see cref="Offset"/> of its clip.
/// </summary>
public sealed record AnimatorTransition(string Destination, float Duration = 0.25f, bool HasExitTime = false, float ExitTime = 1f,
    float Offset = 0f, IReadOnlyList<AnimatorCondition>? Conditions = null, bool CanTransitionToSelf = false)
{
    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = Conditions ?? [];
}

/// <summary>
/// A state: its motion, its playback speed (times a float parameter when <see cref="SpeedParameter"/> is set),
/// the behaviour types made for it in every animator, its transitions in priority order and a tag.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
        NameHash = AnimatorHash.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The hash of "Layer.State", set when the state joins its layer.</summary>
    public int FullPathHash { get; internal set; }

    public AnimationClip? Clip { get; }
    public float Speed { get; init; } = 1f;
    public string? SpeedParameter { get; init; }
    public string Tag { get; init; } = "";
    public IReadOnlyList<string> Behaviours { get; init; } = [];
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Seconds of one pass (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    public bool Loop => Clip?.Loop ?? false;

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string defaultState)
    {
        Name = name;
        States = states;
        DefaultState = defaultState;
        foreach (var s in states) s.FullPathHash = AnimatorHash.StringToHash(name + "." + s.Name);
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public string DefaultState { get; }
    public float DefaultWeight { get; init; } = 1f;

    /// <summary>Transitions that may fire from any state of the layer; checked before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState? Find(string name)
    {
        var states = States;
        for (var i = 0; i < states.Count; i++)
            if (states[i].Name == name) return states[i];
        return null;
    }

    /// <summary>A state by the hash of its name or of its full path ("Layer.State").</summary>
    public AnimatorState? Find(int hash)
    {
        var states = States;
        for (var i = 0; i < states.Count; i++)
            if (states[i].NameHash == hash || states[i].FullPathHash == hash) return states[i];
        return null;
    }
}

/// <summary>The state machines of an animator as data: parameters and layers. One controller serves many animators.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        foreach (var l in layers)
            foreach (var s in l.States)
                if (s.Clip is { } c) _clips.TryAdd(c.Name, c);
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    public IEnumerable<AnimationClip> Clips => _clips.Values;

    /// <summary>Shared by every animator of this controller: the slots its clips animate and each clip's curves mapped to them.</summary>
    internal ControllerBindings Bindings => _bindings ??= new ControllerBindings(this);

    private ControllerBindings? _bindings;

    public override string ToString() => Name;
}

/// <summary>The (path, property) pairs a controller's clips animate, in a fixed order, and each clip's curves by slot.</summary>
internal sealed class ControllerBindings
{
    public readonly List<(string Path, CurveProperty Property)> Slots = new();
    public readonly Dictionary<AnimationClip, (int Slot, TransformCurve Curve)[]> ClipSlots = new();

    public ControllerBindings(AnimatorController controller)
    {
        var index = new Dictionary<(string, CurveProperty), int>();
        foreach (var clip in controller.Clips)
        {
            var list = new (int, TransformCurve)[clip.Curves.Count];
            for (var i = 0; i < clip.Curves.Count; i++)
            {
                var c = clip.Curves[i];
                var key = (c.Path, c.Property);
                if (!index.TryGetValue(key, out var slot))
                {
                    slot = Slots.Count;
                    index[key] = slot;
                    Slots.Add(key);
                }
                list[i] = (slot, c);
            }
            ClipSlots[clip] = list;
        }
    }
}
