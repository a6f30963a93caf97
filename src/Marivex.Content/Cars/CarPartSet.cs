using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>
/// Builds a car's customisation parts under its body: every entry of a kind for the player's car
/// (entry 0 an empty stand-in for the plain car), or just the chosen one for a computer car.
/// </summary>
internal sealed class CarPartSet(Runtime rt, Transform body, BodyShape shape, Material paint, Material carbon, Material lamp)
{
    public const int Count = 3;

    // The four tyres of a car share a radius: each design's rim is built once and drawn under all four.
    private readonly CarBuilder.LookMesh?[] _rims = new CarBuilder.LookMesh?[Count];
    private readonly float[] _rimRadii = new float[Count];

    /// <summary>Rims under one tyre. <paramref name="only"/> ≥ 0 builds just that rim and returns null.</summary>
    public GameObject?[]? Rims(Transform tyre, float radius, int only)
    {
        var set = new GameObject?[Count];
        for (int i = 0; i < Count; i++)
        {
            if (only >= 0 && i != only) continue;
            if (_rims[i] is null || _rimRadii[i] != radius)
            {
                int style = i;
                _rims[i] = new CarBuilder.LookMesh(() => CarPartMeshes.Rim(style, radius));
                _rimRadii[i] = radius;
            }
            set[i] = CarBuilder.Visual(rt, "Rim " + i, tyre, _rims[i]!, Materials.RimFinish(i));
        }
        return only >= 0 ? null : set;
    }

    public GameObject?[] Roofs(int only) => Set("Roof", only, i => i == 1 ? CarPartMeshes.RoofScoop(shape) : CarPartMeshes.RoofRack(shape));

    public GameObject?[] Spoilers(int only) => Set("Spoiler", only, i => i == 1 ? CarPartMeshes.Ducktail(shape) : CarPartMeshes.Wing(shape));

    public GameObject?[] Items(int only, Color stripe) => Set("Item", only, i => i == 1 ? CarPartMeshes.Stripes(shape) : CarPartMeshes.AeroKit(shape),
        i => i == 1 ? new[] { Materials.Stripe(stripe) } : null);

    /// <summary>A computer car's own parts, fixed at build.</summary>
    public void Fixed(CarLook look)
    {
        Roofs(look.Roof);
        Spoilers(look.Spoiler);
        Items(look.Item, look.Stripe ?? CarPaints.White);
    }

    private GameObject?[] Set(string kind, int only, Func<int, Mesh> mesh, Func<int, Material[]?>? materials = null)
    {
        var set = new GameObject?[Count];
        for (int i = 0; i < Count; i++)
        {
            if (only >= 0 && i != only) continue;
            if (i == 0)
            {
                // The plain car: nothing to draw, but an entry to switch on.
                if (only < 0) set[0] = rt.CreateObject(kind + " 0", body);
                continue;
            }
            var m = materials?.Invoke(i) ?? new[] { paint, carbon, lamp };
            int entry = i;
            set[i] = CarBuilder.Visual(rt, kind + " " + i, body, new CarBuilder.LookMesh(() => mesh(entry)), m);
        }
        return set;
    }
}
