/*
 * Runs IdlePeers.dll from the test's own output folder as a child process with a small load, then
 * judges it by its exit code and the JSON on its last output line.
 */
using System.Diagnostics;
using System.Text.Json;

namespace RelayLoad.Tests;

/// <summary>The idle-players bench end to end, small: it once stopped at its joins for months unnoticed.</summary>
public sealed class IdlePeersBenchTests
{
    [Fact]
    public async Task The_idle_bench_seats_its_players_and_measures_the_relay_with_none_dropped()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "IdlePeers.dll"), "--peers", "16", "--seconds", "1", "--call-every", "0.5", "--shards", "2" })
            start.ArgumentList.Add(arg);
        using var bench = Process.Start(start)!;
        // Started before stdout is read so that both pipes drain together; a child blocked on a
        // full stderr pipe would never end its stdout.
        var errors = bench.StandardError.ReadToEndAsync();
        var output = await bench.StandardOutput.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await bench.WaitForExitAsync(guard.Token);
        Assert.True(bench.ExitCode == 0, $"exit {bench.ExitCode}: {await errors}");
        // Earlier lines may be plain text; without Trim, a final newline would leave an empty last
        // piece that fails to parse.
        var line = JsonDocument.Parse(output.Trim().Split('\n').Last()).RootElement;
        Assert.Equal("idle_peers", line.GetProperty("bench").GetString());
        Assert.Equal(16, line.GetProperty("peers").GetInt32());
        Assert.Equal(0, line.GetProperty("clients_dropped").GetInt32());
        Assert.True(line.GetProperty("cpu_percent_of_one_core").GetDouble() >= 0);
    }
}
