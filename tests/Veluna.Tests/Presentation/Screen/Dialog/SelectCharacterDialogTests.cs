/*
 * Exercises the character selection dialog through a real screen rig: which carousel entry is
 * picked, which is centred, and what accepting hands back. Open builds a store with one entry per
 * id, opens the dialog through the navigator and steps once so the layout settles before a test
 * looks. Tests then tap entries, press arrows or jump the carousel, and read the result from the
 * shared store and from the view's active index. Input goes through the rig's host, and moves that
 * animate are followed by half a second of stepping.
 */
using R3;
using Veluna.Presentation.Screen.Dialog;

namespace Veluna.Tests.Presentation.Screen.Dialog;

public sealed class SelectCharacterDialogTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The entry with id 20 is marked selected whatever ids are passed, so Open(10, 20, 30) starts
    /// on index 1 and Open(7) starts with no entry marked.
    /// </summary>
    private (SelectCharacterDialogStore Store, SelectCharacterDialog Dialog) Open(params long[] ids)
    {
        var store = new SelectCharacterDialogStore
        {
            Sources = [.. ids.Select(id => new SelectCharacterCarouselCellData { CharacterId = id, Selected = id == 20 })],
        };
        var dialog = _rig.Run(() => _rig.Navigator.OpenDialog<SelectCharacterDialog>(store))!;
        _rig.Step();
        return (store, dialog);
    }

    [Fact]
    public void At_opening_the_centred_entry_is_the_pick_with_its_ring_and_accept_takes_it_whatever_the_opener_set()
    {
        var (store, dialog) = Open(10, 20, 30);
        Assert.Equal(1, dialog.CarouselView!.ActiveIndex);
        Assert.Equal([false, true, false], store.Sources.Select(s => s.Selected));
        Assert.Equal(20, store.CharacterId);
        Assert.True(dialog.AcceptButton!.Interactable);
        // Cells is filtered to the active cell bound to entry 20; Single also fails the test if
        // two active cells show the same entry.
        var centre = dialog.CarouselView.Cells.Single(c => c.Current == store.Sources[1] && c.SceneObject.ActiveSelf);
        Assert.True(centre.SelectRoot!.ActiveSelf);

        _rig.Host.Run(dialog.AcceptButton.Press);
        Assert.True(store.Close);
        Assert.Equal(20, store.CharacterId);
    }

    [Fact]
    public void Tapping_an_entry_picks_it_alone_brings_it_to_the_middle_and_only_the_changed_entries_publish()
    {
        var (store, dialog) = Open(10, 20, 30);
        var published = new List<(long Id, bool Selected)>();
        foreach (var s in store.Sources) s.SelectSubject.Subscribe(v => published.Add((s.CharacterId, v)));

        _rig.Host.Run(store.Sources[0].OnClick);
        _rig.Host.StepSeconds(0.5);
        // Entry 30 did not change, so it must stay silent. The pairs come in source order: 10
        // turns on before 20 turns off.
        Assert.Equal([(10L, true), (20L, false)], published);
        Assert.Equal(0, dialog.CarouselView!.ActiveIndex);
        _rig.Host.Run(store.Sources[2].OnClick);
        _rig.Host.StepSeconds(0.5);
        // Source order again, which now puts the deselection first: 10 turns off, then 30 turns
        // on. The list is cumulative, so the first two pairs are those of the first tap.
        Assert.Equal([(10L, true), (20L, false), (10L, false), (30L, true)], published);
        Assert.Equal([false, false, true], store.Sources.Select(s => s.Selected));
        Assert.Equal(2, dialog.CarouselView.ActiveIndex);
        Assert.Equal(30, store.CharacterId);
        Assert.True(dialog.AcceptButton!.Interactable);

        _rig.Host.Run(dialog.AcceptButton.Press);
        Assert.True(store.Close);
    }

    [Fact]
    public void An_arrow_moves_the_pick_with_the_middle_so_what_stands_there_is_what_accept_takes()
    {
        var (store, dialog) = Open(10, 20, 30);
        _rig.Host.Run(() => dialog.RightArrowButton!.Press());
        _rig.Host.StepSeconds(0.5);

        Assert.Equal(2, dialog.CarouselView!.ActiveIndex);
        Assert.Equal([false, false, true], store.Sources.Select(s => s.Selected));
        Assert.Equal(30, store.CharacterId);
    }

    [Fact]
    public void A_tap_on_the_picked_picture_changes_nothing_and_the_picked_cell_turns_its_ring()
    {
        var (store, dialog) = Open(10, 20, 30);
        var centre = dialog.CarouselView!.Cells.Single(c => c.Current == store.Sources[1] && c.SceneObject.ActiveSelf);
        // This press lands on the entry that is already picked and must not toggle it off. The
        // second press below repeats it with a subscriber counting publications.
        _rig.Host.Run(centre.Button!.Press);
        Assert.True(store.Sources[1].Selected);
        Assert.True(centre.SelectRoot!.ActiveSelf);
        var published = 0;
        store.Sources[1].SelectSubject.Subscribe(_ => published++);
        _rig.Host.Run(centre.Button.Press);
        Assert.Equal(0, published);

        // A quarter turn in 2.25 seconds is 40 degrees per second; the tolerance of 2 degrees
        // absorbs the frames stepped outside this wait.
        _rig.Host.StepSeconds(2.25);
        Assert.Equal(90f, centre.SelectCircle!.LocalEulerAngles.Z, 2f);
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(-1, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(-1, 0, 2)]
    public void The_arrows_step_one_entry_and_wrap_around_past_either_end(int direction, int from, int expected)
    {
        var (_, dialog) = Open(10, 20, 30);
        var view = dialog.CarouselView!;
        // The dialog opens on its middle entry, so the start index has to be set before the arrow
        // is pressed. With three entries, right from 2 gives 0 and left from 0 gives 2.
        _rig.Host.Run(() => view.JumpTo(from));
        _rig.Host.Run(() => (direction < 0 ? dialog.LeftArrowButton! : dialog.RightArrowButton!).Press());
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(expected, view.ActiveIndex);
    }

    [Fact]
    public void A_single_avatar_is_centred_and_can_still_be_picked()
    {
        var (store, dialog) = Open(7);
        Assert.Equal(0, dialog.CarouselView!.ActiveIndex);
        // With a single entry the wrap-around leads back to index 0, so paging must leave the view
        // where it is.
        _rig.Host.Run(() => dialog.TurnPage(1));
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(0, dialog.CarouselView.ActiveIndex);
        _rig.Host.Run(store.Sources[0].OnClick);
        Assert.Equal(7, store.CharacterId);
        Assert.True(dialog.AcceptButton!.Interactable);
    }
}
