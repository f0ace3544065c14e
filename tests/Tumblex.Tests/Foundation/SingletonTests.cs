/*
 * Checks how shared instances are looked up. A scene component is found through
 * Controller.Instance while a HeadlessHost is open, and PellixTools.Instance gives the same object
 * on repeated reads.
 */
using Pellix.Tools;
using Pellix.Tumblex;

namespace Pellix.Tests.Foundation;

public class SingletonTests
{
    private sealed class Controller : Singleton<Controller>;

    [Fact]
    public void Instance_finds_the_scene_component_and_looks_again_once_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        Assert.Null(Controller.Instance);

        var first = host.Scene.CreateNode("First").AddComponent<Controller>();
        var second = host.Scene.CreateNode("Second").AddComponent<Controller>();
        Assert.Same(first, Controller.Instance);

        // DestroyImmediate must show in the very next lookup, with no frame run; after Destroy the
        // lookup is read only once a frame has passed.
        first.Node.DestroyImmediate();
        Assert.Same(second, Controller.Instance);

        second.Node.Destroy();
        host.RunFrame();
        Assert.Null(Controller.Instance);
    }

    [Fact]
    public void Instance_belongs_to_the_current_scene()
    {
        Controller inFirstScene;
        using (var first = new HeadlessHost())
            inFirstScene = first.Scene.CreateNode("Old").AddComponent<Controller>();
        using var second = new HeadlessHost();
        var inSecondScene = second.Scene.CreateNode("New").AddComponent<Controller>();

        Assert.Same(inSecondScene, Controller.Instance);
        Assert.NotSame(inFirstScene, Controller.Instance);
    }

    /// <summary>
    /// Read true as "has elements": null and an empty list give false, a list of one gives true.
    /// </summary>
    [Fact]
    public void IsListNullOrEmpty_is_true_only_for_a_list_with_elements()
    {
        var tools = PellixTools.Instance;
        Assert.Same(tools, PellixTools.Instance);
        Assert.False(tools.IsListNullOrEmpty<int>(null));
        Assert.False(tools.IsListNullOrEmpty(new List<TsfmPosition>()));
        Assert.True(tools.IsListNullOrEmpty(new List<TsfmPosition> { new() }));
    }
}
