namespace Vantor.Tests.QaTests;

/// <summary>The drift scenario's watch: only a bot seen trapped and then moved, soon enough, counts.</summary>
public class TrapWatchTests
{
    [Fact]
    public void ABotSeenTrappedAndMovedSoonAfterCounts()
    {
        var t = new TrapWatch();
        for (float s = 10; s <= 14; s += 0.5f) t.See(3, true, s);
        t.Moved(3, 14.2f);
        Assert.Equal((1, 1, 0), (t.Trapped, t.MovedInTime, t.MovedLate));
        Assert.True(QaChecks.TrappedMoved(t, 1).Ok);
    }

    [Fact]
    public void TrappedBotsNeverMovedFailTheCheck()
    {
        var t = new TrapWatch();
        for (float s = 0; s < 60; s += 0.5f)
        {
            t.See(1, true, s);
            t.See(2, true, s);
        }
        Assert.Equal(2, t.Trapped);
        Assert.Equal(0, t.MovedInTime);
        Assert.False(QaChecks.TrappedMoved(t, 0).Ok);
    }

    [Fact]
    public void MovesOfBotsThatWereNeverTrappedDoNotCount()
    {
        var t = new TrapWatch();
        // bot 5 always in sight, bot 6 never looked at: both blink, the trapped bot 7 does not
        for (float s = 0; s < 20; s += 0.5f)
        {
            t.See(5, false, s);
            t.See(7, true, s);
        }
        t.Moved(5, 8);
        t.Moved(6, 9);
        Assert.Equal((1, 0, 0), (t.Trapped, t.MovedInTime, t.MovedLate));
        Assert.False(QaChecks.TrappedMoved(t, 2).Ok);
    }

    [Fact]
    public void AMoveBeforeTheBotWasTrappedDoesNotCount()
    {
        // its portal on arrival, then out of sight: the arrival is no rescue
        var t = new TrapWatch();
        for (float s = 5; s <= 8; s += 0.5f) t.See(3, true, s);
        t.Moved(3, 4.9f);
        Assert.Equal((1, 0), (t.Trapped, t.MovedInTime));
        t.Moved(3, 8);
        Assert.Equal(1, t.MovedInTime);
    }

    [Fact]
    public void AMoveLongAfterTheTrapIsLate()
    {
        var t = new TrapWatch();
        for (float s = 0; s <= TrapWatch.InTime + 5; s += 0.5f) t.See(4, true, s);
        t.Moved(4, TrapWatch.InTime + 5);
        Assert.Equal((1, 0, 1), (t.Trapped, t.MovedInTime, t.MovedLate));
        Assert.False(QaChecks.TrappedMoved(t, 1).Ok);
    }

    [Fact]
    public void ABotThatGotFreeByItselfBeforeTheMoveDoesNotCount()
    {
        var t = new TrapWatch();
        t.See(8, true, 1);
        t.See(8, true, 2);
        // in sight again for longer than a gap, then moved: not a rescue of a trapped bot
        for (float s = 2.5f; s < 6; s += 0.5f) t.See(8, false, s);
        t.Moved(8, 6);
        Assert.Equal(0, t.MovedInTime);
        // a one-frame clear look does not end the stretch
        t.See(9, true, 1);
        t.See(9, false, 1.5f);
        t.See(9, true, 1.6f);
        t.Moved(9, 2);
        Assert.Equal(1, t.MovedInTime);
    }

    [Fact]
    public void TheStretchStartsAfreshOnceABotWasFree()
    {
        var t = new TrapWatch();
        t.See(2, true, 0);
        for (float s = 1; s < 30; s += 0.5f) t.See(2, false, s);
        for (float s = 30; s <= 35; s += 0.5f) t.See(2, true, s);
        // 35 s after the first stretch, 5 s into the second
        t.Moved(2, 35);
        Assert.Equal((1, 1, 0), (t.Trapped, t.MovedInTime, t.MovedLate));
    }
}
