using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>A track's checkpoints in driving order; entry 0 is the start and finish line.</summary>
public class Checkpoint_Manager : Behaviour
{
    public List<Transform> checkpoints = new();
    // Layout settings of the track's author; not read in play.
    public int index;
    public int totalCheckpoints;
    public bool autoAlign = true;
    public Vector3 triggerSize = new(50f, 20f, 2f);
}
