/*
 * Checks that HandOverInput reads the script's input until a flag is set and the window's input
 * from the next poll on, and that the window's input isn't created before then.
 */
using System.Numerics;
using Veluna.Desktop.Automation;
using Veluna.Platform.Input;

namespace Veluna.Tests.Desktop;

public class HandOverInputTests
{
    [Fact]
    public void The_script_drives_until_it_hands_over_and_the_window_from_the_next_poll_on()
    {
        var scripted = new HeadlessInput();
        var window = new HeadlessInput();
        var handedOver = false;
        var made = 0;
        var input = new HandOverInput(scripted, () => handedOver, () =>
        {
            made++;
            return window;
        });
        scripted.MovePointer(new Vector2(10, 20));
        window.MovePointer(new Vector2(300, 400));

        input.Poll();
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.Equal(0, made);

        handedOver = true;
        input.Poll();
        // The second poll after the hand-over shows that the window input is made once and then
        // kept.
        input.Poll();
        Assert.Equal(new Vector2(300, 400), input.PointerPosition);
        Assert.Equal(1, made);
    }
}
