/*
 * Holds one load run's counts and latencies, derives the request rate and formats them as a line
 * of console output.
 */
namespace Switchback.Server.Bench;

public sealed record LoadResult(string Name, long Requests, long Errors, double Seconds, double P50, double P99, double Max)
{
    public double PerSecond => Requests / Seconds;

    public override string ToString() =>
        $"{Name,-14} {Requests,8} requests in {Seconds:0.0} s = {PerSecond,8:0} req/s   p50 {P50:0.00} ms   p99 {P99:0.00} ms   max {Max:0.0} ms   errors {Errors}";
}
