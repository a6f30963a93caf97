using BenchmarkDotNet.Attributes;
using Marivex.Content;
using Marivex.Content.Race;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// One game second (60 frames of 1/60 s) of a 6-car race on each level, with nobody at the wheel,
/// 20 s after the release: with the track devices, skid marks and nitro as the levels have them, and
/// without the devices and the skid-mark manager, to show their share. The real-time factor is one
/// second over the mean; the allocation column is per game second.
/// </summary>
[MemoryDiagnoser]
public class RaceDevicesBenchmark
{
    private Runtime _rt = null!;

    [Params(0, 1, 2, 3)]
    public int Level;

    [Params(true, false)]
    public bool Devices;

    [GlobalSetup]
    public void Setup()
    {
        _rt = GameRuntime.Create(new GameRuntimeOptions { AudioOutput = new NullAudioOutput() });
        _rt.SetService(new RaceOptions { Autopilot = true });
        _rt.Input.Source = new ManualInputSource();
        _rt.Scenes.LoadImmediately(SceneCatalog.LevelScene(Level));
        if (!Devices)
        {
            _rt.Destroy(_rt.Find("Track Devices")!);
            _rt.Destroy(_rt.Find("Skidmarks")!);
        }
        var race = _rt.FindObjectOfType<Race_Manager>()!;
        while (!race.released) _rt.Frame(1f / 60f);
        _rt.RunFor(20f, 1f / 60f);
    }

    [Benchmark]
    public void GameSecond()
    {
        for (int i = 0; i < 60; i++) _rt.Frame(1f / 60f);
    }
}
