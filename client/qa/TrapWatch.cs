namespace Vantor;

/// <summary>
/// Which bots the play-through saw trapped, as the server's hidden-bot rule sees them (hidden from the
/// player as the seen reports list them, for longer than the rule waits, or standing inside the room's
/// real furniture), and whether the server moved each of them (a blink or a portal of that very bot) soon
/// enough after it became trapped. Fed once a frame with what the fight sees and with the game's move log.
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
    /// <summary>A hidden stretch this long is a trap (s): the rule's shortest wait, that of a bot on floor the
    /// player's view finds blocked (elsewhere it waits 4 s). A bot hidden for less is one the rule does not
    /// owe a move yet.</summary>
    public const float Least = 1f;

    private readonly Dictionary<int, (float Since, float Last, bool Inside)> open = new();
    private readonly HashSet<int> everTrapped = new(), movedInTime = new(), movedLate = new(), overdue = new();

    /// <summary>Bots seen trapped at least once.</summary>
    public int Trapped => everTrapped.Count;
    /// <summary>Trapped bots moved within <see cref="InTime"/> of their stretch's start.</summary>
    public int MovedInTime => movedInTime.Count;
    /// <summary>Trapped bots moved only later than that.</summary>
    public int MovedLate => movedLate.Count;
    /// <summary>Bots that stayed trapped past <see cref="InTime"/> without a move (moved later or never).</summary>
    public int Overdue => overdue.Count;

    /// <summary>One look at one bot at time <paramref name="now"/> (s): <paramref name="hidden"/> as the seen
    /// reports list it, <paramref name="inside"/> when it stands inside the room's furniture. True when
    /// this look found the bot trapped for the first time.</summary>
    public bool See(int bot, bool hidden, bool inside, float now)
    {
        if (!hidden && !inside)
        {
            if (open.TryGetValue(bot, out var s) && now - s.Last > Gap) open.Remove(bot);
            return false;
        }
        (float Since, float Last, bool Inside) t = open.TryGetValue(bot, out var o) && now - o.Last <= Gap ? (o.Since, now, o.Inside || inside) : (now, now, inside);
        open[bot] = t;
        if (now - t.Since > InTime) overdue.Add(bot);
        return Trap(t, now) && everTrapped.Add(bot);
    }

    /// <summary>Whether <paramref name="bot"/>'s trapped stretch is still going on at <paramref name="now"/>.</summary>
    public bool Open(int bot, float now) => open.TryGetValue(bot, out var s) && now - s.Last <= Gap;

    /// <summary>The server moved <paramref name="bot"/> at time <paramref name="at"/> (s). The time the bot
    /// had been trapped when the move answered its trap, else null.</summary>
    public float? Moved(int bot, float at)
    {
        // a move before the stretch began (a bot's own arrival) answers no trap
        if (!open.TryGetValue(bot, out var s) || at - s.Last > Gap || at < s.Since) return null;
        open.Remove(bot);
        // hidden only a moment: the rule owed it nothing, whatever moved it
        if (!Trap(s, at)) return null;
        everTrapped.Add(bot);
        if (at - s.Since <= InTime) { movedInTime.Add(bot); movedLate.Remove(bot); }
        else if (!movedInTime.Contains(bot)) movedLate.Add(bot);
        return at - s.Since;
    }

    /// <summary>A stretch is a trap once it is long enough, or at once when the bot stands inside furniture.</summary>
    private static bool Trap((float Since, float Last, bool Inside) s, float now) => s.Inside || now - s.Since >= Least;
}
