/*
 * Fixes the contract of a static event table that maps a key to an ordered list of two-argument
 * callbacks. Each test listens with the recorder methods at the end of the class, dispatches, and
 * compares the lines gathered in _calls, so both who was called and in what order is checked. An
 * entry is bound to one pair of argument types at a time, and keys are matched by equality, not by
 * reference.
 */
using Quorvel.Universal;

namespace Driftwater.Game.Tests.Toolkit;

// EventCenter is one process-wide table without a reset: each test uses keys of its own.
[Collection(SharedInstancesCollection.Name)]
public sealed class EventCenterTests
{
    private enum GameEvent
    {
        Scored,
        Paused,
    }

    private readonly List<string> _calls = [];

    [Fact]
    public void Callbacks_run_in_listening_order_and_twice_when_listened_twice()
    {
        var key = new object();
        EventCenter.Listen<string, int>(key, First);
        EventCenter.Listen<string, int>(key, Second);
        EventCenter.Listen<string, int>(key, First);

        EventCenter.Dispatch(key, "s", 7);

        Assert.Equal(["first s 7", "second s 7", "first s 7"], _calls);
    }

    [Fact]
    public void Another_pair_replaces_the_key_and_a_mismatched_dispatch_calls_nobody()
    {
        var key = new object();
        EventCenter.Listen<string, int>(key, First);

        // Both type arguments must match the entry exactly: 7L makes the pair string and long, and
        // the next call names object in place of string, although the value passed is still a
        // string.
        EventCenter.Dispatch(key, "s", 7L);
        EventCenter.Dispatch<object, int>(key, "s", 7);
        Assert.Empty(_calls);

        // Listening with string and string drops First from the key, so the int dispatch that
        // follows reaches nobody.
        EventCenter.Listen<string, string>(key, Other);
        EventCenter.Dispatch(key, "s", 7);
        EventCenter.Dispatch(key, "s", "x");
        Assert.Equal(["other s x"], _calls);

        EventCenter.Remove<string, int>(key, First); // another pair: nothing changes
        EventCenter.Dispatch(key, "t", "y");
        Assert.Equal(["other s x", "other t y"], _calls);
    }

    [Fact]
    public void Remove_takes_the_last_occurrence_and_an_emptied_key_starts_afresh()
    {
        var key = new object();
        EventCenter.Listen<string, int>(key, First);
        EventCenter.Listen<string, int>(key, Second);
        EventCenter.Listen<string, int>(key, First);

        // Of first, second, first it is the later first that goes; taking the earlier one would
        // leave second before first and fail the next assertion.
        EventCenter.Remove<string, int>(key, First);
        EventCenter.Dispatch(key, "a", 1);
        Assert.Equal(["first a 1", "second a 1"], _calls);

        EventCenter.Remove<string, int>(key, First);
        EventCenter.Remove<string, int>(key, Second);
        // This is one Remove more than there are callbacks left, so it must be harmless on an
        // emptied key.
        EventCenter.Remove<string, int>(key, Second);
        _calls.Clear();
        EventCenter.Dispatch(key, "b", 2);
        Assert.Empty(_calls);

        EventCenter.Listen<string, string>(key, Other);
        EventCenter.Dispatch(key, "c", "3");
        Assert.Equal(["other c 3"], _calls);
    }

    [Fact]
    public void Equal_keys_address_the_same_entry()
    {
        var name = "scored-" + Guid.NewGuid().ToString("N");
        // A second string with the same characters but another reference proves that the lookup
        // goes by Equals.
        var sameName = new string(name.AsSpan());
        Assert.NotSame(name, sameName);
        EventCenter.Listen<string, int>(name, First);
        EventCenter.Dispatch(sameName, "s", 1);

        EventCenter.Listen<EventCenterTests, GameEvent>(GameEvent.Paused, Enum);
        EventCenter.Dispatch<EventCenterTests, GameEvent>(GameEvent.Paused, this, GameEvent.Paused);
        EventCenter.Dispatch<EventCenterTests, GameEvent>(GameEvent.Scored, this, GameEvent.Scored);
        EventCenter.Remove<EventCenterTests, GameEvent>(GameEvent.Paused, Enum);

        Assert.Equal(["first s 1", "enum Paused"], _calls);
    }

    private void First(string sender, int arg) => _calls.Add($"first {sender} {arg}");

    private void Second(string sender, int arg) => _calls.Add($"second {sender} {arg}");

    private void Other(string sender, string arg) => _calls.Add($"other {sender} {arg}");

    private void Enum(EventCenterTests sender, GameEvent arg) => _calls.Add($"enum {arg}");
}
