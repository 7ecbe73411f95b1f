namespace Vantor.Tests.QaTests;

/// <summary>The drift scenario's watch: only a bot seen trapped and then moved, soon enough, counts.</summary>
public class TrapWatchTests
{
    [Fact]
    public void ABotSeenTrappedAndMovedSoonAfterCounts()
    {
        var t = new TrapWatch();
        for (float s = 10; s <= 14; s += 0.5f) t.See(3, true, false, s);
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
            t.See(1, true, false, s);
            t.See(2, true, false, s);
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
            t.See(5, false, false, s);
            t.See(7, true, false, s);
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
        for (float s = 5; s <= 8; s += 0.5f) t.See(3, true, false, s);
        t.Moved(3, 4.9f);
        Assert.Equal((1, 0), (t.Trapped, t.MovedInTime));
        t.Moved(3, 8);
        Assert.Equal(1, t.MovedInTime);
    }

    [Fact]
    public void AMoveLongAfterTheTrapIsLate()
    {
        var t = new TrapWatch();
        for (float s = 0; s <= TrapWatch.InTime + 5; s += 0.5f) t.See(4, true, false, s);
        t.Moved(4, TrapWatch.InTime + 5);
        Assert.Equal((1, 0, 1), (t.Trapped, t.MovedInTime, t.MovedLate));
        Assert.False(QaChecks.TrappedMoved(t, 1).Ok);
    }

    [Fact]
    public void ABotThatGotFreeByItselfBeforeTheMoveDoesNotCount()
    {
        var t = new TrapWatch();
        t.See(8, true, false, 1);
        t.See(8, true, false, 2);
        // in sight again for longer than a gap, then moved: not a rescue of a trapped bot
        for (float s = 2.5f; s < 6; s += 0.5f) t.See(8, false, false, s);
        t.Moved(8, 6);
        Assert.Equal(0, t.MovedInTime);
        // a clear look of a moment does not end the stretch
        for (float s = 1; s <= 4; s += 0.5f) t.See(9, s != 2.5f, false, s);
        t.Moved(9, 4.2f);
        Assert.Equal(1, t.MovedInTime);
    }

    [Fact]
    public void TheStretchStartsAfreshOnceABotWasFree()
    {
        var t = new TrapWatch();
        t.See(2, true, false, 0);
        for (float s = 1; s < 30; s += 0.5f) t.See(2, false, false, s);
        for (float s = 30; s <= 35; s += 0.5f) t.See(2, true, false, s);
        // 35 s after the first stretch, 5 s into the second
        t.Moved(2, 35);
        Assert.Equal((1, 1, 0), (t.Trapped, t.MovedInTime, t.MovedLate));
    }

    [Fact]
    public void ABotHiddenForLessThanTheRuleWaitsIsNoTrap()
    {
        // hidden a moment, then moved: the rule owed it nothing yet, it is no trap answered
        var t = new TrapWatch();
        for (float s = 0; s < TrapWatch.Least; s += 0.25f) Assert.False(t.See(1, true, false, s));
        Assert.Null(t.Moved(1, TrapWatch.Least - 0.1f));
        Assert.Equal((0, 0), (t.Trapped, t.MovedInTime));
        Assert.False(QaChecks.TrappedMoved(t, 1).Ok);
        // hidden that long, it is one: the first look that long after says so, once
        Assert.False(t.See(2, true, false, 10));
        Assert.True(t.See(2, true, false, 10 + TrapWatch.Least));
        Assert.False(t.See(2, true, false, 12.5f));
        Assert.False(t.See(2, true, false, 13.5f));
        Assert.Equal(3.5f, t.Moved(2, 13.5f)!.Value, 3);
        Assert.True(QaChecks.TrappedMoved(t, 2).Ok);
    }

    [Fact]
    public void ABotInsideFurnitureIsTrappedAtOnce()
    {
        // in plain sight, but standing in the sofa the drifted map took for floor: the doubtful-floor rule moves it in a second
        var t = new TrapWatch();
        Assert.True(t.See(4, false, true, 20));
        t.See(4, false, true, 20.5f);
        Assert.Equal(0.8f, t.Moved(4, 20.8f)!.Value, 3);
        Assert.Equal((1, 1, 0), (t.Trapped, t.MovedInTime, t.MovedLate));
    }

    [Fact]
    public void ABotTrappedPastTheLimitIsOverdueWhetherMovedLateOrNever()
    {
        var t = new TrapWatch();
        for (float s = 0; s <= 20; s += 0.5f)
        {
            t.See(1, true, false, s);
            t.See(2, true, false, s);
            if (s <= 6) t.See(3, true, false, s);
        }
        t.Moved(3, 6);
        t.Moved(1, 20);
        Assert.Equal((3, 1, 1, 2), (t.Trapped, t.MovedInTime, t.MovedLate, t.Overdue));
        // a move ends a stretch; bot 2's goes on until it has been free longer than a gap
        Assert.Equal((false, false, true), (t.Open(3, 20), t.Open(1, 20), t.Open(2, 20)));
        t.See(2, false, false, 21);
        Assert.True(t.Open(2, 21));
        Assert.False(t.Open(2, 20 + TrapWatch.Gap + 0.1f));
    }
}
