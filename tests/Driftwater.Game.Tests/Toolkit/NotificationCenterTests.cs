/*
 * Runs the same scenarios against two notification centres, one divided into numbered channels and
 * one without, and then tests what only the channelled one has. Make picks an adapter by name, the
 * adapter forwards to the centre's singleton, and Listener objects record each delivery in one
 * static list, which gives the order across listeners. A registration consists of a name, a
 * callback target and default data. Both singletons and the static records are shared by all
 * tests, so they are cleared before each test and the centres again after it.
 */
using Quorvel.Universal;

namespace Driftwater.Game.Tests.Toolkit;

[Collection(SharedInstancesCollection.Name)]
public sealed class NotificationCenterTests : IDisposable
{
    public NotificationCenterTests()
    {
        // These are static and keep their contents from test to test, so a leftover delivery would
        // break the exact list comparisons.
        Listener.Calls.Clear();
        Listener.StaticCalls = 0;
        CSNotificationCenter.GetInstance().ClearAllNotification();
        SimpleCSNotificationCenter.GetInstance().ClearAllNotification();
    }

    public void Dispose()
    {
        CSNotificationCenter.GetInstance().ClearAllNotification();
        SimpleCSNotificationCenter.GetInstance().ClearAllNotification();
    }

    /// <summary>The same scenarios run against both centres: the channelled one on its public channel and the simple one.</summary>
    public interface ICentre
    {
        void Add(Action<object?> func, string name, object? data);

        void Remove(object target, string name);

        int RemoveAll(object target);

        void Post(string name, object? data);

        void Post(string name);
    }

    /// <summary>
    /// The names reach Make, and they are strings so that each case shows up readably in the test
    /// results.
    /// </summary>
    public static TheoryData<string> Centres => ["channelled", "simple"];

    [Theory]
    [MemberData(nameof(Centres))]
    public void Duplicates_are_refused_by_name_target_and_data_identity(string kind)
    {
        var centre = Make(kind);
        var a = new Listener("a");
        var data1 = new object();
        var data2 = new object();

        // Of the four calls two survive. The second repeats target and data, the third differs
        // only in its method, and the fourth gets in because data2 is another object.
        centre.Add(a.Hear, "n", data1);
        centre.Add(a.Hear, "n", data1);
        centre.Add(a.HearAgain, "n", data1); // another method of the same target counts as registered
        centre.Add(a.Hear, "n", data2);
        centre.Post("n");

        Assert.Equal([(a, data1), (a, data2)], Listener.Calls);
    }

    [Theory]
    [MemberData(nameof(Centres))]
    public void Posted_data_replaces_default_data_and_targetless_callbacks_are_skipped(string kind)
    {
        var centre = Make(kind);
        var a = new Listener("a");
        var b = new Listener("b");
        centre.Add(a.Hear, "n", "default a");
        // A delegate to a static method has a null Target, and the centre is expected to pass over
        // such a callback when posting; StaticCalls must stay 0.
        centre.Add(Listener.HearStatically, "n", null);
        centre.Add(b.Hear, "n", "default b");
        centre.Add(b.Hear, "other", null);

        // The first post hands its own data to both listeners, the second lets each receive the
        // default from its registration, and the third has no listeners. That makes four
        // deliveries, two for each listener.
        centre.Post("n", "posted");
        centre.Post("n");
        centre.Post("nobody");

        Assert.Equal([(a, "posted"), (b, "posted"), (a, "default a"), (b, "default b")], Listener.Calls);
        Assert.Equal(0, Listener.StaticCalls);
    }

    [Theory]
    [MemberData(nameof(Centres))]
    public void RemoveObserver_takes_the_latest_match_and_RemoveAll_counts(string kind)
    {
        var centre = Make(kind);
        var a = new Listener("a");
        var b = new Listener("b");
        var first = new object();
        var second = new object();
        centre.Add(a.Hear, "n", first);
        centre.Add(a.Hear, "n", second);
        centre.Add(a.Hear, "m", null);
        centre.Add(b.Hear, "n", null);

        // Both registrations of a under "n" match, and the later one, holding second, is removed.
        // The post then still reaches a with first.
        centre.Remove(a, "n");
        centre.Remove(a, "absent");
        centre.Post("n");
        Assert.Equal([(a, first), (b, null)], Listener.Calls);

        // What remains for a is one entry under "n" and one under "m", hence 2; repeating the call
        // finds nothing and returns 0 instead of failing.
        Assert.Equal(2, centre.RemoveAll(a));
        Assert.Equal(0, centre.RemoveAll(a));
        Listener.Calls.Clear();
        centre.Post("n");
        centre.Post("m");
        Assert.Equal([(b, null)], Listener.Calls);
    }

    [Theory]
    [MemberData(nameof(Centres))]
    public void A_post_walks_the_live_list(string kind)
    {
        var centre = Make(kind);
        var late = new Listener("late");
        var skipped = new Listener("skipped");
        var after = new Listener("after");
        var adder = new Listener("adder", _ => centre.Add(late.Hear, "n", null));
        Listener? remover = null;
        // The variable is declared first and assigned after, because the lambda refers to the very
        // listener being built; it runs only during the post, when the variable is set.
        remover = new Listener("remover", _ => centre.Remove(remover!, "n"));
        centre.Add(adder.Hear, "n", null);
        centre.Add(remover.Hear, "n", null);
        centre.Add(skipped.Hear, "n", null);
        centre.Add(after.Hear, "n", null);

        // The list starts as adder, remover, skipped, after. At index 0 late is appended; at index
        // 1 the remover leaves and skipped moves into its slot; index 2 is then after, and index 3
        // is late.
        centre.Post("n");

        // The remover takes itself out, so the one after it slides into its place and misses this post;
        // the registration added during the post is reached at the end.
        Assert.Equal([adder, remover, after, late], Listener.Calls.Select(c => c.Target));
    }

    [Fact]
    public void Channels_are_separate()
    {
        var centre = CSNotificationCenter.GetInstance();
        var a = new Listener("a");
        var b = new Listener("b");
        centre.AddObserver(5, a.Hear, "n", "on 5");
        centre.AddObserverInPublic(b.Hear, "n", "public");

        centre.PostNotification(5, "n");
        centre.PostNotificationInPublic("n");
        centre.PostNotification(6, "n", "nobody");
        // Channel number -1 is the public channel, so b hears this post as well; channel 6 has no
        // observers and its post goes nowhere.
        centre.PostNotification(-1, "n", "also public");

        Assert.Equal([(a, "on 5"), (b, "public"), (b, "also public")], Listener.Calls);
    }

    [Fact]
    public void Channel_removals_and_the_sum_over_all_channels()
    {
        var centre = CSNotificationCenter.GetInstance();
        var a = new Listener("a");
        centre.AddObserverInPublic(a.Hear, "n", null);
        centre.AddObserverInPublic(a.Hear, "m", null);
        centre.AddObserver(3, a.Hear, "n", null);
        centre.AddObserver(7, a.Hear, "n", null);
        centre.AddObserver(7, a.Hear, "m", null);

        // Five registrations exist at this point. The two removals leave "n" in public and "n" and
        // "m" on channel 7, so the public count is 1. With "p" added, the sum over all channels is
        // 1 + 2 = 3, and channel 7 is then empty.
        centre.RemoveObserver(3, a, "n");
        centre.RemoveObserverInPublic(a, "m");
        Assert.Equal(1, centre.RemoveAllObserversInPublic(a));
        centre.AddObserverInPublic(a.Hear, "p", null);
        Assert.Equal(3, centre.RemoveAllObserversInAllChannel(a));
        Assert.Equal(0, centre.RemoveAllObservers(7, a));

        // Posting each name on each channel used above proves that the counts returned match what
        // was really removed.
        foreach (var channel in new[] { -1, 3, 7 })
        {
            centre.PostNotification(channel, "n");
            centre.PostNotification(channel, "m");
            centre.PostNotification(channel, "p");
        }

        Assert.Empty(Listener.Calls);
    }

    [Fact]
    public void ClearAllNotification_drops_every_channel_and_the_public_one_starts_again()
    {
        var centre = CSNotificationCenter.GetInstance();
        var a = new Listener("a");
        centre.AddObserverInPublic(a.Hear, "n", null);
        centre.AddObserver(2, a.Hear, "n", null);

        centre.ClearAllNotification();
        centre.PostNotificationInPublic("n");
        centre.PostNotification(2, "n");
        Assert.Empty(Listener.Calls);

        // Clearing must leave the public channel usable, so a new registration is delivered, and
        // only once, since the old one is gone.
        centre.AddObserverInPublic(a.Hear, "n", "again");
        centre.PostNotificationInPublic("n");
        Assert.Equal([(a, "again")], Listener.Calls);
    }

    [Fact]
    public void Null_callback_is_ignored()
    {
        // Neither centre may throw here, nor keep an entry that a later post would trip over.
        CSNotificationCenter.GetInstance().AddObserverInPublic(null, "n", null);
        SimpleCSNotificationCenter.GetInstance().AddObserver(null, "n", null);

        CSNotificationCenter.GetInstance().PostNotificationInPublic("n");
        SimpleCSNotificationCenter.GetInstance().PostNotification("n");
        Assert.Empty(Listener.Calls);
    }

    /// <summary>
    /// Any name other than "simple" gives the channelled adapter, so a misspelt case would test
    /// that one twice without notice.
    /// </summary>
    private static ICentre Make(string kind) => kind == "simple" ? new Simple() : new Channelled();

    /// <summary>The same method on the same target, as the centre's own callback type.</summary>
    private static T Rebind<T>(Action<object?> func) where T : Delegate =>
        (T)Delegate.CreateDelegate(typeof(T), func.Target, func.Method);

    /// <summary>
    /// Tuples in Calls are compared with Equals, so listeners and plain objects match by reference
    /// and strings by content. Hear records first and only then runs onHear, which lets a listener
    /// change the registrations in the middle of a post.
    /// </summary>
    private sealed class Listener(string name, Action<object?>? onHear = null)
    {
        public static List<(object Target, object? Data)> Calls { get; } = [];

        public static int StaticCalls { get; set; }

        public static void HearStatically(object? data) => StaticCalls++;

        public void Hear(object? data)
        {
            Calls.Add((this, data));
            onHear?.Invoke(data);
        }

        /// <summary>
        /// Exists to give the same target a second method; it does not run onHear.
        /// </summary>
        public void HearAgain(object? data) => Calls.Add((this, data));

        public override string ToString() => name;
    }

    private sealed class Channelled : ICentre
    {
        private static CSNotificationCenter Centre => CSNotificationCenter.GetInstance();

        /// <summary>
        /// The callback is rebuilt on its own target rather than wrapped, because the centre
        /// compares targets: a wrapping delegate would have another object as its target, and
        /// neither the duplicate check nor Remove would find the listener.
        /// </summary>
        public void Add(Action<object?> func, string name, object? data) =>
            Centre.AddObserverInPublic(Rebind<CSNotificationCenter.Function_CallFuncO>(func), name, data);

        public void Remove(object target, string name) => Centre.RemoveObserverInPublic(target, name);

        public int RemoveAll(object target) => Centre.RemoveAllObserversInPublic(target);

        public void Post(string name, object? data) => Centre.PostNotificationInPublic(name, data);

        public void Post(string name) => Centre.PostNotificationInPublic(name);
    }

    private sealed class Simple : ICentre
    {
        private static SimpleCSNotificationCenter Centre => SimpleCSNotificationCenter.GetInstance();

        /// <summary>
        /// As in the other adapter, the rebuilt delegate must keep its target; only the delegate
        /// type differs.
        /// </summary>
        public void Add(Action<object?> func, string name, object? data) =>
            Centre.AddObserver(Rebind<SimpleCSNotificationCenter.Function_CallFuncO>(func), name, data);

        public void Remove(object target, string name) => Centre.RemoveObserver(target, name);

        public int RemoveAll(object target) => Centre.RemoveAllObservers(target);

        public void Post(string name, object? data) => Centre.PostNotification(name, data);

        public void Post(string name) => Centre.PostNotification(name);
    }
}
