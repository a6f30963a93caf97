using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A wheel's skid detector, on the wheel collider's object: while the wheel slides sideways on the
/// road it lays a trail of marks through the scene's <see cref="Skidmarks_Manager"/> and plays the
/// car's road skid loop and wheel smoke. Nothing happens before the car's race has started.
/// </summary>
public class WheelSkidmarks : Behaviour
{
    /// <summary>Index of this wheel in the car's <c>Wheel_Colliders</c>; set by the car controller.</summary>
    public int wheelID;
    /// <summary>Sideways slip above which the wheel marks.</summary>
    public float startSlipValue = 0.4f;
    public Skidmarks_Manager? skidmarksMananger;
    /// <summary>Running number of this wheel's last mark; −1 while no trail is open.</summary>
    public int lastSkidmark = -1;
    public WheelCollider? wheel_col;
    /// <summary>The last contact was on a surface tagged "Road".</summary>
    public bool inRoad;
    public GameObject? carRigid;
    public ZarnCarAudio? carAudio;

    private Rigidbody? _body;
    private bool _reported;

    protected override void Start()
    {
        carRigid = transform.root.gameObject;
        carAudio = carRigid.GetComponent<ZarnCarAudio>();
        _body = carRigid.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarksMananger = FindObjectOfType<Skidmarks_Manager>();
        if (carAudio is null) Report($"WheelSkidmarks on '{name}' is not under a car with a ZarnCarAudio; it lays no marks.");
        else if (wheel_col is null) Report($"WheelSkidmarks on '{name}' has no WheelCollider on its object; it lays no marks.");
    }

    protected override void FixedUpdate()
    {
        var audio = carAudio;
        var marks = skidmarksMananger;
        if (audio is null || !audio.raceIsStarted || marks is null || !marks.IsAlive || wheel_col is null) return;

        WheelHit hit = default;
        bool touching = wheel_col.GetGroundHit(out hit);
        var ground = touching ? hit.collider : null;
        inRoad = ground is not null && ground.gameObject.tag == "Road";
        float s = touching ? MathF.Abs(hit.sidewaysSlip) : 0f;
        bool wheelKnown = (uint)wheelID < (uint)audio.checkWheel.Length;

        if (s > startSlipValue && inRoad)
        {
            var velocity = _body is not null ? _body.velocity : System.Numerics.Vector3.Zero;
            var point = hit.point + velocity * (2f * Time.fixedDeltaTime);
            lastSkidmark = marks.AddSkidMark(point, hit.normal, s * 0.5f, lastSkidmark);
            if (wheelKnown) audio.checkWheel[wheelID] = true;
            audio.Check_InRoad();
            Play_Skid_Sound();
        }
        else
        {
            lastSkidmark = -1;
            if (wheelKnown) audio.checkWheel[wheelID] = false;
            audio.Check_InRoad();
            if (!audio.inRoadCheck) Stop_Skid_Sound();
        }
    }

    /// <summary>The road skid loop and the wheel smoke follow <see cref="inRoad"/>.</summary>
    public void Play_Skid_Sound()
    {
        var audio = carAudio;
        if (audio is null) return;
        var source = audio.asphaltSkidSource;
        if (source is not null)
        {
            if (inRoad && !source.isPlaying) source.Play();
            else if (!inRoad && source.isPlaying) source.Stop();
        }
        audio.SetSmokes(inRoad);
    }

    public void Stop_Skid_Sound()
    {
        var audio = carAudio;
        if (audio is null) return;
        var source = audio.asphaltSkidSource;
        if (source is not null && source.isPlaying) source.Stop();
        audio.SetSmokes(false);
    }

    private void Report(string message)
    {
        if (_reported) return;
        _reported = true;
        Debug.Error(message);
    }
}
