using System.Collections;
using Marivex.Engine;

namespace Marivex.Content.Devices;

/// <summary>
/// Where no race releases the cars (the test track), lets them off as a release would: skid marks,
/// nitro and the computer cars' boosts are allowed once the cars exist, at the end of the first frame.
/// </summary>
public sealed class FreeDriveRelease : Behaviour
{
    private readonly List<ZarnCarAudio> _audio = new();
    private readonly List<Nitro_Feature> _tanks = new();
    private readonly List<Racer_Nitro> _racers = new();

    protected override void Start() => StartRoutine(Release());

    private IEnumerator Release()
    {
        yield return WaitForEndOfFrame.Instance;
        Runtime.FindObjectsOfType(_audio);
        Runtime.FindObjectsOfType(_tanks);
        Runtime.FindObjectsOfType(_racers);
        foreach (var a in _audio) a.raceIsStarted = true;
        foreach (var t in _tanks) t.raceIsStarted = true;
        foreach (var r in _racers) r.raceIsStarted = true;
    }
}
