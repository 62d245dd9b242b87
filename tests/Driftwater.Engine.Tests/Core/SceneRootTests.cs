using Driftwater.Engine.Hosting;

namespace Driftwater.Engine.Tests.Core;

public class SceneRootTests
{
    [Fact]
    public void Roots_keep_their_order_through_removals_parenting_and_unparenting()
    {
        using var test = new TestHost();
        var host = test.Host;
        var scene = host.Scenes.Current;
        var objects = Enumerable.Range(0, 100).Select(i => host.CreateObject($"o{i}")).ToArray();

        // Every third goes under o1; o1 itself, and every object that no longer is a root, leaves the list.
        for (var i = 3; i < objects.Length; i += 3)
        {
            objects[i].Transform.SetParent(objects[1].Transform);
        }

        host.Destroy(objects[2]);
        test.Frame();
        objects[1].Transform.SetParent(objects[0].Transform);
        objects[99].Transform.SetParent(null); // back to the top, at the end
        var expected = objects.Where((o, i) => i is 0 || (i % 3 != 0 && i is not (1 or 2))).Append(objects[99]).ToArray();

        Assert.Equal(expected, scene.Roots);
        Assert.Same(objects[3], scene.Find("o3")); // found under its parent, not as a stale root
        Assert.Equal(expected.Length, scene.Roots.Distinct().Count());
    }

    [Fact]
    public void Joining_and_leaving_the_top_many_times_leaves_only_what_is_still_at_the_top()
    {
        using var test = new TestHost();
        var host = test.Host;
        var keeper = host.CreateObject("keeper");
        for (var i = 0; i < 10_000; i++)
        {
            var temporary = host.CreateObject("temporary");
            temporary.Transform.SetParent(keeper.Transform);
            temporary.Transform.SetParent(null);
            temporary.Transform.SetParent(keeper.Transform);
        }

        Assert.Equal([keeper], host.Scenes.Current.Roots);
        Assert.Equal(10_000, keeper.Transform.Children.Count);
    }
}
