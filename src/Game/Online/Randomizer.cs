/*
 * Holds a bool, an int and a float that follow their owner over the network: Awake joins the
 * NetworkView's observed list, and OnReadStream must take the values in the order OnWriteStream
 * puts them.
 */
using RuaLivre.Engine;

namespace RuaLivre.Game.Online;

/// <summary>A small network test: its owner changes three values and every copy follows through the stream.</summary>
public sealed class Randomizer : Component, INetObserved
{
    public bool myBool;
    public float myFloat;
    private int _capIndex;
    public NetworkView? PV;
    /// <summary>Where the "Trocou" lines go.</summary>
    public Action<string> log = Console.WriteLine;
    private readonly Random random = new();

    /// <summary>
    /// An equal value returns before the log, so "Trocou" marks real changes only; OnReadStream
    /// assigns here too, so a copy logs when a new number arrives.
    /// </summary>
    public int myInt
    {
        get => _capIndex;
        set
        {
            if (value == _capIndex) return;
            _capIndex = value;
            log("Trocou");
        }
    }

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        PV?.observed.Add(this);
    }

    /// <summary>
    /// The upper bound is exclusive: 0 to 99.
    /// </summary>
    public void RandomizeInt() => myInt = random.Next(0, 100);
    public void RandomizeFloat() => myFloat = random.NextSingle() * 100f;
    public void ToggleBool() => myBool = !myBool;

    public void OnWriteStream(NetStreamWriter stream)
    {
        stream.Write(myBool);
        stream.Write(myInt);
        stream.Write(myFloat);
    }

    public void OnReadStream(NetStreamReader stream)
    {
        myBool = stream.ReadBool();
        myInt = stream.ReadInt();
        myFloat = stream.ReadFloat();
    }
}
