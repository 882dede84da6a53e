using System.Text;

namespace Veluna.Platform.Input;

/// <summary>
/// Keeps typing in order across a long frame. The window library gives a frame's key presses and its typed characters
/// as two lists; when an editing key (Tab, Enter, Backspace...) came in the middle of the typing, the characters after
/// it belong after it. Where every character has its printable key, so the two lists can be laid side by side, a frame
/// gets the typing up to its first editing key, that key included, and the rest waits for the next frame. Typing
/// that does not follow the keys one to one (an input method's, a dead key's, a key held until it repeats) is given
/// whole, as it came.
/// </summary>
internal sealed class TypingOrder
{
    public enum KeyKind : byte
    {
        /// <summary>Gives no character and edits nothing: a modifier, a key the system does not know.</summary>
        Other,

        /// <summary>Gives one character when pressed on its own.</summary>
        Printable,

        /// <summary>Acts on the text or the focus: Tab, Enter, Backspace, the arrows...</summary>
        Editing,
    }

    private readonly List<(int Key, KeyKind Kind)> _keys = [];
    private readonly List<Rune> _chars = [];

    /// <summary>The key presses this frame, in order.</summary>
    public List<int> Keys { get; } = [];

    /// <summary>The characters typed this frame, in order.</summary>
    public List<Rune> Chars { get; } = [];

    /// <summary>Whether presses wait for the next frame.</summary>
    public bool Waiting => _keys.Count > 0 || _chars.Count > 0;

    public void Poll(ReadOnlySpan<(int Key, KeyKind Kind)> keys, ReadOnlySpan<Rune> chars)
    {
        foreach (var k in keys) _keys.Add(k);
        foreach (var c in chars) _chars.Add(c);
        Keys.Clear();
        Chars.Clear();
        var editing = -1;
        var printable = 0;
        var before = 0;
        for (var i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].Kind == KeyKind.Printable)
            {
                printable++;
                if (editing < 0) before++;
            }
            else if (_keys[i].Kind == KeyKind.Editing && editing < 0)
            {
                editing = i;
            }
        }
        var keyCount = editing >= 0 && printable == _chars.Count ? editing + 1 : _keys.Count;
        var charCount = editing >= 0 && printable == _chars.Count ? before : _chars.Count;
        for (var i = 0; i < keyCount; i++) Keys.Add(_keys[i].Key);
        for (var i = 0; i < charCount; i++) Chars.Add(_chars[i]);
        _keys.RemoveRange(0, keyCount);
        _chars.RemoveRange(0, charCount);
    }
}
