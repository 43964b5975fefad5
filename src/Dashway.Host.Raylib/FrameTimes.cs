namespace Dashway.Host.Raylib;

/// <summary>
/// The developer readout's figures: the frame's time (from one frame's start to the next), the work
/// of a frame (its start to the end of its drawing, before any wait for the frame-rate cap), the
/// mean of the worst 1 % of the last <see cref="Window"/> frame times and the draws of the last frame.
/// The line is laid out into a character buffer twice a second; nothing is allocated per frame.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Frames the mean and the 1 % worst are taken over.</summary>
    public const int Window = 600;

    /// <summary>Seconds between two refreshes of the line.</summary>
    public const double RefreshSeconds = 0.5;

    private readonly double[] _intervals = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private readonly char[] _line = new char[96];
    private int _count, _next, _lineLength;
    private double _workSum, _sinceRefresh = double.MaxValue;
    private int _workCount;

    /// <summary>Mean frame time over the window, in milliseconds.</summary>
    public double MeanMs { get; private set; }

    /// <summary>The mean of the window's worst 1 % of frame times (at least one frame), in milliseconds.</summary>
    public double WorstPercentMs { get; private set; }

    /// <summary>Mean work per frame since the last refresh, in milliseconds.</summary>
    public double WorkMs { get; private set; }

    /// <summary>Draws (meshes and UI graphics) of the last frame.</summary>
    public int Draws { get; private set; }

    /// <summary>The readout as shown: "frame 16.7 ms · 1% worst 18.0 ms · work 9.1 ms · 36 draws".</summary>
    public ReadOnlySpan<char> Line => _line.AsSpan(0, _lineLength);

    /// <summary>Counts one frame: <paramref name="intervalMs"/> since the previous frame began, <paramref name="workMs"/> of its own work.</summary>
    public void Add(double intervalMs, double workMs, int draws)
    {
        _intervals[_next] = intervalMs;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        _workSum += workMs;
        _workCount++;
        Draws = draws;
        _sinceRefresh += intervalMs / 1000.0;
        if (_sinceRefresh < RefreshSeconds) return;
        Refresh();
    }

    /// <summary>Takes the figures and lays out the line now (else every <see cref="RefreshSeconds"/>).</summary>
    public void Refresh()
    {
        _sinceRefresh = 0;
        if (_count == 0) return;
        double sum = 0;
        for (int i = 0; i < _count; i++)
        {
            _sorted[i] = _intervals[i];
            sum += _intervals[i];
        }
        MeanMs = sum / _count;
        Array.Sort(_sorted, 0, _count);
        int worst = Math.Max(1, _count / 100);
        double worstSum = 0;
        for (int i = _count - worst; i < _count; i++) worstSum += _sorted[i];
        WorstPercentMs = worstSum / worst;
        WorkMs = _workCount > 0 ? _workSum / _workCount : 0;
        _workSum = 0;
        _workCount = 0;
        var span = _line.AsSpan();
        int n = 0;
        n += Put(span[n..], "frame ");
        n += PutMs(span[n..], MeanMs);
        n += Put(span[n..], " \u00b7 1% worst ");
        n += PutMs(span[n..], WorstPercentMs);
        n += Put(span[n..], " \u00b7 work ");
        n += PutMs(span[n..], WorkMs);
        n += Put(span[n..], " \u00b7 ");
        Draws.TryFormat(span[n..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        n += Put(span[n..], " draws");
        _lineLength = n;
    }

    private static int Put(Span<char> to, string s)
    {
        s.AsSpan().CopyTo(to);
        return s.Length;
    }

    private static int PutMs(Span<char> to, double ms)
    {
        Math.Min(ms, 99999.9).TryFormat(to, out int w, "F1", System.Globalization.CultureInfo.InvariantCulture);
        return w + Put(to[w..], " ms");
    }
}
