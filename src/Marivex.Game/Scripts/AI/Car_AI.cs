using System.Collections;
using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The computer driver every car carries (switched off while the player drives). It steers along the
/// waypoint path, bends that course away from what its four ray sensors see, backs away when stuck
/// against something and puts a car that stays nearly still back on the path. It drives only through
/// the controller's <c>throttleInput</c> and <c>steerInput</c>.
/// </summary>
public class Car_AI : Behaviour
{
    // ---- settings
    /// <summary>Rate of the steering ease, per second.</summary>
    public float steerSensibility = 20f;
    public bool canRespawn = true;
    public float respawnYOffset = 1f;
    /// <summary>Name of the scene object that carries the <see cref="Waypoint_System"/>.</summary>
    public string pathName = "Path_1";
    /// <summary>Distance to the target waypoint at which the next one becomes the target.</summary>
    public float remainingDistance = 22f;
    /// <summary>Origin of the sensor rays, the car's ground check and the cameras' first look-at point.</summary>
    public Transform? rayPosition;
    public int cornerSensorLength = 20;
    public int cornerSensorAngle = 39;
    public int centerSensorLength = 30;
    public int centerSensorAngle = 13;
    /// <summary>Layers the rays can hit; empty means they hit nothing.</summary>
    public LayerMask raycastLayers;

    // ---- race state
    public int currentWaypoint;
    public bool raceStarted;
    public bool canReverseCheck;
    /// <summary>While set the driver gives no throttle.</summary>
    public bool brakeTrigger;
    public int currentLap;
    public Waypoint_System? path;

    // ---- internal state
    private List<Transform> waypoints = new();
    private ZarnCarController? vController;
    private Rigidbody? body;
    private float newSteer;
    /// <summary>The lock a car turning round holds: 1 right, -1 left, 0 while it faces its target.</summary>
    private float turnSide;
    /// <summary>Game seconds the car has faced away from its target.</summary>
    private float turningFor;
    /// <summary>Game seconds the car has been off its path (over a barrier, or fallen below the road).</summary>
    private float offPathFor;
    private float steerInput_Temp;
    private bool followWaypoint;
    private bool cornerRight_Hit, cornerLeft_Hit, centerRight_Hit, centerLeft_Hit;
    private float steerInput_cornerRight, steerInput_cornerLeft, steerInput_centerRight, steerInput_centerLeft;
    private float carSpeed;
    private bool checkReversing;
    private bool isReversing;
    private bool respawnCheking;
    private bool respawnCheck_1, respawnCheck_2, respawnCheck_3, respawnCheck_4;

    private static readonly WaitForSeconds OneSecond = new(1f), TwoSeconds = new(2f), ThreeSeconds = new(3f);
    private WaitForSeconds? _scaledSecond;
    // The checks start again and again over a race; their bodies and routines are kept and rewound.
    private readonly ReversingCheck _reversingCheck;
    private readonly RespawnCheck _respawnCheck;
    private Routine? _reversing, _respawning;

    public Car_AI()
    {
        _reversingCheck = new ReversingCheck(this);
        _respawnCheck = new RespawnCheck(this);
    }

    protected override void Start()
    {
        path = Find(pathName)?.GetComponent<Waypoint_System>();
        if (path is not null) waypoints = path.waypoints;
        else if (FindObjectOfType<Race_Manager>() is not null)
            Debug.Error($"Car_AI on '{name}': no object named '{pathName}' with a Waypoint_System; the car has no path to follow.");

        var record = GetComponent<Car_Position>();
        currentLap = 0;
        if (record is not null)
        {
            record.currentLap = currentLap;
            var checkpoints = FindObjectOfType<Checkpoint_Manager>()?.checkpoints;
            if (checkpoints is { Count: > 0 }) record.nextCheckpoint = checkpoints[0];
            record.currentCheckpoint = 0;
        }
        vController = GetComponent<ZarnCarController>();
        body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (!raceStarted || vController is null) return;
        var list = waypoints;
        bool targetBehind = false;
        if (list.Count > 0)
        {
            if ((uint)currentWaypoint >= (uint)list.Count) currentWaypoint = 0;
            var target = list[currentWaypoint].position;
            target.Y = transform.position.Y;
            var r = transform.InverseTransformPoint(target);
            float distance = r.Length();
            targetBehind = r.Z < 0f;
            if (!targetBehind) { turnSide = 0f; turningFor = 0f; }
            else if ((turningFor += Time.deltaTime) > TurnRoundLimit && canReverseCheck && canRespawn)
            {
                // Boxed in by walls or other cars, it would crawl there for good: back on the path.
                turningFor = 0f;
                PutBack();
            }
            if (!OffPath(list)) offPathFor = 0f;
            else if ((offPathFor += Time.deltaTime) > OffPathLimit && canReverseCheck && canRespawn)
            {
                // Beyond the barriers nothing brings it back: it would race on beside or below the road.
                offPathFor = 0f;
                PutBack();
            }
            newSteer = followWaypoint ? Bearing(r, distance) : 0f;
            if (distance <= remainingDistance)
            {
                currentWaypoint++;
                if (currentWaypoint >= list.Count) currentWaypoint = 0;
            }
        }
        else newSteer = 0f;

        float goal = targetBehind ? TurnRoundSteer(newSteer) : Math.Clamp(newSteer + steerInput_Temp, -1f, 1f);
        float s = Mathf.Lerp(vController.steerInput, goal, Time.deltaTime * steerSensibility);
        vController.steerInput = isReversing ? -s : s;
        vController.throttleInput = brakeTrigger ? 0f : isReversing ? -1f : targetBehind ? TurnRoundThrottle() : 1f;
    }

    /// <summary>
    /// The sine of the bearing to the target, positive to the right. A target behind the car gets full
    /// lock toward its side: its sine alone would all but drive the car on, away from its path.
    /// </summary>
    internal static float Bearing(Vector3 local, float distance)
    {
        if (distance <= 1e-6f) return 0f;
        if (local.Z >= 0f) return local.X / distance;
        return local.X >= 0f ? 1f : -1f;
    }

    /// <summary>Below this a car facing away from its target turns round on full lock, km/h.</summary>
    public const float TurnRoundSpeed = 12f;
    /// <summary>A car that has not turned round in this many game seconds is put back on the path.</summary>
    public const float TurnRoundLimit = 8f;
    /// <summary>A push this strong means a wall close by: a car turning round turns away from it.</summary>
    public const float NearWallPush = 0.9f;

    /// <summary>Level distance from the stretch of path the car is on beyond which it has left the track, metres.</summary>
    public const float OffPathDistance = 30f;
    /// <summary>Height below that stretch beyond which the car has fallen off the road, metres.</summary>
    public const float OffPathDrop = 4f;
    /// <summary>A car off its path for this many game seconds is put back on it.</summary>
    public const float OffPathLimit = 2f;

    /// <summary>Whether the car is far beside or well below the stretch from the waypoint passed last to its target.</summary>
    private bool OffPath(List<Transform> list)
    {
        if (list.Count < 2) return false;
        int last = currentWaypoint == 0 ? list.Count - 1 : currentWaypoint - 1;
        var a = list[last].position;
        var b = list[currentWaypoint].position;
        var p = transform.position;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var nearest = a + ab * t;
        var level = (p - nearest) with { Y = 0f };
        return level.LengthSquared() > OffPathDistance * OffPathDistance || nearest.Y - p.Y > OffPathDrop;
    }

    // A car facing away from its target (spun, or pushed round by a wall) would race on the wrong way at
    // full throttle, too fast to turn between the walls. It brakes against its motion, then turns round
    // on full lock, away from the wall its sensors see, or toward the target's side in the open.
    private float TurnRoundThrottle()
    {
        if (carSpeed <= TurnRoundSpeed) return 1f;
        return vController!.reversing ? 1f : -1f;
    }

    // Away from a wall the sensors see; in the open the side is kept until the target is ahead again,
    // or the car would rock between the two.
    private float TurnRoundSteer(float bearing)
    {
        if (MathF.Abs(steerInput_Temp) > NearWallPush) turnSide = steerInput_Temp > 0f ? 1f : -1f;
        else if (turnSide == 0f) turnSide = bearing >= 0f ? 1f : -1f;
        return turnSide;
    }

    protected override void FixedUpdate() => AI_Sensors();

    /// <summary>Off, the rays are cast at every step (the same race): for benches that weigh the two ways in one process.</summary>
    internal static bool CastOnFramesLastStep = true;

    /// <summary>The four rays, the push they give the steering, and the reversing and respawn triggers.</summary>
    public void AI_Sensors()
    {
        carSpeed = (body?.velocity.Length() ?? 0f) * 3.6f;
        // The rays' push is read by the frame's update, after the frame's last step has cast them again; a
        // step before that casts only when a slow car might start its reversing check on what it sees.
        if (CastOnFramesLastStep && Time.moreFixedStepsThisFrame && !(canReverseCheck && carSpeed <= 10f && !checkReversing))
        {
            if (canRespawn) Respawn_Check();
            return;
        }

        cornerRight_Hit = cornerLeft_Hit = centerRight_Hit = centerLeft_Hit = false;
        steerInput_cornerRight = steerInput_cornerLeft = steerInput_centerRight = steerInput_centerLeft = 0f;
        if (rayPosition is not null && raycastLayers.value != 0)
        {
            CastSensors(rayPosition.position, transform.forward, transform.up);
            if (Sensed(0, cornerSensorLength, out float t)) { cornerRight_Hit = true; steerInput_cornerRight = -0.5f * (1f - t); }
            if (Sensed(1, cornerSensorLength, out t)) { cornerLeft_Hit = true; steerInput_cornerLeft = 0.5f * (1f - t); }
            if (Sensed(2, centerSensorLength, out t)) { centerRight_Hit = true; steerInput_centerRight = -(1f - t); }
            if (Sensed(3, centerSensorLength, out t))
            {
                centerLeft_Hit = true;
                steerInput_centerLeft = 1f - t;
                // Dead ahead: turn right.
                if (centerRight_Hit) steerInput_centerRight = 1f;
            }
        }
        bool anyHit = cornerRight_Hit || cornerLeft_Hit || centerRight_Hit || centerLeft_Hit;
        steerInput_Temp = anyHit ? steerInput_cornerRight + steerInput_centerLeft + steerInput_centerRight + steerInput_cornerLeft : 0f;
        followWaypoint = MathF.Abs(steerInput_Temp) <= 0.5f;

        if (canReverseCheck && carSpeed <= 10f && anyHit && !checkReversing) StartReversingCheck();
        if (canRespawn) Respawn_Check();
    }

    // The four rays of a step, cast together from their shared origin: corner right and left, centre right and left.
    private readonly Vector3[] _sensorDirs = new Vector3[4];
    private readonly float[] _sensorLengths = new float[4];
    private readonly bool[] _sensorFound = new bool[4];
    private readonly RaycastHit[] _sensorHits = new RaycastHit[4];

    private void CastSensors(Vector3 origin, Vector3 forward, Vector3 up)
    {
        SensorRay(0, forward, up, cornerSensorAngle, cornerSensorLength);
        SensorRay(1, forward, up, -cornerSensorAngle, cornerSensorLength);
        SensorRay(2, forward, up, centerSensorAngle, centerSensorLength);
        SensorRay(3, forward, up, -centerSensorAngle, centerSensorLength);
        Physics.RaycastFan(origin, _sensorDirs, _sensorLengths, _sensorFound, _sensorHits, raycastLayers.value, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Ray i turned <paramref name="angle"/> degrees right of straight ahead; one without length casts nothing.</summary>
    private void SensorRay(int i, Vector3 forward, Vector3 up, float angle, float length)
    {
        _sensorDirs[i] = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, angle * Mathf.Deg2Rad));
        _sensorLengths[i] = length > 0f ? length : 0f;
    }

    /// <summary>Whether ray i saw a wall or another car; t is the hit's fraction of its length.</summary>
    private bool Sensed(int i, float length, out float t)
    {
        t = 1f;
        if (length <= 0f || !_sensorFound[i]) return false;
        var hit = _sensorHits[i];
        if (hit.collider.isTrigger || hit.collider.transform.root == transform.root) return false;
        t = Math.Clamp(hit.distance / length, 0f, 1f);
        return true;
    }

    /// <summary>After a second still slow, reverse for three seconds, then two more before a new check may start.</summary>
    public IEnumerator Check_Reversing() => _reversingCheck.Rewind();

    // A check still running when a new one is due (a put-back ends the reversing flag early) keeps its
    // body; the new one gets its own, as two runs of an iterator would.
    private void StartReversingCheck()
    {
        if (_reversing is { IsDone: false }) StartRoutine(new ReversingCheck(this));
        else _reversing = RestartRoutine(_reversing, Check_Reversing());
    }

    private void StartRespawnCheck()
    {
        if (_respawning is { IsDone: false }) StartRoutine(new RespawnCheck(this));
        else _respawning = RestartRoutine(_respawning, Check_Respawn());
    }

    private sealed class ReversingCheck(Car_AI ai) : RewindableRoutine
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            switch (step)
            {
                case 0: ai.checkReversing = true; wait = OneSecond; return true;
                case 1: if (ai.carSpeed <= 10f) ai.isReversing = true; wait = ThreeSeconds; return true;
                case 2: ai.isReversing = false; wait = TwoSeconds; return true;
                default: ai.checkReversing = false; return false;
            }
        }
    }

    public void Respawn_Check()
    {
        if (canReverseCheck && carSpeed <= 7f && !respawnCheking) StartRespawnCheck();
    }

    /// <summary>Four real seconds below 7 km/h, checked once a second, put the car back on the path.</summary>
    public IEnumerator Check_Respawn() => _respawnCheck.Rewind();

    private sealed class RespawnCheck(Car_AI ai) : RewindableRoutine
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0) { ai.respawnCheking = true; wait = ai.OneRealSecond(); return true; }
            if (!ai.StillSlow()) return false;
            switch (step)
            {
                case 1: ai.respawnCheck_1 = true; wait = ai.OneRealSecond(); return true;
                case 2: ai.respawnCheck_2 = true; wait = ai.OneRealSecond(); return true;
                case 3: ai.respawnCheck_3 = true; wait = ai.OneRealSecond(); return true;
            }
            ai.respawnCheck_4 = true;
            if (ai.respawnCheck_1 && ai.respawnCheck_2 && ai.respawnCheck_3 && ai.respawnCheck_4) ai.PutBack();
            ai.checkReversing = false;
            ai.isReversing = false;
            ai.ClearRespawnFlags();
            return false;
        }
    }

    /// <summary>One time scale's worth of game seconds: a real second at any steady scale.</summary>
    private WaitForSeconds OneRealSecond()
    {
        if (Time.timeScale == 1f) return OneSecond;
        if (_scaledSecond?.Seconds != Time.timeScale) _scaledSecond = new WaitForSeconds(Time.timeScale);
        return _scaledSecond;
    }

    private bool StillSlow()
    {
        if (carSpeed <= 7f) return true;
        ClearRespawnFlags();
        return false;
    }

    private void ClearRespawnFlags() =>
        respawnCheck_1 = respawnCheck_2 = respawnCheck_3 = respawnCheck_4 = respawnCheking = false;

    /// <summary>
    /// Back on the waypoint passed last, facing the target level. The path is a loop, so with waypoint 0
    /// as the target the last one was passed last; a car stuck just before the line is put back too.
    /// Without a path the car stays.
    /// </summary>
    private void PutBack()
    {
        var list = waypoints;
        if (list.Count < 2 || (uint)currentWaypoint >= (uint)list.Count) return;
        int last = currentWaypoint == 0 ? list.Count - 1 : currentWaypoint - 1;
        var from = list[last];
        var to = list[currentWaypoint];
        if (!from.gameObject.Alive() || !to.gameObject.Alive()) return;
        var before = transform.position;
        var at = from.position + new Vector3(0f, respawnYOffset, 0f);
        transform.position = at;
        transform.LookAt(new Vector3(to.position.X, at.Y, to.position.Z));
        PassCheckpointsJumped(before, at);
    }

    /// <summary>Checkpoints a put-back may carry a car across.</summary>
    private const int MaxCheckpointsJumped = 3;
    /// <summary>How far beside the jump a checkpoint still counts as crossed, metres.</summary>
    private const float JumpWidth = 25f;

    /// <summary>
    /// The target moves on while the car is still short of it, so the waypoint passed last may lie ahead of
    /// the car: a put-back there can carry it across a checkpoint without entering it, and a car carried
    /// over the half-way checkpoint would drive a whole lap more. The checkpoints it is carried across in
    /// order count as entered.
    /// </summary>
    private void PassCheckpointsJumped(Vector3 before, Vector3 after)
    {
        var record = GetComponent<Car_Position>();
        var jump = (after - before) with { Y = 0f };
        float length2 = jump.LengthSquared();
        if (record is null || length2 < 1f) return;
        for (int i = 0; i < MaxCheckpointsJumped; i++)
        {
            var next = record.nextCheckpoint;
            if (!next.Alive() || next!.GetComponent<Checkpoint_Trigger>() is not { } trigger) return;
            var to = (next.position - before) with { Y = 0f };
            float t = Vector3.Dot(to, jump) / length2;
            if (t <= 0f || t > 1f || (to - jump * t).LengthSquared() > JumpWidth * JumpWidth) return;
            trigger.Pass(gameObject);
            if (ReferenceEquals(record.nextCheckpoint, next)) return;
        }
    }

    // Read-outs of the private state for tests, telemetry and tools.
    public float CarSpeed => carSpeed;
    public float SteerPush => steerInput_Temp;
    public bool FollowWaypoint => followWaypoint;
    public bool IsReversing => isReversing;
    public bool CheckingReverse => checkReversing;
    public bool CheckingRespawn => respawnCheking;
}
