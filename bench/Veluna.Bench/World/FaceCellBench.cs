using BenchmarkDotNet.Attributes;
using Veluna.Art.Models.Skeletons;
using Veluna.Art.Models.Skeletons.Karuvi.Scripts;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;

namespace Veluna.Bench.World;

/// <summary>
/// One update of a face behaviour on a playing state: the transition guard, the state test, the window match and
/// the offset writes, here for Karuvi's standby loop in its blink (a window that writes the eyes) and before it (none).
/// </summary>
[MemoryDiagnoser]
public class FaceCellBench
{
    private const int Updates = 100;

    private HeadlessHost _host = null!;
    private Animator _animator = null!;
    private StateMachineBehaviour _behaviour = null!;

    [Params(10f, 75.5f)]
    public float Frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = TestApp.Host();
        SkeletonBehaviours.Register();
        var root = new SceneObject("Karuvi");
        foreach (var name in new[] { "Low Poly - Face", "Eyes" })
            new SceneObject(name, root.Transform).AddComponent<MeshRenderer>().SharedMaterial = Material.Create(Shader.Lit);
        var table = KaruviStates.States.Single(s => s.Class == "KaruviVELUNA_AnimationState_StandbyMotion");
        var state = new AnimatorState(table.Test!, new AnimationClip(table.Test!, table.Frames / 30f, 30, true, [])) { Behaviours = [table.Class] };
        _animator = root.AddComponent<Animator>();
        _animator.Controller = new AnimatorController("Karuvi", [], [new AnimatorLayer("Base Layer", [state], table.Test!)]);
        _animator.Enabled = false;
        _animator.Play(table.Test!, 0, Frame / table.Frames);
        _animator.Step(0);
        _behaviour = _animator.GetBehaviours(state)[0];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Updates)]
    public void Update()
    {
        for (var i = 0; i < Updates; i++) _behaviour.OnStateUpdate(_animator, default, 0);
    }
}
