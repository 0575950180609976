using BundleBuilder;

// dotnet run --project tools/BundleBuilder -- SOURCE_FOLDER OUT_FILE
// The last two lines printed are the bundle's SHA-256 and then its CRC-32 (the last line, for scripts that read it):
// BundleSha256 and BundleCrc in the game's settings.
if (args.Length != 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: BundleBuilder SOURCE_FOLDER OUT_FILE");
    Console.Error.WriteLine("  SOURCE_FOLDER holds manifest.json and the PNG pictures it names; OUT_FILE is the bundle to write.");
    return args.Length == 1 && args[0] is "-h" or "--help" ? 0 : 2;
}
try
{
    var result = Builder.Build(args[0], args[1]);
    foreach (var line in result.Report) Console.WriteLine(line);
    Console.WriteLine(result.Sha256);
    Console.WriteLine(Engine.ContentBundle.FormatChecksum(result.Crc));
    return 0;
}
catch (BuildError e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
