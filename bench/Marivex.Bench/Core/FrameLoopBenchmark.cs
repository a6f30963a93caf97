/*
 * Measures what a frame costs when the behaviours themselves do almost nothing. Setup fills one
 * runtime and runs ten frames before timing begins, then each Frame call advances that same
 * runtime, so state carries over between calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Marivex.Engine;

namespace Marivex.Bench.Core;

/// <summary>The frame loop's own cost: 1,000 behaviours with frame and late-frame steps and 100 running routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private Runtime _rt = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.deltaTime;
        /// <summary>
        /// Shrinks the sum each frame, so it levels off near 999 frame times, about 16.65 at 1/60
        /// s.
        /// </summary>
        protected internal override void LateUpdate() => Angle *= 0.999f;
    }

    private sealed class Poller : Behaviour
    {
        /// <summary>
        /// Shared by the pollers, so a yield creates no wait object; 10 ms is shorter than the
        /// benchmark's 16.7 ms frame.
        /// </summary>
        private static readonly WaitForSeconds Poll = new(0.01f);
        public int Polls;
        protected internal override void Start() => StartRoutine(Loop());
        private IEnumerator Loop()
        {
            while (true)
            {
                Polls++;
                yield return Poll;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        for (int i = 0; i < 1000; i++) _rt.CreateObject("spinner " + i).AddComponent<Spinner>();
        for (int i = 0; i < 100; i++) _rt.CreateObject("poller " + i).AddComponent<Poller>();
        _rt.RunFrames(10);
    }

    /// <summary>One steady frame at 60 fps.</summary>
    [Benchmark]
    public void Frame() => _rt.Frame(1f / 60f);
}
