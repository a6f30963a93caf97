using System.Globalization;
using System.Text;
using Marivex.Engine;

namespace Marivex.App;

/// <summary>
/// Telemetry of nitro, top speeds, skid marks and the race clock: inside the "player" object the
/// nitro tank, whether it burns and the body's mass; at the top level every car's top speed by name,
/// the number of skid marks laid and the clock's text.
/// </summary>
internal static class DeviceTelemetry
{

    private static readonly List<ZarnCarController> Cars = new();

    /// <summary>Inside the "player" object.</summary>
    public static void AppendPlayer(StringBuilder sb, GameObject player)
    {
        if (player.GetComponent<Nitro_Feature>() is { } tank) sb.Append(",\"nitro\":").Append(Num(tank.Amount));
        if (player.GetComponent<ZarnCarController>() is { } car) sb.Append(",\"boosting\":").Append(car.nitro_Mode ? "true" : "false");
        if (player.GetComponent<Rigidbody>() is { } body) sb.Append(",\"mass\":").Append(Num(body.mass));
    }

    public static void AppendScene(StringBuilder sb, Runtime rt)
    {
        Cars.Clear();
        rt.FindObjectsOfType(Cars);
        if (Cars.Count > 0)
        {
            sb.Append(",\"maxSpeed\":{");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < Cars.Count; i++)
            {
                string name = Cars[i].name;
                if (!seen.Add(name)) name = name + " #" + i.ToString(CultureInfo.InvariantCulture);
                if (i > 0) sb.Append(',');
                sb.Append(Telemetry.Json(name)).Append(':').Append(Num(Cars[i].maxSpeed));
            }
            sb.Append('}');
            Cars.Clear();
        }
        if (rt.FindObjectOfType<Skidmarks_Manager>() is { } marks)
            sb.Append(",\"skidMarks\":").Append(marks.numMarks.ToString(CultureInfo.InvariantCulture));
        if (rt.FindObjectOfType<Timer>() is { timerLabel: { } label })
            sb.Append(",\"clock\":").Append(Telemetry.Json(label.text));
    }

    private static string Num(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture) : "null";
}
