using System.Collections;
using System.Globalization;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The settings panel: shows the stored settings on its controls and stores each change. Music
/// volume, resolution and reflection mode apply at once in this scene; the reflection mode is
/// stored only when the panel is closed with <see cref="Close_Save"/>.
/// </summary>
public class SettingsMenu : Behaviour
{
    public Slider AccelSensibility = null!;
    public Text AccelSensibilityInfo = null!;
    public Slider SteerWheelSensibility = null!;
    public Text SteerWheelInfo = null!;
    public Slider musicVolume = null!;
    public Text musicVolumeInfo = null!;
    public Dropdown resolution = null!;
    public Dropdown reflection = null!;
    public Dropdown controlType = null!;
    public Toggle positionUI = null!;
    public Toggle localPosition = null!;
    public Toggle dynamicCamera = null!;
    public Toggle fpsCounter = null!;

    protected override void Start()
    {
        var p = Prefs;
        AccelSensibility.value = p.GetFloat(PrefKeys.AccelSensibility);
        AccelSensibilityInfo.text = Shown(AccelSensibility.value);
        SteerWheelSensibility.value = p.GetFloat(PrefKeys.SteeringWheelSens);
        SteerWheelInfo.text = Shown(SteerWheelSensibility.value);
        controlType.value = p.GetInt(PrefKeys.ControlType);
        reflection.value = p.GetInt(PrefKeys.Reflection);
        resolution.value = p.GetInt(PrefKeys.ResQuality);
        musicVolume.value = p.GetFloat(PrefKeys.Music);
        localPosition.isOn = p.GetInt(PrefKeys.ShowLocalPosition) == PrefKeys.Yes;
        dynamicCamera.isOn = p.GetInt(PrefKeys.DynamicCamera) == PrefKeys.Yes;
        positionUI.isOn = p.GetInt(PrefKeys.ShowPositionUI) == PrefKeys.Yes;
        fpsCounter.isOn = p.GetInt(PrefKeys.ShowFPS) == PrefKeys.Yes;
    }

    /// <summary>A slider value as the labels show it: general numeric format, invariant digits.</summary>
    internal static string Shown(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void Accelometer_Sensibility()
    {
        Prefs.SetFloat(PrefKeys.AccelSensibility, AccelSensibility.value);
        AccelSensibilityInfo.text = Shown(AccelSensibility.value);
    }

    public void SteerWheel_Sensibility()
    {
        Prefs.SetFloat(PrefKeys.SteeringWheelSens, SteerWheelSensibility.value);
        SteerWheelInfo.text = Shown(SteerWheelSensibility.value);
    }

    public void Music_Volume()
    {
        Prefs.SetFloat(PrefKeys.Music, musicVolume.value);
        musicVolumeInfo.text = Shown(musicVolume.value);
        var loader = FindObjectOfType<Load_Settings>();
        if (loader?.music is not null) loader.music.volume = musicVolume.value;
    }

    public void Set_ControlType()
    {
        int v = controlType.value;
        if (v >= 0 && v <= 2) Prefs.SetInt(PrefKeys.ControlType, v);
    }

    public void Set_Resolution()
    {
        Prefs.SetInt(PrefKeys.ResQuality, resolution.value);
        if (ResolutionFor(Prefs.GetInt(PrefKeys.ResQuality), Prefs.GetInt(PrefKeys.OriginalX), Prefs.GetInt(PrefKeys.OriginalY)) is var (w, h))
            Runtime.Screen.SetResolution(w, h, true);
    }

    /// <summary>The resolution of a setting for a device of <paramref name="ox"/> x <paramref name="oy"/>; null for an index outside 0..4.</summary>
    internal static (int w, int h)? ResolutionFor(int index, int ox, int oy) => index switch
    {
        0 => ((int)(ox * 0.5f), (int)(oy * 0.5f)),
        1 => ((int)(ox * 0.7f), (int)(oy * 0.7f)),
        2 => (ox, oy),
        3 => ((int)(ox * 1.5f), (int)(oy * 1.5f)),
        4 => (3840, 2160),
        _ => null,
    };

    /// <summary>Live in this scene only; <see cref="Close_Save"/> stores it.</summary>
    public void Set_Reflection() => ReflectionModes.Apply(Runtime, reflection.value);

    public void Toggle_LocalPosition() => StartRoutine(StoreAtFrameEnd(localPosition, PrefKeys.ShowLocalPosition));
    public void Toggle_DynamicCamera() => StartRoutine(StoreAtFrameEnd(dynamicCamera, PrefKeys.DynamicCamera));
    public void Toggle_PositionUI() => StartRoutine(StoreAtFrameEnd(positionUI, PrefKeys.ShowPositionUI));
    public void Toggle_FPSCounter() => StartRoutine(StoreAtFrameEnd(fpsCounter, PrefKeys.ShowFPS));

    private IEnumerator StoreAtFrameEnd(Toggle toggle, string key)
    {
        yield return WaitForEndOfFrame.Instance;
        Prefs.SetInt(key, toggle.isOn ? PrefKeys.Yes : PrefKeys.No);
    }

    public void Close_Save() => Prefs.SetInt(PrefKeys.Reflection, reflection.value);
}
