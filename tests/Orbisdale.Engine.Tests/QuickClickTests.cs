using Orbisdale.Engine.RaylibBackend;

namespace Orbisdale.Engine.Tests;

public class QuickClickTests
{
    // Each frame: "raw presses the X server reports before this frame's poll, raylib's press edge, raylib's down state".
    // Written as "r,e,d" with r a count and e/d 0 or 1; the expected string has one 'C' per frame a lost click counts.
    [Theory]
    [InlineData("0,0,0 1,0,0 0,0,0 0,0,0", "..C.", "a press and release raylib never saw counts one frame after it was counted")]
    [InlineData("1,0,0 0,1,1 0,0,1 0,0,0", "....", "a press raylib saw in the next frame (the counts are one poll apart) is not doubled")]
    [InlineData("0,1,1 1,0,1 0,0,0 0,0,0", "....", "a press raylib saw before the server's count caught up is not doubled")]
    [InlineData("1,1,1 0,0,0 0,0,0", "...", "a press counted and seen in the same frame")]
    [InlineData("3,0,0 0,0,0 0,0,0", ".C.", "several presses lost in one gap make one click")]
    [InlineData("2,0,0 0,1,1 0,0,1", "...", "while the button is held, the hold stands for the lost press")]
    [InlineData("1,0,0 0,0,0 1,0,0 0,0,0 0,0,0", ".C.C.", "two separate lost clicks count twice")]
    public void Lost_clicks_count_once_and_seen_clicks_never_twice(string frames, string expected, string why)
    {
        var counter = new QuickClickCounter();
        var got = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var f = frame.Split(',').Select(int.Parse).ToArray();
            got.Append(counter.Reconcile(0, f[1] == 1, f[2] == 1) ? 'C' : '.');
            for (int i = 0; i < f[0]; i++) counter.CountRawPress(0);
            counter.EndPoll();
        }
        Assert.True(expected == got.ToString(), $"{why}: expected {expected}, got {got}");
    }

    [Fact]
    public void Presses_raylib_saw_but_the_server_count_missed_do_not_swallow_a_later_lost_click()
    {
        var counter = new QuickClickCounter();
        // raylib sees two presses the server count never had (focus moving under the clicks) ...
        foreach (bool edge in new[] { true, true, false, false })
        {
            Assert.False(counter.Reconcile(0, edge, false));
            counter.EndPoll();
        }
        // ... then a click it loses: it still counts
        Assert.False(counter.Reconcile(0, false, false));
        counter.CountRawPress(0);
        counter.EndPoll();
        Assert.True(counter.Reconcile(0, false, false));
    }

    [Fact]
    public void Buttons_are_counted_apart()
    {
        var counter = new QuickClickCounter();
        counter.CountRawPress(1);
        counter.CountRawPress(7); // not a button the game reads
        counter.EndPoll();
        Assert.False(counter.Reconcile(0, false, false));
        Assert.True(counter.Reconcile(1, false, false));
        Assert.False(counter.Reconcile(2, false, false));
    }
}
