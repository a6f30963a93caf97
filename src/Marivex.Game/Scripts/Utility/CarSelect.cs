using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The garage's car carousel: one display car on the spawn point, stepping through the cars (no
/// wrap), lock and price, buying with score, the colour panel for cars with a body-colour loader,
/// and the race button that stores the car and loads the chosen level.
/// </summary>
public class CarSelect : Behaviour
{
    public Transform spawnPoint = null!;
    public Template[] cars = Array.Empty<Template>();
    public int[] carPrices = Array.Empty<int>();
    public GameObject lockIcon = null!;
    public GameObject buyButton = null!;
    public GameObject Price = null!;
    public GameObject noEnoughScores = null!;
    public GameObject purchaseUI = null!;
    public GameObject colorPicker = null!;
    public Text TotalScores = null!;
    public int ID;
    public Text carPriceText = null!;
    public LevelSelect levelSelect = null!;
    public GameObject Loading = null!;

    /// <summary>The shown car, as the last step created it.</summary>
    public GameObject? DisplayCar { get; private set; }

    // Display cars destroyed this frame: still in the scene until the frame's destroys run.
    private readonly List<GameObject> _leaving = new();
    private readonly List<GameObject> _players = new();
    private readonly List<Car_Color> _colorLoaders = new();

    protected override void Start()
    {
        ID = StoredCar();
        TotalScores.text = "Total Scores : " + Prefs.GetInt(PrefKeys.TotalScores);
        Show(ID);
    }

    /// <summary>The stored "CarID"; one that names no car here (an old save) shows car 0.</summary>
    private int StoredCar()
    {
        int id = Prefs.GetInt(PrefKeys.CarID);
        if ((uint)id < (uint)cars.Length) return id;
        Debug.Warning($"CarSelect: stored CarID {id} names no car (0 to {cars.Length - 1}); showing car 0.");
        return 0;
    }

    private void Show(int n)
    {
        _leaving.RemoveAll(static g => !g.IsAlive);
        _players.Clear();
        Runtime.FindObjectsWithTag("Player", _players);
        foreach (var old in _players)
        {
            Destroy(old);
            _leaving.Add(old);
        }
        DisplayCar = Instantiate(cars[n], spawnPoint.position, spawnPoint.rotation);

        bool locked = Prefs.GetInt(PrefKeys.Car(n)) != PrefKeys.Yes;
        lockIcon.SetActive(locked);
        buyButton.SetActive(locked);
        Price.SetActive(locked);
        carPriceText.text = carPrices[n] + " $";
        StartRoutine(ColorPanel_Check());
    }

    public void NextCar()
    {
        if (ID < cars.Length - 1) ID++;
        Step();
    }

    public void PrevCar()
    {
        if (ID > 0) ID--;
        Step();
    }

    // The carousel remembers the last car looked at, owned or not.
    private void Step()
    {
        Prefs.SetInt(PrefKeys.CarID, ID);
        ID = Prefs.GetInt(PrefKeys.CarID);
        Show(ID);
    }

    public void Buy_CurrentCar() => purchaseUI.SetActive(true);

    /// <summary>Buys the shown car; a balance equal to the price buys. "CarID" is not written.</summary>
    public void BuyCar()
    {
        int price = carPrices[ID];
        if (Prefs.GetInt(PrefKeys.TotalScores) < price)
        {
            noEnoughScores.SetActive(true);
            return;
        }
        Prefs.SetInt(PrefKeys.Car(ID), PrefKeys.Yes);
        Prefs.SetInt(PrefKeys.TotalScores, Prefs.GetInt(PrefKeys.TotalScores) - price);
        lockIcon.SetActive(false);
        buyButton.SetActive(false);
        Price.SetActive(false);
        purchaseUI.SetActive(false);
        TotalScores.text = "Total Scores : " + Prefs.GetInt(PrefKeys.TotalScores);
    }

    /// <summary>The race button: only an owned car goes to the race, in the level chosen in the list.</summary>
    public void SelectCar()
    {
        if (Prefs.GetInt(PrefKeys.Car(ID)) != PrefKeys.Yes) return;
        Prefs.SetInt(PrefKeys.CarID, ID);
        int level = Prefs.GetInt(PrefKeys.LevelID);
        var names = levelSelect.levelNames;
        if ((uint)level >= (uint)names.Length)
        {
            Debug.Error($"CarSelect: stored LevelID {level} names no level (0 to {names.Length - 1}); the race does not start.");
            return;
        }
        Loading.SetActive(true);
        // An unknown scene is logged by the loader; take the panel down again so the garage stays usable.
        if (Scenes.LoadSceneAsync(names[level]) is null) Loading.SetActive(false);
    }

    /// <summary>Shows the colour panel exactly when the car now on show carries a body-colour loader.</summary>
    public IEnumerator ColorPanel_Check()
    {
        yield return WaitForEndOfFrame.Instance;
        _colorLoaders.Clear();
        Runtime.FindObjectsOfType(_colorLoaders);
        bool any = false;
        foreach (var c in _colorLoaders)
            if (!_leaving.Contains(c.transform.root.gameObject)) { any = true; break; }
        colorPicker.SetActive(any);
    }
}
