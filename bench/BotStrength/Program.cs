// How strong the table's bots are: whole matches simulated in memory with the table's own shuffle, trick rule and
// score rule, one bot seat against three careless players (RandomBotStrategy: any card of the led suit, a bid of
// one per ace, king and spade above the ten). The bot's seat moves round the table from match to match, and every
// strategy plays the same seeds, so the strategies meet the same deals.
using System.Globalization;
using System.Text.Json;
using Game.Bots;

var matches = 500;
var firstSeed = 1;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--matches" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var m) && m > 0:
            matches = m; i++; break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
            firstSeed = s; i++; break;
        default:
            Console.Error.WriteLine("usage: BotStrength [--matches N] [--seed FIRST]");
            return 2;
    }
}

var contenders = new (string Name, Func<IBotStrategy> Make)[]
{
    ("smart", () => new SmartBotStrategy()),
    ("smart-duck-once-made", () => new SmartBotStrategy(duckOnceMade: true)),
    ("simple", () => new SimpleBotStrategy()),
};

var reports = contenders.Select(c => BotStrengthRun.Measure(c.Name, c.Make, matches, firstSeed)).ToList();

Console.WriteLine($"BotStrength: {matches} matches of 5 deals, seeds {firstSeed}..{firstSeed + matches - 1}, bot seat = match % 4, three random players");
Console.WriteLine($"{"strategy",-22} {"bot/deal",9} {"random/deal",12} {"bot win rate",13} {"bids made",10} {"bot bid",8} {"bot tricks",11}");
foreach (var r in reports)
    Console.WriteLine($"{r.Strategy,-22} {r.BotScorePerDeal,9:0.000} {r.RandomScorePerDeal,12:0.000} {r.BotWinRate,12:P1} {r.BotBidsMade,9:P1} {r.BotBidPerDeal,8:0.00} {r.BotTricksPerDeal,11:0.00}");
Console.WriteLine(JsonSerializer.Serialize(new { matches, firstSeed, lastSeed = firstSeed + matches - 1, results = reports },
    new JsonSerializerOptions { WriteIndented = true }));
return 0;
