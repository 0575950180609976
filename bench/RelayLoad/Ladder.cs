using System.Globalization;
using System.Text.Json;

namespace RelayLoad;

/// <summary>
/// Climbs the load: at each rate, more rooms until our relay's p99 passes the limit (or it stops delivering
/// everything). The knee is the passing run with the most deliveries a second; the first failing run after it
/// is printed beside it, since a knee is only as sharp as the step that found it.
/// </summary>
internal static class Ladder
{
    public const double LimitUs = 50_000;

    public static int Climb(Func<int, double, LoadShape> shape, string ratesText, string roomsText, bool compare)
    {
        var rates = ratesText.Split(',').Select(r => double.Parse(r, CultureInfo.InvariantCulture)).ToArray();
        var roomSteps = roomsText.Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray();
        LoadResult? knee = null, beyond = null;
        foreach (var rate in rates)
        {
            foreach (var roomCount in roomSteps)
            {
                var ours = new LoadRun(shape(roomCount, rate)).Run(bare: false);
                Print(ours);
                if (compare)
                    Print(new LoadRun(shape(roomCount, rate)).Run(bare: true, ours.Loops));
                if (!Passes(ours))
                {
                    if (beyond is null || Deliveries(ours) < Deliveries(beyond))
                        beyond = ours;
                    break;
                }
                if (knee is null || Deliveries(ours) > Deliveries(knee))
                    knee = ours;
            }
        }
        var line = new Dictionary<string, object?>
        {
            ["knee"] = knee?.Line,
            ["first_past_knee"] = beyond?.Line,
            ["p99_limit_us"] = LimitUs,
        };
        Console.Out.WriteLine(JsonSerializer.Serialize(line));
        return 0;
    }

    private static bool Passes(LoadResult result) =>
        result.P99Us is > 0 and <= LimitUs && Convert.ToDouble(result.Line["delivered_ratio"], CultureInfo.InvariantCulture) >= 0.999;

    private static double Deliveries(LoadResult result) => Convert.ToDouble(result.Line["deliveries_per_second"], CultureInfo.InvariantCulture);

    private static void Print(LoadResult result)
    {
        Console.Out.WriteLine(JsonSerializer.Serialize(result.Line));
        Console.Out.Flush();
        Console.Error.WriteLine("details " + JsonSerializer.Serialize(result.Details));
    }
}
