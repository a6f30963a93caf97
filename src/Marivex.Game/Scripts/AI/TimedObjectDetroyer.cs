using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>Removes its own object a set number of game seconds after it first ran.</summary>
public class TimedObjectDetroyer : Behaviour
{
    /// <summary>Game seconds to live.</summary>
    public float destroyTime = 3f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(destroyTime);
        Destroy(gameObject);
    }
}
