using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>
/// One on-screen hold button of the motorcycle controls. A pointer on the button holds it; otherwise its
/// keys, pad button or pad trigger hold it, polled every frame.
/// </summary>
public sealed class MobileButtonHandler : Component
{
    public bool isPressed;
    public int buttonPressed;
    public int direction = 1;
    public Key key = Key.None;
    /// <summary>A second key (WASD beside the arrows).</summary>
    public Key altKey = Key.None;
    public PadButton? padButton;
    /// <summary>A pad axis that holds the button past <see cref="padAxisThreshold"/> (triggers, stick).</summary>
    public PadAxis? padAxis;
    public float padAxisThreshold = 0.35f;
    public bool stop;
    public UiImage? Sprite;
    public Color pressedColor = new(1f, 0.72f, 0.12f, 0.95f);
    public Color notPressedColor = new(1f, 1f, 1f, 0.35f);

    /// <summary>Hooks the button's pointer events to this handler.</summary>
    public void Bind(UiHoldButton button)
    {
        Sprite = button;
        // The handler polls the keys itself; the button reports pointers only.
        button.HoldKey = Key.None;
        button.HoldPad = null;
        button.Pressed += PointerDown;
        button.Released += PointerUp;
        Tint(notPressedColor);
    }

    public void PointerDown()
    {
        isPressed = true;
        buttonPressed = direction;
        stop = true;
        Tint(pressedColor);
    }

    public void PointerUp()
    {
        isPressed = false;
        buttonPressed = 0;
        stop = false;
        Tint(notPressedColor);
    }

    protected override void Update()
    {
        if (stop) return;
        if (KeyHeld())
        {
            isPressed = true;
            buttonPressed = direction;
            Tint(pressedColor);
        }
        else
        {
            isPressed = false;
            buttonPressed = 0;
            Tint(notPressedColor);
        }
    }

    private bool KeyHeld()
    {
        var input = GameObject.Runtime.Input;
        if (key != Key.None && input.GetKey(key)) return true;
        if (altKey != Key.None && input.GetKey(altKey)) return true;
        if (padButton.HasValue && input.GetButton(padButton.Value)) return true;
        if (padAxis.HasValue)
        {
            float v = input.GetPadAxis(padAxis.Value);
            if (padAxisThreshold >= 0f ? v > padAxisThreshold : v < padAxisThreshold) return true;
        }
        return false;
    }

    private void Tint(Color c)
    {
        if (Sprite != null) Sprite.Color = c;
    }
}
