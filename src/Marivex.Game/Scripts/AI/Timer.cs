using Marivex.Engine;

namespace Marivex;

/// <summary>A running clock label: minutes, seconds and hundredths of game time since the clock first ran.</summary>
public class Timer : Behaviour
{
    public Text? timerLabel;
    private float starttime;
    private float timecount;
    private int minutes;
    private int seconds;
    private int fraction;

    private readonly ClockText _text = new();
    // Counted in double: a float clock shows 75.5 s as 01 : 15 : 49 after a long run of frames.
    private double _start;

    protected override void Start()
    {
        _start = Time.timeAsDouble;
        starttime = (float)_start;
    }

    protected override void Update()
    {
        double t = Time.timeAsDouble - _start;
        timecount = (float)t;
        minutes = (int)Math.Floor(t / 60.0);
        seconds = (int)Math.Floor(t % 60.0);
        fraction = (int)Math.Floor(Math.Round(t * 100.0, 6) % 100.0);
        if (timerLabel is not null) timerLabel.text = _text.Format(minutes, seconds, fraction);
    }

    /// <summary>The text shown, for tests and tools.</summary>
    public string Shown => timerLabel?.text ?? _text.Format(minutes, seconds, fraction);
}

/// <summary>
/// "{0:00} : {1:00} : {2:00}" without a new string each frame: two strings are written in turn,
/// so the label sees a different reference whenever the text changes and lays it out again.
/// </summary>
internal sealed class ClockText
{
    private string _a = "", _b = "";
    private bool _useB;
    private int _m = -1, _s = -1, _f = -1;
    private string _current = "";

    public string Format(int minutes, int seconds, int fraction)
    {
        if (minutes == _m && seconds == _s && fraction == _f) return _current;
        _m = minutes; _s = seconds; _f = fraction;
        int minuteDigits = Math.Max(2, Digits(minutes));
        int length = minuteDigits + 10; // "mm : ss : ff"
        if (_a.Length != length || minutes < 0)
        {
            // A new width (100 minutes and on) or an odd value: plain strings.
            if (minutes < 0 || seconds < 0 || fraction < 0)
                return _current = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", minutes, seconds, fraction);
            _a = new string(' ', length);
            _b = new string(' ', length);
        }
        _useB = !_useB;
        var target = _useB ? _b : _a;
        var span = System.Runtime.InteropServices.MemoryMarshal.AsMemory(target.AsMemory()).Span;
        Write(span[..minuteDigits], minutes);
        " : ".AsSpan().CopyTo(span[minuteDigits..]);
        Write(span.Slice(minuteDigits + 3, 2), seconds);
        " : ".AsSpan().CopyTo(span[(minuteDigits + 5)..]);
        Write(span.Slice(minuteDigits + 8, 2), fraction);
        return _current = target;
    }

    private static int Digits(int v)
    {
        int d = 1;
        while (v >= 10) { v /= 10; d++; }
        return d;
    }

    private static void Write(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }
}
