using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Car;

/// <summary>The "TestTrack" scene loaded headless, its keyboard in the test's hands, and the player's car.</summary>
internal class TestTrackRun
{
    public Runtime Rt { get; }
    public ManualInputSource Keys { get; } = new();
    public ZarnCarController Car { get; }
    public Rigidbody Body { get; }

    public TestTrackRun()
    {
        Rt = GameRuntime.Create(new GameRuntimeOptions());
        Rt.Input.Source = Keys;
        Rt.Scenes.LoadImmediately(TestTrackScene.Name);
        var player = Rt.FindWithTag("Player")!;
        Car = player.GetComponent<ZarnCarController>()!;
        Body = player.GetComponent<Rigidbody>()!;
    }
}
