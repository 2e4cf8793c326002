/*
 * Checks two small helpers used during start-up: a wait that ends on its condition or its
 * time-out, whichever comes first, and the choice of language from the UI culture.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Startup;

public class WaitTests
{
    [Theory]
    [InlineData(false, 1.0, 0.5, true, 0.5f)]   // still waiting halfway through
    [InlineData(false, 1.0, 1.05, false, 1f)]   // the time-out ends it whatever the outcome
    [InlineData(true, 1.0, 0.25, false, 0.25f)] // the condition ends it early
    [InlineData(false, 0.0, 0.0, false, 1f)]    // no time at all: done at once
    public void A_wait_holds_until_its_condition_or_its_time_out_and_reports_its_share(bool condition, double timeout, double after, bool waiting, float progress)
    {
        using var host = HeadlessHost.CreateTemporary(new HostOptions { frameTime = 0.05 });
        host.Step();
        float reported = -1;
        var wait = new Wait(() => condition, (float)timeout, p => reported = p);
        host.Step(after);
        // No coroutine runs the wait, so it is asked directly, and the reported share is compared
        // after that. The share is elapsed time over time-out, capped at 1: 0.5 of 1.0 gives 0.5
        // and 1.05 gives 1. A condition met at 0.25 still reports 0.25, and a zero time-out
        // reports 1.
        Assert.Equal(waiting, wait.keepWaiting);
        Assert.Equal(progress, reported, 3);
    }

    [Fact]
    public void The_preferred_language_is_the_desktop_locale()
    {
        var saved = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("ru-RU");
            Assert.Equal("ru", AppHelper.PreferredLanguage);
            System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
            // The invariant culture stands for no particular language, and the helper answers
            // English for it.
            Assert.Equal("en", AppHelper.PreferredLanguage);
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = saved; }
    }
}
