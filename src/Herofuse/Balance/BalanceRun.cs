using System.Diagnostics;
using System.Globalization;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// Plays a list of fights on worker threads, each fight in an engine of its own on the thread
/// that plays it, and keeps each result in the fight's place of the list. Stopping lets the
/// fights in play end and starts no more; what is done is kept.
/// </summary>
public sealed class BalanceRun
{
    private readonly string _contentDir;
    private readonly IReadOnlyList<FightSetup> _fights;
    private readonly BalanceSettings _settings;
    private readonly FightResult?[] _results;
    private int _next = -1;
    private int _done;
    private volatile bool _stop;

    public BalanceRun(string contentDir, IReadOnlyList<FightSetup> fights, BalanceSettings settings)
    {
        _contentDir = contentDir;
        _fights = fights;
        _settings = settings;
        _results = new FightResult?[fights.Count];
    }

    public int Total => _fights.Count;
    public int Done => Volatile.Read(ref _done);
    public bool Stopped => _stop;

    /// <summary>Starts no more fights; those in play end.</summary>
    public void Stop() => _stop = true;

    /// <summary>The results of the fights that were played, in the order of the list.</summary>
    public List<FightResult> Results => _results.Where(r => r != null).Select(r => r!).ToList();

    /// <summary>Plays the fights on this many threads; the calling thread waits and reports progress.</summary>
    public void Play(int threads, Action<BalanceRun>? progress = null, TimeSpan? every = null)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, _fights.Count));
        var workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            // Loading content nests deeply; a worker gets the stack a main thread has.
            workers[i] = new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = $"balance {i + 1}" };
            workers[i].Start();
        }
        var tick = every ?? TimeSpan.FromMilliseconds(250);
        foreach (var w in workers)
        {
            while (!w.Join(tick)) progress?.Invoke(this);
        }
        progress?.Invoke(this);
    }

    private void Work()
    {
        while (!_stop)
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= _fights.Count) return;
            _results[i] = BalanceFight.Play(_contentDir, _fights[i], _settings);
            Interlocked.Increment(ref _done);
        }
    }
}

/// <summary>The progress line on the terminal: fights done, fights per second, time left.</summary>
public sealed class BalanceProgress(TextWriter output, bool terminal)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _lastPrinted = -1;
    private double _lastLine = -1;

    public TimeSpan Elapsed => _clock.Elapsed;

    public void Show(BalanceRun run)
    {
        int done = run.Done;
        double seconds = _clock.Elapsed.TotalSeconds;
        double rate = seconds > 0 ? done / seconds : 0;
        string left = rate > 0 && done < run.Total ? Clock((run.Total - done) / rate) : "--:--";
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{Bar(done, run.Total)} {done}/{run.Total} fights  {rate:0.0} fights/s  {left} left{(run.Stopped ? "  stopping..." : "")}");
        if (terminal)
        {
            output.Write("\r" + line.PadRight(78));
            output.Flush();
            _open = true;
            return;
        }
        // Into a file or a pipe: a line every tenth and at the end, not a stream of carriage returns.
        int tenth = run.Total > 0 ? done * 10 / run.Total : 10;
        if (tenth != _lastPrinted && (seconds - _lastLine >= 1 || done == run.Total))
        {
            _lastPrinted = tenth;
            _lastLine = seconds;
            output.WriteLine(line);
        }
    }

    private bool _open;

    /// <summary>Ends the progress line, so what follows starts on a line of its own.</summary>
    public void End()
    {
        if (_open) output.WriteLine();
        _open = false;
    }

    private static string Bar(int done, int total)
    {
        const int width = 24;
        int filled = total > 0 ? (int)((long)done * width / total) : width;
        return "[" + new string('#', filled) + new string('.', width - filled) + "]";
    }

    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }
}
