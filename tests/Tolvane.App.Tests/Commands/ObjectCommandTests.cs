/*
 * Triggers commands that change other objects by hand and compares the whole result, including the
 * parts that must stay untouched. The switch-list commands share one helper, RunSwitchList, which
 * reports both what was switched and whether the command completed. The transform tests give
 * objects known values first, so a part that was wrongly written or skipped shows up as a
 * difference. Completion is again read from destroyOnExecute: a command that still exists after a
 * further frame stopped early.
 */
using System.Numerics;
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

public class ObjectCommandTests
{
    [Fact]
    public void Disable_children_deactivates_the_direct_children_and_leaves_grandchildren_as_they_are()
    {
        using var t = AppTest.NewRuntime();
        var host = t.Create("Host");
        var a = t.Create("A", host);
        var grandchild = t.Create("G", a);
        var b = t.Create("B", host);
        var cmd = host.AddComponent<DisableChildrenCmd>();

        cmd.Trigger();

        // The grandchild keeps its own active flag and is inactive only through its parent, so it
        // would come back as soon as A is reactivated.
        Assert.Equal((true, false, false, true), (host.ActiveSelf, a.ActiveSelf, b.ActiveSelf, grandchild.ActiveSelf));
        Assert.False(grandchild.ActiveInHierarchy);
    }

    /// <summary>Runs one of the four switch-list commands over three items, the one at <paramref name="missing"/> unset (-1: none).</summary>
    private static (bool[] Switched, bool Completed) RunSwitchList(TestRuntime t, string command, int missing, bool destroyMissing)
    {
        var items = Enumerable.Range(0, 3).Select(i => t.Create($"Item{i}")).ToArray();
        var renderers = items.Select(o => o.AddComponent<MeshRenderer>()).ToArray();
        bool enabling = command.StartsWith("Enable");
        // Items start in the state opposite to the one the command sets, so a changed item proves
        // that the command reached it.
        foreach (var (o, r) in items.Zip(renderers)) { o.SetActive(!enabling); r.Enabled = !enabling; }
        var host = t.Create("Host");
        // Null stands for an entry that was never set. With destroyMissing the list gets the real
        // reference, which is destroyed afterwards, so the two cases reach the command in
        // different forms.
        SceneObject? Obj(int i) => i == missing && !destroyMissing ? null : items[i];
        MeshRenderer? Ren(int i) => i == missing && !destroyMissing ? null : renderers[i];
        QuorinCommand cmd = command switch
        {
            "DisableSceneObjects" => With(host.AddComponent<DisableSceneObjectsCmd>(), c => c.disableSceneObjects.AddRange(Enumerable.Range(0, 3).Select(Obj))),
            "EnableSceneObjects" => With(host.AddComponent<EnableSceneObjectsCmd>(), c => c.enableSceneObjects.AddRange(Enumerable.Range(0, 3).Select(Obj))),
            "DisableMeshRenderers" => With(host.AddComponent<DisableMeshRenderersCmd>(), c => c.disableMeshRenderers.AddRange(Enumerable.Range(0, 3).Select(Ren))),
            _ => With(host.AddComponent<EnableMeshRenderersCmd>(), c => c.enableMeshRenderers.AddRange(Enumerable.Range(0, 3).Select(Ren))),
        };
        // Has to come after the list is filled, so that the entry refers to something that existed
        // and is now gone.
        if (missing >= 0 && destroyMissing)
        {
            if (command.EndsWith("SceneObjects")) Runtime.Destroy(items[missing]); else Runtime.Destroy(renderers[missing]);
        }
        cmd.destroyOnExecute = true;
        // Lets the command start and the destruction take effect before the trigger.
        t.Tick();

        cmd.Trigger();
        // The removal by destroyOnExecute needs a frame before Exists can tell whether the command
        // completed.
        t.Tick();

        // An item counts as switched when its state equals the target state: active or enabled for
        // the Enable commands, the reverse for the others.
        bool[] switched = command.EndsWith("SceneObjects")
            ? items.Select(o => o.ActiveSelf == enabling).ToArray()
            : renderers.Select(r => r.Enabled == enabling).ToArray();
        return (switched, !cmd.Exists());
    }

    /// <summary>
    /// Returns the component it has just filled, so a command can be configured inside an arm of
    /// the switch expression.
    /// </summary>
    private static T With<T>(T c, Action<T> fill) { fill(c); return c; }

    /// <summary>
    /// Entries before the bad one stay switched and later ones are not touched: an unset entry at
    /// index 2 gives 110, at index 1 gives 100, and a destroyed one at index 0 gives 000.
    /// </summary>
    [Theory]
    [InlineData("DisableSceneObjects", -1, false, "111", true)]
    [InlineData("DisableSceneObjects", 1, false, "100", false)]
    [InlineData("EnableSceneObjects", 0, true, "000", false)]
    [InlineData("EnableSceneObjects", 2, false, "110", false)]
    [InlineData("DisableMeshRenderers", 1, true, "100", false)]
    [InlineData("EnableMeshRenderers", -1, false, "111", true)]
    [InlineData("EnableMeshRenderers", 1, false, "100", false)]
    public void Switch_lists_act_in_order_and_stop_with_an_error_at_an_unset_or_destroyed_entry(
        string command, int missing, bool destroyed, string expected, bool completed)
    {
        using var t = AppTest.NewRuntime();
        var (switched, done) = RunSwitchList(t, command, missing, destroyed);
        Assert.Equal(expected, string.Concat(switched.Select(s => s ? '1' : '0')));
        Assert.Equal(completed, done);
        // The error names the index of the bad entry; with -1 no such message may appear.
        Assert.Equal(missing >= 0, t.Logs.Contains($"entry {missing} of "));
    }

    /// <summary>
    /// The first row sets no flag and must leave both transforms as they were; the last sets all
    /// three parts.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Snap_sets_only_the_flagged_parts_of_every_listed_transform(bool pos, bool rot, bool scale)
    {
        using var t = AppTest.NewRuntime();
        var a = t.Create("A");
        var b = t.Create("B");
        // The start values differ from the snap values in position, rotation and scale, so an
        // unflagged part that was written anyway would be noticed.
        var start = (P: new Vector3(1, 2, 3), R: new Vector3(10, 20, 30), S: new Vector3(2, 2, 2));
        foreach (var o in new[] { a, b })
            (o.Transform.LocalPosition, o.Transform.LocalEulerAngles, o.Transform.LocalScale) = start;
        var cmd = t.Create("Host").AddComponent<MultiTransformSnapCmd>();
        cmd.transformsToSnap.AddRange(new[] { a.Transform, b.Transform });
        (cmd.snapPosition, cmd.snapRotation, cmd.snapScale) = (pos, rot, scale);
        (cmd.position, cmd.rotation, cmd.scale) = (new Vector3(5, 0, 0), new Vector3(0, 45, 0), new Vector3(0.5f, 1, 1));

        cmd.Trigger();

        foreach (var o in new[] { a, b })
        {
            // The values are written to the local transform; both objects are checked, so stopping
            // after the first list entry would fail.
            Assert.Equal(pos ? cmd.position : start.P, o.Transform.LocalPosition);
            Assert.Equal(rot ? cmd.rotation : start.R, o.Transform.LocalEulerAngles);
            Assert.Equal(scale ? cmd.scale : start.S, o.Transform.LocalScale);
        }
    }

    [Fact]
    public void Reparent_keeps_the_world_pose_and_refuses_a_move_under_the_objects_own_descendant()
    {
        using var t = AppTest.NewRuntime();
        var parent = t.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = t.Create("Obj");
        obj.Transform.LocalPosition = new Vector3(4, 2, 0);
        var cmd = t.Create("Host").AddComponent<ReparentSceneObjectCmd>();
        (cmd.objectToReparent, cmd.reparentToObject) = (obj, parent);

        cmd.Trigger();

        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(4, 2, 0), obj.Transform.Position);
        // The world position (4, 2, 0) is kept by converting it into the parent's space: (4 − 10)
        // / 2 = −3 and 2 / 2 = 1. The scale becomes 1 / 2 = 0.5 for the same reason.
        Assert.Equal(new Vector3(-3, 1, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), obj.Transform.LocalScale);

        (cmd.objectToReparent, cmd.reparentToObject, cmd.destroyOnExecute) = (parent, obj, true);
        // Obj is now a child of Parent, so the swapped move would close a loop in the hierarchy.
        // It is refused with an error, the parent stays at the root, and the command does not
        // count as completed.
        cmd.Trigger();
        t.Tick();
        Assert.Null(parent.Transform.Parent);
        Assert.True(cmd.Exists());
        Assert.True(t.Logs.Contains("cannot be moved under itself or its own descendant"));
    }

    /// <summary>
    /// The last flag concerns the children of the object that carries the command, not those of
    /// transformToReset.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, true, true)]
    public void Reset_puts_back_the_flagged_parts_of_its_transform_and_of_its_own_objects_direct_children(
        bool pos, bool rot, bool scale, bool children)
    {
        using var t = AppTest.NewRuntime();
        var moved = (P: new Vector3(1, 2, 3), R: new Vector3(0, 90, 0), S: new Vector3(3, 3, 3));
        var target = t.Create("Target");
        var targetChild = t.Create("TargetChild", target);
        var host = t.Create("Host");
        var hostChild = t.Create("HostChild", host);
        var hostGrandchild = t.Create("HostGrandchild", hostChild);
        // The four objects start from the same moved pose, so any that still shows it afterwards
        // was not reset.
        foreach (var o in new[] { target, targetChild, hostChild, hostGrandchild })
            (o.Transform.LocalPosition, o.Transform.LocalEulerAngles, o.Transform.LocalScale) = moved;
        var cmd = host.AddComponent<ResetTransformCmd>();
        cmd.transformToReset = target.Transform;
        (cmd.resetPosition, cmd.resetRotation, cmd.resetScale, cmd.resetChildren) = (pos, rot, scale, children);

        cmd.Trigger();

        // A part is expected at its neutral value, zero for position and rotation and one for
        // scale, only if the object is in reach and the part is flagged; otherwise it keeps the
        // moved value.
        void Expect(SceneObject o, bool reset)
        {
            Assert.Equal(reset && pos ? Vector3.Zero : moved.P, o.Transform.LocalPosition);
            Assert.Equal(reset && rot ? Vector3.Zero : moved.R, o.Transform.LocalEulerAngles);
            Assert.Equal(reset && scale ? Vector3.One : moved.S, o.Transform.LocalScale);
        }
        Expect(target, true);
        Expect(hostChild, children);
        // The target's child must stay as it was even in the row with resetChildren set, and so
        // must the host's grandchild, since the reset goes one level deep.
        Expect(targetChild, false);
        Expect(hostGrandchild, false);
    }
}
