using System.Diagnostics;
using System.Globalization;
using System.Text;
using Marivex.Engine;

namespace Marivex.App;

/// <summary>A car's figures for one telemetry line.</summary>
public readonly record struct CarReading(float CurrentSpeed, int CurrentGear, float Revs);

/// <summary>
/// One JSON object per line: once per game second and once at the end. Scene, frame count, game
/// time, real frames per second and, when a "Player" object exists, its position and car figures.
/// </summary>
public sealed class Telemetry : IDisposable
{
    private readonly TextWriter _out;
    private readonly Runtime _rt;
    private readonly Func<GameObject, CarReading?> _readCar;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextSecond = 1.0;
    private long _framesAtLastLine;
    private double _realAtLastLine;
    private readonly StringBuilder _sb = new();

    public Telemetry(TextWriter output, Runtime rt, Func<GameObject, CarReading?> readCar)
    {
        _out = output;
        _rt = rt;
        _readCar = readCar;
    }

    /// <summary>Called after each frame; writes a line each time game time passes a whole second.</summary>
    public void AfterFrame()
    {
        if (_rt.Time.timeAsDouble + 1e-9 < _nextSecond) return;
        while (_nextSecond <= _rt.Time.timeAsDouble + 1e-9) _nextSecond += 1.0;
        Write(final: false);
    }

    public void Finish() => Write(final: true);

    private void Write(bool final)
    {
        double real = _clock.Elapsed.TotalSeconds;
        long frames = _rt.Time.frameCount;
        double span = real - _realAtLastLine;
        // The last line reports the whole run's rate.
        double fps = final ? (real > 0 ? frames / real : 0) : span > 0 ? (frames - _framesAtLastLine) / span : 0;
        _realAtLastLine = real;
        _framesAtLastLine = frames;

        var sb = _sb.Clear();
        sb.Append("{\"scene\":").Append(Json(_rt.Scenes.activeScene.name));
        sb.Append(",\"frame\":").Append(frames.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"time\":").Append(Num(_rt.Time.timeAsDouble));
        sb.Append(",\"fps\":").Append(Num(fps));
        if (final) sb.Append(",\"final\":true");
        var player = _rt.FindWithTag("Player");
        if (player is not null)
        {
            var p = player.transform.position;
            sb.Append(",\"player\":{\"position\":[").Append(Num(p.X)).Append(',').Append(Num(p.Y)).Append(',').Append(Num(p.Z)).Append(']');
            if (_readCar(player) is { } car)
            {
                sb.Append(",\"currentSpeed\":").Append(Num(car.CurrentSpeed));
                sb.Append(",\"currentGear\":").Append(car.CurrentGear.ToString(CultureInfo.InvariantCulture));
                sb.Append(",\"Revs\":").Append(Num(car.Revs));
            }
            DeviceTelemetry.AppendPlayer(sb, player);
            sb.Append('}');
        }
        RaceTelemetry.Append(sb, _rt, final, Json);
        DeviceTelemetry.AppendScene(sb, _rt);
        sb.Append('}');
        _out.WriteLine(sb.ToString());
        _out.Flush();
    }

    private static string Num(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture) : "null";

    internal static string Json(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c is '"' or '\\') b.Append('\\').Append(c);
            else if (c < 0x20) b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    public void Dispose() => _out.Dispose();
}
