using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>How the player drives: keyboard axes and keys, or the on-screen controls and tilt.</summary>
public enum InputType
{
    Keyboard = 0,
    Mobile = 1,
}

/// <summary>
/// Turns the player's input into the player car's throttle, steering and hand brake each frame,
/// and carries the operations the race scene's on-screen buttons are bound to.
/// </summary>
public class InputSystem : Behaviour
{
    public const int ControlTypeArrows = 0;
    public const int ControlTypeWheel = 1;
    public const int ControlTypeTilt = 2;

    /// <summary>Gate of the per-frame step, set by the race: false on the grid and after the finish.</summary>
    public bool canControl;
    /// <summary>When set, start-up switches to the on-screen controls.</summary>
    public bool autoSwitchPlatform = true;
    public InputType controlType = InputType.Keyboard;
    public ZarnCarController? controller;
    /// <summary>Throttle demand, −1 (brake or reverse) to 1.</summary>
    public float motorInput;
    public float steerInput;
    public bool handBrake;
    public Joystick? vJoystick;
    /// <summary>Steer from the on-screen stick.</summary>
    public bool sWheelControl;
    public GameObject? joystick;
    public GameObject? arrowKeys;
    /// <summary>Tilt steering gain; replaced by the stored value at start.</summary>
    public float accelSensibility = 10f;
    /// <summary>Steer from device tilt.</summary>
    public bool accelInput;
    public KeyCode CameraSwitch = KeyCode.C;
    public KeyCode HandBrake = KeyCode.Space;
    /// <summary>Read by the player's nitro.</summary>
    public KeyCode Nitro = KeyCode.LeftShift;
    public KeyCode Pause = KeyCode.Escape;

    protected override void Start()
    {
        var prefs = Prefs;
        if (prefs.GetFloat(PrefKeys.AccelSensibility) == 0f) prefs.SetFloat(PrefKeys.AccelSensibility, 10f);

        vJoystick = joystick?.GetComponent<Joystick>();
        if (autoSwitchPlatform) controlType = InputType.Mobile;

        switch (prefs.GetInt(PrefKeys.ControlType))
        {
            case ControlTypeArrows:
                joystick?.SetActive(false);
                arrowKeys?.SetActive(true);
                break;
            case ControlTypeWheel:
                joystick?.SetActive(true);
                arrowKeys?.SetActive(false);
                sWheelControl = true;
                if (vJoystick is null) Debug.Error($"InputSystem on '{name}': the joystick control type needs a Joystick on the 'joystick' object; stick steering is off.");
                break;
            case ControlTypeTilt:
                joystick?.SetActive(false);
                arrowKeys?.SetActive(false);
                accelInput = true;
                break;
        }

        accelSensibility = prefs.GetFloat(PrefKeys.AccelSensibility);
        StartRoutine(TakeThePlayersCar());
    }

    // The race creates the cars in its own creation step; they exist by the end of this frame.
    private IEnumerator TakeThePlayersCar()
    {
        yield return WaitForEndOfFrame.Instance;
        var player = FindWithTag("Player");
        if (player is null) yield break;
        controller = player.GetComponent<ZarnCarController>();
        var ai = player.GetComponent<Car_AI>();
        if (ai is not null) ai.enabled = false;
    }

    protected override void Update()
    {
        var car = controller;
        if (!canControl || !car.Alive()) return;
        float dt = Time.deltaTime;

        if (accelInput) steerInput = ControlMath.TiltSteer(Input.acceleration.X, dt, accelSensibility);
        if (sWheelControl && vJoystick.Alive()) steerInput = vJoystick!.GetHorizontal(0f) * dt * ControlMath.StickGain;

        if (controlType == InputType.Keyboard)
        {
            motorInput = Input.GetAxis(Engine.Input.Vertical);
            steerInput = Input.GetAxis(Engine.Input.Horizontal);
            handBrake = Input.GetKey(HandBrake);
            if (Input.GetKeyDown(CameraSwitch)) Switch_Camera();
            if (Input.GetKeyDown(Pause)) Pause_Game();
        }

        // Nitro burns at full throttle whatever the pedals say.
        car!.Move(car.nitro_Mode ? 1f : motorInput, steerInput, handBrake);
    }

    // ---- on-screen controls ----

    public void Throttle()
    {
        if (controlType == InputType.Mobile) motorInput = 1f;
    }

    public void ThrottleRelease()
    {
        if (controlType == InputType.Mobile) motorInput = 0f;
    }

    /// <summary>One easing step toward full right (true) or full left (false).</summary>
    public void Steer(bool state)
    {
        if (controlType == InputType.Mobile) steerInput = ControlMath.SteerToward(steerInput, state, Time.deltaTime);
    }

    public void SteerRelease()
    {
        if (controlType == InputType.Mobile) steerInput = 0f;
    }

    public void Brake(bool state)
    {
        if (controlType == InputType.Mobile) motorInput = state ? -1f : 0f;
    }

    public void Hand_Brake(bool state) => handBrake = state;

    public void LoadLevel(string name) => Scenes.LoadScene(name);

    private bool _reportedNoPauseMenu;

    public void Pause_Game()
    {
        var menu = FindObjectOfType<Pause_Menu>();
        if (menu is not null) menu.Pause();
        else if (!_reportedNoPauseMenu)
        {
            // Said once: a player pressing Escape again should not fill the log.
            _reportedNoPauseMenu = true;
            Debug.Error("InputSystem: the scene has no Pause_Menu to pause with.");
        }
    }

    public void Switch_Camera()
    {
        var cameras = FindObjectOfType<Marivex.CameraSwitch>();
        if (cameras is null) Debug.Error("InputSystem: the scene has no CameraSwitch to change cameras with.");
        else cameras.NextCamera();
    }
}
