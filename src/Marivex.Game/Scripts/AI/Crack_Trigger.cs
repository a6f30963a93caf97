using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A breakable obstacle (a trigger volume with its sound): the first car through lets its pieces
/// fall loose, the sound plays, and the whole obstacle is removed a few seconds later.
/// </summary>
public class Crack_Trigger : Behaviour
{
    public string playerTag = "Player";
    public string racerTag = "Racer";
    /// <summary>Game seconds from the first break to the removal.</summary>
    public float destroyDelay = 5f;
    /// <summary>The pieces that fall when the obstacle breaks.</summary>
    public GameObject[] crackRigids = Array.Empty<GameObject>();
    private bool startDestroy;

    /// <summary>The removal has been started.</summary>
    public bool isBreaking => startDestroy;

    protected override void OnTriggerEnter(Collider other)
    {
        string t = other.gameObject.tag;
        if (t != playerTag && t != racerTag) return;
        var pieces = crackRigids;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.Alive())
            {
                Debug.Error($"Crack_Trigger on '{name}': piece {i} is missing; the others still fall.");
                continue;
            }
            if (piece.GetComponent<Rigidbody>() is null) piece.AddComponent<Rigidbody>();
        }
        if (!startDestroy) StartRoutine(Destroy_Delay());
    }

    public IEnumerator Destroy_Delay()
    {
        startDestroy = true;
        var sound = GetComponent<AudioSource>();
        if (sound is null) Debug.Error($"Crack_Trigger on '{name}' has no AudioSource; it breaks silently.");
        else sound.Play();
        yield return new WaitForSeconds(destroyDelay);
        Destroy(gameObject);
    }
}
