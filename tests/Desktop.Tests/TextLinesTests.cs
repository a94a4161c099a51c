using System.Numerics;
using Desktop.Ui;
using Xunit;

namespace Desktop.Tests;

public sealed class TextLinesTests
{
    // Every character is half the size wide: easy widths to wrap against.
    static TextLines Make(int capacity = 512) => new((line, size) => line.Length * size * 0.5f, 1.1f, capacity);

    [Theory]
    [InlineData("one two three", 10f, true, 40f, "one two|three")]      // "one two" is 35 wide, "one two three" 65
    [InlineData("a\nbb cc", 10f, true, 100f, "a|bb cc")]                // breaks kept, wrapping within each
    [InlineData("longword x", 10f, true, 20f, "longword|x")]            // a long word keeps its own line
    [InlineData("a\nb c", 10f, false, 1f, "a|b c")]                     // no wrap: only the breaks split
    [InlineData("", 10f, true, 50f, "")]
    public void Lines_split_and_wrap_as_drawn(string text, float size, bool wrap, float width, string expected)
    {
        var e = Make().Get(text, size, wrap, width);
        Assert.Equal(expected, string.Join('|', e.Lines));
    }

    [Fact]
    public void Block_size_is_the_widest_line_by_the_line_count()
    {
        var e = Make().Get("ab\nabcd", 10f);
        Assert.Equal(new Vector2(20f, 2 * 10f * 1.1f), e.Size);
        Assert.Equal(Vector2.Zero, Make().Get("", 10f).Size);
    }

    [Fact]
    public void A_warmed_text_costs_no_allocation_and_changed_inputs_recompute()
    {
        var cache = Make();
        string text = "Put 4 socks on the rack";
        var first = cache.Get(text, 24f, true, 120f);
        cache.Get(text, 24f, true, 120f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) cache.Get(text, 24f, true, 120f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1, cache.Misses);
        Assert.Same(first, cache.Get(text, 24f, true, 120f));

        // A new width, a new size or a new string with other words: lines made again for it.
        Assert.NotEqual(first.Lines.Length, cache.Get(text, 24f, true, 1000f).Lines.Length);
        cache.Get(text, 20f, true, 120f);
        Assert.Equal("Put 5 socks on the rack", string.Join(' ', cache.Get(text.Replace('4', '5'), 24f, true, 120f).Lines));
        Assert.Equal(4, cache.Misses);
    }

    [Fact]
    public void Stays_bounded_and_keeps_the_texts_still_in_use()
    {
        var cache = Make(capacity: 8);
        string kept = "on screen";
        cache.Get(kept, 10f);
        for (int i = 0; i < 100; i++)
        {
            cache.Get("counter " + i, 10f);
            cache.Get(kept, 10f);   // drawn every frame
            Assert.True(cache.Count <= 16);
        }
        long misses = cache.Misses;
        cache.Get(kept, 10f);
        Assert.Equal(misses, cache.Misses);
    }
}
