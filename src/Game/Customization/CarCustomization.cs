using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Customization;

/// <summary>One wheel model variant: its renderer, and the material slot that takes the wheel colour.</summary>
public sealed class WheelSettings(MeshRenderer wheel, int index = 0)
{
    public MeshRenderer wheel = wheel;
    public int index = index;

    private PaintMesh? paint;

    public void Paint(Color c) => (paint ??= new PaintMesh(wheel, index)).Paint(c);
}

/// <summary>A wheel position: the wheel model variants that can stand there, one shown at a time.</summary>
#pragma warning disable CS8981 // the game's own name for a wheel position
public sealed class carWheel : Component
#pragma warning restore CS8981
{
    public WheelSettings[] wheels = [];
}

/// <summary>
/// A car's look: paint, wheels and their colour, ride height, window tint and its strength, and the sound box in
/// the trunk. The owner keeps it in the settings store under the car's name and sends it to the other players
/// in the car's stream whenever it changed, and again in full when someone joins.
/// </summary>
public sealed class CarCustomization : Component, INetObserved
{
    public Material? paintMaterial;
    public Colors carColors = new(Color.White);
    public carWheel[] wheels = [];
    public Colors wheelColors = new(Color.White);
    public Transform? carBody;
    public Material? windowMaterial;
    public Colors windowColors = new(Color.White);
    public GameObject[] soundBoxes = [];
    public Transform? backDoor;
    /// <summary>The workshop takes this car in.</summary>
    public bool canCustomizable = true;
    public List<PaintMesh> carMesh = new(), windowMesh = new();

    public NetworkView? PV;
    public byte lastSyncState;

    /// <summary>Ride height of the body for levels 0 to 3.</summary>
    public static readonly float[] Heights = [-0.04f, -0.08f, -0.12f, -0.16f];
    /// <summary>Tint strength for levels 0 to 3.</summary>
    public static readonly float[] WindowAlphas = [0.15f, 0.5f, 0.75f, 0.95f];

    private byte _currentPaint, _currentWheel, _currentWheelColor, _currentHeight, _currentWindow, _currentWindowAlpha, _currentSoundBox;

    public byte currentPaint { get => _currentPaint; set { if (_currentPaint != value) { _currentPaint = value; UpdateColors(); } } }
    public byte currentWheel { get => _currentWheel; set { if (_currentWheel != value) { _currentWheel = value; UpdateWheels(); } } }
    public byte currentWheelColor { get => _currentWheelColor; set { if (_currentWheelColor != value) { _currentWheelColor = value; UpdateWheels(); } } }
    public byte currentHeight { get => _currentHeight; set { if (_currentHeight != value) { _currentHeight = value; UpdateHeight(); } } }
    public byte currentWindow { get => _currentWindow; set { if (_currentWindow != value) { _currentWindow = value; UpdateWindow(); } } }
    public byte currentWindowAlpha { get => _currentWindowAlpha; set { if (_currentWindowAlpha != value) { _currentWindowAlpha = value; UpdateWindow(); } } }
    public byte currentSoundBox { get => _currentSoundBox; set { if (_currentSoundBox != value) { _currentSoundBox = value; UpdateSoundBox(); } } }

    /// <summary>The stored keys (the car's name follows), in stream order.</summary>
    public static readonly string[] Keys = ["Paint_", "Wheels_", "Height_", "Wheels_Color_", "Window_", "Window_Alpha_", "SoundBox_"];

    /// <summary>The seven indices in stream order: paint, wheel, height, wheel colour, window, window strength, sound box.</summary>
    public byte[] Indices()
    {
        var v = new byte[Keys.Length];
        CopyIndices(v);
        return v;
    }

    private void CopyIndices(Span<byte> v)
    {
        v[0] = _currentPaint; v[1] = _currentWheel; v[2] = _currentHeight; v[3] = _currentWheelColor;
        v[4] = _currentWindow; v[5] = _currentWindowAlpha; v[6] = _currentSoundBox;
    }

    /// <summary>How many values index <paramref name="i"/> (stream order) can take on this car.</summary>
    public int CountOf(int i) => i switch
    {
        0 => carColors.colors.Length,
        1 => WheelVariants,
        2 => Heights.Length,
        3 => wheelColors.colors.Length,
        4 => windowColors.colors.Length,
        5 => WindowAlphas.Length,
        6 => soundBoxes.Length,
        _ => 0,
    };

    /// <summary>Wheel models to pick from: the variants of the first wheel position.</summary>
    public int WheelVariants => wheels.Length > 0 ? wheels[0].wheels.Length : 0;

    private void Set(int i, byte v)
    {
        switch (i)
        {
            case 0: currentPaint = v; break;
            case 1: currentWheel = v; break;
            case 2: currentHeight = v; break;
            case 3: currentWheelColor = v; break;
            case 4: currentWindow = v; break;
            case 5: currentWindowAlpha = v; break;
            case 6: currentSoundBox = v; break;
        }
    }

    /// <summary>Takes a value this car can show; one outside its ranges (an old store, a damaged byte) keeps the current look.</summary>
    private bool TrySet(int i, int v)
    {
        if (v < 0 || v >= CountOf(i)) return false;
        Set(i, (byte)v);
        return true;
    }

    private VehicleControl? vehicle;

    /// <summary>Offline every car; online the one this client owns.</summary>
    public bool IsLocal => vehicle?.IsLocalCopy ?? LocalCopy.Is(this);

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        vehicle = GetComponent<VehicleControl>();
        if (IsLocal) Load();
        Apply();
        awoken = true;
    }

    /// <summary>Wears the look stored for this model, without waking the car (the garage's showpiece).</summary>
    public void PutOn()
    {
        Load();
        Apply();
    }

    private void Apply()
    {
        UpdateColors();
        UpdateWheels();
        UpdateHeight();
        UpdateWindow();
        UpdateSoundBox();
    }

    protected override void Start() => ReSync();

    protected override void Update()
    {
        // The room client is there once the view is bound; a joiner gets the whole look again.
        if (client == null && PV?.Client is { } c && PV.IsMine)
        {
            client = c;
            client.PlayerEntered += OnPlayerEntered;
        }
    }

    protected override void OnDestroy()
    {
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
    }

    private Net.RoomClient? client;
    private void OnPlayerEntered(Net.NetPlayer _) => ReSync();

    private readonly LookSends sends = new();
    private bool reportedBadStream;

    public const int ReSyncSends = LookSends.ReSyncSends, ChangeSends = LookSends.ChangeSends;

    /// <summary>The next sends carry the whole look, changed or not.</summary>
    public void ReSync()
    {
        if (!LocalCopy.Online || PV == null || !PV.IsMine) return;
        lastSyncState = 255;
        sends.ReSync();
    }

    // ---- pickers, called by the workshop ----

    public void NextPaint() => currentPaint = Wrap(_currentPaint, 1, CountOf(0));
    public void PreviousPaint() => currentPaint = Wrap(_currentPaint, -1, CountOf(0));
    public void NextWheel() { currentWheel = Wrap(_currentWheel, 1, CountOf(1)); SaveWheel(); }
    public void PreviousWheel() { currentWheel = Wrap(_currentWheel, -1, CountOf(1)); SaveWheel(); }
    public void NextWheelColor() { currentWheelColor = Wrap(_currentWheelColor, 1, CountOf(3)); SaveWheel(); }
    public void PreviousWheelColor() { currentWheelColor = Wrap(_currentWheelColor, -1, CountOf(3)); SaveWheel(); }
    public void NextHeight() => currentHeight = Stop(_currentHeight, 1, CountOf(2));
    public void PreviousHeight() => currentHeight = Stop(_currentHeight, -1, CountOf(2));
    public void NextWindowColor() { currentWindow = Wrap(_currentWindow, 1, CountOf(4)); SaveWindow(); }
    public void PreviousWindowColor() { currentWindow = Wrap(_currentWindow, -1, CountOf(4)); SaveWindow(); }
    public void NextWindowAlpha() { currentWindowAlpha = Stop(_currentWindowAlpha, 1, CountOf(5)); SaveWindow(); }
    public void PreviousWindowAlpha() { currentWindowAlpha = Stop(_currentWindowAlpha, -1, CountOf(5)); SaveWindow(); }
    public void NextSoundBox() => currentSoundBox = Wrap(_currentSoundBox, 1, CountOf(6));
    public void PreviousSoundBox() => currentSoundBox = Wrap(_currentSoundBox, -1, CountOf(6));

    /// <summary>Last to first and first to last; a range of one entry (or none) stays put.</summary>
    private static byte Wrap(byte v, int delta, int count)
    {
        if (count <= 1 || v >= count) return v;
        return (byte)((v + delta + count) % count);
    }

    /// <summary>No change past either end.</summary>
    private static byte Stop(byte v, int delta, int count)
    {
        int n = v + delta;
        return n >= 0 && n < count ? (byte)n : v;
    }

    /// <summary>Lifts the trunk lid to show the sound box.</summary>
    public void OpenBackDoor() { if (backDoor != null) backDoor.LocalEulerAngles = new Vector3(75f, 0, 0); }
    public void CloseBackDoor() { if (backDoor != null) backDoor.LocalEulerAngles = Vector3.Zero; }

    // ---- updates ----

    public void UpdateColors()
    {
        if (_currentPaint < carColors.colors.Length)
            foreach (var m in carMesh) m.Paint(carColors.colors[_currentPaint]);
        Save(0);
    }

    public void UpdateWheels()
    {
        foreach (var w in wheels)
        {
            for (int i = 0; i < w.wheels.Length; i++)
            {
                var go = w.wheels[i].wheel.GameObject;
                if (go.ActiveSelf != (i == _currentWheel)) go.SetActive(i == _currentWheel);
            }
            if (_currentWheel < w.wheels.Length && _currentWheelColor < wheelColors.colors.Length)
                w.wheels[_currentWheel].Paint(wheelColors.colors[_currentWheelColor]);
        }
    }

    public void UpdateHeight()
    {
        if (carBody != null && _currentHeight < Heights.Length) carBody.LocalPosition = new Vector3(0, Heights[_currentHeight], 0);
        Save(2);
    }

    public void UpdateWindow()
    {
        if (_currentWindow >= windowColors.colors.Length) return;
        var c = windowColors.colors[_currentWindow];
        float a = _currentWindowAlpha < WindowAlphas.Length ? WindowAlphas[_currentWindowAlpha] : 0f;
        foreach (var m in windowMesh) m.Paint(new Color(c.R, c.G, c.B, a));
    }

    public void UpdateSoundBox()
    {
        for (int i = 0; i < soundBoxes.Length; i++)
            if (soundBoxes[i].ActiveSelf != (i == _currentSoundBox)) soundBoxes[i].SetActive(i == _currentSoundBox);
        Save(6);
    }

    public void SaveWheel() { Save(1); Save(3); }
    public void SaveWindow() { Save(4); Save(5); }

    /// <summary>The store key of index <paramref name="i"/> (stream order) for this car.</summary>
    public string Key(int i) => Keys[i] + GameObject.Name;

    private void Save(int i)
    {
        // Only once awake: putting on the stored look when the car is made writes nothing back.
        if (!awoken || !IsLocal || GameObject.Runtime.Settings is not { } store) return;
        store.SetInt(Key(i), Indices()[i]);
    }

    private bool awoken;

    /// <summary>Reads the seven keys; a stored value this car cannot show is reported and the current look kept.</summary>
    public void Load()
    {
        if (GameObject.Runtime.Settings is not { } store) return;
        for (int i = 0; i < Keys.Length; i++)
        {
            int v = store.GetInt(Key(i), 0);
            if (!TrySet(i, v)) Console.Error.WriteLine($"car look: stored {Key(i)} = {v} is not a look this car has; kept {Indices()[i]}");
        }
    }

    /// <summary>XOR of the seven indices: the sync state of the stream.</summary>
    public static byte SyncState(byte[] indices) => LookSends.SyncState(indices);

    /// <summary>
    /// Two bytes, the state and a marker, then the seven indices only when the marker differs from the state. The
    /// block goes out after any change of an index (two changes that cancel in the XOR too) and during a re-sync,
    /// so the marker is made to differ whenever the block follows.
    /// </summary>
    public void OnWriteStream(NetStreamWriter w)
    {
        Span<byte> now = stackalloc byte[Keys.Length];
        CopyIndices(now);
        byte s = LookSends.SyncState(now);
        bool full = sends.Full(now);
        w.Write(s);
        w.Write(!full ? s : lastSyncState != s ? lastSyncState : (byte)~s);
        if (full) foreach (var b in now) w.Write(b);
        lastSyncState = s;
    }

    public void OnReadStream(NetStreamReader r)
    {
        byte s = r.ReadByte(), marker = r.ReadByte();
        lastSyncState = marker;
        if (s == marker) return;
        lastSyncState = s;
        var got = new byte[Keys.Length];
        for (int i = 0; i < got.Length; i++) got[i] = r.ReadByte();
        for (int i = 0; i < got.Length; i++)
        {
            if (TrySet(i, got[i]) || reportedBadStream) continue;
            reportedBadStream = true;
            PV?.Client?.Log?.Invoke($"car look of view {PV.ViewId}: {Keys[i].TrimEnd('_')} {got[i]} is not a look this car has; kept {Indices()[i]}");
        }
        UpdateColors();
        UpdateWheels();
        UpdateHeight();
        UpdateWindow();
        UpdateSoundBox();
    }

    /// <summary>The material slots under <paramref name="root"/> that wear <paramref name="material"/>: the car's painted (or glass) surfaces.</summary>
    public static List<PaintMesh> Scan(GameObject root, Material? material)
    {
        var list = new List<PaintMesh>();
        if (material == null) return list;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            if (r.Material == material) list.Add(new PaintMesh(r));
        return list;
    }
}
