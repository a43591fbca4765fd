/*
 * Feeds KioskGuard a simulated clock in steps of 1/60 s and a chord state held in a local
 * variable, so no window or real waiting is needed.
 */
using Tolvane.Desktop.UI;

namespace Tolvane.Desktop.Tests.UI;

public class KioskGuardTests
{
    [Fact]
    public void The_chord_quits_only_once_held_two_seconds_without_a_break()
    {
        bool down = false;
        var guard = new KioskGuard(new ViewerGuide(null), () => down);
        var quits = new List<double>();
        void Run(double from, double to, bool held)
        {
            down = held;
            for (double t = from; t < to; t += 1 / 60.0)
                if (guard.Step(t)) quits.Add(t);
        }
        Run(0, 1, false);
        Run(1, 2.9, true);        // let go after 1.9 s
        Run(2.9, 3, false);
        Run(3, 4.99, true);       // held again: counts from 3 s
        Assert.Empty(quits);
        Run(4.99, 6, true);
        Assert.Single(quits);
        // The second hold starts at 3 s, so the quit falls due at 5 s; the range leaves about one
        // step of slack.
        Assert.InRange(quits[0], 4.99, 5.02);
    }
}
