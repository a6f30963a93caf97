using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The parent of a track's wrong-way blockers, in driving order. Each time the player's car leaves a
/// blocker, the one before it turns solid (and may show), so turning back meets a wall; every other
/// blocker stays passable.
/// </summary>
public class WrongWay_Manager : Behaviour
{
    /// <summary>Every active object below the manager, depth first; the index is the blocker's id.</summary>
    public GameObject[] blockers = Array.Empty<GameObject>();
    /// <summary>Id of the blocker the player's car left last.</summary>
    public int currentBlocker;

    private WrongWay_Trigger?[] _triggers = Array.Empty<WrongWay_Trigger?>();
    private BoxCollider?[] _boxes = Array.Empty<BoxCollider?>();

    protected override void Start()
    {
        var found = new List<GameObject>();
        Collect(transform, found);
        blockers = found.ToArray();
        _triggers = new WrongWay_Trigger?[blockers.Length];
        _boxes = new BoxCollider?[blockers.Length];
        for (int i = 0; i < blockers.Length; i++)
        {
            var b = blockers[i];
            _triggers[i] = b.GetComponent<WrongWay_Trigger>();
            _boxes[i] = b.GetComponent<BoxCollider>();
            if (_triggers[i] is null || _boxes[i] is null)
                Debug.Error($"WrongWay_Manager on '{name}': blocker '{b.name}' needs a WrongWay_Trigger and a BoxCollider; it is left out of the chain.");
            if (_triggers[i] is { } t) t.blockerID = i;
            var r = b.GetComponent<MeshRenderer>();
            if (r is not null) r.enabled = false;
        }
    }

    private static void Collect(Transform parent, List<GameObject> into)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            into.Add(child.gameObject);
            Collect(child, into);
        }
    }

    /// <summary>Makes the blocker before <paramref name="id"/> (the last one for 0) the one solid blocker.</summary>
    public void Select_Trigger(int id)
    {
        if (blockers.Length == 0) return;
        for (int i = 0; i < blockers.Length; i++)
        {
            if (_boxes[i] is { } box) box.isTrigger = true;
            if (_triggers[i] is { } t) t.showRenderer = false;
        }
        int solid = id == 0 ? blockers.Length - 1 : id - 1;
        if ((uint)solid < (uint)blockers.Length)
        {
            if (_boxes[solid] is { } box) box.isTrigger = false;
            if (_triggers[solid] is { } t) t.showRenderer = true;
        }
        currentBlocker = id;
    }
}
