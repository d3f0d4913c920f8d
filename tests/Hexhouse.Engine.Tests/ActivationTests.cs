using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Switching an object on or off tells every component beneath it, and a panel shown and hidden all through play makes no garbage.</summary>
public class ActivationTests
{
    sealed class Told : Component
    {
        public List<string>? Log;
        protected internal override void OnActivated() => Log?.Add("+" + GameObject.Name);
        protected internal override void OnDeactivated() => Log?.Add("-" + GameObject.Name);
    }

    [Fact]
    public void A_subtree_switched_off_and_on_tells_each_component_its_own_object_first_then_its_children_in_order()
    {
        var log = new List<string>();
        Told top = null!;
        var w = new TestWorld(s =>
        {
            var root = s.Create("top");
            top = root.AddComponent<Told>();
            root.AddComponent<Told>();
            var a = s.Create("a", root);
            a.AddComponent<Told>();
            s.Create("a1", a).AddComponent<Told>();
            s.Create("b", root).AddComponent<Told>();
        });
        w.Frames(1);
        foreach (var t in w.Scene.All<Told>()) t.Log = log;

        top.GameObject.SetActive(false);
        top.GameObject.SetActive(true);
        Assert.Equal("-top -top -a -a1 -b +top +top +a +a1 +b", string.Join(" ", log));

        // Warmed up, the same switching allocates nothing.
        foreach (var t in w.Scene.All<Told>()) t.Log = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            top.GameObject.SetActive(false);
            top.GameObject.SetActive(true);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"100 switches off and on allocated {bytes} B");
    }
}
