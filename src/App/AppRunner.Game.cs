/*
 * Runs one game session from start to exit code. RunGame checks for a display, opens the results
 * file and, when no server was given, starts an embedded relay with its content server; PlayGame
 * then builds the device, registers its services, attaches bots, loads the first scene and runs
 * the loop. Teardown goes in reverse: PlayGame disconnects the bots and the device while the relay
 * is still up, and only afterwards does RunGame wait for other clients and dispose the relay.
 * Startup failures are written to Error and become exit codes rather than exceptions.
 */
using System.Text;
using Engine;
using Engine.Desktop;
using Game.Bots;
using Game.Hosting;
using Game.Scenes;
using Game.Shooter;
using Microsoft.Extensions.Logging;
using Multiplayer;
using Relay;

namespace App;

public sealed partial class AppRunner
{
    private int RunGame(ILoggerFactory loggers, ILogger log)
    {
        // Checked before the results file is opened or a port is bound, so a windowed run without
        // a display leaves an existing results file untouched.
        if (!Options.Headless && !Display.IsAvailable(out var why))
        {
            Error.WriteLine($"error: {why}");
            return ExitNoDisplay;
        }
        using var results = OpenResults();
        // OpenResults returns null both when no file was asked for and when opening failed, so the
        // path has to be tested as well. The error has already been printed by then.
        if (Options.ResultsPath != null && results == null) return ExitIo;

        EmbeddedRelay? relay = null;
        if (Options.Server == null)
        {
            try
            {
                relay = EmbeddedRelay.Start(Options.HostOnNetwork, Options.Port,
                    EmbeddedRelay.Options(Options.AppId, Options.AppVersion), loggers.CreateLogger("Relay"));
            }
            catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
            {
                Error.WriteLine($"error: cannot start the relay: {e.Message}");
                return ExitFailed;
            }
            // The port actually bound, which can differ from Options.Port when 0 was asked for or
            // the relay fell back to another one.
            Report.RelayPort = relay.Port;
            // a repeatable run (--seed) repeats the built-in relay's deals too; otherwise it deals from the system's entropy
            if (Options.Seed is { } seed) relay.Server.DealRandom = new Random(seed).Next;
            AnnounceRelay(relay, log);
        }
        // Declared outside the try, so the content server is disposed only after the finally block
        // has closed the relay. Joining a remote server starts none.
        using var content = relay == null ? null : StartContent(relay, loggers, log);
        try
        {
            // The relay is null exactly when Options.Server is set, which is what the relay! below
            // relies on. For an embedded relay the local player connects over loopback, even when
            // it listens for the network.
            var settings = new ConnectionSettings
            {
                AppId = Options.AppId,
                AppVersion = Options.AppVersion,
                Host = Options.Server?.Host ?? "127.0.0.1",
                Port = Options.Server?.Port ?? relay!.Port,
                RedirectHosts = Options.RedirectHosts,
            };
            log.LogInformation("Connecting to {Host}:{Port}", settings.Host, settings.Port);
            // The relay port is handed on only when hosting on the network; with null,
            // StartDiscovery creates no responder and the game does not answer discovery.
            return PlayGame(loggers, settings, results, content, relay is { } r && Options.HostOnNetwork ? r.Port : null);
        }
        finally
        {
            // Friends on this relay may still be finishing the match (the last calls are on their way to them):
            // the relay stays up until they have gone, for a while.
            if (relay != null && relay.WaitForOthersToLeave(TimeSpan.FromSeconds(15)) is > 0 and var left)
                log.LogInformation("Closing the relay with {Count} clients still connected", left);
            relay?.Dispose();
        }
    }

    private int PlayGame(ILoggerFactory loggers, ConnectionSettings settings, StreamWriter? results, ContentServer.ContentHttpServer? content = null,
        int? hostedRelayPort = null)
    {
        var device = new Device(new DeviceOptions
        {
            Name = Options.Bot ? Options.BotName : "local",
            LoggerFactory = loggers,
            RandomSeed = Options.Seed,
            // One player's choices (mute, volume) are kept; headless runs are often several bots on one machine.
            PreferencesPath = Options.PreferencesPath,
        });
        MergeRecords(device.Preferences);
        // A run with a profile (a window, or --profile) keeps an id of its own across runs; a headless one without takes
        // one only when told (--player-id).
        using var identity = Options.PlayerId == null && device.Preferences.FilePath != null ? PlayerIdentity.Take(device.Preferences, device.Logger) : null;
        // An id from the command line wins, then the one taken from the preference store. The
        // identity stays held until PlayGame returns.
        settings = settings with { PlayerId = Options.PlayerId ?? identity?.Id ?? "" };
        var client = GameSetup.ConfigureDevice(device, settings, ClientTransports.Udp);
        ConfigureContent(device, content, loggers.CreateLogger("App"));
        if (Options.Mute) AudioSystem.For(device).SetMuted(true, remember: false);
        using var discovery = Options.Duel ? null : StartDiscovery(device, hostedRelayPort, loggers.CreateLogger("App"));
        device.SetService(new Game.Lobby.IdleSettings { IdleSeconds = Options.IdleSeconds });
        device.SetService(new Cardgame.TableDealing
        {
            FollowSuit = !Options.FreePlay,
            TurnSeconds = Options.TurnSeconds ?? Cardgame.GameManager.DefaultTurnSeconds,
        });
        // A person at the window gets the name and room of the command line in the menu's fields (a bot types its own).
        if (!Options.Bot) device.SetService(new Game.Lobby.MenuPrefill(Options.Name, Options.Room));

        // In a duel the watch gets no writer, because DuelResults writes the file instead; this
        // keeps one writer per results file.
        var watch = new GameWatch(this, device, client, Options.Duel ? null : results);
        var duel = Options.Duel ? StartDuel(device, results) : null;
        if (Options.Bot && !Options.Duel)
        {
            TableBot.Attach(device, new BotOptions { ThinkSeconds = Options.BotThinkSeconds });
            var menu = MenuBot.Attach(device, Options.BotName, Options.BotRoom, Options.BotThinkSeconds, Options.JoinNearby);
            menu.Failed += watch.Fail;
        }
        // Loaded after the services are registered and the bots attached, so whatever looks them
        // up while the scene loads finds them.
        device.Scenes.LoadSceneNow(Options.Duel ? ShooterScenes.MenuIndex : GameSetup.FirstScene);

        BotSeatFiller? filler = null;
        // Passed to RunHeadless or RunWindow, which supply the way to add companion devices. Until
        // it is called filler stays null, hence the null checks after the run. FirstSeed is one
        // above the device's own seed (seed 7 gives 8) and stays null without a seed.
        void Ready(Action<Device> addCompanion)
        {
            filler = new BotSeatFiller(device, settings, ClientTransports.Udp, addCompanion)
            {
                ThinkSeconds = Options.BotThinkSeconds,
                FirstSeed = Options.Seed + 1,
                Duel = Options.Duel,
                MaxBots = Options.Duel ? 1 : AppOptions.MaxBots,
            };
            device.SetService<IBotSeatFiller>(filler);
            filler.BotFailed += (bot, reason) => watch.Fail($"{bot}: {reason}");
            if (Options.Bots > 0 && Options.Duel) DuelOpponentOnArrival.Add(device, filler, Options.Bots);
            else if (Options.Bots > 0) watch.AddBotsOnJoin(filler, Options.Bots);
        }

        ConsoleCancelEventHandler stop = (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so the loop can end and the
            // finally blocks can disconnect. 130 is the shell convention for an interrupt: 128
            // plus signal 2.
            e.Cancel = true;
            device.Quit(130);
        };
        Console.CancelKeyPress += stop;
        try
        {
            var code = Options.Headless ? RunHeadless(device, HeadlessClock.RealTime, Ready) : RunWindow(device, Ready);
            Report.BotsStarted = filler?.Bots.Count ?? 0;
            // A recorded failure overrides the loop's own exit code, even if that was 0.
            if (watch.Failure != null)
            {
                Error.WriteLine("error: " + watch.Failure);
                return ExitFailed;
            }
            // A duel object exists only when a results writer does, so ResultsPath cannot be null
            // here.
            if (duel is { FinalWritten: true }) Error.WriteLine($"results: {Path.GetFullPath(Options.ResultsPath!)}");
            if (watch.GameOver && Options.ResultsPath != null) Error.WriteLine($"results: {Path.GetFullPath(Options.ResultsPath)}");
            return code;
        }
        finally
        {
            // From here on Ctrl+C ends the process at once again, which lets a user break off a
            // slow shutdown.
            Console.CancelKeyPress -= stop;
            filler?.DisconnectAll();
            // Covers the local device and its bots together, bounded by FlushTimeout. It must
            // happen before RunGame disposes the relay, or the last messages would have nowhere to
            // go.
            ExitFlush.DisconnectAll([device, .. filler?.Bots ?? []], settings.FlushTimeout);
            watch.Dispose();
            Game.Lobby.LanDiscoveryBrowser.On(device)?.Dispose();
        }
    }

    /// <summary>The records two games of one profile may both add to: neither one's best or count is lost when their saves meet.</summary>
    private static void MergeRecords(Preferences preferences)
    {
        preferences.SetMergeRule(Game.Services.LocalRecords.BestGolfScoreKey, PreferenceMerge.Highest);
        // Coins are merged by sum like the counters; only the golf score keeps the highest value.
        foreach (var count in new[] { Game.Services.LocalRecords.MatchesPlayedKey, Game.Services.LocalRecords.MatchesWonKey, Game.Services.LocalRecords.DuelKillsKey, Game.Services.Coins.Key })
            preferences.SetMergeRule(count, PreferenceMerge.Sum);
    }

    /// <summary>The duel's own bot and result lines; the run ends once the result file is complete.</summary>
    private DuelResults? StartDuel(Device device, StreamWriter? results)
    {
        // Attached before the results check, so a bot plays the duel even when no file is written.
        // Without a file the method returns null and Options.Kills does not end the run.
        if (Options.Bot) DuelBot.Attach(device, Options.BotName, Options.BotRoom, Options.BotThinkSeconds);
        if (results == null) return null;
        var duel = DuelResults.Attach(device, results, Options.Kills);
        duel.Finished += () => device.Quit(0);
        return duel;
    }

    private StreamWriter? OpenResults()
    {
        if (Options.ResultsPath == null) return null;
        try
        {
            // Replaces an existing file and writes UTF-8 without a byte order mark. AutoFlush
            // pushes each write out at once, so lines already written survive a run that is cut
            // short.
            return new StreamWriter(Options.ResultsPath, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error.WriteLine($"error: cannot write results to '{Options.ResultsPath}': {e.Message}");
            return null;
        }
    }

    private void AnnounceRelay(EmbeddedRelay relay, ILogger log)
    {
        log.LogInformation("Relay listening on UDP {Bind}:{Port}", relay.Bind, relay.Port);
        if (relay.FellBack) Error.WriteLine($"note: UDP port {relay.AskedPort} is taken; the relay uses port {relay.Port} instead");
        if (!Options.HostOnNetwork) return;
        var addresses = EmbeddedRelay.LanAddresses();
        if (addresses.Count == 0)
        {
            // Only the invitation is skipped: the relay keeps running and the local game goes on.
            Error.WriteLine($"Hosting on UDP port {relay.Port}, but this machine has no network address friends could reach.");
            return;
        }
        Error.WriteLine($"Hosting on UDP port {relay.Port}. Friends on your network join with:");
        foreach (var address in addresses) Error.WriteLine($"  --server {address}:{relay.Port}");
    }
}
