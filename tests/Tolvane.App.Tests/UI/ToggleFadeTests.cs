/*
 * Checks the two components that fade UIGroup alphas along with a UIToggle: CrossFadeToggle, which
 * fades an on group against an off group, and ToggleWithChildren, which fades a single group. The
 * tests change the toggle, advance the TestRuntime clock in 0.1 s ticks and read the alphas
 * halfway and at the end of the 0.2 s fade. Others cover the child groups built by
 * SetUpForAuthoring and the warning given when there is no toggle.
 */
using System.Numerics;
using Tolvane.App.UI;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.UI;

public class ToggleFadeTests
{
    private static (UIToggle toggle, CrossFadeToggle fade, UIGroup on, UIGroup off) CrossFade(TestRuntime t, bool isOn)
    {
        var obj = t.Create("Toggle");
        // Kept inactive until the toggle value and both groups are set, because the creation fade
        // starts from them once the object is active.
        obj.SetActive(false);
        var toggle = obj.AddComponent<UIToggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        var on = t.Create("On", obj).AddComponent<UIGroup>();
        var off = t.Create("Off", obj).AddComponent<UIGroup>();
        var fade = obj.AddComponent<CrossFadeToggle>();
        fade.onGroup = on;
        fade.offGroup = off;
        obj.SetActive(true);
        return (toggle, fade, on, off);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void Creation_fades_both_groups_to_the_toggle_state_over_a_fifth_of_a_second(bool isOn, float onAlpha, float offAlpha)
    {
        using var t = new TestRuntime();
        var (_, _, on, off) = CrossFade(t, isOn);
        // Written after activation and before the first tick, and still used as the starting point
        // of the fade.
        on.Alpha = 0.5f;
        off.Alpha = 0.5f;
        t.Tick(0.1);
        // At half time the alpha is halfway to its target: from 0.5 towards 1 it is 0.75, and
        // towards 0 it is 0.25.
        Assert.Equal(0.5f + (onAlpha - 0.5f) * 0.5f, on.Alpha, 4); // default ease is symmetric about the middle
        t.Tick(0.1);
        Assert.Equal((onAlpha, offAlpha), (on.Alpha, off.Alpha));
    }

    /// <summary>
    /// A change does not cancel the fades already running. The first pair starts at 0 s and ends at
    /// 0.2 s, the second starts at 0.1 s and ends at 0.3 s, so the active count goes 2, 4, 2.
    /// </summary>
    [Fact]
    public void Each_change_starts_two_fades_and_a_quick_second_change_runs_alongside_the_first()
    {
        using var t = new TestRuntime();
        var (toggle, _, on, off) = CrossFade(t, false);
        // Lets the creation fades finish, so that the counts below include just the fades started
        // by the changes.
        t.Run(0.5);
        Assert.Equal((0f, 1f), (on.Alpha, off.Alpha));
        toggle.IsOn = true;
        Assert.Equal(2, TweenSystem.Of(t.Runtime).ActiveCount);
        t.Tick(0.1);
        toggle.IsOn = false;
        Assert.Equal(4, TweenSystem.Of(t.Runtime).ActiveCount);
        t.Tick(0.1); // the first pair ends; the later pair sets the value from now on
        Assert.Equal(2, TweenSystem.Of(t.Runtime).ActiveCount);
        t.Tick(0.1);
        Assert.Equal((0f, 1f), (on.Alpha, off.Alpha));
    }

    [Fact]
    public void Set_up_builds_two_stretched_groups_on_an_object_without_children()
    {
        using var t = new TestRuntime();
        var obj = t.Create("Toggle");
        obj.AddComponent<UIToggle>();
        var fade = obj.AddComponent<CrossFadeToggle>();
        fade.SetUpForAuthoring();
        // Order matters as well as names: the on group must be child 0 and the off group child 1.
        Assert.Equal(new[] { "On State Canvas Group", "Off State Canvas Group" }, obj.Transform.Children.Select(c => c.Owner.Name));
        Assert.Same(fade.onGroup, obj.Transform.GetChild(0).Owner.GetComponent<UIGroup>());
        Assert.Same(fade.offGroup, obj.Transform.GetChild(1).Owner.GetComponent<UIGroup>());
        Assert.Equal((0f, 1f), (fade.onGroup!.Alpha, fade.offGroup!.Alpha));
        foreach (var child in obj.Transform.Children)
        {
            var r = child.Owner.GetComponent<UIRect>()!;
            // Anchors from zero to one with no offset and no extra size make the child fill its
            // parent.
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (r.AnchorMin, r.AnchorMax, r.AnchoredPosition, r.SizeDelta));
            Assert.Equal(Vector3.One, child.LocalScale);
        }
    }

    /// <summary>
    /// Children without a UIGroup do not count. With one group, the label and the group make 2
    /// children and set-up brings them to 4; with two groups the 3 children stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Set_up_builds_groups_only_when_the_object_has_at_most_one_group(int existingGroups, bool builds)
    {
        using var t = new TestRuntime();
        var obj = t.Create("Toggle");
        obj.AddComponent<UIToggle>();
        t.Create("Label", obj);
        for (int i = 0; i < existingGroups; i++) t.Create("Group" + i, obj).AddComponent<UIGroup>();
        var fade = obj.AddComponent<CrossFadeToggle>();
        int before = obj.Transform.ChildCount;
        fade.SetUpForAuthoring();
        Assert.Equal(builds ? before + 2 : before, obj.Transform.ChildCount);
    }

    [Fact]
    public void Toggle_with_children_fades_its_group_with_the_toggle()
    {
        using var t = new TestRuntime();
        var obj = t.Create("Toggle");
        obj.SetActive(false);
        var toggle = obj.AddComponent<UIToggle>();
        var group = t.Create("Check", obj).AddComponent<UIGroup>();
        obj.AddComponent<ToggleWithChildren>().checkGroup = group;
        obj.SetActive(true);
        // Lets the creation fade run out, so the next fade starts from exactly 0 and its midpoint
        // is 0.5.
        t.Run(0.2);
        Assert.Equal(0f, group.Alpha);
        toggle.IsOn = true;
        t.Tick(0.1);
        Assert.Equal(0.5f, group.Alpha, 4);
        t.Tick(0.1);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Without_a_toggle_the_fades_warn_and_do_nothing()
    {
        using var t = new TestRuntime();
        var obj = t.Create("Plain");
        obj.AddComponent<CrossFadeToggle>();
        obj.AddComponent<ToggleWithChildren>();
        t.Run(0.5);
        // One warning per component. The run covers many updates, so a warning repeated on every
        // update would break the count.
        Assert.Equal(2, t.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("has no toggle")));
    }
}
