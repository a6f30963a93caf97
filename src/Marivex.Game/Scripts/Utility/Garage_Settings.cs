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
        var record = GetComponent<Car_Position>();
        if (record is not null) record.enabled = false;
        var ai = GetComponent<Car_AI>();
        if (ai is not null) ai.enabled = false;
        var audio = GetComponent<ZarnCarAudio>();
        if (audio is not null)
        {
            audio.Stop_Effects();
            audio.enabled = false;
        }
        var speed = GetComponent<Random_Car_Speed>();
        if (speed is not null) speed.enabled = false;
        var car = GetComponent<ZarnCarController>();
        if (car is not null) car.Clutch = true;
    }
}
