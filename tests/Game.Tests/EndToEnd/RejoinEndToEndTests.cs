namespace Game.Tests.EndToEnd;

/// <summary>A client process killed in the second deal: the others play on with a stand-in, and a new process with its player id takes the seat back.</summary>
[Trait("Category", "EndToEnd")]
public sealed class RejoinEndToEndTests
{
    [Fact]
    public void A_killed_client_is_replaced_by_a_stand_in_and_a_new_process_with_its_player_id_takes_the_seat_back()
    {
        using var work = new WorkFolder();
        using var server = ProgramProcess.Start("server", "Server.dll", work.File("server"), "--port", "0", "--bind", "127.0.0.1");
        var port = server.WaitForLine(@"Listening on UDP 127\.0\.0\.1:(\d+)", EndToEnd.Startup).Groups[1].Value;

        ProgramProcess Client(string name, string results, string level = "Warning") => ProgramProcess.Start(name, "App.dll", work.File(name + "-home"),
            "--headless", "--bot", "--name", name, "--room", "rejoin", "--server", $"127.0.0.1:{port}", "--player-id", "id-" + name,
            "--results", work.File(results), "--log-level", level);

        string[] names = ["Ana", "Bilal", "Chen", "Dara"];
        var clients = names.Select(n => Client(n, n + ".jsonl", n == "Dara" ? "Information" : "Warning")).ToList();
        ProgramProcess? back = null;
        try
        {
            // kill Dara's process once the first deal is closed (the second one is being played)
            clients[3].WaitForLine(@"Deal 1 closed", EndToEnd.Match);
            clients[3].Dispose();

            back = Client("Dara", "Dara-back.jsonl", "Information");
            foreach (var c in clients.Take(3)) Assert.True(c.WaitForExit(EndToEnd.Match) == 0, $"{c.Name} failed:\n{c.Output}");
            Assert.True(back.WaitForExit(EndToEnd.Match) == 0, $"the returning Dara failed:\n{back.Output}");
        }
        catch (Xunit.Sdk.XunitException e) when (back is not null)
        {
            // A table that stalls is told by the two whose logs are full: the one who left and came back, and the relay.
            throw new Xunit.Sdk.XunitException($"{e.Message}\n--- the returning Dara:\n{back.Output}\n--- the relay:\n{server.Output}");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            back?.Dispose();
        }

        var results = names.Take(3).Select(n => ResultsFile.Read(work.File(n + ".jsonl"))).ToList();
        results[0].AssertWholeMatch();
        ResultsFile.AssertAgree(results);
        Assert.Equal(names, results[0].Players.Order());
        // the returning process took the table from the last checkpoint, saw the rest of the match as everybody did, and
        // finished it in its seat
        var returned = ResultsFile.Read(work.File("Dara-back.jsonl"));
        Assert.NotEmpty(returned.AllLines);
        Assert.Equal(results[0].AllLines.TakeLast(returned.AllLines.Length), returned.AllLines);
        Assert.Equal(results[0].Lines[^1], returned.Lines[^1]);
        Assert.False(server.HasExited, "the relay went down during the match");
    }
}
