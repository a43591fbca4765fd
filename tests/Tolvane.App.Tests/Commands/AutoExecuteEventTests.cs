/*
 * Checks that AutoExecuteEvent sends pointer-up to its listed objects on the first tick, using a
 * probe component that records each receiver's name and event in a static list.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;

namespace Tolvane.App.Tests.Commands;

public class AutoExecuteEventTests
{
    private sealed class PointerUpProbe : Component, IReceivesPointerUp
    {
        /// <summary>
        /// Static, so entries outlive a test's runtime; the test clears it before creating probes.
        /// </summary>
        public static readonly List<(string Object, PointerEvent Record)> Received = new();
        public void OnPointerUp(PointerEvent e) => Received.Add((Owner.Name, e));
    }

    [Fact]
    public void Sends_a_fresh_pointer_up_to_each_listed_active_object_in_order_when_it_starts()
    {
        PointerUpProbe.Received.Clear();
        using var t = AppTest.NewRuntime();
        var router = t.Create("EventSystem").AddComponent<InputRouter>();
        SceneObject Target(string name)
        {
            var o = t.Create(name);
            o.AddComponent<PointerUpProbe>();
            return o;
        }
        var first = Target("First");
        var hidden = Target("Hidden");
        hidden.SetActive(false);
        var last = Target("Last");
        var child = Target("Child");
        // Child carries a probe but is not listed, so a send that also reached children would add
        // a third entry.
        child.Transform.SetParent(last.Transform, keepWorldPose: false);

        var auto = t.Create("Auto").AddComponent<AutoExecuteEvent>();
        // Reverses the creation order of First and Last; the inactive and null entries must be
        // skipped, leaving Last, First.
        auto.objectsToTrigger = new SceneObject?[] { last, hidden, null, first };
        t.Tick();

        Assert.Equal(new[] { "Last", "First" }, PointerUpProbe.Received.Select(r => r.Object));
        var records = PointerUpProbe.Received.Select(r => r.Record).ToList();
        Assert.NotSame(records[0], records[1]);
        Assert.All(records, r =>
        {
            Assert.Same(router, r.Router);
            Assert.Equal(PointerButton.Primary, r.Button);
            Assert.Null(r.PressedObject);
        });

        t.Run(1);
        // Still two after running on: the send is not repeated.
        Assert.Equal(2, PointerUpProbe.Received.Count);
    }
}
