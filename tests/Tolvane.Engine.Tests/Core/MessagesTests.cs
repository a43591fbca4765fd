/*
 * Exercises message delivery by method name through DeliverMessage, using listener components that
 * write each call into their own Heard list. The theory puts two listeners on one object, sends
 * one row of Cases and compares both lists and the returned count with the row. The fact covers an
 * overridden method and a receiver that throws. The listeners mix private, protected and public
 * methods, so the tests also pin that delivery does not depend on visibility.
 */
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tests.Core;

public class MessagesTests
{
    public sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        private void Ping() => Heard.Add("Ping()");
        private void Ping(int v) => Heard.Add($"Ping(int {v})");
        public void Ping(string? s) => Heard.Add($"Ping(string {s ?? "null"})");
        protected void Bare() => Heard.Add("Bare()");
        public void Optional(float f = 1.5f) => Heard.Add($"Optional({f})");
        public void Boom() => throw new InvalidOperationException("receiver failed");
    }

    public class BaseListener : Component
    {
        public readonly List<string> Heard = new();
        protected virtual void Ping() => Heard.Add("base");
    }

    public sealed class DerivedListener : BaseListener
    {
        protected override void Ping() => Heard.Add("derived");
    }

    /// <summary>
    /// Whether an argument is passed has its own column because a null argument is not the same as
    /// none: the first row expects Ping(), the fourth the string overload called with null.
    /// </summary>
    public static TheoryData<string, bool, object?, string[]> Cases => new()
    {
        // message, with argument, argument, what the listener heard
        { "Ping", false, null, new[] { "Ping()" } },
        { "Ping", true, 7, new[] { "Ping(int 7)" } },
        { "Ping", true, "hi", new[] { "Ping(string hi)" } },
        { "Ping", true, null, new[] { "Ping(string null)" } },
        { "Ping", true, 2.5f, new[] { "Ping()" } },       // no float overload: the parameterless one is called
        { "Bare", true, 3, new[] { "Bare()" } },
        { "Optional", false, null, new[] { "Optional(1.5)" } },
        { "Optional", true, 4f, new[] { "Optional(4)" } },
        { "Optional", true, 4, Array.Empty<string>() },    // an int is no float: nothing fits
        { "Nobody", true, 1, Array.Empty<string>() },
        { "ping", false, null, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_reaches_the_fitting_method_of_each_component_and_nobody_handling_it_is_no_error(
        string message, bool withArg, object? arg, string[] heard)
    {
        using var t = new Tolvane.TestSupport.TestRuntime();
        var obj = t.Create("Obj");
        var a = obj.AddComponent<Listener>();
        var b = obj.AddComponent<Listener>();
        b.Enabled = false; // switched-off components receive messages too

        int received = withArg ? obj.DeliverMessage(message, arg) : obj.DeliverMessage(message);

        Assert.Equal(heard, a.Heard);
        Assert.Equal(heard, b.Heard);
        // The count covers both components, the disabled one included: one heard line gives 2, an
        // empty list gives 0.
        Assert.Equal(heard.Length * 2, received);
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void An_overridden_method_is_called_once_in_its_most_derived_form_and_a_receivers_failure_reaches_the_caller()
    {
        using var t = new Tolvane.TestSupport.TestRuntime();
        var obj = t.Create("Obj");
        var d = obj.AddComponent<DerivedListener>();
        // This listener supplies Boom for the second half. It handles Ping as well, but the
        // assertion reads only the derived listener's list.
        obj.AddComponent<Listener>();
        obj.DeliverMessage("Ping");
        Assert.Equal(new[] { "derived" }, d.Heard);
        var ex = Assert.Throws<InvalidOperationException>(() => obj.DeliverMessage("Boom"));
        Assert.Equal("receiver failed", ex.Message);
    }
}
