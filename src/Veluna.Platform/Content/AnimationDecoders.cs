/*
 * Turns parsed clip, controller and object documents into the animation clips, animator
 * controllers and object assets used at run time. Each Decode method parses the bytes of its
 * context with ContentDocuments and, where the document names other assets by address, loads them
 * through that same context. ToClip and ToController hold the conversion alone, and ToController
 * gets its clips from a delegate, so neither needs a context. An unknown word in a document, or a
 * curve its constructor rejects, ends the decode with a ContentException made by Bad.
 */
using Veluna.Platform.Animation;

namespace Veluna.Platform.Content;

/// <summary>Decoding of clips, controllers and object templates into their runtime forms.</summary>
internal static class DocumentDecoders
{
    /// <summary>
    /// Property words match by exact case, and one bad curve fails the whole clip instead of being
    /// skipped.
    /// </summary>
    public static AnimationClip ToClip(ClipDocument d)
    {
        var curves = new List<TransformCurve>(d.Curves.Count);
        foreach (var c in d.Curves)
        {
            var property = c.Property switch
            {
                "position" => CurveProperty.LocalPosition,
                "rotation" => CurveProperty.LocalRotation,
                "scale" => CurveProperty.LocalScale,
                _ => throw Bad($"clip {d.Name}: unknown curve property '{c.Property}'"),
            };
            // The curve's constructor checks its own arguments; its ArgumentException is rewrapped
            // so the error names the clip, path and property. Other exception types pass through
            // unchanged.
            try
            {
                curves.Add(new TransformCurve(c.Path, property, c.Times, c.Values));
            }
            catch (ArgumentException e)
            {
                throw Bad($"clip {d.Name}, curve {c.Path} {c.Property}: {e.Message}");
            }
        }
        return new AnimationClip(d.Name, d.Length, d.FrameRate, d.Loop, curves);
    }

    public static AnimationClip DecodeClip(ContentDecodeContext c) => ToClip(ContentDocuments.ParseClip(c.Bytes));

    public static AnimatorController DecodeController(ContentDecodeContext c)
    {
        var d = ContentDocuments.ParseController(c.Bytes);
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Two states naming the same address share one clip, loaded once per decode. The entry is
        // stored only after the load returns, so a failed load leaves nothing behind.
        AnimationClip Clip(string address) => clips.TryGetValue(address, out var k) ? k : clips[address] = c.LoadDependency<AnimationClip>(address);
        return ToController(d, Clip);
    }

    public static AnimatorController ToController(ControllerDocument d, Func<string, AnimationClip> clip)
    {
        // ToList runs the conversion here, so an unknown parameter type throws before any clip is
        // asked for.
        var parameters = d.Parameters.Select(p => new AnimatorParameter(p.Name, p.Type switch
        {
            "float" => AnimatorParameterType.Float,
            "int" => AnimatorParameterType.Int,
            "bool" => AnimatorParameterType.Bool,
            "trigger" => AnimatorParameterType.Trigger,
            _ => throw Bad($"controller {d.Name}: unknown parameter type '{p.Type}'"),
        }, p.Default)).ToList();
        var layers = new List<AnimatorLayer>();
        foreach (var l in d.Layers)
        {
            var states = new List<AnimatorState>();
            foreach (var s in l.States)
            {
                // A state without a clip is allowed: it gets null and the delegate is not called.
                var state = new AnimatorState(s.Name, s.Clip is null ? null : clip(s.Clip))
                {
                    Speed = s.Speed,
                    SpeedParameter = s.SpeedParameter,
                    Tag = s.Tag,
                    Behaviours = s.Behaviours,
                };
                state.Transitions.AddRange(s.Transitions.Select(t => Transition(d.Name, t)));
                states.Add(state);
            }
            var layer = new AnimatorLayer(l.Name, states, l.DefaultState) { DefaultWeight = l.Weight };
            layer.AnyStateTransitions.AddRange(l.AnyState.Select(t => Transition(d.Name, t)));
            // This check waits until the layer holds all its states, because a state may lead to
            // one listed later. The search covers this layer only, so a destination in another
            // layer counts as unknown.
            foreach (var s in states)
                foreach (var t in s.Transitions)
                    if (layer.Find(t.Destination) is null) throw Bad($"controller {d.Name}: state {s.Name} goes to unknown state '{t.Destination}'");
            layers.Add(layer);
        }
        return new AnimatorController(d.Name, parameters, layers);
    }

    /// <summary>
    /// The controller name serves only the error message. The threshold is passed on for every
    /// mode, "if" and "ifNot" included.
    /// </summary>
    private static AnimatorTransition Transition(string controller, TransitionDocument t) => new(t.To, t.Duration, t.HasExitTime, t.ExitTime, t.Offset,
        t.Conditions.Select(c => new AnimatorCondition(c.Parameter, c.Mode switch
        {
            "if" => ConditionMode.If,
            "ifNot" => ConditionMode.IfNot,
            "greater" => ConditionMode.Greater,
            "less" => ConditionMode.Less,
            "equals" => ConditionMode.Equals,
            "notEqual" => ConditionMode.NotEqual,
            _ => throw Bad($"controller {controller}: unknown condition '{c.Mode}'"),
        }, c.Threshold)).ToList(), t.CanTransitionToSelf);

    public static ObjectDocumentAsset DecodeObject(ContentDecodeContext c)
    {
        var d = ContentDocuments.ParseObject(c.Bytes);
        // Keys compare by exact case, and Distinct keeps a repeated address from being loaded
        // twice.
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var address in d.Assets.Distinct())
            assets[address] = c.LoadDependency(address);
        return new ObjectDocumentAsset(c.Entry.Address, d, assets);
    }

    /// <summary>
    /// Returns the exception without throwing it, so callers can write it as a throw expression
    /// inside a switch arm.
    /// </summary>
    private static ContentException Bad(string message) => new(new ContentError(ContentErrorKind.Decode, message));
}
