using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The start countdown: four pictures one real second apart with a beep (the last one higher), then the
/// cars' place markers from the setting, and after the launch wheelspin the cars' race flag.
/// </summary>
public class Start_Counter : Behaviour
{
    public GameObject? counter_0;
    public GameObject? counter_1;
    public GameObject? counter_2;
    public GameObject? counter_3;
    /// <summary>The beep; taken from the counter's own object when the countdown begins.</summary>
    public AudioSource? counterAudio;
    /// <summary>The race's time scale; scales the waits so each step lasts a real second.</summary>
    public float timeScale;

    private readonly List<Car_Position> _records = new();
    private readonly List<ZarnCarAudio> _audio = new();

    public void StartCounter() => StartRoutine(Countdown());

    /// <summary>The picture on show, 0 to 3, or -1 when none is.</summary>
    public int shownPicture =>
        counter_0.Alive() && counter_0!.activeSelf ? 0 :
        counter_1.Alive() && counter_1!.activeSelf ? 1 :
        counter_2.Alive() && counter_2!.activeSelf ? 2 :
        counter_3.Alive() && counter_3!.activeSelf ? 3 : -1;

    private IEnumerator Countdown()
    {
        var own = GetComponent<AudioSource>();
        if (own is not null) counterAudio = own;
        Show(0);
        counterAudio?.Play();
        yield return new WaitForSeconds(timeScale);
        Show(1);
        counterAudio?.Play();
        yield return new WaitForSeconds(timeScale);
        Show(2);
        counterAudio?.Play();
        yield return new WaitForSeconds(timeScale);
        Show(3);
        if (counterAudio is not null)
        {
            counterAudio.pitch = 1.23f;
            counterAudio.Play();
        }
        yield return new WaitForSeconds(timeScale * 1.5f);

        Show(-1);
        bool markers = FindObjectOfType<Race_Manager>()?.showLocalPosition ?? false;
        Runtime.FindObjectsOfType(_records);
        foreach (var r in _records) r.displayPosition = markers;
        yield return new WaitForSeconds(FindObjectOfType<ZarnCarAudio>()?.startSkidDuration ?? 0f);

        Runtime.FindObjectsOfType(_audio);
        foreach (var a in _audio) a.raceIsStarted = true;
        gameObject.SetActive(false);
    }

    private void Show(int picture)
    {
        counter_0?.SetActive(picture == 0);
        counter_1?.SetActive(picture == 1);
        counter_2?.SetActive(picture == 2);
        counter_3?.SetActive(picture == 3);
    }
}
