using Marivex.Content.Race;
using Marivex.Engine;

namespace Marivex.App;

/// <summary>When an unattended race has run its course: every car done, or two minutes after the player's finish.</summary>
internal sealed class RaceEnd
{
    public const float AfterPlayerFinish = 120f;

    private RaceClassification? _result;

    public bool IsOver(Runtime rt)
    {
        // Looked up once per scene: the classification lives as long as its race.
        if (!_result.Alive()) _result = rt.FindObjectOfType<RaceClassification>();
        var r = _result;
        return r is not null && (r.AllFinished || r.SincePlayerFinish >= AfterPlayerFinish);
    }
}
