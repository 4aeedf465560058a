namespace IronConvoy.Engine.Tests.Core;

public sealed class QueuedButtonsTests
{
    // Events between frames ("P" press, "R" release, "" none), one string a frame; then the state each frame reads.
    [Theory]
    [InlineData("PR,,", "1,0,0")]             // a tap inside one frame: down once, up the next
    [InlineData("P,,R,", "1,1,0,0")]          // a held press
    [InlineData("PRP,R,,", "1,0,1,0")]       // tap, then pressed again before the frame: two presses seen
    [InlineData("PRPR,,,,", "1,0,1,0,0")]     // two taps in one frame: two clicks over four frames
    [InlineData("R,,", "0,0,0")]              // a release with no press seen (pressed outside the window)
    [InlineData("P,RP,R,", "1,0,1,0")]        // let go and pressed again between frames: the second click is seen
    [InlineData("PP,RR,", "1,0,0")]           // repeats of one state are one change
    public void Every_press_reaches_a_frame(string events, string expected)
    {
        var buttons = new QueuedButtons(3);
        string[] frames = events.Split(',');
        var seen = new List<string>();
        foreach (string frame in frames)
        {
            foreach (char e in frame)
            {
                if (e == 'P')
                {
                    buttons.Press(1);
                }
                else
                {
                    buttons.Release(1);
                }
            }
            seen.Add(buttons.TakeFrameState(1) ? "1" : "0");
            Assert.False(buttons.TakeFrameState(0));
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void A_burst_faster_than_frames_is_capped_and_ends_released()
    {
        var buttons = new QueuedButtons(1);
        for (int i = 0; i < 50; i++)
        {
            buttons.Press(0);
            buttons.Release(0);
        }
        int presses = 0;
        bool was = false;
        for (int frame = 0; frame < 20; frame++)
        {
            bool down = buttons.TakeFrameState(0);
            presses += down && !was ? 1 : 0;
            was = down;
        }
        Assert.Equal(4, presses);
        Assert.False(was);
    }

    [Fact]
    public void Buttons_out_of_range_are_ignored_and_release_all_lets_go()
    {
        var buttons = new QueuedButtons(3);
        buttons.Press(7);
        buttons.Press(-1);
        Assert.False(buttons.TakeFrameState(7));
        buttons.Press(2);
        buttons.ReleaseAll();
        Assert.False(buttons.TakeFrameState(2));
    }
}
