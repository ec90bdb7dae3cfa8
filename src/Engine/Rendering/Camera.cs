using System.Numerics;

namespace Engine;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky; with no sky here, the background colour.</summary>
    Skybox = 1,
    /// <summary>The background colour.</summary>
    SolidColor = 2,
    /// <summary>Depth only; colour drawn before stays.</summary>
    Depth = 3,
    /// <summary>Nothing; this camera draws over what is there.</summary>
    Nothing = 4,
}

/// <summary>
/// A view into the scene: perspective or orthographic, drawn into a viewport rectangle of the screen.
/// The camera looks along -Z of its transform with +Y up; its scale is ignored.
/// Screen coordinates are pixels and viewport coordinates fractions, both from the bottom-left.
/// Matrices use System.Numerics' row-vector layout (v * M) and GL clip space (depth -1..1).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>How a physical sensor is fitted to the viewport when their aspect ratios differ.</summary>
    public enum GateFitMode
    {
        /// <summary>The sensor is stretched to the viewport on both axes.</summary>
        None = 0,
        /// <summary>The sensor's height spans the viewport's height.</summary>
        Vertical = 1,
        /// <summary>The sensor's width spans the viewport's width.</summary>
        Horizontal = 2,
        /// <summary>The view lies inside the sensor: the axis that leaves no part of the view outside it.</summary>
        Fill = 3,
        /// <summary>The sensor lies inside the view: the axis that shows all of the sensor.</summary>
        Overscan = 4,
    }

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    static readonly List<Camera> _enabled = new();
    static Camera[] _sorted = [];
    static bool _sortDirty;

    float _fieldOfView = 60f;
    bool _orthographic;
    float _orthographicSize = 5f;
    float _nearClipPlane = 0.3f;
    float _farClipPlane = 1000f;
    Rect _rect = new(0, 0, 1, 1);
    float _depth;
    CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    Color _backgroundColor = new(0.192f, 0.302f, 0.475f, 0f);
    int _cullingMask = -1;
    bool _usePhysicalProperties;
    Vector2 _sensorSize = new(36f, 24f);
    float _focalLength = 50f;
    GateFitMode _gateFit = GateFitMode.Horizontal;
    Vector2 _lensShift;

    [NonSerialized] float? _aspectOverride;
    [NonSerialized] Matrix4x4? _projectionOverride;
    [NonSerialized] bool _registered;

    static Camera() => Runtime.AddResetHook(() =>
    {
        _enabled.Clear();
        _sorted = [];
        _sortDirty = false;
    });

    /// <summary>The first enabled camera tagged "MainCamera" (in the order they were enabled), or null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < _enabled.Count; i++)
                if (_enabled[i].gameObjectRef.tag == MainCameraTag) return _enabled[i];
            return null;
        }
    }

    /// <summary>
    /// Enabled cameras sorted by depth (ties in the order they were enabled); lowest depth draws first.
    /// The array is shared and replaced when the set changes: read it, do not write it.
    /// </summary>
    public static Camera[] allCameras
    {
        get
        {
            if (_sortDirty)
            {
                var a = _enabled.ToArray();
                // Insertion sort keeps enable order among equal depths.
                for (int i = 1; i < a.Length; i++)
                {
                    var c = a[i];
                    int j = i - 1;
                    while (j >= 0 && a[j]._depth > c._depth) { a[j + 1] = a[j]; j--; }
                    a[j + 1] = c;
                }
                _sorted = a;
                _sortDirty = false;
            }
            return _sorted;
        }
    }

    /// <summary>How many cameras are enabled.</summary>
    public static int allCamerasCount => _enabled.Count;

    /// <summary>Copies the depth-sorted cameras into the array; returns how many were written.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var all = allCameras;
        int n = System.Math.Min(all.Length, cameras.Length);
        Array.Copy(all, cameras, n);
        return n;
    }

    /// <summary>Vertical field of view in degrees. With physical properties it follows from the focal length, sensor and gate fit; setting it then changes the focal length.</summary>
    public float fieldOfView
    {
        get => _usePhysicalProperties ? 2f * MathF.Atan(HalfTangents().Y) * Mathf.Rad2Deg : _fieldOfView;
        set
        {
            value = Mathf.Clamp(value, 1e-5f, 179f);
            if (_usePhysicalProperties)
            {
                float ty = MathF.Tan(value * 0.5f * Mathf.Deg2Rad);
                _focalLength = SensorHalfHeightAtUnitFocal() / ty;
            }
            else _fieldOfView = value;
        }
    }

    /// <summary>Parallel projection instead of perspective.</summary>
    public bool orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Distance in front of the camera where drawing starts.</summary>
    public float nearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    /// <summary>Distance in front of the camera where drawing ends.</summary>
    public float farClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    /// <summary>The viewport in fractions of the screen, from the bottom-left.</summary>
    public Rect rect { get => _rect; set => _rect = value; }

    /// <summary>Drawing order: cameras with lower depth draw first.</summary>
    public float depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (_registered) _sortDirty = true;
        }
    }

    /// <summary>What the viewport is cleared to before this camera draws.</summary>
    public CameraClearFlags clearFlags { get => _clearFlags; set => _clearFlags = value; }
    /// <summary>The colour a solid-colour clear fills the viewport with.</summary>
    public Color backgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>When set, the field of view follows from <see cref="focalLength"/>, <see cref="sensorSize"/> and <see cref="gateFit"/>.</summary>
    public bool usePhysicalProperties { get => _usePhysicalProperties; set => _usePhysicalProperties = value; }

    /// <summary>Sensor width and height in millimetres.</summary>
    public Vector2 sensorSize { get => _sensorSize; set => _sensorSize = value; }

    /// <summary>Focal length in millimetres.</summary>
    public float focalLength { get => _focalLength; set => _focalLength = MathF.Max(1e-4f, value); }

    /// <summary>How the sensor is fitted to the viewport (physical cameras).</summary>
    public GateFitMode gateFit { get => _gateFit; set => _gateFit = value; }

    /// <summary>Shift of the lens in fractions of the sensor size (physical cameras).</summary>
    public Vector2 lensShift { get => _lensShift; set => _lensShift = value; }

    /// <summary>The viewport in screen pixels, clamped to the screen.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            float x0 = Mathf.Clamp01(_rect.xMin), y0 = Mathf.Clamp01(_rect.yMin);
            float x1 = Mathf.Clamp01(_rect.xMax), y1 = Mathf.Clamp01(_rect.yMax);
            return new Rect(x0 * w, y0 * h, MathF.Max(0, x1 - x0) * w, MathF.Max(0, y1 - y0) * h);
        }
        set
        {
            float w = Screen.width, h = Screen.height;
            _rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    /// <summary>The viewport's width in whole pixels.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    /// <summary>The viewport's height in whole pixels.</summary>
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport, unless set explicitly (see <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get
        {
            if (_aspectOverride is { } a) return a;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspectOverride = value;
    }

    /// <summary>Goes back to the aspect of the viewport.</summary>
    public void ResetAspect() => _aspectOverride = null;

    /// <summary>Camera space to clip space, computed from the settings unless set explicitly (see <see cref="ResetProjectionMatrix"/>).</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projectionOverride ?? ComputeProjection();
        set => _projectionOverride = value;
    }

    /// <summary>Goes back to the projection computed from the settings.</summary>
    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>World to camera space: the inverse of the camera's unscaled placement.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(cameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to world: the camera's position and rotation, without scale.</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>Vertical field of view in degrees of a focal length on a sensor height.</summary>
    public static float FocalLengthToFieldOfView(float focalLength, float sensorHeight) =>
        2f * MathF.Atan(sensorHeight / (2f * focalLength)) * Mathf.Rad2Deg;

    /// <summary>Focal length that gives a vertical field of view on a sensor height.</summary>
    public static float FieldOfViewToFocalLength(float fieldOfView, float sensorHeight) =>
        sensorHeight / (2f * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad));

    /// <summary>Tangents of half the horizontal and vertical view angles.</summary>
    Vector2 HalfTangents()
    {
        float asp = aspect;
        if (!_usePhysicalProperties)
        {
            float ty = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
            return new Vector2(ty * asp, ty);
        }
        float sx = _sensorSize.X / (2f * _focalLength), sy = _sensorSize.Y / (2f * _focalLength);
        return EffectiveFit(asp) switch
        {
            GateFitMode.None => new Vector2(sx, sy),
            GateFitMode.Vertical => new Vector2(sy * asp, sy),
            _ => new Vector2(sx, sx / asp),
        };
    }

    /// <summary>Vertical half-tangent times the focal length: what the focal length divides to give the view.</summary>
    float SensorHalfHeightAtUnitFocal() => EffectiveFit(aspect) switch
    {
        GateFitMode.None or GateFitMode.Vertical => _sensorSize.Y * 0.5f,
        _ => _sensorSize.X * 0.5f / aspect,
    };

    GateFitMode EffectiveFit(float viewAspect)
    {
        float sensorAspect = _sensorSize.Y > 0 ? _sensorSize.X / _sensorSize.Y : 1f;
        return _gateFit switch
        {
            GateFitMode.Fill => viewAspect > sensorAspect ? GateFitMode.Horizontal : GateFitMode.Vertical,
            GateFitMode.Overscan => viewAspect > sensorAspect ? GateFitMode.Vertical : GateFitMode.Horizontal,
            _ => _gateFit,
        };
    }

    Matrix4x4 ComputeProjection()
    {
        float n = _nearClipPlane, f = _farClipPlane;
        var m = default(Matrix4x4);
        if (_orthographic)
        {
            float hh = _orthographicSize, hw = hh * aspect;
            m.M11 = 1f / hw;
            m.M22 = 1f / hh;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
            return m;
        }
        var t = HalfTangents();
        m.M11 = 1f / t.X;
        m.M22 = 1f / t.Y;
        if (_usePhysicalProperties)
        {
            // A shifted lens moves the view's centre by a fraction of its size.
            m.M31 = _lensShift.X * 2f;
            m.M32 = _lensShift.Y * 2f;
        }
        m.M33 = (f + n) / (n - f);
        m.M34 = -1f;
        m.M43 = 2f * f * n / (n - f);
        return m;
    }

    /// <summary>World point to viewport: x, y in fractions of the viewport, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
        float w = clip.W == 0 ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -c.Z);
    }

    /// <summary>World point to screen pixels (z = distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport fractions to screen pixels; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>Screen pixels to viewport fractions; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0, r.height > 0 ? (screen.Y - r.y) / r.height : 0, screen.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera along its forward axis) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        UnprojectLine(viewport, out var a, out var b);
        float depth = viewport.Z;
        float dz = b.Z - a.Z;
        var c = dz == 0 ? a : a + (b - a) * ((-depth - a.Z) / dz);
        return Vector3.Transform(c, cameraToWorldMatrix);
    }

    /// <summary>Screen point in pixels (z = distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        UnprojectLine(viewport, out var a, out var b);
        var m = cameraToWorldMatrix;
        var origin = Vector3.Transform(a, m);
        return new Ray(origin, Vector3.Transform(b, m) - origin);
    }

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0));

    /// <summary>A ray from the near plane through the screen point in pixels (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The camera-space points on the near plane and half way into the depth range under a viewport point.</summary>
    void UnprojectLine(Vector3 viewport, out Vector3 near, out Vector3 inner)
    {
        Matrix4x4.Invert(projectionMatrix, out var inv);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        near = Unproject(new Vector4(x, y, -1f, 1f), inv);
        inner = Unproject(new Vector4(x, y, 0f, 1f), inv);
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseProjection)
    {
        var v = Vector4.Transform(ndc, inverseProjection);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    protected internal override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        _enabled.Add(this);
        _sortDirty = true;
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        _enabled.Remove(this);
        _sortDirty = true;
    }
}
