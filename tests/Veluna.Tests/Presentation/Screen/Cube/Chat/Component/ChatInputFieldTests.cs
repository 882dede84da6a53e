/*
 * Checks that the chat input field's height follows the number of laid-out lines: 110 for one
 * line, 50 more for each further line, and 260 from four lines on. The harness builds an input
 * field with a scroll bar, initializes the ChatInputField on it and records what its two listeners
 * hear in Heights and Texts. Tests then change the text and compare those records with the field's
 * own height.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component;

public class ChatInputFieldTests
{
    private sealed class Harness : IDisposable
    {
        public readonly HeadlessHost Host = TestApp.Host();
        public readonly InputField Input;
        public readonly ChatInputField Field;
        public readonly SceneObject Bar;
        public readonly List<float> Heights = [];
        public readonly List<string> Texts = [];

        /// <summary>
        /// The order matters: the initial text is in place before Initialize, which sizes the field
        /// for it, and the listeners come last, so neither record holds anything from set-up.
        /// </summary>
        public Harness(string initial = "")
        {
            UISystem.For(Host.Engine).Attach(new HeadlessUIRenderer(), new ManualUIInput());
            var canvas = UIFactory.CreateCanvas("Canvas");
            Input = UIFactory.CreateInputField(canvas.Transform, "Input", Vector2.Zero, new Vector2(900, 110), "メッセージ");
            Input.LineType = LineType.MultiLine;
            var label = Input.TextComponent!;
            label.WordWrap = true;
            label.VerticalAlignment = VerticalAlignment.Top;
            label.FontSize = 40;
            var track = UIFactory.CreateRect(Input.Transform, "Scrollbar", new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(8, 0));
            var bar = track.SceneObject.AddComponent<Scrollbar>();
            bar.HandleRect = UIFactory.CreateStretched(track, "Handle");
            Input.VerticalScrollbar = bar;
            Bar = track.SceneObject;
            Input.SetTextWithoutNotify(initial);
            Field = Input.SceneObject.AddComponent<ChatInputField>();
            Host.Step();
            Field.Initialize();
            Field.SetOnHeightChangedListener(Heights.Add);
            Field.SetOnValueChangedListener(Texts.Add);
        }

        public float Height => Field.RectTransform.Rect.Height;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_field_grows_a_line_at_a_time_and_tells_its_owner_once_per_change()
    {
        using var h = new Harness();
        Assert.Equal(110f, h.Height);
        h.Field.SetText("こんにちは");
        Assert.Equal(110f, h.Height);
        Assert.Empty(h.Heights);
        h.Field.SetText("こんにちは\n元気");
        Assert.Equal(160f, h.Height);
        // Still two lines, so the height listener stays silent although the text listener hears
        // the change.
        h.Field.SetText("こんにちは\n元気ですか");
        Assert.Equal([160f], h.Heights);
        h.Field.SetText("一\n二\n三");
        Assert.Equal(210f, h.Height);
        Assert.Equal(["こんにちは", "こんにちは\n元気", "こんにちは\n元気ですか", "一\n二\n三"], h.Texts);
    }

    [Fact]
    public void Text_that_wraps_counts_its_laid_out_lines()
    {
        using var h = new Harness();
        h.Field.SetText(new string('あ', 60));
        // Sixty kana at size 40 take more than two lines of 900; three lines give 110 + 50 * 2 =
        // 210, and the Min below stops the growth at four.
        Assert.True(h.Input.TextComponent!.LineCount >= 3);
        Assert.Equal(110f + 50f * (Math.Min(4, h.Input.TextComponent.LineCount) - 1), h.Height);
    }

    [Fact]
    public void A_text_of_one_laid_out_character_keeps_the_one_line_height()
    {
        using var h = new Harness();
        // A lone line break is laid out as two lines, yet a text of a single character keeps 110
        // instead of growing to 160.
        h.Field.SetText("\n");
        Assert.Equal(2, h.Field.LineCount);
        Assert.Equal(110f, h.Height);
    }

    [Fact]
    public void Past_four_lines_the_field_stays_at_its_tallest_and_shows_the_scroll_bar_until_the_text_is_back_to_four()
    {
        using var h = new Harness();
        h.Field.SetText("1\n2\n3\n4\n5\n6");
        Assert.Equal(260f, h.Height);
        Assert.True(h.Bar.ActiveSelf);
        h.Field.SetText("1\n2\n3\n4\n5");
        Assert.Equal(260f, h.Height);
        Assert.True(h.Bar.ActiveSelf);
        h.Field.SetText("1\n2\n3\n4");
        Assert.Equal(260f, h.Height);
        Assert.False(h.Bar.ActiveSelf);
        // Back at four lines the label must sit without any vertical offset; the horizontal
        // offsets are set to 0 to keep them out of the check.
        var label = h.Input.TextComponent!.RectTransform;
        Assert.Equal((Vector2.Zero, Vector2.Zero), (label.OffsetMin with { X = 0 }, label.OffsetMax with { X = 0 }));
        Assert.Equal([260f, 260f, 260f], h.Heights); // every change of the line count is told
    }

    [Fact]
    public void Clearing_after_a_send_brings_the_field_back_to_one_line()
    {
        using var h = new Harness("下書き\n二行目\n三行目");
        Assert.Equal(210f, h.Height); // set-up applies the first text's height
        h.Field.SetText("");
        Assert.Equal(110f, h.Height);
        Assert.Equal([110f], h.Heights);
        Assert.Equal("", h.Field.GetText());
    }

    [Fact]
    public void Quiet_changes_and_forwarded_texts_reach_only_whom_they_should()
    {
        using var h = new Harness();
        // Changes the text without telling the listener or resizing, so the field holds two lines
        // at the one-line height until Initialize runs again.
        h.Field.SetTextWithoutNotify("一\n二");
        Assert.Empty(h.Texts);
        Assert.Equal(110f, h.Height);
        // Passes a text to the listener only: the field's own text and height stay as they are.
        h.Field.FireOnValueChanged("forwarded");
        Assert.Equal(["forwarded"], h.Texts);
        Assert.Empty(h.Heights);
        h.Field.Initialize(); // set up again: applies the current text, and the field still has one listener
        Assert.Equal(160f, h.Height);
        h.Field.SetText("a");
        // The second Initialize reports the text it finds, and the single "a" shows that it did
        // not add a second listener.
        Assert.Equal(["forwarded", "一\n二", "a"], h.Texts);
    }
}
