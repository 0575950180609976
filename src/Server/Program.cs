/*
 * Runs the server from its command line; the result becomes the process's exit code.
 */
using Relay;

return ServerCommandLine.Run(args, run: settings => ServerHost.RunWithContent(settings));
