using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Makes a car inert when it is created in a garage (a scene whose name holds "Garage",
/// case-sensitive): no progress tracking, no computer driver, no sound, no random top speed, held
/// on the clutch so only the revs respond.
/// </summary>
public class Garage_Settings : Behaviour
{
    public const string GarageMark = "Garage";

    public static bool IsGarage(string sceneName) => sceneName.Contains(GarageMark, StringComparison.Ordinal);

    protected override void Awake()
    {
        if (!IsGarage(Scenes.activeScene.name)) return;
        SwitchOff("Car_Position");
        var ai = GetComponent<Car_AI>();
        if (ai is not null) ai.enabled = false;
        var audio = GetComponent<ZarnCarAudio>();
        if (audio is not null)
        {
            audio.Stop_Effects();
            audio.enabled = false;
        }
        SwitchOff("Random_Car_Speed");
        var car = GetComponent<ZarnCarController>();
        if (car is not null) car.Clutch = true;
    }

    // Race components by class name, so the car goes inert whichever of them its build carries.
    private void SwitchOff(string className)
    {
        var all = gameObject.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Behaviour b && b.GetType().Name == className) b.enabled = false;
    }
}
