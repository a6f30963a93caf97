/*
 * Picks the gear from the speed and derives the revs and engine power from both. GearChanging runs
 * as a routine beside the frame and owns currentGear and the two shift flags; CalculateRevs,
 * called at the start of each engine step, reads them. Each gear covers an equal share of
 * nextGearSpeed, and GearFactor tells how far through that share the car is.
 */
using System.Collections;
using Marivex.Engine;

namespace Marivex;

// The gearbox (speed bands polled every 0.01 s) and the rev model.
public partial class ZarnCarController
{
    private static readonly WaitForSeconds GearPoll = new(0.01f);
    private WaitForSeconds? _shiftWait;

    /// <summary>1 − (1 − factor)²: rises fast, then flattens.</summary>
    public float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    /// <summary>to × value + (1 − value) × from, unclamped.</summary>
    public float ULerp(float from, float to, float value) => to * value + (1f - value) * from;

    /// <summary>Eases <see cref="GearFactor"/> toward where the speed sits in the current gear's band.</summary>
    public void CalculateGearFactor()
    {
        float w = 1f / numberOfGears;
        float lo = w * currentGear;
        float hi = w * (currentGear + 1);
        float f = MathF.Abs(currentSpeed / nextGearSpeed);
        // With 7 gears and 150 mph a band is about 21.4 mph wide; at 50 mph in gear 2 the target
        // is 0.33. The clamp covers speeds outside the band until the routine has shifted.
        float target = lo == hi ? 0f : Mathf.Clamp((f - lo) / (hi - lo), 0f, 1f);
        GearFactor = Mathf.Lerp(GearFactor, target, 5f * Time.deltaTime);
    }

    /// <summary>Revs for this frame. Held on the clutch they follow the throttle and bounce off the limiter at full throttle.</summary>
    public void CalculateRevs()
    {
        float dt = Time.deltaTime;
        float t = throttleInput;
        CalculateGearFactor();

        if (Clutch)
        {
            // The revs must first climb to 0.6 before full throttle can start the limiter bounce,
            // whose lowest value is that same 0.6.
            if (Revs < 0.6f)
            {
                Revs = Mathf.Lerp(Revs, MathF.Abs(t), 10f * dt);
            }
            else if (t != 1f)
            {
                shaking = false;
                Revs = Mathf.Lerp(Revs, MathF.Abs(t), 10f * dt);
                vehicleAudio.stopRandom = true;
            }
            else
            {
                shaking = true;
                Revs = Mathf.Lerp(0.6f, 1f, Mathf.PingPong(Time.time / 0.07f));
                // Cleared before the call below, since a pop series that finds the flag set ends
                // at once. Calling it each frame is harmless: isFlamePlaying admits one series.
                vehicleAudio.stopRandom = false;
                if (exhaustFlame) vehicleAudio.Play_RandomFlame_Sound();
            }
            return;
        }

        var engine = vehicleAudio.engineSource;
        if (nitro_Mode)
        {
            Revs = Mathf.Lerp(Revs, 1f, 5f * dt);
            if (engine is not null) engine.pitch = Mathf.Lerp(engine.pitch, 0.95f * vehicleAudio.PitchMax, dt);
            return;
        }

        if (changingGearUP)
        {
            // Derived from the stored power, not the current one, so repeated frames do not
            // compound: 2000 stays at 1333 throughout the shift.
            enginePower = enginePowerTemp / 1.5f;
            Revs = Mathf.Lerp(Revs, 0.3f, 5f * dt);
            if (engine is not null) engine.volume = Mathf.Lerp(engine.volume, 0.1f, 2f * dt);
            return;
        }

        float g = currentGear / (float)numberOfGears;
        // Higher gears start their band at higher revs: gear 2 of 7 gives 0.49, and a GearFactor
        // of 0.33 lifts that to about 0.66 before the gear ratio.
        float lower = ULerp(0f, 1f, CurveFactor(g));
        float upper = ULerp(1f, 1f, g);
        float target = ULerp(lower, upper, GearFactor) * gearRatio[currentGear + 1];
        // changingGearDown stays set until the next upshift, so after a downshift the revs follow
        // their target almost at once.
        Revs = Mathf.Lerp(Revs, target, changingGearDown ? 100f * dt : dt);
        enginePower = enginePowerTemp;
        if (engine is not null) engine.volume = Mathf.Lerp(engine.volume, vehicleAudio.engineVolume, 2f * dt);
    }

    /// <summary>The gear routine: shifts by speed band; an upshift takes <see cref="GearShiftDelay"/> seconds.</summary>
    public IEnumerator GearChanging()
    {
        // Start launches this routine before it assigns vehicleAudio, so the first pass has to
        // wait.
        yield return GearPoll;
        while (gameObject.activeInHierarchy)
        {
            if (reversing)
            {
                currentGear = 0;
            }
            else
            {
                float f = MathF.Abs(currentSpeed / nextGearSpeed);
                float w = 1f / numberOfGears;
                int g = currentGear;
                if (g > 0 && f < w * g)
                {
                    currentGear = g - 1;
                    changingGearDown = true;
                    if (exhaustFlame)
                    {
                        rnd = Runtime.Random.Range(0, 2);
                        if (rnd == 1) vehicleAudio.Play_Flame_Sound();
                    }
                }
                // Stopping at numberOfGears - 1 keeps the currentGear + 1 lookup inside gearRatio.
                if (f > w * (g + 1) && currentGear < numberOfGears - 1)
                {
                    changingGearUP = true;
                    changingGearDown = false;
                    if (isPlayer) vehicleAudio.Play_ChangeGear_Sound();
                    // The old gear stays in force during the wait, and no other shift or reverse
                    // check runs until it ends.
                    yield return ShiftWait();
                    changingGearUP = false;
                    currentGear++;
                }
            }
            yield return GearPoll;
        }
    }

    private WaitForSeconds ShiftWait()
    {
        // The wait object is reused until GearShiftDelay changes.
        if (_shiftWait is null || _shiftWait.Seconds != GearShiftDelay) _shiftWait = new WaitForSeconds(GearShiftDelay);
        return _shiftWait;
    }
}
