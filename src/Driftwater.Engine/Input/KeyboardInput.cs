namespace Driftwater.Engine.Input;

/// <summary>
/// The named keys (<see cref="Key"/>) as sampled at the start of the frame: which went down, which went
/// up and which are held. Sampled once per frame beside the pointer, so every behaviour of a frame sees
/// the same state.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wentDown = new bool[KeyCount];
    private readonly bool[] _wentUp = new bool[KeyCount];

    /// <summary>Counts the writes (<see cref="Set"/>), so that a backend that skips quiet frames sees when someone else wrote.</summary>
    internal int Version { get; private set; }

    /// <summary>Every named key, for backends that poll them one by one.</summary>
    public static IReadOnlyList<Key> Keys { get; } = Enum.GetValues<Key>()[1..];

    /// <summary>True when the key went down during the last frame.</summary>
    public bool WentDown(Key key) => _wentDown[Index(key)];

    /// <summary>True when the key went up during the last frame.</summary>
    public bool WentUp(Key key) => _wentUp[Index(key)];

    /// <summary>True while the key is held.</summary>
    public bool IsDown(Key key) => _down[Index(key)];

    /// <summary>
    /// Sets one key's state for this frame. Backends call it once per frame for every key in
    /// <see cref="Keys"/>; a press and a release within one frame report both edges.
    /// </summary>
    public void Set(Key key, bool wentDown, bool wentUp, bool isDown)
    {
        var i = Index(key);
        Version++;
        _wentDown[i] = wentDown;
        _wentUp[i] = wentUp;
        _down[i] = isDown;
    }

    private static int Index(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a named key.");
}
