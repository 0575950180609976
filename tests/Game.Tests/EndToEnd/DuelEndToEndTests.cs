/*
 * Runs a dedicated relay and two headless bots as separate processes, waits for both bots to exit
 * and compares the results files they wrote. The relay picks its own port, so its log line must be
 * read before the clients can be started. Each file has one line per kill and a last line with the
 * final score.
 */
using System.Text.Json;

namespace Game.Tests.EndToEnd;

/// <summary>Two headless duel bots as processes through the dedicated relay over UDP, to five kills.</summary>
[Trait("Category", "EndToEnd")]
public sealed class DuelEndToEndTests
{
    [Fact]
    public void Two_duel_bots_on_the_dedicated_relay_play_to_five_kills_and_their_results_agree_line_by_line()
    {
        using var work = new WorkFolder();
        using var server = ProgramProcess.Start("server", "Server.dll", work.File("server"), "--port", "0", "--bind", "127.0.0.1");
        var port = server.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+)", EndToEnd.Startup).Groups[1].Value;

        string[] names = ["Ana", "Bilal"];
        // ToList starts both bots at once. Left lazy, the loop below would start Ana and wait for
        // her to exit before Bilal existed.
        var clients = names.Select(n => ProgramProcess.Start(n, "App.dll", work.File(n),
            "--headless", "--duel", "--bot", "--name", n, "--room", "duel-e2e", "--server", $"127.0.0.1:{port}",
            "--kills", "5", "--results", work.File(n + ".jsonl"), "--log-level", "Warning")).ToList();
        try
        {
            foreach (var c in clients) Assert.True(c.WaitForExit(EndToEnd.Match) == 0, $"{c.Name} failed:\n{c.Output}");
        }
        finally
        {
            // Both are disposed even if the first one failed, so no client outlives the test.
            foreach (var c in clients) c.Dispose();
        }

        var files = names.Select(n => File.ReadAllLines(work.File(n + ".jsonl"))).ToList();
        Assert.Equal(files[0], files[1]);
        var final = JsonDocument.Parse(files[0][^1]).RootElement;
        Assert.True(final.GetProperty("final").GetBoolean());
        Assert.Equal(names, final.GetProperty("players").EnumerateArray().Select(p => p.GetString()));
        var kills = final.GetProperty("kills").EnumerateArray().Select(k => k.GetInt32()).ToArray();
        Assert.Equal(5, kills.Max());
        // Each line but the last is one kill: a duel ending 5 to 3 has eight kill lines and a
        // ninth for the score.
        Assert.Equal(files[0].Length - 1, kills.Sum());
        for (var i = 0; i < files[0].Length - 1; i++)
            Assert.Equal(i + 1, JsonDocument.Parse(files[0][i]).RootElement.GetProperty("kill").GetInt32());
        Assert.False(server.HasExited, "the relay went down during the duel");
    }
}
