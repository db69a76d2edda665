using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>Orbit placement shared by the player's camera and the shop cameras.</summary>
public static class CameraOrbit
{
    /// <summary>Where the camera goes for yaw/pitch around a point, pulled in front of anything between pivot and camera.</summary>
    public static Vector3 Place(Vector3 followed, float yaw, float pitch, float height, float distance, float radius, int mask, out Vector3 pivot)
    {
        var r = Rotations.Euler(pitch, yaw, 0);
        pivot = followed + Vector3.UnitY * height;
        var wanted = pivot - Vector3.Transform(Vector3.UnitZ, r) * distance;
        var toward = wanted - pivot;
        if (distance > 0f && mask != 0 && toward.LengthSquared() > 1e-10f && HasWorld()
            && Physics.SphereCast(pivot, radius, toward, out var hit, distance, mask))
        {
            var back = pivot - hit.Point;
            var unit = back.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(back);
            wanted = hit.Point + unit * radius;
        }
        return wanted;
    }

    private static bool HasWorld() => Runtime.HasCurrent;

    public static float Ease(float value, float goal, float rate, float dt) => value + (goal - value) * Mathf.Clamp01(rate * dt);
}

/// <summary>Sums the look input of the on-screen drag areas, the mouse's right button and the right stick.</summary>
public static class LookInput
{
    public static Vector2 Read(UiDragArea[]? areas, float sensitivity, Runtime rt)
    {
        var sum = Vector2.Zero;
        if (areas != null)
            foreach (var a in areas)
                if (a != null) sum += new Vector2(a.Delta.X, -a.Delta.Y) * sensitivity;
        var inp = rt.Input;
        if (inp.GetMouseButton(1)) sum += new Vector2(inp.MouseDelta.X, -inp.MouseDelta.Y) / rt.Ui.Scale * sensitivity;
        // The stick gives a rate, scaled to feel like a steady drag at the default sensitivity.
        float k = 900f * rt.Clock.UnscaledDeltaTime * sensitivity;
        sum += new Vector2(inp.GetAxisRaw("Look X"), inp.GetAxisRaw("Look Y")) * k;
        if (inp.GetKey(Key.Q)) sum.X -= 0.6f * k;
        if (inp.GetKey(Key.E)) sum.X += 0.6f * k;
        return sum;
    }
}

/// <summary>
/// The local player's main camera: third person with free look and follow, first person on foot or
/// seated, and a top-down mode; it keeps out of walls with a sphere cast.
/// </summary>
public sealed class PlayerCamera : Component
{
    private static readonly Singleton<PlayerCamera> single = new();
    public static PlayerCamera? Instace => single.Instance;

    public Transform? parent;
    public Transform? player;
    public PlayerReferences? target;
    public float distance = 7f;
    public float height = 1.4f;
    public float smooth = 3f;
    public float sensitivity = 0.7f;
    public float collisionRadius = 0.2f;
    public int collisionMask = GameLayers.CameraMask;
    public UiDragArea[]? TouchInput;
    public float minYAngle = -20f, maxYAngle = 60f;
    public float returnDelay = 2f;
    public float heightAdjustSpeed = 5f;
    public float currentX, currentY;
    public float idleTime;
    public bool isFreeLook;
    public bool topCamera;
    public bool isFirstPerson;
    public bool inVehicle;
    public float inputX, inputY;
    public float cacheDistance;
    public Camera? mainCamera;
    public NetworkView? PV;
    /// <summary>Closest the third-person camera comes to its pivot: nearer, the head would fill the screen.</summary>
    public float minDistance = 1.5f;
    /// <summary>Extra pitch while a wall close behind would push the camera nearer than <see cref="minDistance"/>.</summary>
    public float wallLift;
    /// <summary>In the top view, what lies this close to the line of sight and above the player is not drawn.</summary>
    public float cutawayRadius = 4.5f;
    /// <summary>The same, for a wall the third-person camera has been pushed into.</summary>
    public float wallCutRadius = 0.9f;

    protected override void Awake()
    {
        mainCamera = GetComponent<Camera>();
        PV = GetComponent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
    }

    protected override void Start()
    {
        if (LocalCopy.Online && !LocalCopy.Is(this)) { Enabled = false; return; }
        SetCamera();
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }

    public void SetCamera()
    {
        var e = Transform.EulerAngles;
        currentX = e.Y;
        currentY = Mathf.SignedAngle(e.X);
        cacheDistance = distance;
    }

    public void Input() => Input(Time.DeltaTime);

    public void Input(float dt)
    {
        if (TouchInput != null)
        {
            var v = LookInput.Read(TouchInput, sensitivity, GameObject.Runtime);
            inputX = v.X;
            inputY = v.Y;
        }
        if (MathF.Abs(inputX) > 0.1f || MathF.Abs(inputY) > 0.1f)
        {
            isFreeLook = true;
            idleTime = 0f;
            Apply();
        }
        else
        {
            idleTime += dt;
            if (idleTime >= returnDelay) isFreeLook = false;
            else if (isFreeLook) Apply();
        }
        var ee = EnterExit.Instance;
        if (ee != null) inVehicle = ee.inVehicle;
    }

    private void Apply()
    {
        currentX += inputX;
        currentY = Mathf.Clamp(currentY - inputY, minYAngle, maxYAngle);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One camera update (the runtime runs it after all frame updates).</summary>
    public void Step(float dt)
    {
        if (target == null) return;
        Input(dt);
        var gm = GameManager.Instance;
        if (gm != null) sensitivity = isFirstPerson ? gm.firstPersonSensivity : gm.thirdPersonSensivity;

        SetCutaway(null);
        if (topCamera)
        {
            // From above, roofs would hide the player or, hit by the cast, pull the camera down into the
            // street: the camera stays up and the renderer leaves out what stands between.
            if (target.currentTarget != null)
            {
                var pivot = Orbit(target.currentTarget.Position, currentY, collide: false);
                SetCutaway(pivot, cutawayRadius, 2.5f);
            }
        }
        else if (isFirstPerson)
        {
            var eye = target.FirstPersonTarget;
            if (inVehicle)
            {
                if (eye != null && Transform.Parent != eye)
                {
                    Transform.SetParent(eye, false);
                    Transform.LocalPosition = Vector3.Zero;
                    Transform.LocalRotation = Quaternion.Identity;
                }
                if (isFreeLook) { currentX += inputX; currentY -= inputY; }
                else
                {
                    currentX = CameraOrbit.Ease(currentX, 0f, smooth, dt);
                    currentY = CameraOrbit.Ease(currentY, 6f, smooth, dt);
                }
                currentX = Mathf.Clamp(currentX, -40f, 40f);
                currentY = Mathf.Clamp(currentY, -20f, 30f);
            }
            else
            {
                if (Transform.Parent != null) Transform.SetParent(null, true);
                if (eye != null) Transform.Position = eye.Position;
                distance = cacheDistance = 0f;
                currentX += inputX;
                currentY = Mathf.Clamp(currentY - inputY, minYAngle, maxYAngle);
            }
            Transform.LocalRotation = Rotations.Euler(currentY, currentX, 0);
            if (!inVehicle && player != null) player.Rotation = Rotations.Euler(0, Transform.EulerAngles.Y, 0);
        }
        else
        {
            if (Transform.Parent != null && parent != null && Transform.Parent != parent) Transform.SetParent(parent, true);
            var followed = target.currentTarget;
            if (followed != null)
            {
                if (!isFreeLook)
                {
                    float d = Mathf.WrapAngle(followed.EulerAngles.Y - currentX);
                    if (d > 180f) d -= 360f;
                    currentX += d * Mathf.Clamp01(smooth * dt);
                    currentY = CameraOrbit.Ease(currentY, height, heightAdjustSpeed, dt);
                }
                float need = WallLift(followed.Position);
                // Up at once so the camera never sits in the wall; back down gently once it is clear.
                wallLift = need >= wallLift ? need : CameraOrbit.Ease(wallLift, need, 3f, dt);
                Orbit(followed.Position, Mathf.Clamp(currentY + wallLift, minYAngle, MaxLiftedPitch), collide: true);
            }
        }
        cacheDistance = CameraOrbit.Ease(cacheDistance, distance, 5f, dt);
    }

    private const float MaxLiftedPitch = 85f;
    /// <summary>The most the camera rises for a wall: steeper, the player would see only the ground.</summary>
    public const float MaxWallLift = 35f;

    private Vector3 Orbit(Vector3 followed, float pitch, bool collide)
    {
        var pos = CameraOrbit.Place(followed, currentX, pitch, height, cacheDistance, collisionRadius, collide ? collisionMask : 0, out var pivot);
        if (collide && cacheDistance > minDistance)
        {
            // Never nearer than the minimum: where even the lift leaves the wall too close, the camera goes
            // into it, and a building seen from inside draws nothing between the camera and the player.
            var back = pos - pivot;
            float d = back.Length();
            if (d < minDistance)
            {
                pos = pivot + (d > 1e-4f ? back / d : -Vector3.Transform(Vector3.UnitZ, Rotations.Euler(pitch, currentX, 0))) * minDistance;
                // A thin wall would now stand between: the renderer leaves out what is on the line of sight.
                SetCutaway(pivot, wallCutRadius, 0.6f);
            }
        }
        Transform.Position = pos;
        Transform.LookAt(pivot);
        return pivot;
    }

    /// <summary>
    /// How much higher the camera must look down from for a wall behind the player to let it stay at least
    /// <see cref="minDistance"/> from the pivot, up to <see cref="MaxWallLift"/>: it rises over the player's
    /// shoulder rather than closing in on the head. Zero when the wall is far enough or nothing is there.
    /// </summary>
    public float WallLift(Vector3 followed)
    {
        if (cacheDistance <= minDistance) return 0f;
        for (float lift = 0f; lift <= MaxWallLift; lift += 5f)
        {
            float pitch = Mathf.Clamp(currentY + lift, minYAngle, MaxLiftedPitch);
            var pos = CameraOrbit.Place(followed, currentX, pitch, height, cacheDistance, collisionRadius, collisionMask, out var pivot);
            if (Vector3.Distance(pos, pivot) >= minDistance) return lift;
        }
        return MaxWallLift;
    }

    private void SetCutaway(Vector3? through, float radius = 0f, float margin = 0f)
    {
        if (mainCamera == null) return;
        mainCamera.Cutaway = through;
        mainCamera.CutawayRadius = radius;
        mainCamera.CutawayMargin = margin;
    }

    public void ChangeCamera()
    {
        isFirstPerson = !isFirstPerson;
        if (!isFirstPerson)
        {
            target?.changeToThirdPerson();
            if (mainCamera != null) mainCamera.FieldOfView = 60f;
            var ee = EnterExit.Instance;
            if (!inVehicle) distance = cacheDistance = 3f;
            else if (ee != null && ee.InAnyCarSeat && ee.CurrentCarDistance?.Invoke() is float carDistance)
                distance = cacheDistance = carDistance;
        }
        else
        {
            target?.changeToFisrtPerson();
            if (mainCamera != null) mainCamera.FieldOfView = 85f;
        }
    }

    /// <summary>The top-down view (arrest, or the player's own map view key).</summary>
    public void SetTopCamera(bool on, float viewDistance = 22f)
    {
        if (on == topCamera) return;
        topCamera = on;
        if (on)
        {
            if (isFirstPerson) ChangeCamera();
            distance = viewDistance;
            currentY = 70f;
        }
        else
        {
            distance = cacheDistance = 3f;
            currentY = height;
        }
    }

}

/// <summary>A simple orbit camera for shop and photo scenes.</summary>
public sealed class FreeCamera : Component
{
    public Transform? parent, target;
    public float distance = 7f, height = 1.4f;
    public float sensitivity = 0.7f;
    public float collisionRadius = 0.2f;
    public int collisionMask = GameLayers.CameraMask;
    public UiDragArea[]? TouchInput;
    public float minYAngle = -20f, maxYAngle = 60f;
    public float minXAngle = -20f, maxXAngle = 60f;
    public bool is360;
    public float currentX, currentY, inputX, inputY, cacheDistance;
    public Camera? mainCamera;

    protected override void Awake()
    {
        mainCamera = GetComponent<Camera>();
        SetCamera();
    }

    public void SetDistance(float _distance) => distance = _distance;

    public void LookAtObject(Transform? lookTarget)
    {
        if (lookTarget == null) return;
        Transform.LookAt(lookTarget.Position);
        SetCamera();
    }

    public void SetCamera()
    {
        var e = Transform.EulerAngles;
        currentX = e.Y;
        currentY = Mathf.SignedAngle(e.X);
    }

    public void Input()
    {
        if (TouchInput != null)
        {
            var v = LookInput.Read(TouchInput, sensitivity, GameObject.Runtime);
            inputX = v.X;
            inputY = v.Y;
        }
        currentX += inputX;
        currentY = Mathf.Clamp(currentY - inputY, minYAngle, maxYAngle);
        if (!is360) currentX = Mathf.Clamp(currentX, minXAngle, maxXAngle);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (target == null) return;
        Input();
        cacheDistance = CameraOrbit.Ease(cacheDistance, distance, 5f, dt);
        if (Transform.Parent != null && parent != null && Transform.Parent != parent) Transform.SetParent(parent, true);
        var pos = CameraOrbit.Place(target.Position, currentX, currentY, height, cacheDistance, collisionRadius, collisionMask, out var pivot);
        Transform.Position = pos;
        Transform.LookAt(pivot);
    }
}

/// <summary>Turns its object toward the main camera (name tags); with lookY only about the vertical axis.</summary>
public sealed class FaceObjectToCamera : Component
{
    public bool lookY;

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var c = cam.Transform.Position;
        Transform.LookAt(lookY ? new Vector3(c.X, Transform.Position.Y, c.Z) : c);
    }
}
