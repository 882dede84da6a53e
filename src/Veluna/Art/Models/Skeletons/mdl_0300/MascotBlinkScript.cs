using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Art.Models.Skeletons.mdl_0300;

/// <summary>One timed step of a blink chain: the method the delayed call names, the eye cell it shows, and its successor.</summary>
public readonly record struct BlinkStep(string Name, int Column, int Row, string Next, float Delay);

/// <summary>A blink chain: the state it runs in, the first step and its delay, and the steps.</summary>
public sealed record BlinkChain(string StateId, string First, float FirstDelay, IReadOnlyList<BlinkStep> Steps);

/// <summary>
/// Blinks the mascot's eyes on a timer while one state plays: <see cref="StartInvoker"/> schedules the first step;
/// each step, if layer 0 of the mascot's animator still plays the chain's state, shows its eye cell and schedules
/// its successor by name, else the chain ends. Steps are the subclass's own methods, since delayed calls name them.
/// A new start cancels a step still pending, so one chain runs at a time.
/// </summary>
public abstract class MascotBlinkScript : Component
{
    public const string EyesTag = "PebblinCharacterEyes";
    public const string BodyTag = "PebblinCharacterObject";

    private const float AtlasWidth = 1536f;
    private const float AtlasHeight = 1280f;
    private const float EyeCell = 256f;
    private const float GridX = AtlasWidth / EyeCell;
    private const float GridY = AtlasHeight / EyeCell;

    private static readonly int MainTex = Shader.PropertyToID("_MainTex");

    private Material? _eyes;
    private Animator? _animator;

    public abstract BlinkChain Chain { get; }

    /// <summary>Looks the eyes and the animator up again and starts the chain from its first step.</summary>
    public void StartInvoker()
    {
        CancelInvoke();
        var eyes = CellStateBehaviour.FindTagged(this, EyesTag);
        var body = SceneObject.Tag == BodyTag ? SceneObject : CellStateBehaviour.FindTagged(this, BodyTag);
        _eyes = eyes?.GetComponent<Renderer>()?.Material;
        _eyes?.EnableKeyword("_MainTex");
        _animator = body?.GetComponent<Animator>();
        var chain = Chain;
        Invoke(chain.First, chain.FirstDelay);
    }

    /// <summary>Runs step <paramref name="index"/> of the chain.</summary>
    protected void Step(int index)
    {
        var chain = Chain;
        if (_animator is null || !string.Equals(_animator.GetCurrentAnimatorStateInfo(0).Name, chain.StateId, StringComparison.Ordinal)) return;
        var step = chain.Steps[index];
        _eyes?.SetTextureOffset(MainTex, new Vector2(step.Column / GridX, step.Row / GridY));
        Invoke(step.Next, step.Delay);
    }
}
