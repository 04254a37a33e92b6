using BreachPoint.Engine.Rendering;

namespace BreachPoint.Menu;

/// Flies the menu camera from one staged view to another as the menu changes panels.
public sealed class MainMenuCameraManager : Behaviour
{
    /// One staged view: where a flight to it starts and ends, and what is shown while it is current.
    public sealed class CameraAnimation
    {
        public string Name = "";
        public Transform? startPlacement;
        public Transform? endPlacement;
        public GameObject? mainObject;
    }

    /// Within this distance of the target the camera lands on it (no division by a vanishing distance).
    public const float LandingDistance = 1e-4f;

    public CameraAnimation[] cameraAnimation = [];
    public bool isLerp;
    public float speed = 1f;
    public int totalPoints = 1;
    public int currentPoint = -1;
    public Vector3 endPos;
    public Quaternion endRot = Quaternion.Identity;

    /// How often the still view is redrawn behind the panels; a flight redraws every frame.
    public const int StillViewFps = 20;

    Camera? _camera;

    public override void Start()
    {
        FollowFlight();
        if (cameraAnimation.Length == 0) return;
        totalPoints = cameraAnimation.Length;
        currentPoint = -1;
        CameraLerp(0);
    }

    public void CameraLerp(int id)
    {
        if (id < 0 || id >= totalPoints || id >= cameraAnimation.Length || id == currentPoint) return;
        if (currentPoint >= 0 && currentPoint < cameraAnimation.Length) cameraAnimation[currentPoint].mainObject?.SetActive(false);
        currentPoint = id;
        var view = cameraAnimation[id];
        if (view.startPlacement is { } from)
        {
            transform.position = from.position;
            transform.localRotation = from.localRotation;
        }
        var to = view.endPlacement ?? view.startPlacement;
        endPos = to?.position ?? transform.position;
        endRot = to?.localRotation ?? transform.localRotation;
        view.mainObject?.SetActive(true);
        isLerp = true;
        FollowFlight();
    }

    // The window may show a still view at a lower rate; a moving camera gets every frame.
    void FollowFlight()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is not null) _camera.maxRedrawFps = isLerp ? 0 : StillViewFps;
    }

    public override void Update()
    {
        if (!isLerp) return;
        Step(Time.deltaTime);
    }

    /// One frame of the flight: straight at speed units per second, the rotation arriving with the position.
    public void Step(float dt)
    {
        var pos = transform.position;
        float d = Vector3.Distance(pos, endPos);
        float travel = speed * dt;
        if (d <= LandingDistance || travel >= d)
        {
            Land();
            return;
        }
        pos = Vector3.Lerp(pos, endPos, travel / d);
        transform.position = pos;
        float left = Vector3.Distance(pos, endPos);
        if (left <= LandingDistance)
        {
            Land();
            return;
        }
        transform.localRotation = Quat.Slerp(transform.localRotation, endRot, travel / left);
    }

    void Land()
    {
        transform.position = endPos;
        transform.localRotation = endRot;
        isLerp = false;
        FollowFlight();
    }
}
