using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// One wrong-way blocker: tells its manager when the player's car leaves it, lets every computer car
/// through, and once a second shows itself while it is the solid one and the player is near.
/// </summary>
public class WrongWay_Trigger : Behaviour
{
    /// <summary>This blocker's index among the manager's blockers.</summary>
    public int blockerID;
    /// <summary>This blocker is the solid one and may be shown.</summary>
    public bool showRenderer;
    /// <summary>Distance from the player's car within which the solid blocker shows.</summary>
    public const float ShowDistance = 70f;

    private readonly List<Collider> _racerColliders = new();

    protected override void Start() => StartRoutine(Watch());

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        var manager = GetComponentInParent<WrongWay_Manager>();
        if (manager is null) Debug.Error($"WrongWay_Trigger on '{name}' has no WrongWay_Manager above it.");
        else manager.Select_Trigger(blockerID);
    }

    private IEnumerator Watch()
    {
        // The race has made its cars by the end of the first frame.
        yield return WaitForEndOfFrame.Instance;
        var mine = GetComponent<BoxCollider>();
        var renderer = GetComponent<MeshRenderer>();
        if (mine is not null)
        {
            // Computer cars drive through every blocker, solid or not; their wheels' rays pass it too.
            var racers = new List<GameObject>();
            Runtime.FindObjectsWithTag("Racer", racers);
            foreach (var racer in racers)
            {
                racer.GetComponentsInChildren(_racerColliders, includeInactive: true);
                foreach (var c in _racerColliders) Physics.IgnoreCollision(c, mine);
            }
            _racerColliders.Clear();
        }

        var wait = new WaitForSeconds(1f);
        while (true)
        {
            yield return wait;
            if (renderer is null) continue;
            var player = FindWithTag("Player");
            bool near = player is not null
                && System.Numerics.Vector3.Distance(transform.position, player.transform.position) < ShowDistance;
            renderer.enabled = showRenderer && near;
        }
    }
}
