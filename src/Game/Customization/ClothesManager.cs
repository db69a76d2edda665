using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Customization;

/// <summary>One model of a clothing slot: its pieces (one per bone it covers) share one material, whose colour is the slot's texture.</summary>
#pragma warning disable CS8981 // the game's own name for one clothing model
public sealed class cloth
#pragma warning restore CS8981
{
    public GameObject[] parts = [];
    public Material material = new();
    /// <summary>The model keeps its own colours and takes no texture.</summary>
    public bool ownLook;

    public void Show(bool on)
    {
        foreach (var p in parts) if (p.ActiveSelf != on) p.SetActive(on);
    }
}

/// <summary>A set of "textures": in this low-poly city a texture is a cloth colour.</summary>
public sealed class ClothTextures(params Color[] tx)
{
    public readonly Color[] tx = tx;
    public int Count => tx.Length;
}

/// <summary>
/// Dresses a character: hat, glasses, earring, shirt, trousers, footwear and the delivery bag. The local player's
/// outfit is kept in the settings store and sent to the other players at the end of the character's stream.
/// </summary>
public sealed class ClothesManager : Component, INetObserved
{
    private static readonly Singleton<ClothesManager> single = new();
    public static ClothesManager? Instance => single.Instance;

    public cloth[] hats = [], glasses = [], shirts = [], pants = [], foots = [];
    public GameObject? rings, DeliveryBag;
    public ClothTextures hatsTexture = new(Color.White), glassesTexture = new(Color.White), shirtsTexture = new(Color.White),
        pantsTexture = new(Color.White), slipperTexture = new(Color.White), shoesTexture = new(Color.White);

    public NetworkView? PV;
    public byte lastSyncState;

    /// <summary>Sends left that carry the whole outfit (re-sync, or a change just made).</summary>
    private readonly LookSends sends = new();
    private Net.RoomClient? client;

    private byte _hatIndex, _hatTextureIndex, _glassesIndex, _glassesTextureIndex, _ringActive, _shirtIndex, _shirtTextureIndex,
        _pantsIndex, _pantsTextureIndex, _footIndex, _slipperTextureIndex, _shoesTextureIndex, _bagActived;

    public byte hatIndex { get => _hatIndex; set { if (_hatIndex != value) { _hatIndex = value; UpdateHat(); } } }
    public byte hatTextureIndex { get => _hatTextureIndex; set { if (_hatTextureIndex != value) { _hatTextureIndex = value; UpdateHat(); } } }
    public byte glassesIndex { get => _glassesIndex; set { if (_glassesIndex != value) { _glassesIndex = value; UpdateGlasses(); } } }
    public byte glassesTextureIndex { get => _glassesTextureIndex; set { if (_glassesTextureIndex != value) { _glassesTextureIndex = value; UpdateGlasses(); } } }
    public byte ringActive { get => _ringActive; set { if (_ringActive != value) { _ringActive = value; UpdateRing(); } } }
    public byte shirtIndex { get => _shirtIndex; set { if (_shirtIndex != value) { _shirtIndex = value; UpdateShirts(); } } }
    public byte shirtTextureIndex { get => _shirtTextureIndex; set { if (_shirtTextureIndex != value) { _shirtTextureIndex = value; UpdateShirts(); } } }
    public byte pantsIndex { get => _pantsIndex; set { if (_pantsIndex != value) { _pantsIndex = value; UpdatePants(); } } }
    public byte pantsTextureIndex { get => _pantsTextureIndex; set { if (_pantsTextureIndex != value) { _pantsTextureIndex = value; UpdatePants(); } } }
    public byte footIndex { get => _footIndex; set { if (_footIndex != value) { _footIndex = value; UpdateFoots(); } } }
    public byte slipperTextureIndex { get => _slipperTextureIndex; set { if (_slipperTextureIndex != value) { _slipperTextureIndex = value; UpdateFoots(); } } }
    public byte shoesTextureIndex { get => _shoesTextureIndex; set { if (_shoesTextureIndex != value) { _shoesTextureIndex = value; UpdateFoots(); } } }
    public byte bagActived { get => _bagActived; set { if (_bagActived != value) { _bagActived = value; UpdateBag(); } } }

    /// <summary>The stored keys, in the order of the first twelve indices.</summary>
    public static readonly string[] Keys =
        ["Hat", "HatTexture", "Glasses", "GlassesTexture", "Rings", "Shirts", "ShirtTexture", "Pants", "PantsTexture", "Foot", "Slipper", "Shoes"];

    /// <summary>The thirteen indices in stream order (the twelve stored ones, then the bag).</summary>
    public byte[] Indices()
    {
        var v = new byte[IndexCount];
        CopyIndices(v);
        return v;
    }

    private const int IndexCount = 13;

    private void CopyIndices(Span<byte> v)
    {
        v[0] = _hatIndex; v[1] = _hatTextureIndex; v[2] = _glassesIndex; v[3] = _glassesTextureIndex; v[4] = _ringActive;
        v[5] = _shirtIndex; v[6] = _shirtTextureIndex; v[7] = _pantsIndex; v[8] = _pantsTextureIndex; v[9] = _footIndex;
        v[10] = _slipperTextureIndex; v[11] = _shoesTextureIndex; v[12] = _bagActived;
    }

    /// <summary>How many values index <paramref name="i"/> (stream order) can take; anything at or above is not a look this character has.</summary>
    public int CountOf(int i) => i switch
    {
        0 => hats.Length,
        1 => hatsTexture.Count,
        2 => glasses.Length,
        3 => glassesTexture.Count,
        4 => 2,
        5 => shirts.Length,
        6 => shirtsTexture.Count,
        7 => pants.Length,
        8 => pantsTexture.Count,
        9 => foots.Length,
        10 => slipperTexture.Count,
        11 => shoesTexture.Count,
        12 => 2,
        _ => 0,
    };

    private void Set(int i, byte v)
    {
        switch (i)
        {
            case 0: hatIndex = v; break;
            case 1: hatTextureIndex = v; break;
            case 2: glassesIndex = v; break;
            case 3: glassesTextureIndex = v; break;
            case 4: ringActive = v; break;
            case 5: shirtIndex = v; break;
            case 6: shirtTextureIndex = v; break;
            case 7: pantsIndex = v; break;
            case 8: pantsTextureIndex = v; break;
            case 9: footIndex = v; break;
            case 10: slipperTextureIndex = v; break;
            case 11: shoesTextureIndex = v; break;
            case 12: bagActived = v; break;
        }
    }

    /// <summary>Takes a value that this character can show; one outside its lists (an old store, a damaged byte) keeps the current look.</summary>
    private bool TrySet(int i, int v)
    {
        if (v < 0 || v >= CountOf(i)) return false;
        Set(i, (byte)v);
        return true;
    }

    public bool IsLocal => !LocalCopy.Online || (PV != null && PV.IsMine);

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        PV?.observed.Add(this);
        awoken = true;
        Wear();
    }

    private bool awoken;

    /// <summary>Puts the outfit on once the models are in place: the local copy wears what it stored, a remote copy the first look until its owner's arrives.</summary>
    public void Wear()
    {
        // Made inside a deferred activation, the models arrive before the component wakes, or the other way round.
        if (!awoken || hats.Length == 0) return;
        if (IsLocal)
        {
            single.Set(this);
            LoadBytes();
        }
        UpdateAll();
    }

    protected override void Start()
    {
        if (LocalCopy.Online && PV != null && PV.IsMine) ReSync();
    }

    protected override void Update()
    {
        // The room client is there once the view is bound; a joiner gets the whole outfit again.
        if (client == null && PV?.Client is { } c && PV.IsMine)
        {
            client = c;
            client.PlayerEntered += OnPlayerEntered;
        }
    }

    protected override void OnDisable() => Flush();

    protected override void OnDestroy()
    {
        Flush();
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
        single.Clear(this);
    }

    private void OnPlayerEntered(Net.NetPlayer _) => ReSync();

    public const int ReSyncSends = LookSends.ReSyncSends, ChangeSends = LookSends.ChangeSends;

    /// <summary>The next sends carry the whole outfit, changed or not.</summary>
    public void ReSync()
    {
        if (!LocalCopy.Online || PV == null || !PV.IsMine) return;
        lastSyncState = 255;
        sends.ReSync();
    }

    // Pickers: bounded at both ends, and the outfit is stored whether or not it changed.
    public void NextHat() => Step(0, 1);
    public void PreviousHat() => Step(0, -1);
    public void NextHatTexture() => Step(1, 1);
    public void PreviousHatTexture() => Step(1, -1);
    public void NextGlasses() => Step(2, 1);
    public void PreviousGlasses() => Step(2, -1);
    public void NextGlassesTexture() => Step(3, 1);
    public void PreviousGlassesTexture() => Step(3, -1);
    public void ActiveRing() { ringActive = 1; SaveBytes(); }
    public void DesactiveRing() { ringActive = 0; SaveBytes(); }
    public void NextShirt() => Step(5, 1);
    public void PreviousShirt() => Step(5, -1);
    public void NextShirtTexture() => Step(6, 1);
    public void PreviousShirtTexture() => Step(6, -1);
    public void NextPants() => Step(7, 1);
    public void PreviousPants() => Step(7, -1);
    public void NextPantsTexture() => Step(8, 1);
    public void PreviousPantsTexture() => Step(8, -1);
    public void NextFoot() => Step(9, 1);
    public void PreviousFoot() => Step(9, -1);
    public void NextFootTexture() => FootTexture(1);
    public void PreviousFootTexture() => FootTexture(-1);

    private void FootTexture(int delta)
    {
        if (_footIndex == 0) Step(10, delta, save: false);
        else if (_footIndex == 1) Step(11, delta, save: false);
        SaveBytes();
    }

    private void Step(int i, int delta, bool save = true)
    {
        int v = Indices()[i] + delta;
        if (v >= 0 && v < CountOf(i)) Set(i, (byte)v);
        if (save) SaveBytes();
    }

    public void ActiveBag() => bagActived = 1;
    public void DesactiveBag() => bagActived = 0;

    public void UpdateHat() => Apply(hats, _hatIndex, hatsTexture, _hatTextureIndex);
    public void UpdateGlasses() => Apply(glasses, _glassesIndex, glassesTexture, _glassesTextureIndex);
    public void UpdateRing() => rings?.SetActive(_ringActive != 0);
    public void UpdateShirts() => Apply(shirts, _shirtIndex, shirtsTexture, _shirtTextureIndex);
    public void UpdatePants() => Apply(pants, _pantsIndex, pantsTexture, _pantsTextureIndex);
    public void UpdateFoots() =>
        Apply(foots, _footIndex, _footIndex == 0 ? slipperTexture : shoesTexture, _footIndex == 0 ? _slipperTextureIndex : _shoesTextureIndex);
    public void UpdateBag() => DeliveryBag?.SetActive(_bagActived != 0);

    public void UpdateAll()
    {
        UpdateHat();
        UpdateGlasses();
        UpdateRing();
        UpdateShirts();
        UpdatePants();
        UpdateFoots();
        UpdateBag();
    }

    private static void Apply(cloth[] models, int model, ClothTextures set, int texture)
    {
        for (int m = 0; m < models.Length; m++) models[m].Show(m == model);
        if (model >= models.Length) return;
        var shown = models[model];
        if (!shown.ownLook && texture < set.Count) shown.material.Color = set.tx[texture];
    }

    /// <summary>Writes the twelve keys; flushing is the caller's (the store does it on every change).</summary>
    public void SaveBytes()
    {
        if (!IsLocal || GameObject.Runtime.Settings is not { } store) return;
        var v = Indices();
        for (int i = 0; i < Keys.Length; i++) store.SetInt(Keys[i], v[i]);
    }

    public void Flush()
    {
        if (!IsLocal || !single.Is(this)) return;
        GameObject.Runtime.Settings?.Flush();
    }

    public void LoadBytes()
    {
        if (!IsLocal || GameObject.Runtime.Settings is not { } store) return;
        for (int i = 0; i < Keys.Length; i++)
        {
            int v = store.GetInt(Keys[i], 0);
            if (!TrySet(i, v)) Console.Error.WriteLine($"outfit: stored {Keys[i]} = {v} is not a look this character has; kept {Indices()[i]}");
        }
    }

    /// <summary>XOR of the thirteen indices: the sync state of the stream.</summary>
    public static byte SyncState(byte[] indices) => LookSends.SyncState(indices);

    /// <summary>
    /// The outfit rides at the end of the character's stream and only while there is something to tell: after a
    /// change (any index, so two changes that cancel in the XOR still go out), and during a re-sync. Between them
    /// the stream carries nothing for it, so the character's values keep their place and size.
    /// </summary>
    public void OnWriteStream(NetStreamWriter w)
    {
        Span<byte> now = stackalloc byte[IndexCount];
        CopyIndices(now);
        if (!sends.Full(now)) return;
        byte s = LookSends.SyncState(now);
        w.Write(s);
        w.Write(lastSyncState);
        foreach (var b in now) w.Write(b);
        lastSyncState = s;
    }

    public void OnReadStream(NetStreamReader r)
    {
        if (r.AtEnd) return;
        byte a = r.ReadByte(), b = r.ReadByte();
        var got = new byte[IndexCount];
        for (int i = 0; i < got.Length; i++) got[i] = r.ReadByte();
        lastSyncState = a;
        _ = b;
        for (int i = 0; i < got.Length; i++) TrySet(i, got[i]);
        UpdateAll();
    }
}
