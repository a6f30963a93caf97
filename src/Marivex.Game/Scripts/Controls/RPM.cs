using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>The dashboard: rev bar, rev needle, speed and gear of the player's car.</summary>
public class RPM : Behaviour
{
    public const string RadialWarning = "Image must be of type 'Filled' with 'Radial 360' fill method.";

    /// <summary>The rev bar, drawn by its fill amount.</summary>
    public Image? rpmSlider;
    public Text? speed;
    public Text? gear;
    /// <summary>Factor from the car's speed to the shown figure.</summary>
    public float speedMultiplier = 1.7f;
    /// <summary>The filled, full-circle radial image whose fill drives the needle.</summary>
    public Image? radialImage;
    /// <summary>The needle, turned about its own z axis.</summary>
    public RectTransform? targetObject;
    public float minAngle = 30f;
    public float maxAngle = 300f;
    public ZarnCarController? carController;
    /// <summary>Smoothed revs shown by the bar.</summary>
    public float rpm;

    // The texts change only when the figure does, so a steady dashboard allocates nothing.
    private int _shownSpeed = int.MinValue;
    private int _shownGear = int.MinValue;

    protected override void Start()
    {
        DashboardMath.PrepareDashboardTexts();
        StartRoutine(FindTheCar());
    }

    private IEnumerator FindTheCar()
    {
        yield return WaitForEndOfFrame.Instance;
        carController = FindWithTag("Player")?.GetComponent<ZarnCarController>();
    }

    protected override void Update()
    {
        var car = carController;
        if (!car.Alive()) return;
        var dial = radialImage;
        if (dial is null || dial.type != ImageType.Filled || dial.fillMethod != FillMethod.Radial360)
        {
            Debug.Warning(RadialWarning);
            return;
        }

        if (targetObject is not null)
        {
            float a = DashboardMath.NeedleAngle(dial.fillAmount, minAngle, maxAngle);
            targetObject.localRotation = Rotation.Euler(0f, 0f, -a);
        }

        rpm += (car!.Revs - rpm) * Mathf.Clamp01(5f * Time.deltaTime);
        if (rpmSlider is not null) rpmSlider.fillAmount = DashboardMath.BarFill(rpm);

        int figure = DashboardMath.SpeedFigure(car.currentSpeed, speedMultiplier);
        if (speed is not null && figure != _shownSpeed)
        {
            speed.text = DashboardMath.SpeedText(figure);
            _shownSpeed = figure;
        }

        int shownGear = car.currentGear + 1;
        if (gear is not null && shownGear != _shownGear)
        {
            gear.text = DashboardMath.Number(shownGear);
            _shownGear = shownGear;
        }
    }
}
