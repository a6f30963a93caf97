using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>
/// Jitter keeps its arbiters, islands and contact lists in pools that grow to the most the world has
/// needed at once, so a race allocates each time cars touch more things at once than ever before.
/// One throwaway step with many contacts, far below everything, grows them to a busy race's size first.
/// </summary>
internal static class JitterPools
{
    public static void Prime(World world, int contacts)
    {
        const float depth = -100000f;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(4f * contacts, 1f, 4f));
        ground.Position = new JVector(0f, depth, 0f);
        ground.MotionType = MotionType.Static;

        var balls = new RigidBody[contacts];
        for (int i = 0; i < contacts; i++)
        {
            var b = balls[i] = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = new JVector((i - contacts / 2) * 2f, depth + 0.9f, 0f);
        }
        // Touching, then parted: the second step breaks every contact the first made.
        world.Step(0.01f, false);
        foreach (var b in balls) b.Position += new JVector(0f, 10f, 0f);
        world.Step(0.01f, false);
        foreach (var b in balls) world.Remove(b);
        world.Remove(ground);
    }
}
