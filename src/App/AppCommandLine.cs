using System.CommandLine;

namespace App;

/// <summary>The command line: one option per <see cref="AppOptions"/> member, parsed and handed to <see cref="AppRunner"/>.</summary>
public static class AppCommandLine
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window; frames run on the virtual clock" };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the window as PNG at the last frame (a .png path)" };
    public static readonly Option<int> FpsCap = new("--fps-cap") { Description = "Window frame cap; 0 for none", DefaultValueFactory = _ => 60 };
    public static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random source, for repeatable runs" };

    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var root = new RootCommand("A four-player online card table, a golf course and a shooter duel");
        root.Options.Add(Headless);
        root.Options.Add(Frames);
        root.Options.Add(Screenshot);
        root.Options.Add(FpsCap);
        root.Options.Add(Seed);
        Frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1");
        });
        FpsCap.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError("--fps-cap cannot be negative");
        });
        Screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path != null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot must name a .png file");
        });
        root.SetAction(parse => run(ToOptions(parse)));
        return root;
    }

    public static AppOptions ToOptions(ParseResult parse) => new()
    {
        Headless = parse.GetValue(Headless),
        Frames = parse.GetValue(Frames),
        ScreenshotPath = parse.GetValue(Screenshot),
        FpsCap = parse.GetValue(FpsCap),
        Seed = parse.GetValue(Seed),
    };

    public static int Run(string[] args) => Build(options => new AppRunner(options).Run()).Parse(args).Invoke();
}
