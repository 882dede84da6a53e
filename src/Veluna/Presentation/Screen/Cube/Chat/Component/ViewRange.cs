namespace Veluna.Presentation.Screen.Cube.Chat.Component;

/// <summary>The run of a sorted source that a recycling list shows: its first position and its length.</summary>
public readonly struct ViewRange : IEquatable<ViewRange>
{
    private readonly int _head;
    private readonly int _length;

    public ViewRange(int head, int length)
    {
        _head = head;
        _length = length;
    }

    public int Head => _head;

    public int Length => _length;

    /// <summary>One past the last position of the window.</summary>
    public int Tail => _head + _length;

    public bool Equals(ViewRange other) => _head == other._head && _length == other._length;

    public override bool Equals(object? obj) => obj is ViewRange other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_head, _length);

    public static bool operator ==(ViewRange left, ViewRange right) => left.Equals(right);

    public static bool operator !=(ViewRange left, ViewRange right) => !left.Equals(right);

    public override string ToString() => $"Head: {_head} Length: {_length}";
}
