using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>The garage's ride-height slider: shows the display car's stored height once, then moves its body.</summary>
public class Car_Suspension : Behaviour
{
    public Slider? suspensionDistance;

    protected override void Start() => StartRoutine(ShowStoredHeight());

    // The display car is created in the first frame; read its height once that frame is over.
    private IEnumerator ShowStoredHeight()
    {
        yield return WaitForEndOfFrame.Instance;
        Update_Slider();
    }

    public void Update_Slider()
    {
        try
        {
            var loader = FindObjectOfType<Suspension_Loader>()!;
            suspensionDistance!.value = Prefs.GetFloat(PrefKeys.Car(loader.carID, PrefKeys.Suspension));
        }
        catch (Exception)
        {
            // No car or no slider: the slider keeps its value.
        }
    }

    public void Set_Suspension()
    {
        var loader = FindObjectOfType<Suspension_Loader>();
        if (loader is null || suspensionDistance is null)
        {
            Debug.Warning("Car_Suspension: no Suspension_Loader in the scene or no slider; the ride height is left alone.");
            return;
        }
        loader.Select_Suspension(suspensionDistance.value);
    }
}
