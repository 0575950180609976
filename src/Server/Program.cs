return Relay.ServerCommandLine.Run(args);
