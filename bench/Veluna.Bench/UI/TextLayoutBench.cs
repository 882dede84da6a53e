/*
 * Measures text layout on its own and as part of a canvas. The two paragraph benchmarks run
 * pre-parsed text through one shared TextLayout, while the label benchmarks use the canvas built
 * in Setup. Setup also runs each kind of work beforehand, so that first-use costs such as filling
 * the glyph atlas stay out of the measurements.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Bench.UI;

/// <summary>
/// The text system with its glyphs already in the atlas: laying out a Japanese paragraph and a line mixing Japanese,
/// Korean, emoji and symbols; a label whose text changes (layout and mesh); and a frame of a canvas of 200 labels,
/// half of them in mixed scripts, where nothing changes.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    private const string Paragraph =
        "このキューブ、夕方になると景色がすごくきれいなんだよ。空の色がだんだん変わっていって、ついしばらく眺めちゃう。" +
        "広場の噴水の前でみんなで写真を撮ろう！21時からはイベント「星空まつり」もあるみたい。";

    private const string Mixed = "민지🌸★ こんにちは！안녕하세요 😀🎉 ★♪→✓ ♥ Haruto_0815";

    /// <summary>
    /// Reused by both layout benchmarks, so LineCount must be read before the next Layout call
    /// replaces the result.
    /// </summary>
    private readonly TextLayout _layout = new();
    private readonly ParsedText _paragraph = RichText.Parse(Paragraph, false);
    private readonly ParsedText _mixed = RichText.Parse(Mixed, false);
    private readonly TextSettings _settings = new(36f);
    private readonly Rect _rect = new(0, 0, 720, 600);
    /// <summary>
    /// The length must stay four, because LabelTextChange picks an entry with a mask of 3.
    /// </summary>
    private readonly string[] _texts = ["민지🌸★ さん", "こんにちは 안녕 😀", "★♪→✓ Haruto_0815", "噴水のところで待ってるよ"];
    private readonly HeadlessUIRenderer _renderer = new();
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;
    private Label _changing = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = TestApp.Host();
        _ui = UISystem.For(_host.Engine);
        _ui.Attach(_renderer, new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Bench");
        for (var i = 0; i < 200; i++)
        {
            var rt = UIFactory.CreateRect(canvas.Transform, "Row" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -i * 40), new Vector2(0, 40), new Vector2(0.5f, 1));
            // Even rows mix scripts and odd rows are Japanese only, which gives 100 of each.
            var label = UIFactory.AddLabel(rt, i % 2 == 0 ? $"{i} 번째 민지🌸★ 😀 ♪" : $"{i} こんにちは、世界", 28, Color.White, richText: false);
            // The first row's label is the one that Change rewrites.
            if (i == 0) _changing = label;
        }
        _host.Step();
        foreach (var text in _texts) Change(text);
        _layout.Layout(_paragraph, FontLibrary.Default, _settings, _rect);
        _layout.Layout(_mixed, FontLibrary.Default, _settings, _rect);
        _ui.Draw(_renderer);
        _ui.Draw(_renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int LayoutParagraph()
    {
        _layout.Layout(_paragraph, FontLibrary.Default, _settings, _rect);
        return _layout.LineCount;
    }

    [Benchmark]
    public int LayoutMixedScripts()
    {
        _layout.Layout(_mixed, FontLibrary.Default, _settings, _rect);
        return _layout.LineCount;
    }

    /// <summary>
    /// The mask cycles 0, 1, 2, 3 and stays in range even if the counter overflows to a negative
    /// value. Neighbouring entries differ, and Setup ends on the last one, so each call assigns a
    /// text the label does not already hold.
    /// </summary>
    [Benchmark]
    public int LabelTextChange() => Change(_texts[_step++ & 3]);

    [Benchmark]
    public int UnchangedFrame()
    {
        // Without the reset the returned count would include quads from earlier draws.
        _renderer.ResetCounters();
        _ui.Draw(_renderer);
        return _renderer.QuadCount;
    }

    private int Change(string text)
    {
        // The mesh is read straight after the assignment, so the new text's quads are what gets
        // counted.
        _changing.Text = text;
        return _changing.Mesh.QuadCount;
    }
}
