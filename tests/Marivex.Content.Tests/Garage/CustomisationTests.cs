/*
 * Builds cars from the catalogue templates in an otherwise empty scene, calls their loaders
 * directly and compares visible parts, paint and stored preferences. Build runs a frame after
 * instantiating, so stored choices are in place when it returns, and a preference meant for a new
 * car has to be set before the call. The preferences belong to the runtime and outlive a destroyed
 * car, which is how a choice reaches the next one. Each test makes its own runtime, so nothing is
 * carried between tests.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Tests.Garage;

/// <summary>The customisation loaders on the real car templates: keys, re-applying on a rebuilt car, and bad indices.</summary>
public class CustomisationTests
{
    /// <summary>A runtime with an empty scene of the given name to build cars in.</summary>
    private static Runtime Workshop(string scene = "Workshop")
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        // The scene builds nothing, and its default name does not hold "Garage", so cars made here
        // are not switched to their inert state.
        rt.Scenes.Register(scene, _ => { });
        rt.Scenes.LoadImmediately(scene);
        return rt;
    }

    /// <summary>
    /// The number is both the index into the player templates and the number in the preference
    /// keys: 2 gives keys such as Car2Roof.
    /// </summary>
    private static GameObject Build(Runtime rt, int carId)
    {
        var car = rt.Instantiate(CarCatalog.PlayerTemplates[carId], Vector3.Zero, Quaternion.Identity);
        rt.Frame(1f / 60f);
        return car;
    }

    /// <summary>
    /// Returns the index of the first active entry, or -1 if none is. Null entries count as hidden,
    /// and a second active entry would go unnoticed.
    /// </summary>
    private static int Shown(GameObject?[] set) => Array.FindIndex(set, p => p is not null && p.activeSelf);

    [Fact]
    public void Every_choice_is_stored_under_the_cars_own_keys_and_shows_again_on_a_rebuilt_car()
    {
        var rt = Workshop();
        var prefs = rt.Service<PrefStore>();
        var car = Build(rt, 2);
        // None of the choices is 0, which is what an unset key reads as, so a choice that was
        // never stored cannot pass below.
        car.GetComponent<Roof_Loader>()!.Select_Roof(2);
        car.GetComponent<Spoiler_Loader>()!.Select_Spoiler(1);
        car.GetComponent<Custume_Item_Loader>()!.Select_Item(2);
        car.GetComponent<Ring_Loader>()!.Select_Ring(1);
        car.GetComponentInChildren<Neon_Loader>()!.Select_Neon(3);
        car.GetComponentInChildren<Car_Color>()!.Change_Color(4);
        car.GetComponentInChildren<Suspension_Loader>()!.Select_Suspension(-0.05f);

        // The key patterns differ: most put the car number before the part, as in Car2Roof, but
        // the paint puts it last, as in CarColor2, and the accessory key ends in its slot's name.
        Assert.Equal((2, 1, 2, 1, 3, 4), (prefs.GetInt("Car2Roof"), prefs.GetInt("Car2Spoiler"), prefs.GetInt("Car2Item 0"),
            prefs.GetInt("Car2Ring"), prefs.GetInt("Car2Neon"), prefs.GetInt("CarColor2")));
        Assert.Equal(-0.05f, prefs.GetFloat("Car2Suspension"));
        // The ownership flag is a key of its own.
        Assert.Equal(0, prefs.GetInt("Car2"));

        // The first car is gone, so whatever the second one shows must have been read back from
        // the preferences.
        rt.Destroy(car);
        var again = Build(rt, 2);
        Assert.Equal(2, Shown(again.GetComponent<Roof_Loader>()!.roofs));
        Assert.Equal(1, Shown(again.GetComponent<Spoiler_Loader>()!.spoilers));
        Assert.Equal(2, Shown(again.GetComponent<Custume_Item_Loader>()!.items));
        var rings = again.GetComponent<Ring_Loader>()!;
        // The single stored ring number has to show the same entry in all four sets.
        Assert.All(new[] { rings.rings_1, rings.rings_2, rings.rings_3, rings.rings_4 }, set => Assert.Equal(1, Shown(set)));
        var color = again.GetComponentInChildren<Car_Color>()!;
        Assert.Equal(4, color.colorID);
        // The mesh has several material slots, and Car_Color's materialIndex says which of them is
        // the paint.
        var paint = again.GetComponentInChildren<MeshRenderer>()!.sharedMaterials[color.materialIndex];
        Assert.Equal(color.colors[4].ToColor(), paint.color);
        var neon = again.GetComponentInChildren<Neon_Loader>()!;
        Assert.Equal(neon.neons[3], neon.GetComponent<Projector>()!.material!.color);
        var body = again.GetComponentInChildren<Suspension_Loader>()!;
        // Compared to four decimals because float sums are not exact.
        Assert.Equal(body.originalPosition.Y - 0.05f, body.transform.localPosition.Y, 4);
        // Another car's keys are untouched.
        Assert.Equal((0, 0), (prefs.GetInt("Car1Roof"), prefs.GetInt("CarColor1")));
    }

    [Fact]
    public void A_car_never_customised_shows_entry_0_of_everything_and_its_stock_paint()
    {
        var rt = Workshop();
        var car = Build(rt, 3);
        Assert.Equal(0, Shown(car.GetComponent<Roof_Loader>()!.roofs));
        Assert.Equal(0, Shown(car.GetComponent<Spoiler_Loader>()!.spoilers));
        Assert.Equal(0, Shown(car.GetComponent<Custume_Item_Loader>()!.items));
        var color = car.GetComponentInChildren<Car_Color>()!;
        // Entry 0 of the palette stands for the stock paint; the two need only nearly agree, hence
        // the comparer.
        Assert.Equal(CarCatalog.Models[3].Paint, color.colors[0].ToColor(), new ColorClose());
        Assert.Equal(Color.black, car.GetComponentInChildren<Neon_Loader>()!.GetComponent<Projector>()!.material!.color);
        // Keys that were never set are normal on a new car and must not be reported as bad indices
        // are.
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_ride_height_always_counts_from_where_the_body_was_built()
    {
        var rt = Workshop();
        var body = Build(rt, 0).GetComponentInChildren<Suspension_Loader>()!;
        float y0 = body.originalPosition.Y;
        body.Select_Suspension(-0.1f);
        Assert.Equal(y0 - 0.1f, body.transform.localPosition.Y, 4);
        // The body is already 0.1 down at this point. If offsets added up it would end at y0 -
        // 0.05, where y0 + 0.05 is expected.
        body.Select_Suspension(0.05f);
        Assert.Equal(y0 + 0.05f, body.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Stored_indices_the_car_does_not_have_show_entry_0_and_log_once_each()
    {
        var rt = Workshop();
        var prefs = rt.Service<PrefStore>();
        // Covers both ends of the range: 7, 99 and 40 are too high and -1 is too low. They are
        // stored before Build so that the loaders meet them on the new car.
        prefs.SetInt("Car1Roof", 7);
        prefs.SetInt("Car1Ring", -1);
        prefs.SetInt("Car1Neon", 99);
        prefs.SetInt("CarColor1", 40);
        var car = Build(rt, 1);
        Assert.Equal(0, Shown(car.GetComponent<Roof_Loader>()!.roofs));
        Assert.Equal(0, Shown(car.GetComponent<Ring_Loader>()!.rings_3));
        // These three keys read 0 afterwards, so a later build would not meet the bad numbers
        // again.
        Assert.Equal((0, 0, 0), (prefs.GetInt("Car1Roof"), prefs.GetInt("Car1Ring"), prefs.GetInt("Car1Neon")));
        var paint = car.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(car.GetComponentInChildren<Car_Color>()!.colors[0].ToColor(), paint.color);
        // Four bad keys give four warnings, one each.
        Assert.Equal(4, rt.Log.Entries.Count(e => e.Level == LogLevel.Warning));

        // Another high index, passed straight to the same loader, must leave the count at four.
        car.GetComponent<Roof_Loader>()!.Select_Roof(5);
        Assert.Equal(4, rt.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_paint_is_shared_by_the_painted_parts_and_never_reaches_a_computer_car()
    {
        var rt = Workshop();
        // The racer is built and its colour noted before the repaint, so a material shared between
        // the two cars would show up as a change.
        var racer = rt.Instantiate(CarCatalog.RacerTemplates[0], new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var car = Build(rt, 0);
        var racerPaint = racer.transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var before = racerPaint.color;
        var color = car.GetComponentInChildren<Car_Color>()!;
        color.Change_Color(5);
        // Roof 1 is not the one on show, yet its first material must take the new colour, because
        // the painted parts share the paint.
        var scoop = car.GetComponent<Roof_Loader>()!.roofs[1]!.GetComponent<MeshRenderer>()!.sharedMaterials[0];
        Assert.Equal(color.colors[5].ToColor(), scoop.color);
        Assert.Equal(before, racerPaint.color);
        Assert.Null(racer.GetComponentInChildren<Car_Color>());
        Assert.Null(racer.GetComponentInChildren<Roof_Loader>());
        Assert.Null(racer.GetComponentInChildren<Neon_Loader>());
        Assert.Null(racer.GetComponentInChildren<Suspension_Loader>());
    }

    [Fact]
    public void Two_accessory_slots_keep_their_own_keys_but_the_garage_button_reaches_the_first()
    {
        var rt = Workshop();
        var car = Build(rt, 0);
        var second = car.AddComponent<Custume_Item_Loader>();
        // The name ends the key, so this slot stores under Car0Item 1 while the template's own
        // slot uses Car0Item 0.
        second.itemName = "Item 1";
        second.items = new GameObject?[] { rt.CreateObject("a", car.transform), rt.CreateObject("b", car.transform) };
        car.tag = "Player";
        rt.Frame(1f / 60f);
        var button = rt.CreateObject("Button").AddComponent<Custume_Item>();
        // Only the first slot may take the 1: had the button reached the second slot instead,
        // Car0Item 0 would still read 0.
        button.Select_Item(1);
        second.Select_Item(0);
        var prefs = rt.Service<PrefStore>();
        Assert.Equal((1, 0), (prefs.GetInt("Car0Item 0"), prefs.GetInt("Car0Item 1")));
    }

    [Fact]
    public void The_tint_picker_writes_truck_colour_0_and_its_loader_restores_only_eight_colours()
    {
        var rt = Workshop();
        var prefs = rt.Service<PrefStore>();
        // Ten colours are two more than the loader restores. Index 8 is therefore a real entry of
        // the array, and only the loader's own limit can turn it down.
        var colors = Enumerable.Range(0, 10).Select(i => new Color(i / 10f, 0f, 0f)).ToArray();
        var mat = new Material("Standard", "Tint") { color = Color.white };
        GameObject Truck(string suffix)
        {
            var go = rt.CreateObject("Truck");
            go.tag = "Player";
            // The fields are filled in before the frame below runs, so the loader has its colours,
            // material and key suffix by then.
            var l = go.AddComponent<ColorLoader>();
            l.Colors = colors;
            l.mat = mat;
            l.CarID = suffix;
            rt.Frame(1f / 60f);
            return go;
        }
        var truck = Truck("0");
        var picker = rt.CreateObject("Picker").AddComponent<ColorPicker>();
        picker.Colors = colors;
        picker.SetColor(3);
        Assert.Equal(3, prefs.GetInt("TruckColor0"));
        Assert.Equal(colors[3], mat.color);

        rt.Destroy(truck);
        rt.Frame(1f / 60f);
        // The material outlives the destroyed truck and still has the picked colour, so it is
        // reset; any colour seen next comes from the new loader.
        mat.color = Color.white;
        Truck("0");
        Assert.Equal(colors[3], mat.color);

        // Index 8 is the ninth colour, the first past the eight that are restored, so the material
        // has to stay white.
        prefs.SetInt("TruckColor", 8);
        mat.color = Color.white;
        Truck("");
        Assert.Equal(Color.white, mat.color);
    }

    /// <summary>
    /// Colours match when their red, green and blue differences add up to less than 0.02; alpha is
    /// ignored. A difference of 0.005 in each channel sums to 0.015 and passes, while 0.01 in each
    /// sums to 0.03 and fails.
    /// </summary>
    private sealed class ColorClose : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;
        /// <summary>
        /// Colours that count as equal must have equal hashes, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
