/*
 * Plays controller states on a transform hierarchy, one state machine per layer. Assigning a
 * controller copies its parameters, starts the layers and resolves each binding slot to a
 * transform; the pose arrays are all indexed by that slot. An enabled animator is held by the
 * engine's AnimatorSystem, which calls Step in the animation phase. Step advances times, fires
 * transitions and runs behaviour callbacks for each layer, then mixes the layers into one pose and
 * writes it to the transforms. Play and the cross-fade methods change layer state at once, but
 * their callbacks wait for the next Step.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Animation;

/// <summary>What a state is doing: its hashes, normalised time (passes so far plus the fraction of this one), length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null in a default value, which the queries return for a bad layer index; the properties then
    /// fall back to 0, false or null.
    /// </summary>
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speedMultiplier)
    {
        _state = state;
        NormalizedTime = normalizedTime;
        SpeedMultiplier = speedMultiplier;
    }

    public int FullPathHash => _state?.FullPathHash ?? 0;

    public int ShortNameHash => _state?.NameHash ?? 0;

    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length => _state?.Length ?? 0;

    public float Speed => _state?.Speed ?? 0;

    public float SpeedMultiplier { get; }

    public bool Loop => _state?.Loop ?? false;

    public int TagHash => _state is null ? 0 : AnimatorHash.StringToHash(_state.Tag);

    /// <summary>The state's name; null when the layer plays nothing.</summary>
    public string? Name => _state?.Name;

    /// <summary>The state's clip; null without one.</summary>
    public AnimationClip? Clip => _state?.Clip;

    /// <summary>True for the state's own name or its full path ("Layer.State").</summary>
    public bool IsName(string name)
    {
        if (_state is null) return false;
        if (name == _state.Name) return true;
        // The short name is compared as text, the full path by hash.
        var h = AnimatorHash.StringToHash(name);
        return h == _state.FullPathHash;
    }

    public bool IsTag(string tag) => _state is not null && _state.Tag == tag;
}

/// <summary>A clip an animator layer plays and its share of the pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>
/// NormalizedTime is the elapsed share of the blend, not a state's time, and DestinationHash is the
/// full path hash of the state being entered.
/// </summary>
public readonly record struct AnimatorTransitionInfo(float NormalizedTime, float Duration, int DestinationHash);

public enum AnimatorCullingMode
{
    /// <summary>Poses are written every frame.</summary>
    AlwaysAnimate,

    /// <summary>The state machines run, but poses are written only while a renderer below is visible.</summary>
    CullUpdateTransforms,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the hierarchy below its object: per layer a current state, an
/// optional transition to the next, float, int, bool and trigger parameters, playback speed, and the state
/// behaviours made for this animator from the controller's type names (see <see cref="StateBehaviours"/>). Runs in
/// the animation phase of every frame.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private LayerRun[] _layers = [];
    /// <summary>
    /// Every parameter type is stored as a float: bools and triggers as 0 or 1, integers converted.
    /// The hash and type arrays below share its index.
    /// </summary>
    private float[] _values = [];
    private int[] _valueHashes = [];
    private AnimatorParameterType[] _valueTypes = [];
    /// <summary>
    /// One entry per binding slot, in step with the arrays below; null where the path was not found
    /// when last bound.
    /// </summary>
    private Transform?[] _targets = [];
    private CurveProperty[] _properties = [];
    /// <summary>
    /// Values read from the transforms at the last Rebind; the base layer starts from them each
    /// frame.
    /// </summary>
    private Vector4[] _defaults = [];
    private Vector4[] _pose = [];
    private Vector4[] _scratch = [];
    private Vector4[] _layerPose = [];
    private bool[] _layerTouched = [];
    /// <summary>
    /// Gathered in Rebind and used for the culling test, so a renderer attached later counts only
    /// after another Rebind.
    /// </summary>
    private Renderer[] _renderers = [];
    private readonly Dictionary<AnimatorState, StateMachineBehaviour[]> _behaviours = new();
    private bool _registered;

    /// <summary>
    /// Playback state of one layer. Times are in seconds and are not wrapped for loops. Next is
    /// non-null exactly while a transition runs, and the Enter flags and Exited hold callbacks that
    /// StepLayer has yet to deliver.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorLayer Layer = null!;
        public AnimatorState? Current;
        public float CurrentTime;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public float Weight;
        public bool EnterCurrent;
        public bool EnterNext;
        public AnimatorState? Exited;
        public float ExitedTime;
    }

    /// <summary>Setting it binds the hierarchy, makes this animator's state behaviours and starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning restarts everything, even with the same controller: parameters return to
            // their defaults and behaviours are made anew. Null empties the layers and makes Step
            // return early.
            _controller = value;
            Bind();
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Steps with unscaled time instead of scaled time.</summary>
    public bool UnscaledTime { get; set; }

    public bool IsInitialized => _controller is not null;

    public int LayerCount => _layers.Length;

    /// <summary>How many frames wrote poses (for tests of culling).</summary>
    public int PoseWrites { get; private set; }

    protected override void OnEnable()
    {
        AnimatorSystem.For(Engine).Add(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (_registered) AnimatorSystem.For(Engine).Remove(this);
        _registered = false;
    }

    /// <summary>Finds the animated transforms again (after parts were attached or replaced) and keeps the states and times.</summary>
    public void Rebind()
    {
        if (_controller is null) return;
        var bindings = _controller.Bindings;
        var n = bindings.Slots.Count;
        _targets = new Transform?[n];
        _properties = new CurveProperty[n];
        // Whatever the transforms hold at this moment becomes the default pose.
        _defaults = new Vector4[n];
        _pose = new Vector4[n];
        _scratch = new Vector4[n];
        _layerPose = new Vector4[n];
        _layerTouched = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var (path, property) = bindings.Slots[i];
            // A path that is not found leaves a null target; its slot is still blended but skipped
            // when the pose is written.
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            _targets[i] = t;
            _properties[i] = property;
            _defaults[i] = t is null ? default : Read(t, property);
        }
        _renderers = GetComponentsInChildren<Renderer>(true);
    }

    private void Bind()
    {
        _behaviours.Clear();
        if (_controller is null)
        {
            _layers = [];
            return;
        }
        var ps = _controller.Parameters;
        _values = new float[ps.Count];
        _valueHashes = new int[ps.Count];
        _valueTypes = new AnimatorParameterType[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            _values[i] = ps[i].DefaultValue;
            _valueHashes[i] = ps[i].NameHash;
            _valueTypes[i] = ps[i].Type;
        }
        _layers = new LayerRun[_controller.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = _controller.Layers[i];
            // Falls back to the first state when the default is not found; a layer without states
            // gets null and StepLayer skips it.
            var start = layer.Find(layer.DefaultState) ?? (layer.States.Count > 0 ? layer.States[0] : null);
            // The base layer has full weight whatever the controller says. EnterCurrent makes the
            // first Step report the start state as entered.
            _layers[i] = new LayerRun { Layer = layer, Current = start, Weight = i == 0 ? 1f : layer.DefaultWeight, EnterCurrent = start is not null };
            foreach (var state in layer.States)
            {
                if (state.Behaviours.Count == 0) continue;
                var made = new List<StateMachineBehaviour>(state.Behaviours.Count);
                foreach (var type in state.Behaviours)
                    if (StateBehaviours.Create(type) is { } b) made.Add(b);
                // States with no created behaviour get no entry, so Call returns at once for them.
                if (made.Count > 0) _behaviours[state] = [.. made];
            }
        }
        Rebind();
    }

    /// <summary>The behaviours this animator made for a state, in the controller's order.</summary>
    public IReadOnlyList<StateMachineBehaviour> GetBehaviours(AnimatorState state) =>
        _behaviours.TryGetValue(state, out var b) ? b : [];

    /// <summary>Every behaviour of type <typeparamref name="T"/> this animator made.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var list = new List<T>();
        foreach (var b in _behaviours.Values)
            foreach (var x in b)
                if (x is T t) list.Add(t);
        return [.. list];
    }

    // ---- parameters ---------------------------------------------------------------------------------------

    private int ParameterIndex(int hash)
    {
        // Returns the first match, or -1 for an unknown hash. The setters then do nothing and the
        // getters give 0 or false.
        for (var i = 0; i < _valueHashes.Length; i++)
            if (_valueHashes[i] == hash) return i;
        return -1;
    }

    public static int StringToHash(string name) => AnimatorHash.StringToHash(name);

    public bool HasParameter(int hash) => ParameterIndex(hash) >= 0;

    public void SetFloat(string name, float value) => SetFloat(AnimatorHash.StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        var i = ParameterIndex(id);
        if (i >= 0) _values[i] = value;
    }

    public float GetFloat(string name) => GetFloat(AnimatorHash.StringToHash(name));

    public float GetFloat(int id)
    {
        var i = ParameterIndex(id);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// Kept as a float, so integers are exact up to 16,777,216 in magnitude.
    /// </summary>
    public void SetInteger(string name, int value) => SetFloat(AnimatorHash.StringToHash(name), value);

    public void SetInteger(int id, int value) => SetFloat(id, value);

    /// <summary>
    /// The cast drops the fraction: a stored 2.7 reads as 2.
    /// </summary>
    public int GetInteger(int id) => (int)GetFloat(id);

    public void SetBool(string name, bool value) => SetFloat(AnimatorHash.StringToHash(name), value ? 1 : 0);

    public void SetBool(int id, bool value) => SetFloat(id, value ? 1 : 0);

    public bool GetBool(string name) => GetFloat(AnimatorHash.StringToHash(name)) != 0;

    public bool GetBool(int id) => GetFloat(id) != 0;

    /// <summary>
    /// Stays set until a transition with a condition on it fires, or until it is reset.
    /// </summary>
    public void SetTrigger(string name) => SetFloat(AnimatorHash.StringToHash(name), 1);

    public void SetTrigger(int id) => SetFloat(id, 1);

    public void ResetTrigger(string name) => SetFloat(AnimatorHash.StringToHash(name), 0);

    public void ResetTrigger(int id) => SetFloat(id, 0);

    // ---- states -------------------------------------------------------------------------------------------

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].Layer.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        // Layer 0 is left out because it is the base the others blend onto; its weight stays 1.
        if (layer > 0 && layer < _layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    public bool HasState(int layer, int stateHash) => layer >= 0 && layer < _layers.Length && _layers[layer].Layer.Find(stateHash) is not null;

    /// <summary>
    /// Whole passes are kept: 2.5 s into a 1 s state gives 2.5. A state without length counts as 1
    /// s long, which avoids dividing by zero.
    /// </summary>
    private static float Normalized(AnimatorState? s, float time) => s is null ? 0 : time / (s.Length > 0 ? s.Length : 1f);

    private float SpeedOf(AnimatorState s)
    {
        var k = s.Speed;
        // The parameter multiplies the state's own speed: 1.5 with a parameter of 2 gives 3. A
        // parameter the controller lacks reads as 0 and holds the state still.
        if (s.SpeedParameter is { } p) k *= GetFloat(AnimatorHash.StringToHash(p));
        return k;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length) return default;
        var l = _layers[layer];
        // Dividing the effective speed by the state's own gives back the parameter's part: 3 / 2 =
        // 1.5. The lower bound avoids dividing by zero for a state of speed 0.
        return new AnimatorStateInfo(l.Current, Normalized(l.Current, l.CurrentTime), l.Current is null ? 1 : SpeedOf(l.Current) / MathF.Max(1e-6f, l.Current.Speed));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].Next is null) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Next, Normalized(l.Next, l.NextTime), 1);
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].Next is not null;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        if (!IsInTransition(layer)) return default;
        var l = _layers[layer];
        // The check above guarantees that Next is set.
        return new AnimatorTransitionInfo(l.Duration > 0 ? l.Elapsed / l.Duration : 1, l.Duration, l.Next!.FullPathHash);
    }

    /// <summary>The clip of the current state of a layer, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Current?.Clip : null;

    /// <summary>The clips the layer's current state plays, with their weights; appended to <paramref name="results"/>.</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> results)
    {
        if (layer < 0 || layer >= _layers.Length) return;
        var l = _layers[layer];
        // During a transition the current clip has the share not yet blended away: 0.1 s into 0.4
        // s leaves 0.75. A state without a clip adds nothing.
        if (l.Current?.Clip is { } c) results.Add(new AnimatorClipInfo(c, l.Next is null || l.Duration <= 0 ? 1 : 1 - l.Elapsed / l.Duration));
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var list = new List<AnimatorClipInfo>(1);
        GetCurrentAnimatorClipInfo(layer, list);
        return [.. list];
    }

    /// <summary>
    /// Plays a state (by the hash of its name or full path) at once, dropping any transition. A normalised time of
    /// negative infinity starts a different state from 0 and keeps the time of the same state. Layer -1 takes the
    /// first layer that has the state. An unknown state changes nothing.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        // The layer is passed by reference, so -1 has become the index of the layer found.
        if (!TryFind(stateHash, ref layer, out var state)) return;
        var l = _layers[layer];
        if (l.Next is not null)
        {
            Exit(l, l.Next, l.NextTime);
            l.Next = null;
            l.EnterNext = false;
        }
        var same = l.Current == state;
        if (!same && l.Current is not null) Exit(l, l.Current, l.CurrentTime);
        // An explicit time is a fraction of the state's length: 0.25 of a 2 s state starts at 0.5
        // s.
        var time = float.IsNegativeInfinity(normalizedTime) ? (same ? l.CurrentTime : 0) : normalizedTime * (state.Length > 0 ? state.Length : 1);
        l.Current = state;
        l.CurrentTime = time;
        // Playing the state that is already current moves its time without exit or enter callbacks
        // for it.
        if (!same) l.EnterCurrent = true;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(AnimatorHash.StringToHash(stateName), layer, normalizedTime);

    /// <summary>Blends to a state over <paramref name="durationSeconds"/>, starting it at <paramref name="normalizedTime"/>.</summary>
    public void CrossFadeInFixedTime(int stateHash, float durationSeconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!TryFind(stateHash, ref layer, out var state)) return;
        var l = _layers[layer];
        if (l.Next is not null)
        {
            Exit(l, l.Next, l.NextTime);
            l.Next = null;
        }
        // The new blend starts from the current state; the share a dropped transition had reached
        // is not carried over.
        StartTransition(l, state, durationSeconds, normalizedTime);
    }

    public void CrossFadeInFixedTime(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        CrossFadeInFixedTime(AnimatorHash.StringToHash(stateName), durationSeconds, layer, normalizedTime);

    /// <summary>
    /// A layer of 0 or more is searched alone; a negative one searches all layers, lowest index
    /// first, and is replaced by the match. The state is null when this returns false, so callers
    /// must check the result before using it.
    /// </summary>
    private bool TryFind(int hash, ref int layer, out AnimatorState state)
    {
        state = null!;
        if (layer >= _layers.Length) return false;
        if (layer >= 0)
        {
            state = _layers[layer].Layer.Find(hash)!;
            return state is not null;
        }
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].Layer.Find(hash) is { } s)
            {
                layer = i;
                state = s;
                return true;
            }
        return false;
    }

    /// <summary>
    /// Must be called before the layer's times are overwritten, since the time given here is what
    /// the exit callback receives.
    /// </summary>
    private void Exit(LayerRun l, AnimatorState state, float time)
    {
        // Exits are reported in the next update, with the other callbacks.
        l.Exited = state;
        l.ExitedTime = time;
    }

    private void StartTransition(LayerRun l, AnimatorState to, float duration, float offset)
    {
        var len = to.Length > 0 ? to.Length : 1;
        // Without a duration the switch happens at once and Next stays unset. Going to the same
        // state only resets its time, with no callbacks.
        if (duration <= 0)
        {
            if (l.Current is not null && l.Current != to) Exit(l, l.Current, l.CurrentTime);
            var same = l.Current == to;
            l.Current = to;
            l.CurrentTime = offset * len;
            if (!same) l.EnterCurrent = true;
            return;
        }
        // The current state keeps playing beside the next one until Elapsed reaches Duration. The
        // offset is a fraction of the state's length: 0.5 of 1.2 s starts at 0.6 s.
        l.Next = to;
        l.NextTime = offset * len;
        l.Elapsed = 0;
        l.Duration = duration;
        l.EnterNext = true;
    }

    // ---- the frame ----------------------------------------------------------------------------------------

    /// <summary>Advances the state machines by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    public void Step(float deltaTime)
    {
        if (_controller is null) return;
        var dt = deltaTime * Speed;
        for (var i = 0; i < _layers.Length; i++) StepLayer(i, _layers[i], dt);
        // Culling skips the pose alone: times, transitions and callbacks have already run. When
        // culling is on and no renderers were found, no pose is written.
        var visible = CullingMode == AnimatorCullingMode.AlwaysAnimate;
        if (!visible)
            foreach (var r in _renderers)
                if (r.IsVisible) { visible = true; break; }
        if (visible) WritePose();
    }

    private void StepLayer(int index, LayerRun l, float dt)
    {
        if (l.Current is null) return;
        // Taken before the time moves, so that CheckTransitions can tell whether this step crossed
        // an exit time.
        var prevNorm = Normalized(l.Current, l.CurrentTime);
        l.CurrentTime += dt * SpeedOf(l.Current);
        if (l.Next is not null)
        {
            l.NextTime += dt * SpeedOf(l.Next);
            // The blend moves forward even when a negative speed plays the states backwards.
            l.Elapsed += MathF.Abs(dt);
            if (l.Elapsed >= l.Duration)
            {
                Exit(l, l.Current, l.CurrentTime);
                // The next state takes over with the time it reached during the blend, so its
                // motion continues without a jump.
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
                l.Next = null;
                // A transition shorter than its first step ends before its enter callback was
                // delivered; moving the flag reports it as the current state's.
                if (l.EnterNext)
                {
                    l.EnterCurrent = true;
                    l.EnterNext = false;
                }
                // The earlier value belonged to the state just left, so the new state's previous
                // time is worked back from this step.
                prevNorm = Normalized(l.Current, l.CurrentTime - dt * SpeedOf(l.Current));
            }
        }
        // Controller transitions are not tested while a blend runs, so they cannot interrupt it.
        // One started here first advances in the next step.
        if (l.Next is null) CheckTransitions(l, prevNorm);

        // Callbacks: the state left, the states begun, then every playing state's update.
        if (l.Exited is { } gone)
        {
            // Each pending mark is cleared before its call, so a behaviour that calls Play or a
            // cross-fade from its callback does not have the new mark wiped.
            l.Exited = null;
            Call(gone, l.ExitedTime, index, Callback.Exit);
        }
        if (l.EnterCurrent)
        {
            l.EnterCurrent = false;
            Call(l.Current, l.CurrentTime, index, Callback.Enter);
        }
        if (l.EnterNext && l.Next is not null)
        {
            l.EnterNext = false;
            Call(l.Next, l.NextTime, index, Callback.Enter);
        }
        if (l.Current is not null) Call(l.Current, l.CurrentTime, index, Callback.Update);
        if (l.Next is not null) Call(l.Next, l.NextTime, index, Callback.Update);
    }

    private enum Callback
    {
        Enter,
        Update,
        Exit,
    }

    private void Call(AnimatorState state, float time, int layer, Callback kind)
    {
        if (!_behaviours.TryGetValue(state, out var list)) return;
        var info = new AnimatorStateInfo(state, Normalized(state, time), 1);
        foreach (var b in list)
        {
            // Caught per behaviour, so one that throws is reported and the remaining ones still
            // run.
            try
            {
                switch (kind)
                {
                    case Callback.Enter: b.OnStateEnter(this, info, layer); break;
                    case Callback.Update: b.OnStateUpdate(this, info, layer); break;
                    default: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e)
            {
                Engine.Errors.Report(e);
            }
        }
    }

    private void CheckTransitions(LayerRun l, float prevNorm)
    {
        var cur = l.Current!;
        var norm = Normalized(cur, l.CurrentTime);
        // Any-state transitions come before the state's own, each in list order, and the first
        // that fires ends the search.
        foreach (var t in l.Layer.AnyStateTransitions)
            if (TryFire(l, t, prevNorm, norm, any: true)) return;
        foreach (var t in cur.Transitions)
            if (TryFire(l, t, prevNorm, norm, any: false)) return;
    }

    /// <summary>
    /// Tests a transition and starts it if it is due. A missing destination, a barred
    /// self-transition, an exit time not reached or any failed condition returns false before
    /// anything is changed.
    /// </summary>
    private bool TryFire(LayerRun l, AnimatorTransition t, float prevNorm, float norm, bool any)
    {
        var to = l.Layer.Find(t.Destination);
        if (to is null) return false;
        if (any && to == l.Current && !t.CanTransitionToSelf) return false;
        if (t.HasExitTime)
        {
            bool due;
            // In a loop an exit time below 1 comes round on every pass and is due only in the step
            // that crosses it. With 0.75, going from 1.70 to 1.80 lifts the floor from 0 to 1. The
            // second test also catches a step that starts exactly on the exit time in the first
            // pass.
            if (t.ExitTime < 1 && l.Current!.Loop)
                due = MathF.Floor(norm - t.ExitTime) > MathF.Floor(prevNorm - t.ExitTime) || (prevNorm <= t.ExitTime && norm >= t.ExitTime);
            else due = norm >= t.ExitTime;
            if (!due) return false;
        }
        else if (t.Conditions.Count == 0) return false;
        var conditions = t.Conditions;
        for (var k = 0; k < conditions.Count; k++)
            if (!Holds(conditions[k])) return false;
        // Triggers are used up only after every condition held, so a transition that fails leaves
        // them set for others or for a later step.
        for (var k = 0; k < conditions.Count; k++)
        {
            var i = ParameterIndex(conditions[k].ParameterHash);
            if (i >= 0 && _valueTypes[i] == AnimatorParameterType.Trigger) _values[i] = 0;
        }
        StartTransition(l, to, t.Duration, t.Offset);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        var i = ParameterIndex(c.ParameterHash);
        // An unknown parameter fails every mode, IfNot included.
        if (i < 0) return false;
        var v = _values[i];
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    /// <summary>
    /// Builds the whole pose in arrays first and writes each transform once at the end. Layer 0
    /// replaces the pose; each higher layer is blended over the result of those below it.
    /// </summary>
    private void WritePose()
    {
        var n = _targets.Length;
        if (n == 0 || _controller is null) return;
        var bindings = _controller.Bindings;
        for (var li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            if (l.Current is null) continue;
            var target = li == 0 ? _pose : _layerPose;
            // Starting from the defaults returns slots the current clip does not drive to their
            // bound values, instead of keeping last frame's.
            if (li == 0) Array.Copy(_defaults, _pose, n);
            else
            {
                // Higher layers start from the pose so far, and the touched flags keep slots their
                // clips do not drive out of the final blend.
                Array.Copy(_pose, _layerPose, n);
                Array.Clear(_layerTouched);
            }
            Sample(bindings, l.Current, l.CurrentTime, target, li == 0 ? null : _layerTouched);
            if (l.Next is not null && l.Duration > 0)
            {
                // Both sides of a transition start from the same background, so a slot driven by
                // one clip alone fades to or from that background. At 0.1 s of 0.4 s, w is 0.25.
                Array.Copy(li == 0 ? _defaults : _pose, _scratch, n);
                Sample(bindings, l.Next, l.NextTime, _scratch, li == 0 ? null : _layerTouched);
                var w = Math.Clamp(l.Elapsed / l.Duration, 0, 1);
                for (var s = 0; s < n; s++) target[s] = Blend(_properties[s], target[s], _scratch[s], w);
            }
            if (li > 0)
            {
                var w = l.Weight;
                for (var s = 0; s < n; s++)
                    if (_layerTouched[s]) _pose[s] = Blend(_properties[s], _pose[s], _layerPose[s], w);
            }
        }
        for (var s = 0; s < n; s++)
        {
            var t = _targets[s];
            // A transform may have been destroyed since the last Rebind.
            if (t is null || t.IsDestroyed) continue;
            var v = _pose[s];
            switch (_properties[s])
            {
                case CurveProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case CurveProperty.LocalRotation: t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                default: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
        PoseWrites++;
    }

    private static void Sample(ControllerBindings bindings, AnimatorState state, float time, Vector4[] into, bool[]? touched)
    {
        // Without a clip, or with one the bindings do not know, the array keeps the background it
        // was filled with.
        if (state.Clip is not { } clip || !bindings.ClipSlots.TryGetValue(clip, out var curves)) return;
        // Uses the clip's own length, and ClipTime then wraps or holds it: 2.6 s in a looping 1 s
        // clip samples at about 0.6 s, a clip played once at its end.
        var norm = time / (clip.Length > 0 ? clip.Length : 1);
        var clipTime = clip.ClipTime(norm);
        foreach (var (slot, curve) in curves)
        {
            into[slot] = curve.Evaluate(clipTime);
            if (touched is not null) touched[slot] = true;
        }
    }

    private static Vector4 Blend(CurveProperty p, Vector4 a, Vector4 b, float w)
    {
        // Rotations need spherical blending to remain unit quaternions; positions and scales blend
        // per component.
        if (p != CurveProperty.LocalRotation) return Vector4.Lerp(a, b, w);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private static Vector4 Read(Transform t, CurveProperty p) => p switch
    {
        CurveProperty.LocalPosition => new Vector4(t.LocalPosition, 0),
        CurveProperty.LocalRotation => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
        _ => new Vector4(t.LocalScale, 0),
    };
}

/// <summary>Steps every enabled animator of an engine in the animation phase.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    internal static readonly EngineKey<AnimatorSystem> Key = new("the engine, when it is made");

    private readonly Engine _engine;
    private readonly List<Animator> _animators = new();
    /// <summary>
    /// Reused each frame. Stepping runs behaviour code that may enable or disable animators, which
    /// would break a loop over the live list.
    /// </summary>
    private readonly List<Animator> _snapshot = new();
    private IDisposable? _hook;

    internal AnimatorSystem(Engine engine) => _engine = engine;

    public static AnimatorSystem For(Engine engine) => engine.Registry.Get(Key);

    public int Count => _animators.Count;

    internal void Add(Animator a)
    {
        // Joins the loop with the first animator; later calls keep the same registration.
        _hook ??= _engine.Loop.AddSystem(FramePhase.Animation, this);
        // Guards against a double entry, which would step the animator twice a frame.
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    public void RunPhase(FramePhase phase)
    {
        var time = _engine.Time;
        _snapshot.Clear();
        _snapshot.AddRange(_animators);
        foreach (var a in _snapshot)
        {
            // An animator stepped earlier in this pass may have disabled this one after the copy
            // was taken.
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Step(a.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                // An animator that throws is reported, and the rest are still stepped this frame.
                _engine.Errors.Report(e);
            }
        }
    }
}
