/*
 * Takes the race from the start request to moving cars. The button and the key check in Update
 * both run the StartRaceDelay coroutine and share the dontGetKey latch, while StartRace bypasses
 * it. The coroutine relies on the grid having been built, with the player's clutch held, and its
 * waits space out countdown, release and reverse checks.
 */
using System.Collections;
using Marivex.Engine;

namespace Marivex;

public partial class Race_Manager
{
    /// <summary>
    /// Scratch lists, refilled by each search, so their contents hold only until the next one.
    /// </summary>
    private readonly List<Car_AI> _drivers = new();
    private readonly List<GameObject> _racers = new();
    private readonly List<Racer_Nitro> _racerNitro = new();

    /// <summary>The start button: a start request, accepted once (also during the grid wait).</summary>
    public void StartRace_Button()
    {
        if (dontGetKey) return;
        StartRoutine(StartRaceDelay());
        dontGetKey = true;
    }

    /// <summary>Starts a start sequence with no test.</summary>
    public void StartRace() => StartRoutine(StartRaceDelay());

    /// <summary>Panels, countdown, release, race flags, then the drivers' reverse checks.</summary>
    public IEnumerator StartRaceDelay()
    {
        var input = GetComponentInChildren<InputSystem>(includeInactive: true) ?? FindObjectOfType<InputSystem>();
        // Undoes the lock set by Grid; the clutch still holds the car until release, so throttle
        // can already be applied.
        if (input is not null) input.canControl = true;
        startUI?.SetActive(false);
        raceUI?.SetActive(true);
        mobileControls?.SetActive(input is not null && input.controlType == InputType.Mobile);
        positionUI?.SetActive(Prefs.GetInt(PrefKeys.ShowPositionUI) == PrefKeys.Yes);
        yield return new WaitForSeconds(1f);

        FindObjectOfType<Start_Counter>()?.StartCounter();
        // Scaled because waits run in game time: at timeScale 2 this is 6 game seconds, still 3
        // real ones.
        yield return new WaitForSeconds(timeScale * counterNumbers);

        released = true;
        Runtime.FindObjectsOfType(_drivers);
        foreach (var ai in _drivers)
        {
            ai.raceStarted = true;
            var car = ai.GetComponent<ZarnCarController>();
            if (car is not null) car.Clutch = false;
        }
        var player = FindWithTag(Tags.Player);
        var playerCar = player?.GetComponent<ZarnCarController>();
        var playerAudio = player?.GetComponent<ZarnCarAudio>();
        if (playerCar is not null) playerCar.Clutch = false;
        if (playerAudio is not null) playerAudio.stopRandom = true;
        // Read at the moment of release: 0.7 skids, exactly 0.6 does not. Racers skid regardless.
        if (playerCar is not null && playerCar.throttleInput > 0.6f) playerAudio?.Play_StartSkid_Sound();
        Runtime.FindObjectsWithTag(Tags.Racer, _racers);
        foreach (var racer in _racers) racer.GetComponent<ZarnCarAudio>()?.Play_StartSkid_Sound();
        var pause = FindObjectOfType<Pause_Menu>();
        if (pause is not null) pause.raceIsStarted = true;
        var tank = FindObjectOfType<Nitro_Feature>();
        if (tank is not null) tank.raceIsStarted = true;
        Runtime.FindObjectsOfType(_racerNitro);
        foreach (var n in _racerNitro) n.raceIsStarted = true;
        // Without a player car the wait is zero and the sequence still completes.
        yield return new WaitForSeconds(playerCar?.startDuration ?? 0f);

        if (playerCar is not null) playerCar.shaking = false;
        yield return new WaitForSeconds(1f);

        // Searched again because cars may have changed during the waits.
        Runtime.FindObjectsOfType(_drivers);
        foreach (var ai in _drivers) ai.canReverseCheck = true;
    }
}
