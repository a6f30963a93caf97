using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The in-race nitro display and the tank's per-frame run: finds the player's car after the race
/// has made it, shows the keyboard or the touch variant, reads the nitro key or button, burns and
/// refills the car's <see cref="Nitro_Feature"/> and fills both gauges.
/// </summary>
public class Nitro : Behaviour
{
    public Image? nitroSliderMobile;
    public Image? nitroSliderPC;
    /// <summary>The touch display with its button.</summary>
    public GameObject? mobileUI;
    /// <summary>The keyboard display.</summary>
    public GameObject? PcUI;
    public Rigidbody? carRigidbody;
    public ZarnCarController? carController;
    public Nitro_Feature? nitroController;
    public InputSystem? inputSystem;
    /// <summary>Nitro is asked for (key held or button down).</summary>
    public bool nitroState;
    /// <summary>Keyboard variant: the key is read and the button is ignored.</summary>
    public bool PC_Mode;
    /// <summary>The car's mass when it was found; put back whenever the boost stops.</summary>
    public float mass;

    private bool _reportedNoSound;

    protected override void Start() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        // The race makes the cars in its own creation step.
        yield return WaitForEndOfFrame.Instance;
        var first = FindObjectOfType<Nitro_Feature>();
        if (first is null)
        {
            Debug.Error("Nitro: no car in the scene carries a Nitro_Feature; the nitro display is hidden.");
            Hide();
            yield break;
        }
        if (!first.enableNitro)
        {
            Hide();
            yield break;
        }
        StartRoutine(FindThePlayer());
    }

    private IEnumerator FindThePlayer()
    {
        yield return WaitForEndOfFrame.Instance;
        var player = FindWithTag("Player");
        var controller = player?.GetComponent<ZarnCarController>();
        var tank = player?.GetComponent<Nitro_Feature>();
        var body = player?.GetComponent<Rigidbody>();
        if (controller is null || tank is null || body is null)
        {
            Debug.Error("Nitro: the car tagged \"Player\" needs a ZarnCarController, a Nitro_Feature and a Rigidbody; the nitro display is hidden.");
            Hide();
            yield break;
        }
        carController = controller;
        carRigidbody = body;
        mass = body.mass;
        nitroController = tank;
        inputSystem = FindObjectOfType<InputSystem>();
        if (inputSystem is null) Debug.Error("Nitro: the scene has no InputSystem; the keyboard display with Left Shift is used.");

        ShowVariant(inputSystem?.controlType ?? InputType.Keyboard);
    }

    /// <summary>
    /// Shows the keyboard or the touch display and reads the key or the button from now on. The race
    /// chooses once; the test track's scheme button calls it again when it swaps the controls.
    /// </summary>
    public void ShowVariant(InputType type)
    {
        // A hidden display (no car found, or nitro switched off) stays hidden.
        if (!carController.Alive()) return;
        bool keyboard = type == InputType.Keyboard;
        if (keyboard != PC_Mode) nitroState = false;
        PC_Mode = keyboard;
        mobileUI?.SetActive(!keyboard);
        PcUI?.SetActive(keyboard);
    }

    private void Hide()
    {
        mobileUI?.SetActive(false);
        PcUI?.SetActive(false);
    }

    /// <summary>The car was found, still exists and the race has allowed nitro.</summary>
    private bool Ready => carController.Alive() && nitroController.Alive() && nitroController!.raceIsStarted;

    /// <summary>Press of the touch nitro button.</summary>
    public void Apply_Nitro()
    {
        if (!PC_Mode && Ready) nitroState = nitroController!.Amount > 0f;
    }

    /// <summary>Release of the touch nitro button.</summary>
    public void Release_Nitro()
    {
        if (!PC_Mode && Ready) nitroState = false;
    }

    protected override void Update()
    {
        if (!Ready) return;
        var tank = nitroController!;

        if (PC_Mode)
        {
            var key = inputSystem?.Nitro ?? KeyCode.LeftShift;
            if (Input.GetKey(key)) nitroState = tank.Amount > 0f;
            if (Input.GetKeyUp(key)) nitroState = false;
        }

        float dt = Time.deltaTime;
        if (!nitroState && tank.Amount < 100f)
        {
            tank.Amount += tank.increaseRate * dt;
            StopBoost(tank);
        }
        if (nitroState && tank.Amount > 0f)
        {
            tank.Amount -= tank.reduceRate * dt;
            if (carRigidbody.Alive()) carRigidbody!.mass = NitroBoost.BoostedMass(mass, tank.nitroBoost);
            var source = Sound(tank);
            if (source is not null && !source.isPlaying) source.Play();
            carController!.nitro_Mode = true;
            tank.SetFlames(true);
        }
        // Burnt past empty: the boost ends in this frame, the request stays.
        if (nitroState && tank.Amount < 0f) StopBoost(tank);

        float fill = tank.Amount / 100f;
        if (nitroSliderMobile is not null) nitroSliderMobile.fillAmount = fill;
        if (nitroSliderPC is not null) nitroSliderPC.fillAmount = fill;
    }

    private void StopBoost(Nitro_Feature tank)
    {
        var source = Sound(tank);
        if (source is not null && source.isPlaying) source.Stop();
        carController!.nitro_Mode = false;
        if (carRigidbody.Alive()) carRigidbody!.mass = mass;
        tank.SetFlames(false);
    }

    private AudioSource? Sound(Nitro_Feature tank)
    {
        var source = tank.nitroSource;
        if (source.Alive()) return source;
        if (!_reportedNoSound)
        {
            _reportedNoSound = true;
            Debug.Error($"Nitro: the Nitro_Feature on '{tank.name}' has no nitroSource; the boost is silent.");
        }
        return null;
    }
}
