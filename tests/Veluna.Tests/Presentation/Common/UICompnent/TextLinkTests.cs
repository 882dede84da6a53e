/*
 * Covers links inside labels: the listener that reports a tapped link's id, the hyperlink that
 * opens web addresses, and the markup they share. The host is given a browser that only records
 * what it is asked to open. Tests show a label, add the component under test, and send it a tap
 * whose screen position TapOn derives from the label's own text layout.
 */
using System.Numerics;
using Veluna.AppCore.Startup;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class TextLinkTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Initialised before the constructor body runs, which is why its Add method can be handed over
    /// as the browser there.
    /// </summary>
    private readonly List<string> _opened = [];

    // The browser records what it was asked to open.
    public TextLinkTests() => _host = TestApp.Host(outside: new AppOverrides { Browser = _opened.Add });

    public void Dispose() => _host.Dispose();

    private Label Show(string text) => _host.Run(() =>
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.CreateRect(canvas.Transform, "Label", size: new Vector2(900, 200));
        return UIFactory.AddLabel(rt, text, 40, Color.White);
    });

    private static PointerEventData TapOn(Label label, int link)
    {
        // Goes from the link's index to its first character, whose cell gives a point sure to lie
        // on the link.
        var info = label.TextInfo.Links[link];
        var c = label.TextInfo.Characters[info.FirstCharacterIndex];
        // The middle of the cell, half an advance across and midway between top and bottom, turned
        // from label to screen coordinates because pointer events carry those.
        var screen = label.RectTransform.LocalToScreen(new Vector2(c.X + c.Advance / 2, (c.CellTop + c.CellBottom) / 2));
        return new PointerEventData { Position = screen, Button = PointerButton.Left };
    }

    [Fact]
    public void The_listener_reports_the_tapped_link_id_and_nothing_for_a_tap_beside_the_links()
    {
        // Plain text on both sides of the link puts its first character past index 0, so the
        // lookup by character index matters.
        var label = Show("ヘルプは" + TextLinkListener.ToLinkText("こちら", "TIPS") + "です");
        var ids = new List<string>();
        var listener = _host.Run(() => label.SceneObject.AddComponent<TextLinkListener>());
        listener.SetClickListener(ids.Add);

        var tap = TapOn(label, 0);
        _host.Run(() => listener.OnPointerClick(tap));
        // Same horizontal position but 300 higher, so the only difference is that the tap misses
        // the link; the list must still hold one id.
        _host.Run(() => listener.OnPointerClick(new PointerEventData { Position = tap.Position + new Vector2(0, 300), Button = PointerButton.Left }));
        Assert.Equal(["TIPS"], ids);
    }

    /// <summary>
    /// An absolute address is not enough: the file and script rows have a scheme, yet only http and
    /// https reach the browser. A plain id such as TIPS opens nothing.
    /// </summary>
    [Theory]
    [InlineData("https://veluna.example/help", "https://veluna.example/help")]
    [InlineData("http://veluna.example/", "http://veluna.example/")]
    [InlineData("TIPS", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public void The_hyperlink_opens_absolute_web_addresses_only(string url, string? opened)
    {
        var label = Show(TextHyperLink.ToLinkText("リンク", url));
        var link = _host.Run(() => label.SceneObject.AddComponent<TextHyperLink>());
        _host.Run(() => link.OnPointerClick(TapOn(label, 0)));
        // A null expectation means the browser was not called at all, not that it was given an
        // empty address.
        Assert.Equal(opened is null ? [] : [opened], _opened);
    }

    /// <summary>
    /// Compares the whole string, so the nesting of the tags and the quotes around the id are fixed
    /// too.
    /// </summary>
    [Fact]
    public void The_link_markup_is_coloured_underlined_and_carries_the_address_as_its_id() =>
        Assert.Equal("<color=#9f7d55><u><link=\"https://a.example\">本文</link></u></color>", TextLinkListener.ToLinkText("本文", "https://a.example"));
}
