using System.Numerics;
using Engine;

/// <summary>
/// Widens a physical camera's sensor on screens wider than the design, keeping its vertical view; on a screen as
/// narrow as the design or narrower the sensor is the authored one, so a window made wide and then narrow fits again.
/// </summary>
public sealed class PhysicsCameraResolution : Behaviour
{
    public float Width = 750f;
    public float Height = 1334f;

    [NonSerialized] public Camera? cam;
    [NonSerialized] public Vector2 _initSensorSize;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam is null) return;
        _initSensorSize = cam.sensorSize;
        Resolution();
    }

    public void Resolution()
    {
        if (!cam.IsLive()) return;
        float sw = Screen.width, sh = Screen.height;
        cam!.sensorSize = sw / Width > sh / Height
            ? new Vector2(_initSensorSize.X * sw / (Width * sh / Height), _initSensorSize.Y)
            : _initSensorSize;
    }
}
