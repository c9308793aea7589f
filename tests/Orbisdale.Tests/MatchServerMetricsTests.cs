/*
 * Checks the figures a match server publishes for scraping. The tests start a MatchServerMetrics
 * on a port the system picks and feed it either through a real MatchWireServer that has it as
 * observer or by calling the observer methods directly. They then fetch /metrics over HTTP, and
 * Parse turns the text into a dictionary keyed by the full sample name with its labels, so a
 * changed label or label order fails the lookup. In the first test the order of connections and
 * requests matters, because the expected counts follow from it.
 */
using System.Globalization;
using System.Net;
using Orbisdale.Net;

namespace Orbisdale.Tests;

public class MatchServerMetricsTests
{
    /// <summary>Samples of the text format: "name{label="value",…} number" lines, comments skipped.</summary>
    static Dictionary<string, double> Parse(string text)
    {
        // Add throws on a key it already holds, so a sample printed twice fails the test instead
        // of overwriting the first value.
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            // The number follows the last space, so a space inside a label value stays in the key.
            // A line without a space gives -1 and fails the check below.
            int space = line.LastIndexOf(' ');
            Assert.True(space > 0, "not a sample: " + line);
            samples.Add(line[..space], double.Parse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture));
        }
        return samples;
    }

    [Fact]
    public async Task A_scrape_shows_connections_refusals_matches_requests_and_steps()
    {
        using var metrics = MatchServerMetrics.Start(IPAddress.Loopback, 0);
        using var second = MatchServerMetrics.Start(IPAddress.Loopback, 0); // a registry of its own: no clash
        Assert.NotEqual(metrics.Port, second.Port);

        using var server = new MatchWireServer(new MatchWireServerOptions { MaxConnectionsPerAddress = 3, Observer = metrics });
        server.Start(IPAddress.Loopback, 0);
        using var host = new MatchWireClient("127.0.0.1", server.Port);
        using var guest = new MatchWireClient("127.0.0.1", server.Port);
        var created = host.CreateMatch();
        Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
        // The server does not know this type. It must be counted under type "other", so that text
        // chosen by a client never becomes a label; the check for "dance" further down holds that.
        Assert.Equal("bad_request", host.Send(new MatchWireRequest { type = "dance", matchId = created.matchId, token = created.token }).status);
        Assert.Equal("not_found", host.Send(new MatchWireRequest { type = "poll" }).status);
        // The scrape happens inside this block because third has to be still connected for the
        // open count to be 3.
        using (var third = new MatchWireClient("127.0.0.1", server.Port))
        {
            // The client is told "capacity", while the metric gives the narrower reason
            // "address_full".
            using var refused = new MatchWireClient("127.0.0.1", server.Port);
            Assert.Equal("capacity", refused.CreateMatch().status);
            // Answered after the earlier requests were counted: the runner reports each before it takes the next.
            Assert.Equal("not_found", third.Send(new MatchWireRequest { type = "resume" }).status);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var samples = Parse(await http.GetStringAsync($"http://127.0.0.1:{metrics.Port}/metrics"));

            Assert.Equal(3, samples["orbisdale_connections_open"]);
            Assert.Equal(1, samples["orbisdale_connections_refused_total{reason=\"address_full\"}"]);
            Assert.Equal(1, samples["orbisdale_matches_created_total"]);
            Assert.Equal(1, samples["orbisdale_matches_live"]);
            Assert.Equal(0, samples["orbisdale_matches_removed_total{reason=\"idle\"}"]);
            Assert.Equal(1, samples["orbisdale_requests_total{type=\"create\",status=\"ok\"}"]);
            Assert.Equal(1, samples["orbisdale_requests_total{type=\"join\",status=\"ok\"}"]);
            Assert.Equal(1, samples["orbisdale_requests_total{type=\"other\",status=\"bad_request\"}"]);
            Assert.Equal(1, samples["orbisdale_requests_total{type=\"poll\",status=\"not_found\"}"]);
            Assert.DoesNotContain(samples.Keys, k => k.Contains("dance", StringComparison.Ordinal));
            // Create, join, "dance" and poll make 4 requests. The resume may or may not be counted
            // yet when the scrape comes, hence 4 or 5; the refused connection's create adds
            // nothing.
            Assert.InRange(samples["orbisdale_request_duration_seconds_count"], 4, 5);
            // Buckets are cumulative, so the one without an upper bound must hold all
            // observations.
            Assert.Equal(samples["orbisdale_request_duration_seconds_count"],
                samples["orbisdale_request_duration_seconds_bucket{le=\"+Inf\"}"]);
            // The runner's first step is due 10 ms after it starts: a fast scrape can come before it.
            for (int i = 0; i < 250 && samples["orbisdale_runner_steps_total"] == 0; i++)
            {
                // At most 250 waits of 20 ms, about 5 s, before the check below fails.
                await Task.Delay(20);
                samples = Parse(await http.GetStringAsync($"http://127.0.0.1:{metrics.Port}/metrics"));
            }
            Assert.True(samples["orbisdale_runner_steps_total"] > 0);
            Assert.True(samples["orbisdale_runner_steps_per_second"] >= 0);
            Assert.True(samples["orbisdale_runner_pass_seconds_count"] > 0);
            Assert.InRange(samples["orbisdale_runner_step_workers"], 0, MatchHost.DefaultStepWorkers);
        }
    }

    [Fact]
    public async Task Pass_times_fall_into_their_buckets_and_the_step_workers_are_a_gauge()
    {
        using var metrics = MatchServerMetrics.Start(IPAddress.Loopback, 0);
        IMatchServerObserver observer = metrics;
        // Below the first bucket, inside the pass, just past the 10 ms budget, and beyond the last bucket.
        double[] seconds = [0.00005, 0.003, 0.0101, 0.2];
        foreach (var s in seconds)
            observer.PassTime(TimeSpan.FromSeconds(s));
        observer.StepWorkers(5);
        // A gauge keeps the latest value: the result must be 3, not the sum 8 or the highest value
        // 5.
        observer.StepWorkers(3);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var samples = Parse(await http.GetStringAsync($"http://127.0.0.1:{metrics.Port}/metrics"));

        Assert.Equal(4, samples["orbisdale_runner_pass_seconds_count"]);
        // The sum is 0.21315, compared to 9 decimals because adding doubles can leave a rounding
        // error.
        Assert.Equal(seconds.Sum(), samples["orbisdale_runner_pass_seconds_sum"], 9);
        // Cuts the key down to its bound: the prefix up to the opening quote goes, and so do the
        // last two characters, the closing quote and brace. A key ending in {le="0.004"} becomes
        // 0.004.
        var buckets = samples.Where(p => p.Key.StartsWith("orbisdale_runner_pass_seconds_bucket{", StringComparison.Ordinal))
            .ToDictionary(p => p.Key["orbisdale_runner_pass_seconds_bucket{le=\"".Length..^2], p => p.Value);
        Assert.Equal(0.0001, double.Parse(buckets.Keys.First(), CultureInfo.InvariantCulture));
        Assert.Equal(0.05, buckets.Keys.Where(k => k != "+Inf").Max(k => double.Parse(k, CultureInfo.InvariantCulture)));
        // Each bucket counts the passes up to its bound: 0.00005 is in from 0.0001 on, 0.003 from
        // 0.004, 0.0101 misses 0.01 and enters at 0.015, and 0.2 is only in +Inf. That gives 1, 1,
        // 2, 2, 3, 3, 4.
        Assert.Equal((1, 1, 2, 2, 3, 3, 4), (buckets["0.0001"], buckets["0.002"], buckets["0.004"], buckets["0.01"],
            buckets["0.015"], buckets["0.05"], buckets["+Inf"]));
        Assert.Equal(3, samples["orbisdale_runner_step_workers"]);
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    public async Task Every_address_is_served_as_the_container_asks(string address)
    {
        // The request below goes to an IPv4 address in both cases, so a listener on "::" has to
        // take IPv4 connections too.
        using var metrics = MatchServerMetrics.Start(IPAddress.Parse(address), 0);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var text = await http.GetStringAsync($"http://127.0.0.1:{metrics.Port}/metrics");
        Assert.Contains("orbisdale_connections_open", text);
    }
}
