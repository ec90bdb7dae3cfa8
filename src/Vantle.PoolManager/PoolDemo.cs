using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Gui;

namespace Vantle.PoolManager;

/// <summary>
/// A test screen for the object pool, drawn with the immediate-mode GUI across the scenes "PoolManagerDemo1" (type a
/// pool name, pick a template, spawn) and "PoolManagerDemo2" (also every template-pool setting, and spawn pools and
/// template pools made by hand). Both spawn and despawn "Cube" and "Sphere" from the pool "Shape". One demo object
/// serves both scenes; a single-mode load of any other scene ends the demo.
/// </summary>
public sealed class PoolDemo : Behaviour
{
    /// <summary>The first demo scene.</summary>
    public const string StartSceneName = "PoolManagerDemo1";
    /// <summary>The second demo scene, with the settings panel.</summary>
    public const string SettingsSceneName = "PoolManagerDemo2";
    /// <summary>The pool the shape buttons use.</summary>
    public const string ShapePoolName = "Shape";
    public const string CubeName = "Cube";
    public const string SphereName = "Sphere";

    /// <summary>The templates offered for picking.</summary>
    public List<GameObject> prefabList = new();

    [NonSerialized] bool _isStartScene;
    [NonSerialized] readonly List<GameObject> _cubeObjects = new();
    [NonSerialized] readonly List<GameObject> _sphereObjects = new();
    [NonSerialized] string _spawnPoolName = "";
    [NonSerialized] bool _showSelectPrefab;
    [NonSerialized] int _selectedPrefabIndex;
    [NonSerialized] Vector2 _selectPrefabScrollPosition;
    [NonSerialized] Vector2 _prefabOptionScrollPosition;
    [NonSerialized] Vector2 _screenScrollPosition;
    [NonSerialized] NaPrefabPool _prefabOptionPool = new(null);
    [NonSerialized] GUIStyle? _labelStyleForTextField;
    [NonSerialized] GUIStyle? _button, _label, _textField, _toggle, _pickButton;
    [NonSerialized] string? _editingLabel;
    [NonSerialized] string _editingText = "";

    static readonly Color Ink = new(0.29f, 0.23f, 0.32f, 1f);

    /// <summary>The first scene is showing (no settings panel).</summary>
    public bool IsStartScene => _isStartScene;
    /// <summary>Cubes the demo spawned, oldest first.</summary>
    public IReadOnlyList<GameObject> CubeObjects => _cubeObjects;
    /// <summary>Spheres the demo spawned, oldest first.</summary>
    public IReadOnlyList<GameObject> SphereObjects => _sphereObjects;
    /// <summary>The pool name typed so far.</summary>
    public string SpawnPoolName { get => _spawnPoolName; set => _spawnPoolName = value ?? ""; }
    /// <summary>The picked template's place in <see cref="prefabList"/>.</summary>
    public int SelectedPrefabIndex => _selectedPrefabIndex;
    /// <summary>The settings being edited in the second scene.</summary>
    public NaPrefabPool PrefabOptionPool => _prefabOptionPool;

    protected override void Awake()
    {
        if (FindObjectOfType<PoolDemo>() != this)
        {
            // Gone at the end of the frame; until then it must not draw a second screen or hear scene notices.
            enabled = false;
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        _isStartScene = gameObject.scene.name == StartSceneName;
    }

    protected override void OnEnable() => Scenes.sceneLoaded += OnSceneLoaded;
    protected override void OnDisable() => Scenes.sceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name is not (StartSceneName or SettingsSceneName))
        {
            // The demo is no part of any other screen: leaving both demo scenes ends it.
            if (mode == LoadSceneMode.Single) Destroy(gameObject);
            return;
        }
        _isStartScene = scene.name == StartSceneName;
    }

    protected override void Update()
    {
        // Copies go with the pool of the scene that made them (at the end of the frame of the scene change).
        _cubeObjects.RemoveAll(static go => !go.IsLive());
        _sphereObjects.RemoveAll(static go => !go.IsLive());
    }

    protected override void OnGUI()
    {
        SetUpStyles();
        GUILayout.BeginArea(new Rect(10, 10, Screen.width - 20, Screen.height - 20));
        // The phone-sized layout is taller than a small window: the whole screen scrolls rather than squeeze it.
        _screenScrollPosition = GUILayout.BeginScrollView(_screenScrollPosition);

        if (_isStartScene)
        {
            if (GUILayout.Button("Move Demo2", _button!)) Scenes.LoadScene(SettingsSceneName);
        }
        else if (GUILayout.Button("Move Demo1", _button!)) Scenes.LoadScene(StartSceneName);

        GUILayout.Label("Spawn Pool Name", _label!);
        _spawnPoolName = GUILayout.TextField(_spawnPoolName, 20, _textField!, GUILayout.MaxWidth(380));

        if (!_isStartScene)
        {
            GUILayout.Label("PrefabPool Info", _label!);
            _prefabOptionScrollPosition = GUILayout.BeginScrollView(_prefabOptionScrollPosition, GUILayout.MaxHeight(400));
        }

        DrawPrefabPicker();

        if (!_isStartScene)
        {
            DrawPrefabOptions();
            GUILayout.EndScrollView();
        }

        if (_isStartScene)
        {
            if (GUILayout.Button("Spawn", _button!)) SpawnPicked();
            if (GUILayout.Button("Destroy Spawn Pool", _button!)) NaPoolManager.Instance?.Destroy(_spawnPoolName);
        }
        else
        {
            var manager = NaPoolManager.Instance;
            var row = new ButtonRow(this);
            if (manager is not null && !manager.ContainsKey(_spawnPoolName) && row.Button("Create Spawn Pool")) manager.Create(_spawnPoolName);
            if (row.Button("Create PrefabPool")) CreatePrefabPool();
            if (row.Button("Spawn Prefab")) SpawnPicked();
            if (row.Button("Destroy Spawn Pool")) manager?.Destroy(_spawnPoolName);
            row.End();
        }

        var shapes = new ButtonRow(this);
        if (shapes.Button("Spawn Cube")) SpawnShape(CubeName, _cubeObjects, keepTakeovers: false);
        if (shapes.Button("Spawn Sphere")) SpawnShape(SphereName, _sphereObjects, keepTakeovers: true);
        shapes.End();

        var despawns = new ButtonRow(this);
        if (despawns.Button("Despawn Cube")) DespawnOldest(_cubeObjects);
        if (despawns.Button("Despawn Sphere")) DespawnOldest(_sphereObjects);
        despawns.End();

        GUILayout.EndScrollView();
        GUILayout.EndArea();
    }

    void SetUpStyles()
    {
        if (_button is not null) return;
        var skin = GUI.skin;
        _button = new GUIStyle(skin.button) { fontSize = 25, fixedWidth = 300, fixedHeight = 100, margin = new RectOffset(0, 30, 0, 30) };
        _label = new GUIStyle(skin.label) { fontSize = 25, margin = new RectOffset(0, 30, 0, 30) };
        _textField = new GUIStyle(skin.textField) { fontSize = 25, margin = new RectOffset(0, 30, 0, 30) };
        _toggle = new GUIStyle(skin.toggle) { fontSize = 25, margin = new RectOffset(0, 30, 0, 30) };
        _toggle.padding = new RectOffset(_toggle.padding.left + 20, _toggle.padding.right, _toggle.padding.top, _toggle.padding.bottom);
        _labelStyleForTextField = new GUIStyle(skin.label) { fontSize = 25, margin = new RectOffset(0, 10, 0, 30), stretchWidth = false };
        // The demo scenes are light: dark ink for texts drawn straight on them.
        _label.normal.textColor = _labelStyleForTextField.normal.textColor = Ink;
        _toggle.normal.textColor = _toggle.onNormal.textColor = _toggle.hover.textColor = _toggle.onHover.textColor = Ink;
        _pickButton = new GUIStyle(skin.button) { fontSize = 25, fixedWidth = 200, fixedHeight = 50 };
    }

    /// <summary>
    /// Buttons side by side that start a new row when the next would leave the screen, so every button of the
    /// phone-sized layout stays reachable in a narrow window.
    /// </summary>
    struct ButtonRow
    {
        readonly PoolDemo _demo;
        readonly float _width;
        float _used;
        bool _open;

        public ButtonRow(PoolDemo demo)
        {
            _demo = demo;
            _width = Screen.width - 20;
            _used = 0;
            _open = false;
        }

        public bool Button(string text)
        {
            var style = _demo._button!;
            float w = style.fixedWidth + style.margin.horizontal;
            if (_open && _used + style.fixedWidth > _width)
            {
                GUILayout.EndHorizontal();
                _open = false;
            }
            if (!_open)
            {
                GUILayout.BeginHorizontal();
                _open = true;
                _used = 0;
            }
            _used += w;
            return GUILayout.Button(text, style);
        }

        public void End()
        {
            if (_open) GUILayout.EndHorizontal();
            _open = false;
        }
    }

    void DrawPrefabPicker()
    {
        GUILayout.Label("Prefab", _label!);
        if (prefabList.Count == 0)
        {
            GUILayout.Label("Empty", _label!);
            return;
        }
        _selectedPrefabIndex = Math.Clamp(_selectedPrefabIndex, 0, prefabList.Count - 1);
        var picked = prefabList[_selectedPrefabIndex];
        if (GUILayout.Button(picked.IsLive() ? picked.name : "(missing)", _pickButton!)) _showSelectPrefab = !_showSelectPrefab;
        if (!_showSelectPrefab) return;
        _selectPrefabScrollPosition = GUILayout.BeginScrollView(_selectPrefabScrollPosition, GUILayout.Height(150));
        for (int i = 0; i < prefabList.Count; i++)
        {
            var p = prefabList[i];
            if (!GUILayout.Button(p.IsLive() ? p.name : "(missing)", _pickButton!)) continue;
            _selectedPrefabIndex = i;
            _showSelectPrefab = false;
        }
        GUILayout.EndScrollView();
    }

    void DrawPrefabOptions()
    {
        var o = _prefabOptionPool;
        o.preloadAmount = IntField("Preload Amount", o.preloadAmount);
        o.preloadTime = GUILayout.Toggle(o.preloadTime, "Preload Time", _toggle!);
        if (o.preloadTime)
        {
            o.preloadFrames = IntField("Preload Frames", o.preloadFrames);
            o.preloadDelay = FloatField("Preload Delay", o.preloadDelay);
        }
        o.limitInstances = GUILayout.Toggle(o.limitInstances, "Limit Instances", _toggle!);
        if (o.limitInstances)
        {
            o.limitAmount = IntField("Limit Amount", o.limitAmount);
            o.limitFIFO = GUILayout.Toggle(o.limitFIFO, "Limit FIFO", _toggle!);
        }
        o.cullDespawned = GUILayout.Toggle(o.cullDespawned, "Cull Despawned", _toggle!);
        if (o.cullDespawned)
        {
            o.cullAbove = IntField("Cull Above", o.cullAbove);
            o.cullDelay = FloatField("Cull Delay", o.cullDelay);
            o.cullMaxPerPass = IntField("Cull Max Per Pass", o.cullMaxPerPass);
        }
    }

    int IntField(string label, int value) => NumberField(label, FormatInt(value), 9) is { } typed ? ParseInt(typed, value) : value;

    float FloatField(string label, float value) => NumberField(label, FormatFloat(value), 7) is { } typed ? ParseFloat(typed, value) : value;

    // While a field is being typed in it shows what was typed, not the value read back from it: "0.000" could
    // otherwise never be emptied and retyped, and "12x" would lose its x under the cursor. Null when nothing was typed.
    string? NumberField(string label, string formatted, int maxLength)
    {
        bool editing = _editingLabel == label && GUIUtility.keyboardControl != 0;
        var shown = editing ? _editingText : formatted;
        GUILayout.BeginHorizontal();
        GUILayout.Label(label, _labelStyleForTextField!);
        var text = GUILayout.TextField(shown, maxLength, _textField!, GUILayout.MaxWidth(380));
        GUILayout.EndHorizontal();
        if (text == shown) return null;
        _editingLabel = label;
        _editingText = text;
        return text;
    }

    /// <summary>An integer field's text: the value, or nothing when it is 0 or less.</summary>
    public static string FormatInt(int value) => value > 0 ? value.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>A decimal field's text: the value with three decimals, or nothing when it is below 0.</summary>
    public static string FormatFloat(float value) => value >= 0 ? value.ToString("F3", CultureInfo.InvariantCulture) : "";

    /// <summary>Text that parses replaces the value; emptied text sets 0; other text leaves the value as it was.</summary>
    public static int ParseInt(string text, int previous) =>
        text.Length == 0 ? 0 : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : previous;

    /// <inheritdoc cref="ParseInt"/>
    public static float ParseFloat(string text, float previous) =>
        text.Length == 0 ? 0f
        : float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : previous;

    /// <summary>Spawns the picked template from the named pool (found or made, preloading none) at a random point.</summary>
    public void SpawnPicked()
    {
        if (prefabList.Count == 0) return;
        // An empty name reaches the pool manager, which refuses it with its own error line.
        var pool = NaPoolManager.Instance?[_spawnPoolName];
        if (pool is null) return;
        var go = pool.Spawn(prefabList[Math.Clamp(_selectedPrefabIndex, 0, prefabList.Count - 1)], 0);
        if (go is not null) go.transform.position = RandomPoint();
    }

    /// <summary>Adds a template pool for the picked template, with every setting of the panel, to the named pool.</summary>
    public void CreatePrefabPool()
    {
        if (_spawnPoolName.Length == 0 || _selectedPrefabIndex < 0 || _selectedPrefabIndex >= prefabList.Count) return;
        var o = _prefabOptionPool;
        var pool = new NaPrefabPool(prefabList[_selectedPrefabIndex])
        {
            preloadAmount = o.preloadAmount,
            preloadTime = o.preloadTime,
            preloadFrames = o.preloadFrames,
            preloadDelay = o.preloadDelay,
            limitInstances = o.limitInstances,
            limitAmount = o.limitAmount,
            limitFIFO = o.limitFIFO,
            cullDespawned = o.cullDespawned,
            cullAbove = o.cullAbove,
            cullDelay = o.cullDelay,
            cullMaxPerPass = o.cullMaxPerPass,
        };
        NaPoolManager.Instance?[_spawnPoolName]?.CreatePrefabPool(pool);
    }

    void SpawnShape(string name, List<GameObject> spawned, bool keepTakeovers)
    {
        var pool = NaPoolManager.Instance?[ShapePoolName];
        if (pool is null) return;
        var go = pool.Spawn(name, out bool isFIFO);
        if (go is null) return;
        go.transform.SetParent(transform);
        go.transform.position = RandomPoint();
        if (keepTakeovers || !isFIFO) spawned.Add(go);
    }

    void DespawnOldest(List<GameObject> spawned)
    {
        if (spawned.Count == 0) return;
        NaPoolManager.Instance?[ShapePoolName]?.Despawn(spawned[0]);
        spawned.RemoveAt(0);
    }

    /// <summary>A point with x and y drawn between the world corners of the screen (main camera), z = 0.</summary>
    public static Vector3 RandomPoint()
    {
        var cam = Camera.main;
        if (cam is null) return Vector3.Zero;
        var lowerLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, cam.nearClipPlane));
        var upperRight = cam.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, cam.nearClipPlane));
        return new Vector3(Random.Range(lowerLeft.X, upperRight.X), Random.Range(lowerLeft.Y, upperRight.Y), 0f);
    }
}
