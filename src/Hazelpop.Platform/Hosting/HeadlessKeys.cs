using System.Numerics;

namespace Hazelpop.Platform;

// Keys, wheel and a simulated gamepad for headless runs.
public sealed partial class HeadlessHost
{
    readonly HashSet<Key> _keysHeld = new();
    readonly HashSet<Key> _keyTaps = new();
    readonly HashSet<PadButton> _padHeld = new();
    readonly HashSet<PadButton> _padTaps = new();
    float _wheel;
    bool _padConnected;
    Vector2 _stick;

    public void HoldKey(Key k) => _keysHeld.Add(k);
    public void ReleaseKey(Key k) => _keysHeld.Remove(k);
    /// <summary>A press and release within the next tick.</summary>
    public void TapKey(Key k) => _keyTaps.Add(k);
    /// <summary>Taps a key and runs one tick.</summary>
    public void PressKey(Key k) { TapKey(k); Step(); }

    public void Wheel(float notches) => _wheel += notches;

    /// <summary>Plugs in (or pulls out) a simulated pad.</summary>
    public void ConnectPad(bool connected = true) { _padConnected = connected; if (!connected) { _stick = Vector2.Zero; _padHeld.Clear(); } }
    public void PadStick(Vector2 stick) { _padConnected = true; _stick = stick; }
    public void HoldPad(PadButton b) { _padConnected = true; _padHeld.Add(b); }
    public void ReleasePad(PadButton b) => _padHeld.Remove(b);
    public void TapPad(PadButton b) { _padConnected = true; _padTaps.Add(b); }
    public void PressPad(PadButton b) { TapPad(b); Step(); }

    // Made once: a new array every tick would be the host's only allocation in the benchmarks.
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    void FeedKeys()
    {
        var input = Engine.Input;
        foreach (var k in AllKeys) input.SetKey(k, _keysHeld.Contains(k), _keyTaps.Contains(k));
        foreach (var b in AllPadButtons) input.SetPadButton(b, _padHeld.Contains(b), _padTaps.Contains(b));
        input.SetGamepad(_padConnected, _stick);
        if (_wheel != 0) input.AddWheel(_wheel);
        if (_keyTaps.Contains(Key.Escape) || (_padTaps.Contains(PadButton.B))) input.PressBack();
        _keyTaps.Clear();
        _padTaps.Clear();
        _wheel = 0;
    }
}
