using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Net;

/// <summary>
/// One warning for the first of a run of like events, then at most one summary line per period
/// with how many followed: an attack must not fill the log.
/// </summary>
internal sealed class BurstLog(ILogger log, TimeSpan period)
{
    private readonly Lock _gate = new();
    private long _lastLogged = long.MinValue;
    private int _suppressed;

    public void Note(string what)
    {
        long now = Environment.TickCount64;
        int suppressed;
        lock (_gate)
        {
            if (_lastLogged != long.MinValue && now - _lastLogged < (long)period.TotalMilliseconds)
            {
                _suppressed++;
                return;
            }

            suppressed = _suppressed;
            _suppressed = 0;
            _lastLogged = now;
        }

        if (suppressed == 0)
        {
            log.LogWarning("{What}", what);
        }
        else
        {
            log.LogWarning("{What} ({Count} more like it in the last {Seconds:0} s)", what, suppressed, period.TotalSeconds);
        }
    }
}
