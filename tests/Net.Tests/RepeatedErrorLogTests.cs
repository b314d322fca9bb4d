/*
 * Checks how a run of identical messages is folded: the first is logged at once, and the rest are
 * counted until another message, a Flush or the interval brings the count out.
 */
using NetBase;

namespace Net.Tests;

public sealed class RepeatedErrorLogTests
{

    [Fact]
    public void A_run_of_one_message_is_counted_until_another_comes_and_a_lone_message_has_no_count()
    {
        var log = new List<string>();
        var errors = new RepeatedErrorLog(log.Add);

        foreach (var message in new[] { "a", "a", "a", "b", "c", "c" })
        {
            errors.LogError(message);
        }
        errors.Flush();
        errors.Flush();

        Assert.Equal(["a", "a (repeated 2 more times)", "b", "c", "c (repeated 1 more times)"], log);
    }

    [Fact]
    public void A_run_that_outlasts_the_interval_reports_its_count_while_it_goes_on()
    {
        var log = new List<string>();
        // With a zero interval each repeat is due at once, so Flush finds nothing left to report.
        var errors = new RepeatedErrorLog(log.Add, TimeSpan.Zero);

        errors.LogError("flood");
        errors.LogError("flood");
        errors.LogError("flood");
        errors.Flush();

        Assert.Equal(["flood", "flood (repeated 1 more times)", "flood (repeated 1 more times)"], log);
    }
}
