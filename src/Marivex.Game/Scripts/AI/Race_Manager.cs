using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Runs one race: builds the grid, waits for the start request, runs the start sequence and the
/// release, keeps the standings and the heads-up texts, and ends the player's race at the line.
/// One per race scene; everything else finds it by class.
/// </summary>
public partial class Race_Manager : Behaviour
{
    /// <summary>A standings entry, shared by <see cref="positions"/> and <see cref="sortedPositions"/>.</summary>
    public sealed class Racer_Position
    {
        public int ID;
        public string Name = "";
        public float Position;
    }

    // ---- options
    public int levelID;
    /// <summary>Floating place markers over the cars; set from the saved setting when the scene starts.</summary>
    public bool showLocalPosition;

    // ---- race start
    /// <summary>Engine time scale during the race; the pause menu restores it.</summary>
    public float timeScale = 1f;
    /// <summary>Seconds of countdown the start sequence waits for.</summary>
    public readonly int counterNumbers = 3;
    public int totalLaps = 3;

    // ---- user interface
    public GameObject? startUI;
    public GameObject? raceUI;
    public GameObject? raceFinishUI;
    public GameObject? positionUI;
    public GameObject? mobileControls;
    public KeyCode startKey = KeyCode.F;

    // ---- player info
    public Text? playerInfo;
    public Text? lapInfo;
    public Text?[] racerInfo = Array.Empty<Text?>();
    public List<Racer_Position> positions = new();
    public List<Racer_Position> sortedPositions = new();

    // ---- racing elements
    public string[] racerNames = Array.Empty<string>();
    public Template[] playerPrefabs = Array.Empty<Template>();
    public Template[] racerPrefabs = Array.Empty<Template>();
    public Transform[] spawnPositions = Array.Empty<Transform>();
    public Car_Position[] carPositions = Array.Empty<Car_Position>();
    public Car_Position? playerPosition;
    public bool dontGetKey;
    public string playerName = "Player";
    public bool canStart;

    /// <summary>The cars have been let go.</summary>
    public bool released { get; private set; }
    /// <summary>How many times the player's race has ended (the finish runs its award once).</summary>
    public int finishCount { get; private set; }
    /// <summary>The place the player finished in (0 = first), or -1 before the finish.</summary>
    public int finishPlace { get; private set; } = -1;

    private readonly RaceTexts _texts = new();
    private bool _reportedNoPlaceLabel, _reportedNoLapLabel;

    protected override void Start() => StartRoutine(Grid());

    private IEnumerator Grid()
    {
        Audio.masterVolume = 1f;
        Time.timeScale = timeScale;
        int fps = Prefs.GetInt(PrefKeys.TargetFPS);
        if (fps > 25) Application.targetFrameRate = fps;
        startUI?.SetActive(false);
        raceUI?.SetActive(false);
        mobileControls?.SetActive(false);
        var counter = FindObjectOfType<Start_Counter>();
        if (counter is not null) counter.timeScale = timeScale;

        if (!BuildGrid()) yield break;

        var player = FindWithTag(Tags.Player);
        playerPosition = player?.GetComponent<Car_Position>();
        playerName = playerPosition?.RacerName ?? playerName;
        var playerCar = player?.GetComponent<ZarnCarController>();
        if (playerCar is not null) playerCar.Clutch = true;
        var input = FindObjectOfType<InputSystem>();
        if (input is not null) input.canControl = false;

        yield return new WaitForSeconds(timeScale * 3f);
        startUI?.SetActive(true);
        canStart = true;
        Update_Positions_Display();
    }

    /// <summary>One car per grid slot, the player's car chosen by "CarID" on slot 0.</summary>
    private bool BuildGrid()
    {
        // "CarID" follows the garage's carousel and may name a car not bought: an owned one races instead.
        int carId = OwnedCar.Resolve(Prefs, playerPrefabs.Length);
        if (racerPrefabs.Length == 0 || spawnPositions.Length < racerPrefabs.Length)
        {
            Debug.Error($"Race_Manager on '{name}' needs a grid template per spawn slot ({racerPrefabs.Length} templates, {spawnPositions.Length} slots); no race is built.");
            return false;
        }
        if ((uint)carId < (uint)playerPrefabs.Length) racerPrefabs[0] = playerPrefabs[carId];
        else Debug.Error($"Race_Manager on '{name}': saved CarID {carId} has no player template ({playerPrefabs.Length} templates); slot 0 keeps its own car.");

        int n = racerPrefabs.Length;
        carPositions = new Car_Position[n];
        racerNames = new string[n];
        positions.Clear();
        sortedPositions.Clear();
        for (int i = 0; i < n; i++)
        {
            var slot = spawnPositions[i];
            var car = Instantiate(racerPrefabs[i], slot.position, slot.rotation);
            var record = car.GetComponent<Car_Position>();
            var ai = car.GetComponent<Car_AI>();
            if (record is null)
            {
                Debug.Error($"Race_Manager: grid car '{car.name}' has no Car_Position; it is left out of the standings.");
                continue;
            }
            record.displayPosition = false;
            if (ai is not null) ai.raceStarted = false;
            record.RacerID = i;
            carPositions[i] = record;
            racerNames[i] = record.RacerName;
            var entry = new Racer_Position { Name = record.RacerName, Position = 0f };
            positions.Add(entry);
            sortedPositions.Add(entry);
        }
        _standings.Reset(positions);
        _texts.Prepare(racerNames, positions.Count, totalLaps);
        return true;
    }

    protected override void Update()
    {
        if (!dontGetKey && canStart && Input.GetKeyDown(startKey))
        {
            StartRoutine(StartRaceDelay());
            dontGetKey = true;
        }

        if (playerInfo is not null)
            playerInfo.text = _texts.Place((playerPosition?.currentPosition ?? 0) + 1, carPositions.Length);
        else if (!_reportedNoPlaceLabel)
        {
            Debug.Log("Please add -Position Info- text object in the -Race Manager- component");
            _reportedNoPlaceLabel = true;
        }

        if (lapInfo is not null)
        {
            int lap = playerPosition?.currentLap ?? 0;
            lapInfo.text = _texts.Lap(lap < 1 ? 1 : lap, totalLaps);
        }
        else if (!_reportedNoLapLabel)
        {
            Debug.Log("Please add -Lap Info- text object in the -Race Manager- component");
            _reportedNoLapLabel = true;
        }

        var sorted = sortedPositions;
        for (int i = 0; i < racerInfo.Length; i++)
        {
            var row = racerInfo[i];
            if (row is null || i >= sorted.Count) continue;
            row.text = _texts.Row(i, sorted[i].Name);
        }
    }
}
