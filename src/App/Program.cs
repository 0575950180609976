// The executable stays thin: options are parsed into AppOptions and AppRunner does the rest.
return App.AppCommandLine.Run(args);
