using Marivex.Engine;

namespace Marivex;

/// <summary>The car's rims: one model set per wheel, entry n of each being rim n; the same rim shows on all four.</summary>
public class Ring_Loader : Behaviour
{
    public int carID;
    public GameObject?[] rings_1 = Array.Empty<GameObject?>();
    public GameObject?[] rings_2 = Array.Empty<GameObject?>();
    public GameObject?[] rings_3 = Array.Empty<GameObject?>();
    public GameObject?[] rings_4 = Array.Empty<GameObject?>();
    private bool _reported;

    protected override void Start() => Select_Ring(Prefs.GetInt(PrefKeys.Car(carID, PrefKeys.Ring)));

    public void Select_Ring(int id)
    {
        // The first wheel's set decides how many rims there are; every wheel must carry as many.
        int count = Math.Min(rings_1.Length, Math.Min(rings_2.Length, Math.Min(rings_3.Length, rings_4.Length)));
        id = PartIndex.Checked(this, id, count, "rim", ref _reported);
        if (id < 0) return;
        for (int i = 0; i < rings_1.Length; i++)
        {
            Hide(rings_1, i); Hide(rings_2, i); Hide(rings_3, i); Hide(rings_4, i);
        }
        rings_1[id]?.SetActive(true);
        rings_2[id]?.SetActive(true);
        rings_3[id]?.SetActive(true);
        rings_4[id]?.SetActive(true);
        Prefs.SetInt(PrefKeys.Car(carID, PrefKeys.Ring), id);
    }

    private static void Hide(GameObject?[] set, int i)
    {
        if (i < set.Length) set[i]?.SetActive(false);
    }
}
