using System.Collections;
using RuaLivre.Engine;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Customization;

/// <summary>
/// A motorcycle's look: seven paint areas coloured from palettes and ten part slots. The owner keeps it in the
/// settings store under the model's name (so every motorcycle of one model shares it) and sends it to the other
/// players in the motorcycle's stream; the workshop changes it through the pickers.
/// </summary>
public sealed class MotoCustomization : Component, INetObserved
{
    // Paint areas: the marker material (every renderer of the model wearing it is the area) and its renderers.
    public Material? fuelTankMaterial, mudguardMaterial, frontMaterial, backMaterial, bodyFairingMaterial, windShieldMaterial, wheelMaterial;
    public List<PaintMesh> fuelTankRenderer = new(), mudguardRenderer = new(), frontRenderer = new(), backRenderer = new(),
        bodyFairingRenderer = new(), windShieldRenderer = new(), wheelRenderer = new();
    public Colors motoColors = new(Color.White), windShieldColors = new(Color.White), wheelColors = new(Color.White);

    public MotoPart? front, rear, mirrors, antennas, chests, boots, phones, frontWheel, rearWheel;
    public ExhaustSettigns? exhaust;

    /// <summary>The workshop takes this motorcycle.</summary>
    public bool canCustomizable;
    public NetworkView? PV;
    /// <summary>The change detector of the stream.</summary>
    public byte lastSyncState;

    private byte _fuelTankCurrentColor, _mudguardCurrentColor, _frontCurrentColor, _backCurrentColor, _bodyFairingCurrentColor,
        _windShieldCurrentColor, _wheelCurrentColor;
    private byte _frontCurrent, _rearCurrent, _mirrorsCurrent, _antennasCurrent, _chestsCurrent, _bootsCurrent, _phonesCurrent,
        _frontWheelCurrent, _rearWheelCurrent, _exhaustCurrent;

    public byte fuelTankCurrentColor { get => _fuelTankCurrentColor; set => Set(0, value); }
    public byte mudguardCurrentColor { get => _mudguardCurrentColor; set => Set(1, value); }
    public byte frontCurrentColor { get => _frontCurrentColor; set => Set(2, value); }
    public byte backCurrentColor { get => _backCurrentColor; set => Set(3, value); }
    public byte bodyFairingCurrentColor { get => _bodyFairingCurrentColor; set => Set(4, value); }
    public byte windShieldCurrentColor { get => _windShieldCurrentColor; set => Set(5, value); }
    public byte wheelCurrentColor { get => _wheelCurrentColor; set => Set(6, value); }
    public byte frontCurrent { get => _frontCurrent; set => Set(7, value); }
    public byte rearCurrent { get => _rearCurrent; set => Set(8, value); }
    public byte mirrorsCurrent { get => _mirrorsCurrent; set => Set(9, value); }
    public byte antennasCurrent { get => _antennasCurrent; set => Set(10, value); }
    public byte chestsCurrent { get => _chestsCurrent; set => Set(11, value); }
    public byte bootsCurrent { get => _bootsCurrent; set => Set(12, value); }
    public byte phonesCurrent { get => _phonesCurrent; set => Set(13, value); }
    public byte frontWheelCurrent { get => _frontWheelCurrent; set => Set(14, value); }
    public byte rearWheelCurrent { get => _rearWheelCurrent; set => Set(15, value); }
    public byte exhaustCurrent { get => _exhaustCurrent; set => Set(16, value); }

    /// <summary>The seventeen indices in stream order: seven paints, then the ten parts (exhaust last).</summary>
    public const int Count = 17, PaintCount = 7;

    /// <summary>Stored key prefixes, by stream index; the model's object name follows.</summary>
    public static readonly string[] KeyPrefixes =
    [
        "Fuel_Tank_Paint_", "Mudguard_Paint_", "Front_Paint_", "Back_Paint_", "Body_Fairing_Paint_", "WindShield_Paint_", "Wheel_Paint_",
        "Front_Part_", "Rear_Part_", "Mirror_Part_", "Antenna_Part_", "Chest_Part_", "Boots_Part_", "Phone_Part_",
        "Front_Wheel_Part_", "Rear_Wheel_Part_", "Exhaust_Part_",
    ];

    /// <summary>The part keys in the order they are stored and read: the exhaust comes before the wheels there.</summary>
    private static readonly int[] PartKeyOrder = [7, 8, 9, 10, 11, 12, 13, 16, 14, 15];

    private ref byte Index(int i)
    {
        switch (i)
        {
            case 0: return ref _fuelTankCurrentColor;
            case 1: return ref _mudguardCurrentColor;
            case 2: return ref _frontCurrentColor;
            case 3: return ref _backCurrentColor;
            case 4: return ref _bodyFairingCurrentColor;
            case 5: return ref _windShieldCurrentColor;
            case 6: return ref _wheelCurrentColor;
            case 7: return ref _frontCurrent;
            case 8: return ref _rearCurrent;
            case 9: return ref _mirrorsCurrent;
            case 10: return ref _antennasCurrent;
            case 11: return ref _chestsCurrent;
            case 12: return ref _bootsCurrent;
            case 13: return ref _phonesCurrent;
            case 14: return ref _frontWheelCurrent;
            case 15: return ref _rearWheelCurrent;
            case 16: return ref _exhaustCurrent;
            default: throw new ArgumentOutOfRangeException(nameof(i));
        }
    }

    /// <summary>A different value is stored and the paints (or the parts) are applied again; the same value does nothing.</summary>
    private void Set(int i, byte value)
    {
        ref byte slot = ref Index(i);
        if (slot == value) return;
        slot = value;
        if (i < PaintCount) UpdatePaints();
        else UpdateParts();
    }

    public byte[] Indices()
    {
        var v = new byte[Count];
        CopyIndices(v);
        return v;
    }

    private void CopyIndices(Span<byte> v)
    {
        for (int i = 0; i < Count; i++) v[i] = Index(i);
    }

    /// <summary>The palette of paint area <paramref name="i"/> (stream order).</summary>
    public Colors PaletteOf(int i) => i switch { 5 => windShieldColors, 6 => wheelColors, _ => motoColors };

    public List<PaintMesh> RenderersOf(int i) => i switch
    {
        0 => fuelTankRenderer,
        1 => mudguardRenderer,
        2 => frontRenderer,
        3 => backRenderer,
        4 => bodyFairingRenderer,
        5 => windShieldRenderer,
        _ => wheelRenderer,
    };

    public MotoPart? PartOf(int i) => i switch
    {
        7 => front,
        8 => rear,
        9 => mirrors,
        10 => antennas,
        11 => chests,
        12 => boots,
        13 => phones,
        14 => frontWheel,
        15 => rearWheel,
        _ => null,
    };

    /// <summary>How many values index <paramref name="i"/> can take on this model; a slot the model lacks has none.</summary>
    public int CountOf(int i) => i switch
    {
        < PaintCount => PaletteOf(i).colors.Length,
        16 => exhaust?.exhaust.Count ?? 0,
        < Count => PartOf(i)?.part.Length ?? 0,
        _ => 0,
    };

    /// <summary>Takes a value this model can show; one outside its lists (an old store, a peer's byte) keeps the current look.</summary>
    private bool TrySet(int i, int v)
    {
        if (v < 0 || v >= CountOf(i)) return false;
        Set(i, (byte)v);
        return true;
    }

    /// <summary>Offline, or online on the copy owned here.</summary>
    public bool IsLocal => !LocalCopy.Online || (PV != null && PV.IsMine);

    private Net.RoomClient? client;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        PutOn();
    }

    /// <summary>Loads (on the local copy) and applies the paints, then the parts.</summary>
    public void PutOn()
    {
        LoadPaints();
        UpdatePaints();
        LoadParts();
        UpdateParts();
    }

    protected override void Start() => ReSync();

    protected override void Update()
    {
        // The room client is there once the view is bound; every join gets the whole look again.
        if (client == null && PV?.Client is { } c)
        {
            client = c;
            client.PlayerEntered += OnPlayerEntered;
        }
    }

    protected override void OnDestroy()
    {
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
    }

    // About a second of sends: a joiner still building this motorcycle's copy would miss a shorter burst.
    private void OnPlayerEntered(Net.NetPlayer _) => ReSync(JoinSends);

    public const int RepeatSends = LookSends.ChangeSends, JoinSends = LookSends.ReSyncSends;

    /// <summary>The owner's next few sends carry the whole look, changed or not.</summary>
    public void ReSync(int count = RepeatSends)
    {
        if (!LocalCopy.Online || PV == null || !PV.IsMine) return;
        sends.ReSync(count);
    }

    // ---- pickers ----

    public void FuelTankNextColor() => NextColor(0);
    public void FuelTankPreviousColor() => PreviousColor(0);
    public void MudguardNextColor() => NextColor(1);
    public void MudguardPreviousColor() => PreviousColor(1);
    public void FrontNextColor() => NextColor(2);
    public void FrontPreviousColor() => PreviousColor(2);
    public void BackNextColor() => NextColor(3);
    public void BackPreviousColor() => PreviousColor(3);
    public void BodyFairingNextColor() => NextColor(4);
    public void BodyFairingPreviousColor() => PreviousColor(4);
    public void WindShieldNextColor() => NextColor(5);
    public void WindShieldPreviousColor() => PreviousColor(5);
    public void WheelNextColor() => NextColor(6);
    public void WheelPreviousColor() => PreviousColor(6);

    public void FrontNext() => NextPart(7);
    public void FrontPrevious() => PreviousPart(7);
    public void RearNext() => NextPart(8);
    public void RearPrevious() => PreviousPart(8);
    public void MirrorsNext() => NextPart(9);
    public void MirrorsPrevious() => PreviousPart(9);
    public void AntennasNext() => NextPart(10);
    public void AntennasPrevious() => PreviousPart(10);
    public void ChestsNext() => NextPart(11);
    public void ChestsPrevious() => PreviousPart(11);
    public void BootsNext() => NextPart(12);
    public void BootsPrevious() => PreviousPart(12);
    public void PhonesNext() => NextPart(13);
    public void PhonesPrevious() => PreviousPart(13);
    public void WheelFrontNext() => NextPart(14);
    public void WheelFrontPrevious() => PreviousPart(14);
    public void WheelRearNext() => NextPart(15);
    public void WheelRearPrevious() => PreviousPart(15);
    public void ExhaustNext() => NextPart(16);
    public void ExhaustPrevious() => PreviousPart(16);

    /// <summary>Paints wrap round their palette; a palette of one colour never changes.</summary>
    private void NextColor(int i)
    {
        int n = CountOf(i), v = Index(i);
        if (v < n - 1) Set(i, (byte)(v + 1));
        else if (v != 0) Set(i, 0);
        SavePaints();
    }

    private void PreviousColor(int i)
    {
        int n = CountOf(i), v = Index(i);
        if (v != 0) Set(i, (byte)(v - 1));
        else if (n > 1) Set(i, (byte)(n - 1));
        SavePaints();
    }

    /// <summary>Parts stop at both ends; the parts are stored whether or not the pick moved.</summary>
    private void NextPart(int i)
    {
        int v = Index(i);
        if (v < CountOf(i) - 1) Set(i, (byte)(v + 1));
        SaveParts();
    }

    private void PreviousPart(int i)
    {
        int v = Index(i);
        if (v != 0) Set(i, (byte)(v - 1));
        SaveParts();
    }

    // ---- applying ----

    /// <summary>Each area's renderers take its palette colour on their own material copies.</summary>
    public void UpdatePaints()
    {
        for (int i = 0; i < PaintCount; i++)
        {
            var colors = PaletteOf(i).colors;
            int v = Index(i);
            if (v >= colors.Length) continue;
            foreach (var p in RenderersOf(i)) p.Paint(colors[v]);
        }
    }

    public void UpdateParts()
    {
        for (int i = 7; i < 16; i++) PartOf(i)?.UpdatePart(Index(i));
        exhaust?.ChangeExhaust(_exhaustCurrent);
    }

    // ---- storage, per model ----

    public void SavePaints() => Save(0, PaintCount);
    public void SaveParts() => Save(PaintCount, Count);
    public void LoadPaints() { for (int i = 0; i < PaintCount; i++) Load(i); }
    public void LoadParts() { foreach (int i in PartKeyOrder) Load(i); }

    /// <summary>The stored key of index <paramref name="i"/> for this motorcycle's model.</summary>
    public string KeyOf(int i) => KeyPrefixes[i] + GameObject.Name;

    private void Save(int from, int to)
    {
        if (!IsLocal || GameObject.Runtime.Settings is not { } store) return;
        for (int i = from; i < to; i++) store.SetInt(KeyOf(i), Index(i));
        store.Flush();
    }

    private void Load(int i)
    {
        if (!IsLocal || GameObject.Runtime.Settings is not { } store) return;
        int v = (byte)store.GetInt(KeyOf(i), Index(i));
        if (v != Index(i) && !TrySet(i, v))
            Console.Error.WriteLine($"motorcycle look: stored {KeyOf(i)} = {v} is not a look this model has; kept {Index(i)}");
    }

    /// <summary>
    /// Set-up aid: fills <paramref name="meshList"/> with every renderer slot of this motorcycle, shown or not, in
    /// hierarchy order, that wears <paramref name="material"/>.
    /// </summary>
    public void SearchMeshs(Material? material, List<PaintMesh> meshList) => SearchMeshs(Transform, material, meshList);

    public static void SearchMeshs(Transform root, Material? material, List<PaintMesh> meshList)
    {
        meshList.Clear();
        if (material == null) return;
        // Our renderers have one material: slot 0.
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            if (r.Material == material) meshList.Add(new PaintMesh(r, 0));
    }

    // ---- stream ----

    /// <summary>XOR of the seventeen indices: the sync state.</summary>
    public static byte SyncState(byte[] indices) => LookSends.SyncState(indices);

    private readonly LookSends sends = new();

    /// <summary>
    /// Two bytes while nothing changed; the whole look after any change of an index (also two that cancel in the
    /// XOR) and during a re-sync. The reader sees a full block whenever the two bytes differ.
    /// </summary>
    public void OnWriteStream(NetStreamWriter w)
    {
        Span<byte> now = stackalloc byte[Count];
        CopyIndices(now);
        byte s = LookSends.SyncState(now);
        // A change whose XOR cancels still has to look like one on the wire.
        if (sends.Full(now) && s == lastSyncState) lastSyncState = (byte)~s;
        w.Write(s);
        w.Write(lastSyncState);
        if (s == lastSyncState) return;
        foreach (var b in now) w.Write(b);
        lastSyncState = s;
    }

    public void OnReadStream(NetStreamReader r)
    {
        byte a = r.ReadByte(), b = r.ReadByte();
        lastSyncState = b;
        if (a == b) return;
        // All seventeen first: a short stream changes nothing.
        var got = new byte[Count];
        for (int i = 0; i < Count; i++) got[i] = r.ReadByte();
        lastSyncState = a;
        for (int i = 0; i < Count; i++)
            if (got[i] != Index(i) && !TrySet(i, got[i]))
                PV?.Client?.Log?.Invoke($"motorcycle look of view {PV.ViewId}: {KeyPrefixes[i]} {got[i]} is not a look this model has; kept {Index(i)}");
        UpdatePaints();
        UpdateParts();
    }
}
