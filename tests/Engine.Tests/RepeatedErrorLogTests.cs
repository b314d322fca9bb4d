/*
 * Checks that a run of equal error messages is logged once and then summed up by a count, either
 * when the run ends or when the interval has passed. Each test feeds messages in, flushes, and
 * compares the captured error entries in order.
 */
using Engine;

namespace Engine.Tests;

public sealed class RepeatedErrorLogTests
{
    private static string[] Errors(LogCapture log) => [.. log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    [Fact]
    public void A_run_of_one_message_is_counted_until_another_comes_and_a_lone_message_has_no_count()
    {
        using var log = new LogCapture();
        var errors = new RepeatedErrorLog();

        foreach (var message in new[] { "a", "a", "a", "b", "c", "c" })
        {
            errors.LogError(message);
        }
        errors.Flush();
        // The second flush must add nothing, since the first has already reported the pending
        // count.
        errors.Flush();

        Assert.Equal(["a", "a (repeated 2 more times)", "b", "c", "c (repeated 1 more times)"], Errors(log));
    }

    [Fact]
    public void A_run_that_outlasts_the_interval_reports_its_count_while_it_goes_on()
    {
        using var log = new LogCapture();
        // With a zero interval each repeat is reported at once with a count of 1, which leaves
        // nothing for the flush to add.
        var errors = new RepeatedErrorLog(TimeSpan.Zero);

        errors.LogError("flood");
        errors.LogError("flood");
        errors.LogError("flood");
        errors.Flush();

        Assert.Equal(["flood", "flood (repeated 1 more times)", "flood (repeated 1 more times)"], Errors(log));
    }
}
