/*
 * Draws the same large canvas with nothing changed and with one label rewritten before each draw,
 * so the gap between the two results is the price of a single text change. Setup builds the
 * elements, prepares the replacement strings and draws twice before anything is measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;

namespace Veluna.Bench.UI;

/// <summary>Layout and drawing of one canvas of 2,000 elements, 500 of them texts: unchanged, and with one text changing per frame.</summary>
[MemoryDiagnoser]
public class UICanvasBench
{
    HeadlessHost _host = null!;
    UISystem _ui = null!;
    readonly HeadlessUIRenderer _renderer = new();
    readonly List<Label> _labels = [];
    string[] _alternatives = [];
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = TestApp.Host();
        _ui = UISystem.For(_host.Engine);
        _ui.Attach(_renderer, new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Bench");
        var n = 0;
        // Each row adds a panel and three cells, four elements in all, so 500 rows reach 2,000.
        for (var row = 0; n < 2000; row++)
        {
            var panel = UIFactory.CreateRect(canvas.Transform, "Row" + row, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -row * 20), new Vector2(0, 20), new Vector2(0.5f, 1));
            UIFactory.AddImage(panel, Color.FromBytes(40, 40, 40)); n++;
            for (var k = 0; k < 3 && n < 2000; k++, n++)
            {
                var cell = UIFactory.CreateRect(panel, "Cell", new Vector2(k / 3f, 0), new Vector2((k + 1) / 3f, 1), Vector2.Zero, Vector2.Zero);
                // Only the middle cell of a row takes a text, which gives one label per row and
                // 500 in total.
                if (_labels.Count < 500 && k == 1)
                    _labels.Add(UIFactory.AddLabel(cell, $"こんにちは、世界 {row} Veluna", 16, Color.White, richText: false));
                else
                    UIFactory.AddImage(cell, Color.FromBytes(90, 90, 120));
            }
        }
        // Built beforehand so that string formatting and its allocations stay out of the measured
        // frame.
        _alternatives = new string[64];
        for (var i = 0; i < _alternatives.Length; i++) _alternatives[i] = $"更新されたテキスト {i} updated";
        _host.Step();
        _ui.Draw(_renderer);
        _ui.Draw(_renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int UnchangedFrame()
    {
        _renderer.ResetCounters();
        _ui.Draw(_renderer);
        return _renderer.QuadCount;
    }

    [Benchmark]
    public int OneTextChangingPerFrame()
    {
        _frame++;
        // Labels are visited in turn. Label 1 gets text 1 at frame 1 and text 53 at frame 501 (501
        // % 64), so a revisited label receives a different string.
        _labels[_frame % _labels.Count].Text = _alternatives[_frame % _alternatives.Length];
        _renderer.ResetCounters();
        _ui.Draw(_renderer);
        return _renderer.QuadCount;
    }
}
