using System.Security.Cryptography;
using Relay;
using Xunit.Abstractions;

namespace Multiplayer.Tests;

/// <summary>
/// The relay's shuffle puts every item in every place of the deal equally often: a hand that came out of a biased
/// shuffle would tell a player something of the others' hands.
/// </summary>
[Collection(Name)]
public sealed class SealedDealShuffleTests(ITestOutputHelper output)
{
    /// <summary>Runs alone: its hundred thousand deals would otherwise crowd the tests that wait on real clocks (Redis heartbeats).</summary>
    public const string Name = "shuffle, alone";

    private const int Deals = 100_000;
    private const int Items = 52;
    private const int Hands = 4;
    private const int HandSize = 13;
    private const double Alpha = 0.001;
    private const int Partitions = 2;

    [Fact]
    public void A_hundred_thousand_deals_of_the_relays_own_source_put_each_item_in_each_place_and_hand_equally_often()
    {
        var byPlace = new long[Items, Items];
        var byHand = new long[Items, Hands];
        var sizes = Enumerable.Range(1, Hands).Select(actor => (actor, HandSize)).ToArray();
        // The source the relay deals with when nobody sets another.
        using var relay = new RelayServer(new RelayServerOptions(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var below = relay.DealRandom;
        Assert.Equal(typeof(CryptoDraw), below.Method.DeclaringType);

        // A draw of the cryptographic source costs about a microsecond; two threads halve the time, more add nothing.
        Parallel.For(0, Partitions, _ =>
        {
            var (places, inHands) = (new long[Items, Items], new long[Items, Hands]);
            for (var deal = 0; deal < Deals / Partitions; deal++)
            {
                var hands = new SealedDeal(Items, sizes, below).Hands;
                for (var h = 0; h < Hands; h++)
                    for (var k = 0; k < HandSize; k++)
                    {
                        var item = hands[h].Dealt[k];
                        places[item, h * HandSize + k]++;
                        inHands[item, h]++;
                    }
            }
            lock (byPlace)
            {
                for (var item = 0; item < Items; item++)
                {
                    for (var p = 0; p < Items; p++)
                        byPlace[item, p] += places[item, p];
                    for (var h = 0; h < Hands; h++)
                        byHand[item, h] += inHands[item, h];
                }
            }
        });

        // Each item over the 52 places: 51 degrees of freedom, one test per item, so each is held to alpha / 52
        // and all of them together to alpha.
        var perItem = Enumerable.Range(0, Items).Select(item => ChiSquare(Enumerable.Range(0, Items).Select(p => byPlace[item, p]), (double)Deals / Items)).ToList();
        var placeCritical = ChiSquareCritical(Items - 1, Alpha / Items);
        // Items by hands: every row sums to the deals and every column to 13 times them, so (52-1)(4-1) = 153 degrees.
        var handStatistic = ChiSquare(Enumerable.Range(0, Items).SelectMany(item => Enumerable.Range(0, Hands).Select(h => byHand[item, h])),
            (double)Deals / Hands);
        var handCritical = ChiSquareCritical((Items - 1) * (Hands - 1), Alpha);
        output.WriteLine($"per item over {Items} places, {Items - 1} degrees: largest {perItem.Max():0.0} (item {perItem.IndexOf(perItem.Max())}), " +
            $"mean {perItem.Average():0.0}, critical {placeCritical:0.00} at p = {Alpha}/{Items}");
        output.WriteLine($"items by hands, {(Items - 1) * (Hands - 1)} degrees: {handStatistic:0.0}, critical {handCritical:0.00} at p = {Alpha}");

        Assert.All(perItem, statistic => Assert.InRange(statistic, 0, placeCritical));
        Assert.InRange(handStatistic, 0, handCritical);
    }

    [Theory]
    [InlineData(1, 0.001, 10.828)]
    [InlineData(10, 0.001, 29.588)]
    [InlineData(50, 0.001, 86.661)]
    [InlineData(100, 0.001, 149.449)]
    [InlineData(100, 0.05, 124.342)]
    public void The_critical_values_are_those_of_the_tables(int degrees, double alpha, double tabled)
    {
        Assert.Equal(tabled, ChiSquareCritical(degrees, alpha), 2);
    }

    private static double ChiSquare(IEnumerable<long> observed, double expected) =>
        observed.Sum(o => (o - expected) * (o - expected) / expected);

    /// <summary>The value a chi-square statistic of <paramref name="degrees"/> exceeds with probability <paramref name="alpha"/>.</summary>
    private static double ChiSquareCritical(int degrees, double alpha)
    {
        double low = 0, high = degrees + 100.0 * Math.Sqrt(2.0 * degrees) + 100;
        for (var i = 0; i < 200; i++)
        {
            var mid = (low + high) / 2;
            if (UpperTail(mid, degrees) > alpha) low = mid; else high = mid;
        }
        return (low + high) / 2;
    }

    /// <summary>P(X ≥ x) for X chi-square with <paramref name="degrees"/>: the regularized upper incomplete gamma Q(k/2, x/2).</summary>
    private static double UpperTail(double x, int degrees)
    {
        double a = degrees / 2.0, z = x / 2.0;
        if (z <= 0) return 1;
        var front = Math.Exp(-z + a * Math.Log(z) - LogGamma(a));
        if (z < a + 1)
        {
            // The series of the lower incomplete gamma.
            double term = 1 / a, sum = term;
            for (var n = 1; n < 10_000 && Math.Abs(term) > Math.Abs(sum) * 1e-15; n++)
            {
                term *= z / (a + n);
                sum += term;
            }
            return 1 - sum * front;
        }
        // The continued fraction of the upper incomplete gamma (modified Lentz).
        const double tiny = 1e-300;
        double b = z + 1 - a, c = 1 / tiny, d = 1 / b, h = d;
        for (var i = 1; i < 10_000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            var step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < 1e-15) break;
        }
        return front * h;
    }

    // Lanczos, g = 7.
    private static double LogGamma(double x)
    {
        double[] g = [0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7];
        x -= 1;
        var sum = g[0];
        for (var i = 1; i < g.Length; i++)
            sum += g[i] / (x + i);
        var t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}

[CollectionDefinition(SealedDealShuffleTests.Name, DisableParallelization = true)]
public sealed class ShuffleCollection;
