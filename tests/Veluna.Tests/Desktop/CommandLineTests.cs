/*
 * Checks how the --window-slot value is parsed: a slot alone reports a row size of 0, while a slot
 * given with a row size counts from 0 and must be below it, so 0/1 passes and 3/3 fails.
 */
using Veluna.Desktop;

namespace Veluna.Tests.Desktop;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("2", true, 2, 0)]
    [InlineData("2/3", true, 2, 3)]
    [InlineData("0/1", true, 0, 1)]
    [InlineData("3/3", false, 0, 0)]
    [InlineData("1/", false, 0, 0)]
    [InlineData("-1", false, 0, 0)]
    [InlineData("1/2/3", false, 0, 0)]
    public void A_window_slot_is_a_place_or_a_place_in_a_row_of_a_given_size(string value, bool parsed, int slot, int row)
    {
        Assert.Equal(parsed, CommandLine.TryParse(["--window-slot", value], out var line, out var error));
        if (!parsed)
        {
            Assert.Contains("--window-slot", error);
            return;
        }
        Assert.Equal((slot, row), (line.WindowSlot, line.WindowRowSize));
    }
}
