/*
 * Drives HTTP requests from several workers and condenses their timings into a LoadResult. The
 * workers share one client, one clock and two counters changed through Interlocked, but each
 * writes to its own latency list, so adding a sample needs no lock. The lists are merged and
 * sorted after the last worker ends.
 */
using System.Diagnostics;

namespace Switchback.Server.Bench;

/// <summary>A closed-loop load on loopback: a fixed number of workers, each sending its next request when the last one answered, for a bounded time and count.</summary>
public static class LoadRunner
{
    public static async Task<LoadResult> RunAsync(string name, int workers, TimeSpan duration, long maxRequests,
        Func<Random, HttpRequestMessage> makeRequest)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = workers, UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var latencies = new List<double>[workers];
        long requests = 0, errors = 0;
        var clock = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, workers).Select(async w =>
        {
            // The seed depends only on the worker's number (17, then 7936), so workers differ
            // while each one's random sequence repeats between runs.
            var random = new Random(w * 7919 + 17);
            var mine = latencies[w] = new List<double>(100_000);
            // The increment claims a request before it is sent. Refused claims also raise the
            // counter, so the result counts recorded latencies instead.
            while (clock.Elapsed < duration && Interlocked.Increment(ref requests) <= maxRequests)
            {
                using var request = makeRequest(random);
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await client.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                // Failed requests are timed too and therefore count in Requests as well as in
                // Errors.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new LoadResult(name, all.Length, errors, seconds, At(0.5), At(0.99), all.Length == 0 ? 0 : all[^1]);
    }
}
