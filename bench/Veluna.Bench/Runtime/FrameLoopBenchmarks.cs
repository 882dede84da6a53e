/*
 * Measures one step of a headless host whose loop carries many small components and a set of
 * waiting delays. Setup builds that load once, and each measured call then advances the same host
 * by a frame.
 */
using BenchmarkDotNet.Attributes;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Bench.Runtime;

/// <summary>One frame of the loop with 10,000 updating components and 1,000 pending delays.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;
    private CancellationTokenSource _cts = null!;

    [Params(10_000)]
    public int Components;

    [Params(1_000)]
    public int PendingDelays;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _cts = new CancellationTokenSource();
        // Ten components per object, so 10,000 components make 1,000 objects.
        for (var i = 0; i < Components / 10; i++)
        {
            var obj = new SceneObject("o" + i);
            for (var j = 0; j < 10; j++) obj.AddComponent<Ticker>();
        }
        _host.Run(() =>
        {
            // Delays this long stay pending throughout the run; Cleanup cancels them through the
            // shared token before disposing the host.
            for (var i = 0; i < PendingDelays; i++) _host.Engine.Loop.Delay(1e9 + i, cancellationToken: _cts.Token);
        });
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cts.Cancel();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame() => _host.Step();

    private sealed class Ticker : Component
    {
        public float Sum;

        protected override void Update() => Sum += Engine.Time.DeltaTime;
    }
}
