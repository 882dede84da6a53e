/*
 * Drives the chat list gallery scene through one scripted run of the desktop program, then judges
 * the PNG shots that the script left in a temporary folder. The nested Pixels class unpacks each
 * shot into an array of colours. BestShift compares two shots to measure how far the list
 * scrolled, and FieldHeight measures the input field in one. Screenshot is opened beside them
 * where an element's rectangle has to be looked up by name. The run has to finish before any
 * check, and the folder has to outlive them all.
 */
using Raylib_cs;
using Veluna.Desktop.Automation;
using Veluna.Desktop.Gallery;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd.Gallery;

public class ChatListGallerySceneTests(ITestOutputHelper output)
{
    // The window is 540 x 960 over the 1080 x 1920 canvas: one pixel is two canvas units.
    private const int ListTop = (int)(ChatListGalleryScene.HeaderHeight / 2);
    /// <summary>
    /// First row below the list while the input has its minimum height: the footer is that height
    /// plus its padding above and below, halved from canvas units to pixels.
    /// </summary>
    private const int ListBottom = 960 - (int)((ChatListGalleryScene.InputMinHeight + 2 * ChatListGalleryScene.FooterPadding) / 2);

    [DisplayFact]
    public void A_dragged_and_flung_chat_of_five_hundred_messages_moves_with_the_finger_coasts_on_and_its_input_grows()
    {
        var work = Directory.CreateTempSubdirectory("chat-list-").FullName;
        // The script and the checks both build paths here, so a shot's name must be spelled the
        // same in both.
        string Shot(string name) => Path.Combine(work, name + ".png");
        var script = Path.Combine(work, "run.drive");
        // The numbers here are tied to the checks below: the drag goes from y 300 to y 600, which
        // is the shift of 300 asserted later. The raw string strips the common indentation, so
        // each command starts its line.
        File.WriteAllText(script, $"""
            wait-text おやすみ
            wait 5
            shot {Shot("start")}
            drag 270 300 270 600 30
            wait 5
            shot {Shot("dragged")}
            wait 20
            shot {Shot("dragged-later")}
            fling 270 250 270 700 6
            wait 4
            shot {Shot("coasting")}
            wait 200
            shot {Shot("flung")}
            tap-name ChatInput
            type こんにちは
            wait 3
            shot {Shot("one-line")}
            key Enter
            type 二行目
            wait 3
            shot {Shot("two-lines")}
            key Enter
            type 三行目
            key Enter
            type 四行目
            key Enter
            type 五行目です
            wait 3
            shot {Shot("five-lines")}
            tap-name Send
            wait-text 五行目です
            wait 3
            shot {Shot("sent")}
            quit
            """);
        var run = DesktopProgram.Run(work, "--scene", ChatListGalleryScene.Name, "--drive", script);
        output.WriteLine(run.Output);
        try
        {
            // Checked before any shot is loaded, since a run that failed may not have written them
            // all.
            Assert.Equal(0, run.ExitCode);
            var start = Pixels.Load(Shot("start"));
            var dragged = Pixels.Load(Shot("dragged"));

            // Rows fill the list, and a drag moves them exactly with the finger: 300 pixels down.
            Assert.True(start.InkRows(ListTop, ListBottom, Page) > 0.5, "the list is mostly empty");
            Assert.Equal(300, BestShift(start, dragged, 0, 400));
            // Let go without moving: nothing coasts.
            Assert.Equal(0, Pixels.Load(Shot("dragged-later")).Differences(dragged, ListTop, ListBottom));

            // After the fling's finger lifted, the content goes on moving the same way, as one column.
            var coasting = Pixels.Load(Shot("coasting"));
            var flung = Pixels.Load(Shot("flung"));
            // Measures only the travel left after the coasting shot, not the whole fling. If no
            // shift can be scored the result is -1, which the lower bound of 20 rejects.
            var shift = BestShift(coasting, flung, 0, 650);
            output.WriteLine($"coasted on by {shift} px");
            Assert.InRange(shift, 20, 650);
            Assert.True(flung.InkRows(ListTop, ListBottom, Page) > 0.5, "the list is mostly empty after the fling");

            // The input grows a line at a time up to four, then shows its scroll bar; sending empties it.
            var one = FieldHeight(Pixels.Load(Shot("one-line")));
            var two = FieldHeight(Pixels.Load(Shot("two-lines")));
            var fivePixels = Pixels.Load(Shot("five-lines"));
            var five = FieldHeight(fivePixels);
            var sent = Pixels.Load(Shot("sent"));
            Assert.InRange(one, 53, 57);
            Assert.InRange(two - one, 23, 27);
            // Five lines stand only as high as four: about 55 for the first and 25 for each of
            // three more, 55 + 75 = 130.
            Assert.InRange(five, 128, 132);
            Assert.InRange(FieldHeight(sent), 53, 57);
            // The scroll bar runs inside the field's right end, along its middle.
            ShotRect field;
            using (var shot = new Screenshot(Shot("five-lines"))) field = shot.Rect("ChatInput");
            // The fill's channels add up to 241 + 243 + 245 = 729, so with a margin of 20 the
            // pixel's sum must be below 709.
            Assert.True(fivePixels.IsDarker(field.Right - 11, field.Y + field.Height / 2, FieldFill, 20), "no scroll bar beside five lines");
            // The sent message is the newest row: a teal bubble at the bottom right of the list.
            ShotRect newest;
            using (var shot = new Screenshot(Shot("sent"))) newest = shot.Rects("Bubble")[^1];
            // 270 is the middle of the 540 pixel wide window, so the bubble's centre must lie in
            // the right half.
            Assert.True(newest.X + newest.Width / 2 > 270 && newest.Bottom <= ListBottom, $"the newest bubble {newest} is not an own one in the list");
            Assert.True(sent.Near(newest.Right - 8, newest.Bottom - 19, (0x01, 0xAC, 0xB7), 12), "no own bubble at the bottom");
        }
        finally
        {
            // Has to come before the delete, while the shots still exist; both run whether the
            // checks pass or fail.
            Screenshot.Keep(work);
            Directory.Delete(work, true);
        }
    }

    private static readonly (int R, int G, int B) FieldFill = (0xF1, 0xF3, 0xF5);
    /// <summary>
    /// Packed as 0xRRGGBB like the values in Pixels, because InkRows compares whole pixels for
    /// equality.
    /// </summary>
    private const int Page = 0xE8EDF2;

    /// <summary>The height in pixels of the input field's pill, measured up from the footer's padding at its middle.</summary>
    private static int FieldHeight(Pixels p)
    {
        const int x = 60;
        var y = 960 - 6;
        while (y > 0 && p.IsWhite(x, y)) y--;
        // The first row that isn't white, going up, is the pill's lowest. With the next white row
        // at 885 and this one at 940, the height is 55.
        var bottom = y;
        while (y > 0 && !p.IsWhite(x, y)) y--;
        return bottom - y;
    }

    /// <summary>The downward shift (pixels) that best maps the list band of <paramref name="a"/> onto <paramref name="b"/>.</summary>
    private static int BestShift(Pixels a, Pixels b, int min, int max)
    {
        // Stays -1 when even the smallest shift leaves too few rows to compare.
        var best = -1;
        var bestScore = double.MaxValue;
        for (var d = min; d <= max; d++)
        {
            var rows = 0;
            var diff = 0L;
            for (var y = ListTop + 4; y + d < ListBottom - 4; y += 3)
            {
                rows++;
                for (var x = 0; x < 540; x += 4) diff += a.Distance(x, y, b, x, y + d);
            }
            // The overlap only shrinks as the shift grows, so no later shift could reach 30
            // sampled rows either.
            if (rows < 30) break;
            // An average per row, as a plain sum would favour large shifts, which compare fewer
            // rows.
            var score = diff / (double)rows;
            // Strictly less, so the smallest of equally good shifts wins.
            if (score < bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        return best;
    }

    private sealed class Pixels
    {
        private readonly int[] _rgb;

        private Pixels(int[] rgb) => _rgb = rgb;

        public static Pixels Load(string path)
        {
            var image = Raylib.LoadImage(path);
            try
            {
                // The loops and the index arithmetic below rely on exactly this size.
                Assert.Equal((540, 960), (image.Width, image.Height));
                var rgb = new int[540 * 960];
                for (var y = 0; y < 960; y++)
                    for (var x = 0; x < 540; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Red is in the top byte, so (0x01, 0xAC, 0xB7) becomes 0x01ACB7. Alpha is
                        // dropped, which keeps the value positive for the shifts that unpack it.
                        rgb[y * 540 + x] = (c.R << 16) | (c.G << 8) | c.B;
                    }
                return new Pixels(rgb);
            }
            finally
            {
                // The image lives in native memory that the garbage collector doesn't free, so it
                // is released even when the size check throws.
                Raylib.UnloadImage(image);
            }
        }

        /// <summary>
        /// Callers must keep x within 0 to 539: an x of 540 would read the first pixel of the next
        /// row.
        /// </summary>
        private int At(int x, int y) => _rgb[y * 540 + x];

        public int Distance(int x, int y, Pixels other, int ox, int oy)
        {
            int a = At(x, y), b = other.At(ox, oy);
            // Sum of the three channel differences, from 0 for equal pixels to 765 for black
            // against white.
            return Math.Abs((a >> 16) - (b >> 16)) + Math.Abs(((a >> 8) & 255) - ((b >> 8) & 255)) + Math.Abs((a & 255) - (b & 255));
        }

        public int Differences(Pixels other, int fromRow, int toRow)
        {
            var n = 0;
            for (var y = fromRow; y < toRow; y++)
                for (var x = 0; x < 540; x++)
                    if (At(x, y) != other.At(x, y)) n++;
            return n;
        }

        public bool IsWhite(int x, int y) => At(x, y) == 0xFFFFFF;

        public bool Near(int x, int y, (int R, int G, int B) want, int tolerance)
        {
            var c = At(x, y);
            // Each channel must be within the tolerance by itself; a close match in one doesn't
            // make up for another.
            return Math.Abs((c >> 16) - want.R) <= tolerance && Math.Abs(((c >> 8) & 255) - want.G) <= tolerance && Math.Abs((c & 255) - want.B) <= tolerance;
        }

        public bool IsDarker(int x, int y, (int R, int G, int B) than, int by)
        {
            var c = At(x, y);
            return (c >> 16) + ((c >> 8) & 255) + (c & 255) + by < than.R + than.G + than.B;
        }

        /// <summary>The share of pixel rows in the band that hold anything but the page colour (bubbles, text, avatars).</summary>
        public double InkRows(int fromRow, int toRow, int page)
        {
            var rows = 0;
            for (var y = fromRow; y < toRow; y++)
            {
                for (var x = 0; x < 540; x += 2)
                {
                    if (At(x, y) == page) continue;
                    rows++;
                    // One differing pixel is enough, so a row counts once however much it holds.
                    break;
                }
            }
            return rows / (double)(toRow - fromRow);
        }
    }
}
