using System.Numerics;
using Engine;

/// <summary>Widens a physical camera's sensor on screens wider than the design, keeping its vertical view.</summary>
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
        if (sw / Width > sh / Height)
            cam!.sensorSize = new Vector2(_initSensorSize.X * sw / (Width * sh / Height), _initSensorSize.Y);
    }
}
