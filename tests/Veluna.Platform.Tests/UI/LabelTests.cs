/*
 * Checks when labels are laid out, what their drawing allocates, and which pixels and textures it
 * uses. LayoutCount shows whether a change caused a new layout, while the allocation tests compare
 * the thread's allocated bytes around repeated draws. RecordingRenderer captures vertices so that
 * glyph quads can be measured in window pixels. The last test runs two engines over a shared font
 * and inspects the second one's graphics commands after the first is disposed.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class LabelTests
{
    [Fact]
    public void Unchanged_label_is_laid_out_once_and_an_unchanged_frame_allocates_nothing()
    {
        using var f = new UIFixture();
        var label = UIFactory.AddLabel(UIFactory.CreateRect(f.Canvas.Transform, "L", size: new Vector2(600, 200)), "ようこそ、Veluna へ", 48, Color.White);
        f.Host.Step(3);
        Assert.Equal(1, label.LayoutCount);
        // One draw before measuring keeps any first-time allocation out of the count.
        f.UI.Draw(f.Renderer);
        // The counter covers this thread only, so tests running on others do not disturb it; the
        // draws must stay on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) f.UI.Draw(f.Renderer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        label.Text = "こんにちは";
        f.Host.Step();
        Assert.Equal(2, label.LayoutCount);
        label.Color = Color.Red; // a colour is not layout
        f.Host.Step();
        Assert.Equal(2, label.LayoutCount);
        // One quad for each of the five characters of the new text.
        Assert.Equal(5, label.Mesh.QuadCount);
    }

    /// <summary>Keeps the window vertices of every quad drawn in the last frame.</summary>
    private sealed class RecordingRenderer : IUIRenderer
    {
        public Vector2 ScreenSize { get; set; } = new(540, 960);
        public readonly List<UIVertex> Vertices = [];

        /// <summary>
        /// Quads have four vertices each, so quad indices are multiplied by 4. The vertices are
        /// copied because a span cannot be kept after the call.
        /// </summary>
        public void DrawQuads(ReadOnlySpan<UIVertex> vertices, IReadOnlyList<UITexture?> textures, int firstQuad, int quadCount, UIMaterial material, float alpha) =>
            Vertices.AddRange(vertices.Slice(firstQuad * 4, quadCount * 4));

        /// <summary>
        /// Clips are ignored, so the recorded vertices are never cut.
        /// </summary>
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// At half scale, size 25 becomes 12.5, which MathF.Round takes to the even 12; the font face
    /// below is chosen the same way.
    /// </summary>
    [Theory]
    [InlineData("ONLINE", 22f)]
    [InlineData("민지🌸★ さん", 34f)]
    [InlineData("05:12", 25f)] // 12.5 px: the nearest size, stretched less than a pixel
    public void A_label_draws_glyphs_rasterised_for_its_size_on_the_window_on_whole_pixels(string text, float size)
    {
        using var host = new Veluna.Platform.Hosting.HeadlessHost();
        var renderer = new RecordingRenderer();
        var ui = UISystem.For(host.Engine);
        ui.Attach(renderer, new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Canvas");
        // The fractional offset puts the label off the pixel grid, so the test passes only if
        // drawing snaps the glyphs to it.
        var label = UIFactory.AddLabel(UIFactory.CreateRect(canvas.Transform, "L", anchoredPosition: new Vector2(0.3f, 0.7f), size: new Vector2(800, 120)), text, size, Color.White, richText: false);
        host.Step();

        foreach (var scale in new[] { 0.5f, 1f })
        {
            renderer.ScreenSize = new Vector2(1080, 1920) * scale;
            host.Step();
            // Cleared after the step, so only the one explicit draw is kept.
            renderer.Vertices.Clear();
            ui.Draw(renderer);

            Assert.Equal(scale, label.CanvasScale);
            var face = label.Font.AtSize((int)MathF.Round(size * scale));
            // Spaces are left out because they draw no quad; the remaining glyphs must come in the
            // order their quads are drawn.
            var glyphs = label.TextInfo.Characters.ToArray().Where(c => c.IsVisible).Select(c => face.GetGlyph(c.Codepoint)).ToArray();
            Assert.Equal(glyphs.Length * 4, renderer.Vertices.Count);
            for (var i = 0; i < glyphs.Length; i++)
            {
                // Vertices 0 and 2 of a quad are opposite corners, so their difference is its
                // size.
                Vector2 min = renderer.Vertices[i * 4].Position, max = renderer.Vertices[i * 4 + 2].Position;
                // One texel a pixel, on the pixel grid.
                Assert.Equal(new Vector2(glyphs[i].Width, glyphs[i].Height), max - min);
                Assert.Equal(new Vector2(MathF.Round(min.X), MathF.Round(min.Y)), min);
            }
        }
    }

    [Fact]
    public void An_unchanged_frame_of_korean_emoji_and_symbols_allocates_nothing()
    {
        using var f = new UIFixture();
        var label = UIFactory.AddLabel(UIFactory.CreateRect(f.Canvas.Transform, "L", size: new Vector2(800, 200)), "민지🌸★ さん 😀 ♪→✓ \uE000", 30, Color.White, richText: false);
        f.Host.Step(3);
        f.UI.Draw(f.Renderer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) f.UI.Draw(f.Renderer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, label.LayoutCount);
        Assert.Equal(11, label.Mesh.QuadCount); // every character but the spaces, the box too
    }

    [Fact]
    public void Engines_that_share_a_font_each_draw_its_glyph_pages_from_textures_of_their_own()
    {
        // Builds an engine with its own renderer and one drawn label. The caller must dispose the
        // host.
        static (Veluna.Platform.Hosting.HeadlessHost Host, Label Label) Start()
        {
            var host = new Veluna.Platform.Hosting.HeadlessHost();
            UISystem.For(host.Engine).Attach(new BackendUIRenderer(host.Graphics), new ManualUIInput());
            var canvas = UIFactory.CreateCanvas("Canvas");
            var label = UIFactory.AddLabel(UIFactory.CreateRect(canvas.Transform, "L", size: new Vector2(600, 200)), "ようこそ", 48, Color.White);
            host.Graphics.RecordCommands = true;
            host.Step();
            return (host, label);
        }

        var first = Start();
        var second = Start();
        // Frees the first engine's textures while the second goes on using the shared font.
        first.Host.Dispose();

        // New glyphs change the shared page; the second engine updates its own copy, not the first one's freed texture.
        second.Host.Engine.MakeCurrent();
        second.Label.Text = "こんにちは、世界";
        // Leaves only the commands of the frame drawn after the text changed.
        second.Host.Graphics.Commands.Clear();
        second.Host.Step();

        var drawn = second.Host.Graphics.Commands.Where(c => c.Texture is not null).Select(c => c.Texture!).Distinct().ToList();
        // Needed because the check on each texture would pass on an empty list.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, texture => Assert.False(texture.IsDestroyed));
        second.Host.Dispose();
    }
}
