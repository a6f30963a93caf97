using Marivex.Engine;

namespace Marivex;

/// <summary>The car's under-glow: sets the colour of the projector on its own object and keeps the choice per car.</summary>
public class Neon_Loader : Behaviour
{
    public int carID;
    public Color[] neons = Array.Empty<Color>();
    private bool _reported;

    protected override void Start() => Select_Neon(Prefs.GetInt(PrefKeys.Car(carID, PrefKeys.Neon)));

    public void Select_Neon(int id)
    {
        id = PartIndex.Checked(this, id, neons.Length, "neon colour", ref _reported);
        if (id < 0) return;
        var material = GetComponent<Projector>()?.material;
        if (material is null)
        {
            if (!_reported) Debug.Warning($"Neon_Loader on '{name}' has no projector with a material; the glow cannot show.");
            _reported = true;
        }
        else material.SetColor(Material.ColorProperty, neons[id]);
        Prefs.SetInt(PrefKeys.Car(carID, PrefKeys.Neon), id);
    }
}
