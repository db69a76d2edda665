using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>
/// The character's emotes: the panel picks one, the character plays it in a loop until the player moves.
/// The emote number goes out in the character's stream, so every copy dances along.
/// </summary>
public sealed class Emotes : Component, INetObserved
{
    private static readonly Singleton<Emotes> single = new();
    public static Emotes? Instance => single.Instance;

    public const byte None = 255;

    public Animator? player;
    public WalkInput? inputs;
    public ThirdPersonController? tpc;
    public CharacterController? cc;
    public bool isEmoting;
    public UiNode? emotePanel;
    /// <summary>The panel's canvas, on only while the panel shows, so keys and the gamepad reach its buttons then.</summary>
    public GameObject? panelCanvas;
    public NetworkView? PV;

    private byte current = None;
    private bool cancelling;
    /// <summary>The panel or an emote holds the walking controller locked; only then does cancelling let it go.</summary>
    private bool holdsPlayer;

    /// <summary>The emote playing, <see cref="None"/> for none. Setting a second emote while one plays ends the first.</summary>
    public byte emote
    {
        get => current;
        set
        {
            if (value == current) return;
            current = value;
            if (value == None || isEmoting) CancelEmote();
            else Play(value);
        }
    }

    protected override void Awake()
    {
        player = GetComponent<Animator>();
        tpc = GetComponent<ThirdPersonController>();
        cc = GetComponent<CharacterController>();
        inputs = tpc?.input;
        PV = GetComponent<NetworkView>();
        HandItens.Observe(PV, this);
        if (LocalCopy.Is(this)) single.Set(this);
    }

    protected override void OnDestroy() => single.Clear(this);

    private bool Local => LocalCopy.Is(this);

    private void Play(byte value)
    {
        if (value >= EmoteClips.Count) { current = None; return; }
        player?.Play(EmoteClips.StateName(value));
        isEmoting = true;
    }

    public void OpenEmotePanel()
    {
        if (!Local || player == null || !player.GetBool("Grounded")) return;
        var ee = EnterExit.Instance;
        if (ee != null && ee.inVehicle) return;
        if (PlayerNeeds.Instance is { isDied: true } || Phone.Instance is { phoneOpen: true }) return;
        isEmoting = false;
        tpc?.LockPlayer(true);
        holdsPlayer = true;
        PlayerNeeds.Instance?.HidePanels();
        panelCanvas?.SetActive(true);
        emotePanel?.Show();
    }

    /// <summary>The panel's close button: nothing chosen, so the player walks again.</summary>
    public void CloseEmotePanel()
    {
        HidePanel();
        if (!isEmoting) Release();
    }

    public void ToggleEmotePanel()
    {
        if (emotePanel is { ActiveSelf: true }) CloseEmotePanel();
        else OpenEmotePanel();
    }

    public void ChangeEmote(int value)
    {
        if (Local)
        {
            if (tpc != null) tpc.Enabled = false;
            holdsPlayer = true;
            HidePanel();
        }
        emote = value is >= 0 and < 255 ? (byte)value : None;
    }

    private void HidePanel()
    {
        emotePanel?.SetActive(false);
        panelCanvas?.SetActive(false);
    }

    public void CancelEmote()
    {
        if (cancelling) return;
        cancelling = true;
        if (Local) Release();
        isEmoting = false;
        emote = None;
        if (player != null && !player.IsInState(EmoteClips.Died)) player.Play(EmoteClips.Idle);
        cancelling = false;
    }

    private void Release()
    {
        if (!holdsPlayer) return;
        holdsPlayer = false;
        if (tpc == null) return;
        tpc.LockPlayer(false);
        tpc.Enabled = true;
    }

    protected override void Update()
    {
        if (!Local) return;
        var ee = EnterExit.Instance;
        if (ee != null && ee.inVehicle)
        {
            // Boarding took the walking controller over: the emote just ends, the seat keeps its pose.
            if (isEmoting || holdsPlayer) { isEmoting = false; current = None; holdsPlayer = false; HidePanel(); }
            return;
        }
        if (isEmoting && Moving()) CancelEmote();
    }

    /// <summary>The walking stick or keys: the controller is off during an emote, so they are read here.</summary>
    private bool Moving()
    {
        if (inputs != null && inputs.move != System.Numerics.Vector2.Zero) return true;
        var inp = GameObject.Runtime.Input;
        return MathF.Abs(inp.GetAxisRaw("Horizontal")) > 0.1f || MathF.Abs(inp.GetAxisRaw("Vertical")) > 0.1f;
    }

    public void OnWriteStream(NetStreamWriter stream) => stream.Write(current);

    public void OnReadStream(NetStreamReader stream)
    {
        byte value = stream.ReadByte();
        if (value == current) return;
        // Applied directly: a change from one emote to another between two sends still plays the new one here.
        if (isEmoting) CancelEmote();
        if (value != None) { current = value; Play(value); }
    }
}

/// <summary>What the character holds: the phone while the phone is open, shown on every copy.</summary>
public sealed class HandItens : Component, INetObserved
{
    private static readonly Singleton<HandItens> single = new();
    public static HandItens? Instance => single.Instance;

    public Animator? player;
    public GameObject? phone;
    public NetworkView? PV;
    private byte active;

    public byte phoneActive
    {
        get => active;
        set
        {
            if (value == active) return;
            active = value;
            phone?.SetActive(value == 1);
            player?.Play(value == 1 ? EmoteClips.PhoneAnim : EmoteClips.Idle);
        }
    }

    protected override void Awake()
    {
        player = GetComponent<Animator>();
        PV = GetComponent<NetworkView>();
        Observe(PV, this);
        if (LocalCopy.Is(this)) single.Set(this);
        phone?.SetActive(false);
    }

    /// <summary>
    /// The one-byte values go in front of the character's pose: a payload cut short then always cuts into the
    /// pose, which keeps nothing of a short read, so the copy stays where it was.
    /// </summary>
    internal static void Observe(NetworkView? view, INetObserved value)
    {
        if (view == null) return;
        int pose = view.observed.FindIndex(o => o is PlayerSynchronization);
        if (pose < 0) view.observed.Add(value); else view.observed.Insert(pose, value);
    }

    protected override void OnDestroy() => single.Clear(this);

    public void ActivePhone() => phoneActive = 1;
    public void DesactivePhone() => phoneActive = 0;

    public void OnWriteStream(NetStreamWriter stream) => stream.Write(active);
    public void OnReadStream(NetStreamReader stream) => phoneActive = stream.ReadByte() == 1 ? (byte)1 : (byte)0;
}
