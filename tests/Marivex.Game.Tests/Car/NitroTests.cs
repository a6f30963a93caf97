/*
 * Drives the player's nitro from input to physics: a key or touch request reaches the Nitro
 * display, which works with the Nitro_Feature tank to boost the car, lighten its body and switch
 * sound and flame. Rig wires these parts onto a TestCar and runs three frames so that the display
 * can find the car. Tests must then set Tank.raceIsStarted, since requests have no effect before
 * that. The expected numbers rest on the 1400 mass of TestCar, a tank of 100, a burn of 50 per
 * second and a refill of 10 per second.
 */
using Marivex.Engine;

namespace Marivex.Game.Tests.Car;

/// <summary>The player's nitro on a real car: the tank's timeline, the boost's mass, the gate and both display variants.</summary>
public class NitroTests
{
    /// <summary>
    /// Holds one car with its tank, display and input. Tests change the fields directly after
    /// construction; enableNitro is a constructor argument because it has to be set before the
    /// frames in which the display finds the car.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestCar C = new();
        public readonly ManualInputSource Keys = new();
        public readonly Nitro_Feature Tank;
        public readonly Nitro Display;
        public readonly InputSystem Input;
        public readonly GameObject Flame;

        public Rig(InputType control = InputType.Keyboard, bool enableNitro = true)
        {
            C.Rt.Input.Source = Keys;
            Tank = C.Root.AddComponent<Nitro_Feature>();
            Tank.enableNitro = enableNitro;
            Tank.nitroSource = C.Rt.CreateObject("Nitro Sound", C.Root.transform).AddComponent<AudioSource>();
            // 4800 samples at 48000 Hz last 0.1 s, so the clip has to loop for isPlaying to stay
            // true through a two-second boost.
            Tank.nitroSource.clip = new AudioClip("whoosh", new float[4800], 1, 48000);
            Tank.nitroSource.loop = true;
            Flame = C.Rt.CreateObject("Nitro Flame", C.Root.transform);
            // Kept from starting by itself, so that Flaming turns true through the boost alone.
            Flame.AddComponent<ParticleSystem>().playOnAwake = false;
            Tank.nitroParticles = new[] { Flame };

            Input = C.Rt.CreateObject("Input").AddComponent<InputSystem>();
            // The test picks the control type, so the automatic choice is switched off.
            Input.autoSwitchPlatform = false;
            Input.controlType = control;
            Input.canControl = true;

            var hud = UiBuilder.Canvas(C.Rt, "HUD");
            Display = C.Rt.CreateObject("Nitro Display", hud.transform).AddComponent<Nitro>();
            Display.nitroSliderPC = Gauge(hud.transform, "PC Gauge");
            Display.nitroSliderMobile = Gauge(hud.transform, "Mobile Gauge");
            Display.PcUI = C.Rt.CreateObject("PC", hud.transform);
            Display.mobileUI = C.Rt.CreateObject("Mobile", hud.transform);
            C.Frame(3); // two frame ends to find the car
        }

        private static Image Gauge(Transform parent, string name)
        {
            var img = UiBuilder.Image(parent, Color.white, name);
            img.type = ImageType.Filled;
            img.fillAmount = 0.5f; // what the scene gave it
            return img;
        }

        public bool Flaming => Flame.GetComponent<ParticleSystem>()!.isEmitting;

        /// <summary>Frames run with the key held until the boost ends (at most <paramref name="limit"/>).</summary>
        public int BurnFrames(int limit = 400)
        {
            // The key stays down on return. The result counts the frames that ended with
            // nitro_Mode on, so the frame in which the boost ends is left out.
            Keys.SetKey(KeyCode.LeftShift, true);
            int n = 0;
            C.Frame();
            while (C.Car.nitro_Mode && n < limit) { n++; C.Frame(); }
            return n;
        }
    }

    [Fact]
    public void Nothing_happens_before_the_release()
    {
        var r = new Rig();
        // Held for 30 frames (0.5 s), the key would cost 25 units if the gate were open. The gauge
        // still at its scene value of 0.5, not 1, shows that the display has not written to it
        // yet.
        r.Keys.SetKey(KeyCode.LeftShift, true);
        r.C.Frame(30);
        Assert.Equal(100f, r.Tank.Amount);
        Assert.False(r.C.Car.nitro_Mode);
        Assert.Equal(1400f, r.C.Body.mass);
        Assert.Equal(0.5f, r.Display.nitroSliderPC!.fillAmount);
        Assert.False(r.Display.nitroState);
    }

    [Fact]
    public void A_full_tank_burns_for_two_seconds_a_third_lighter_and_refills_in_ten()
    {
        var r = new Rig();
        Assert.True(r.Display.PC_Mode);
        Assert.True(r.Display.PcUI!.activeSelf);
        Assert.False(r.Display.mobileUI!.activeSelf);
        Assert.Equal(1400f, r.Display.mass);
        r.Tank.raceIsStarted = true;

        r.Keys.SetKey(KeyCode.LeftShift, true);
        r.C.Frame();
        Assert.True(r.C.Car.nitro_Mode);
        // One frame burns 50 / 60, about 0.83, so the burn already starts in the frame that first
        // sees the key.
        Assert.Equal(100f - 50f * TestCar.Dt, r.Tank.Amount, 3);
        Assert.Equal(1400f / 3f, r.C.Body.mass, 2);
        Assert.True(r.Tank.nitroSource.isPlaying);
        Assert.True(r.Flaming);
        Assert.Equal(r.Tank.Amount / 100f, r.Display.nitroSliderPC!.fillAmount, 5);
        Assert.Equal(r.Tank.Amount / 100f, r.Display.nitroSliderMobile!.fillAmount, 5);

        // Every burning frame takes the mass from the saved value, never compounding.
        int burning = 1 + r.BurnFrames();
        Assert.InRange(burning * TestCar.Dt, 1.98f, 2.04f);
        // Within one frame's burn or refill of empty, depending on where the sums land.
        Assert.InRange(r.Tank.Amount, -50f * TestCar.Dt, 10f * TestCar.Dt);
        Assert.Equal(1400f, r.C.Body.mass);
        Assert.False(r.Tank.nitroSource.isPlaying);
        Assert.False(r.Flaming);

        // The count starts at 1 because the release frame already refills. At 10 / 60, about 0.17
        // a frame, the tank needs some 600 frames, or 10 s, and may pass 100 by less than one such
        // step.
        r.Keys.SetKey(KeyCode.LeftShift, false);
        r.C.Frame();
        Assert.False(r.Display.nitroState);
        int refill = 1;
        while (r.Tank.Amount < 100f && refill < 1000) { refill++; r.C.Frame(); }
        Assert.InRange(refill * TestCar.Dt, 9.95f, 10.05f);
        Assert.True(r.Tank.Amount < 100f + 10f * TestCar.Dt);
        float full = r.Tank.Amount;
        r.C.Frame(10);
        Assert.Equal(full, r.Tank.Amount); // the refill stops just above 100
        Assert.Equal(1f, r.Display.nitroSliderPC!.fillAmount); // the image keeps its fill within 0..1
    }

    /// <summary>
    /// The mass is divided by the boost number plus one: X1 gives 700, X2 about 466.7 and X3 350.
    /// Five frames are run so that a division repeated per frame would show.
    /// </summary>
    [Theory]
    [InlineData(NitroBoostPower.X1, 0.5f)]
    [InlineData(NitroBoostPower.X2, 1f / 3f)]
    [InlineData(NitroBoostPower.X3, 0.25f)]
    public void The_boost_lightens_the_car_by_its_power(NitroBoostPower power, float factor)
    {
        var r = new Rig();
        r.Tank.nitroBoost = power;
        r.Tank.raceIsStarted = true;
        r.Keys.SetKey(KeyCode.LeftShift, true);
        r.C.Frame(5);
        Assert.Equal(1400f * factor, r.C.Body.mass, 2);
    }

    [Fact]
    public void An_empty_tank_does_not_start_and_a_held_key_gives_single_frame_bursts()
    {
        var r = new Rig();
        r.Tank.raceIsStarted = true;
        // Exactly 0 counts as empty; a burst needs an amount above 0.
        r.Tank.Amount = 0f;
        r.Keys.SetKey(KeyCode.LeftShift, true);
        r.C.Frame();
        Assert.False(r.Display.nitroState);
        Assert.False(r.C.Car.nitro_Mode);

        // Held on: refills lift the tank above 0, the next frame burns it below and ends the boost again.
        int boosted = 0, frames = 120;
        for (int i = 0; i < frames; i++) { r.C.Frame(); if (r.C.Car.nitro_Mode) boosted++; }
        Assert.Equal(0, boosted); // each burst ends in its own frame
        // A refill step adds about 0.17 and a burn takes about 0.83, so the tank hovers around 0,
        // for example from 0.17 down to -0.67, and stays well within 1 of it.
        Assert.InRange(r.Tank.Amount, -1f, 1f);
    }

    [Fact]
    public void The_touch_button_burns_until_released_and_an_emptied_tank_waits_for_the_release()
    {
        var r = new Rig(InputType.Mobile);
        Assert.False(r.Display.PC_Mode);
        Assert.True(r.Display.mobileUI!.activeSelf);
        Assert.False(r.Display.PcUI!.activeSelf);

        r.Display.Apply_Nitro();
        Assert.False(r.Display.nitroState); // not released yet
        r.Tank.raceIsStarted = true;
        r.Keys.SetKey(KeyCode.LeftShift, true); // ignored in the touch variant
        // No boost in this frame shows two things: the press made before the release was not
        // queued, and the held key does not count.
        r.C.Frame();
        Assert.False(r.C.Car.nitro_Mode);

        r.Display.Apply_Nitro();
        r.C.Frame();
        Assert.True(r.C.Car.nitro_Mode);
        // 150 frames are 2.5 s, longer than the 2 s a full tank lasts, so the boost ends while the
        // button is still held.
        r.C.Frame(150);
        Assert.False(r.C.Car.nitro_Mode);
        float empty = r.Tank.Amount;
        Assert.True(empty < 0f);
        r.C.Frame(30);
        // This differs from the keyboard variant, where a held key lets the tank refill and burst
        // again.
        Assert.Equal(empty, r.Tank.Amount); // held: no refill

        r.Display.Release_Nitro();
        r.C.Frame();
        Assert.True(r.Tank.Amount > empty);
    }

    [Fact]
    public void Swapping_the_controls_swaps_the_display_and_drops_a_held_request()
    {
        var r = new Rig();
        r.Tank.raceIsStarted = true;
        r.Keys.SetKey(KeyCode.LeftShift, true);
        r.C.Frame();
        Assert.True(r.Display.nitroState);
        r.Display.ShowVariant(InputType.Mobile);
        Assert.False(r.Display.nitroState);
        Assert.True(r.Display.mobileUI!.activeSelf);
        Assert.False(r.Display.PcUI!.activeSelf);
        // The key is still down from before the swap, so a boost here would mean that the touch
        // variant reads it.
        r.C.Frame(3);
        Assert.False(r.C.Car.nitro_Mode); // the key no longer counts
        r.Display.Apply_Nitro();
        r.C.Frame();
        Assert.True(r.C.Car.nitro_Mode);
    }

    [Fact]
    public void A_switched_off_nitro_hides_both_displays()
    {
        var r = new Rig(enableNitro: false);
        Assert.False(r.Display.PcUI!.activeSelf);
        Assert.False(r.Display.mobileUI!.activeSelf);
        // Choosing a variant must not bring a display back while the tank is disabled.
        r.Display.ShowVariant(InputType.Mobile);
        Assert.False(r.Display.mobileUI!.activeSelf);
        r.Tank.raceIsStarted = true;
        r.Keys.SetKey(KeyCode.LeftShift, true);
        r.C.Frame(10);
        // Ten frames of burning would have taken about 8.3 units.
        Assert.Equal(100f, r.Tank.Amount);
    }

    [Fact]
    public void A_scene_without_a_tank_says_so_and_goes_on()
    {
        // Uses a bare TestCar, which has no Nitro_Feature, in place of Rig. The display has to
        // survive its search for the tank, hide the one panel it was given and leave a log entry.
        var c = new TestCar();
        var display = c.Rt.CreateObject("Nitro Display").AddComponent<Nitro>();
        display.PcUI = c.Rt.CreateObject("PC");
        c.Frame(5);
        Assert.False(display.PcUI.activeSelf);
        Assert.Contains(c.Rt.Log.Entries, e => e.Message.Contains("Nitro_Feature", StringComparison.Ordinal));
    }
}
