using System.Runtime.CompilerServices;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class TextureBudgetTests
{
    /// <summary>Frames as the window runs them: textures asked for while drawing, a collection at the end of the frame.</summary>
    private sealed class Frames(TextureBudget budget)
    {
        public int Frame, Loads, Unloads;

        public void Draw(IEnumerable<Sprite> sprites)
        {
            foreach (var s in sprites)
            {
                if (budget.Touch(s, Frame)) continue;
                budget.Add(s, 4L * s.Width * s.Height, Frame);
                Loads++;
            }
            var drawn = Frame++;
            if (Frame % 120 == 0 || budget.OverBudget) Unloads += budget.Release(drawn).Count;
        }
    }

    private static Sprite Picture(string name, int w, int h) => new(name, new Drawing(w, h));

    [Fact]
    public void Pictures_that_come_back_are_made_once_however_many_deals_and_game_overs_pass()
    {
        var cards = Enumerable.Range(0, 52).Select(i => Picture("card_" + i, 180, 252)).ToArray();
        var felt = Picture("felt", 1920, 1080);
        var poster = Picture("poster", 1920, 1080);
        var frames = new Frames(new TextureBudget(TextureCache.DefaultBudgetBytes));
        var random = new Random(7);

        for (var match = 0; match < 6; match++)
        {
            for (var deal = 0; deal < 5; deal++)
            {
                var hand = cards.OrderBy(_ => random.Next()).Take(13).ToList();
                // Thirteen tricks of a second each: the hand shrinks, the trick shows four cards, the felt is always there.
                for (var trick = 0; trick < 13; trick++)
                {
                    var onTable = cards.OrderBy(_ => random.Next()).Take(4).ToArray();
                    for (var f = 0; f < 60; f++) frames.Draw(hand.Concat(onTable).Append(felt));
                    hand.RemoveAt(0);
                }
            }
            // The poster shows at each game over, minutes after the last time.
            for (var f = 0; f < 300; f++) frames.Draw([poster]);
        }

        Assert.Equal(54, frames.Loads);
        Assert.Equal(0, frames.Unloads);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddUnreferenced(TextureBudget budget, int count)
    {
        for (var i = 0; i < count; i++) budget.Add(Picture("gone_" + i, 10, 10), 400, 0);
    }

    [Fact]
    public void A_texture_goes_once_its_sprite_is_gone_and_a_living_one_stays()
    {
        var budget = new TextureBudget(TextureCache.DefaultBudgetBytes);
        var kept = Picture("kept", 10, 10);
        budget.Add(kept, 400, 0);
        AddUnreferenced(budget, 5);
        Assert.Equal(6, budget.Count);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(5, budget.Release(1).Count);
        Assert.Equal(1, budget.Count);
        Assert.Equal(400, budget.Bytes);
        Assert.True(budget.Touch(kept, 2));
        Assert.Empty(budget.Release(3));
    }

    [Fact]
    public void Over_the_budget_the_least_recently_drawn_go_first_and_none_drawn_this_frame()
    {
        var budget = new TextureBudget(1000);
        Sprite a = Picture("a", 1, 1), b = Picture("b", 1, 1), c = Picture("c", 1, 1), d = Picture("d", 1, 1);
        budget.Add(a, 400, 1);
        budget.Add(b, 400, 2);
        Assert.Empty(budget.Release(2));
        budget.Add(c, 400, 3);
        Assert.True(budget.OverBudget);

        Assert.Equal([a.Id], budget.Release(3));
        Assert.Equal(800, budget.Bytes);
        Assert.False(budget.Touch(a, 4));

        // Everything is on screen in frame 4: the budget gives way rather than pull a texture from under the frame.
        budget.Touch(b, 4);
        budget.Touch(c, 4);
        budget.Add(d, 400, 4);
        Assert.Empty(budget.Release(4));
        Assert.Equal(1200, budget.Bytes);

        budget.Touch(c, 5);
        budget.Touch(d, 5);
        Assert.Equal([b.Id], budget.Release(5));
        Assert.Equal(800, budget.Bytes);
    }

    [Theory]
    [InlineData(90, 126, 2f)]      // a card: twice as fine, so its index stays sharp in a bigger window
    [InlineData(960, 540, 2f)]     // a poster: twice is exactly full HD
    [InlineData(1280, 720, 1.5f)]  // the felt: full HD, no finer
    [InlineData(1920, 1080, 1f)]
    [InlineData(4000, 3000, 1f)]   // never coarser than its own size
    [InlineData(0, 0, 2f)]
    public void A_drawing_is_rendered_at_most_twice_as_fine_and_no_finer_than_full_HD(int w, int h, float expected) =>
        Assert.Equal(expected, TextureCache.SupersampleFor(w, h), 3);
}
