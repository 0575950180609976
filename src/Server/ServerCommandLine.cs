/*
 * Turns the server's arguments into one ServerSettings value and hands it to the code that runs
 * the relay, giving back the exit code. Run declares the options, parses the arguments and stops
 * at any parse error before the root command's action starts. That action then loads the settings
 * file, lays the given options over it, validates the merged result and calls the runner, which is
 * ServerHost.Run unless the caller passes another. Errors from each of these stages go to the same
 * writer.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Relay;

/// <summary>
/// The dedicated server's command line over its settings file (the command line wins). Every mistake, in an
/// option or in the file, is one <c>error: ...</c> line on stderr naming the option or setting and what it must
/// be, and exit code 2.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// ServerHost.Run also returns 2 when a port cannot be bound, so the exit code alone does not
    /// tell a bad option from a taken port.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> and runs the server (or <paramref name="run"/>, for tests) with the merged settings.</summary>
    public static int Run(string[] args, TextWriter? error = null, Func<ServerSettings, int>? run = null)
    {
        var err = error ?? Console.Error;
        var port = new Option<int?>("--port") { Description = "UDP port to listen on (default 5055; 0 picks any free port)" };
        port.CustomParser = r =>
        {
            // An option without a value gives an empty string here, which fails the number test
            // below and so gets the same message as a bad number.
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // Only a sign and digits are accepted, so "0x10" and "5,055" fail, and so does a
            // number too big for an int. "-1" does parse and is then refused by the range. Trim is
            // needed because this style allows no surrounding spaces.
            if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value is < 0 or > 65535)
            {
                r.AddError($"--port expects a port number from 0 to 65535, not '{text}'");
                // This null cannot be mistaken for an absent option in the merge: the error just
                // added keeps the action from running.
                return null;
            }
            return value;
        };
        var bind = new Option<string?>("--bind") { Description = "Address to bind (default 0.0.0.0)" };
        bind.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            // Only literal addresses pass, IPv6 included; a host name such as localhost is
            // refused, as nothing is looked up.
            if (text == null || !System.Net.IPAddress.TryParse(text, out _)) r.AddError($"--bind expects an IP address such as 0.0.0.0 or 127.0.0.1, not '{text}'");
        });
        var settingsPath = new Option<string?>("--settings") { Description = $"JSON settings file (default {ServerSettings.DefaultFileName} next to the executable)", HelpName = "FILE" };
        var content = new Option<string?>("--content") { Description = "Folder of downloadable content served over HTTP (default: the shipped content/ next to the executable; \"none\" serves nothing)", HelpName = "DIR" };
        // When neither the option nor the file sets it, the value stays null and
        // ServerHost.RunWithContent derives the port: 5055 gives 5056, while 0 and 65535 give 0.
        var contentPort = new Option<int?>("--content-port") { Description = "TCP port of the content server (default: the relay's port + 1; any free port when the relay's is 0)" };
        contentPort.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value is < 0 or > 65535)
            {
                r.AddError($"--content-port expects a port number from 0 to 65535, not '{text}'");
                return null;
            }
            return value;
        };
        var shards = new Option<int?>("--shards") { Description = $"Relay loops, each on its own thread and UDP port: --port, --port + 1, ... (default: one per core up to 8, here {ServerSettings.DefaultShards})" };
        shards.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            // Unlike the ports, 0 is refused here: at least one loop has to run.
            if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value is < 1 or > ServerSettings.MaxShards)
            {
                r.AddError($"--shards expects a number of loops from 1 to {ServerSettings.MaxShards}, not '{text}'");
                return null;
            }
            return value;
        };
        // Checked with the rest of the settings after the merge, so that the file and the options give the same errors.
        var redis = new Option<string?>("--redis") { Description = "Redis of a cluster of relay nodes (default: none, a relay on its own)", HelpName = "HOST:PORT" };
        var node = new Option<string?>("--node") { Description = "This node's name in the cluster (with --redis)", HelpName = "NAME" };
        var publicAddress = new Option<string?>("--public-address") { Description = "Address the clients of other nodes reach this node on (with --redis)", HelpName = "HOST:PORT" };
        var root = new RootCommand("Room relay server for the card table") { port, bind, settingsPath, content, contentPort, shards, redis, node, publicAddress };
        root.SetAction(parsed =>
        {
            ServerSettings settings;
            try
            {
                // Loading inside the action means that --help or a mistyped option is answered
                // without reading the file.
                settings = ServerSettings.Load(parsed.GetValue(settingsPath));
            }
            catch (ServerSettingsException e)
            {
                err.WriteLine("error: " + e.Message);
                return UsageError;
            }
            // Null means the option was not given, so only then does the file's value stay. With
            // "Port" 5055 in the file, --port 0 yields 0, since 0 is not null.
            settings = settings with
            {
                Port = parsed.GetValue(port) ?? settings.Port,
                Bind = parsed.GetValue(bind) ?? settings.Bind,
                ContentFolder = parsed.GetValue(content) ?? settings.ContentFolder,
                ContentPort = parsed.GetValue(contentPort) ?? settings.ContentPort,
                Redis = parsed.GetValue(redis) ?? settings.Redis,
                Node = parsed.GetValue(node) ?? settings.Node,
                PublicAddress = parsed.GetValue(publicAddress) ?? settings.PublicAddress,
                Shards = parsed.GetValue(shards) ?? settings.Shards,
            };
            // Checking after the merge lets an option replace a bad value from the file before it
            // is judged.
            if (settings.Validate() is { } problem)
            {
                err.WriteLine("error: " + problem);
                return UsageError;
            }
            return (run ?? (s => ServerHost.Run(s, err)))(settings);
        });
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Every parse error is printed, whereas a settings problem found in the action is
            // reported as a single line.
            foreach (var e in parse.Errors) err.WriteLine("error: " + e.Message);
            err.WriteLine("Try '--help' for the options.");
            return UsageError;
        }
        // A null timeout turns off the library's own handling of Ctrl+C and SIGTERM.
        // ServerHost.Run registers its own handlers for both and may drain a cluster node before
        // it returns.
        return parse.Invoke(new InvocationConfiguration { Error = err, ProcessTerminationTimeout = null });
    }
}
