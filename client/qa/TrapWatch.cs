namespace Vantor;

/// <summary>
/// Which bots the play-through saw trapped (out of the player's sight, or standing inside furniture) and
/// whether the server moved each of them (a blink or a portal of that very bot) soon enough after
/// it became trapped. Fed once a frame with what the fight sees and with the game's move log.
/// </summary>
public sealed class TrapWatch
{
    /// <summary>A move this long after a bot's trapped stretch began still counts as in time (s): the
    /// server's hidden-bot rule waits 4 s, and the seen-floor reports take a while to tell it.</summary>
    public const float InTime = 12f;
    /// <summary>A stretch survives gaps this short (s): a clear look of a moment does not end it, and a
    /// move this soon after the bot got free still answers its trap (the seen-floor reports that tell the
    /// server go out every 0.75 s, and its rule for doubtful floor waits a second).</summary>
    public const float Gap = 2f;

    private readonly Dictionary<int, (float Since, float Last)> trapped = new();
    private readonly HashSet<int> everTrapped = new(), movedInTime = new(), movedLate = new();

    /// <summary>Bots seen trapped at least once.</summary>
    public int Trapped => everTrapped.Count;
    /// <summary>Trapped bots moved within <see cref="InTime"/> of their stretch's start.</summary>
    public int MovedInTime => movedInTime.Count;
    /// <summary>Trapped bots moved only later than that.</summary>
    public int MovedLate => movedLate.Count;

    /// <summary>One look at one bot at time <paramref name="now"/> (s).</summary>
    public void See(int bot, bool isTrapped, float now)
    {
        if (!isTrapped)
        {
            if (trapped.TryGetValue(bot, out var s) && now - s.Last > Gap) trapped.Remove(bot);
            return;
        }
        everTrapped.Add(bot);
        trapped[bot] = trapped.TryGetValue(bot, out var t) && now - t.Last <= Gap ? (t.Since, now) : (now, now);
    }

    /// <summary>The server moved <paramref name="bot"/> at time <paramref name="at"/> (s).</summary>
    public void Moved(int bot, float at)
    {
        // a move before the stretch began (a bot's own arrival) answers no trap
        if (!trapped.TryGetValue(bot, out var s) || at - s.Last > Gap || at < s.Since) return;
        trapped.Remove(bot);
        if (at - s.Since <= InTime) { movedInTime.Add(bot); movedLate.Remove(bot); }
        else if (!movedInTime.Contains(bot)) movedLate.Add(bot);
    }
}
