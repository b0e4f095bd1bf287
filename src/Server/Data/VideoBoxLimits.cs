namespace Gomoku.Server.Data;

/// <summary>
/// How many boxes one account may get for watched videos: at most <see cref="PerDay"/> per
/// calendar day (UTC) and never two within <see cref="MinInterval"/>. A claim beyond them grants
/// nothing.
/// </summary>
public readonly record struct VideoBoxLimits(int PerDay, TimeSpan MinInterval)
{
    /// <summary>
    /// Decides one claim from what the account's last granted claims left: the day they were
    /// counted for, how many that day, and when the last one was granted (null: never).
    /// </summary>
    public bool Allows(long countedDay, int countedToday, DateTimeOffset? lastGranted, DateTimeOffset now, out long day, out int countAfter)
    {
        day = DayOf(now);
        int today = countedDay == day ? countedToday : 0;
        countAfter = today;
        if (today >= PerDay || lastGranted is { } last && now - last < MinInterval)
        {
            return false;
        }

        countAfter = today + 1;
        return true;
    }

    public static long DayOf(DateTimeOffset time) => (long)Math.Floor(time.ToUnixTimeMilliseconds() / 86_400_000.0);
}
