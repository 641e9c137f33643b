using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Replays;

/// <summary>
/// The tick-by-tick input encoding. One tick record per tick, after the changes of that tick:
/// <list type="bullet">
/// <item>0xxxxxxx: the held pointer's step changed by a small amount (x = (ax+5)*11 + ay+5, each -5..5);</item>
/// <item>10nnnnnn: n+1 ticks in which nothing changed (a held pointer keeps its step, a free one is not followed);</item>
/// <item>11kkkkkk: kind k, then its varints: a larger change of step, a press or release with the
/// jump to it, or (not a tick) a key, pad, back, wheel, stick or focus change of the coming tick.</item>
/// </list>
/// Points are whole pixels of the reference screen; a tick's pointer is rounded to them before the game sees it.
/// </summary>
static class InputCodec
{
    public const int SmallAccel = 5, SmallSpan = 2 * SmallAccel + 1, MaxRun = 64;
    public const byte RunTag = 0x80, KindTag = 0xC0;
    // tick records
    public const int KAccel = 0, KPress = 1, KRelease = 2;
    // changes of the coming tick
    public const int KKey = 8, KPad = 9, KBack = 10, KWheel = 11, KStick = 12, KFocus = 13;

    public static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    public static int Round(float v) => v >= 0 ? (int)(v + 0.5f) : -(int)(-v + 0.5f);
    public static int Clamp(int v) => Math.Clamp(v, -1 << 20, 1 << 20);
}

/// <summary>
/// Records the input of every tick into a buffer made once per game: no allocation per tick. Past
/// <see cref="Replay.MaxBytes"/> it stops and says the game is too long to keep.
/// </summary>
public sealed class InputRecorder : ITickHook
{
    readonly byte[] _buf;
    int _n;
    int _run;
    int _x, _y, _vx, _vy;
    bool _held;
    ulong _keys, _pads;
    bool _padOn, _focused = true;
    int _sx, _sy;

    public int Ticks { get; private set; }
    public bool Overflowed { get; private set; }
    public int Length => _n + (_run > 0 ? (_run + InputCodec.MaxRun - 1) / InputCodec.MaxRun : 0);

    public InputRecorder(int capacity = Replay.MaxBytes - 256) => _buf = new byte[capacity];

    public int TicksThisStep(InputState input) => 1;

    public void BeforeTick(InputState input) => Record(input);

    /// <summary>Takes this tick's input (rounding the pointer to whole reference pixels, as stored).</summary>
    public void Record(InputState input)
    {
        if (Overflowed) return;
        if (_n + _run / InputCodec.MaxRun + 512 > _buf.Length) { Overflowed = true; return; }
        Ticks++;
        bool held = input.PointerHeld;
        int x = InputCodec.Clamp(InputCodec.Round(input.PointerPosition.X));
        int y = InputCodec.Clamp(InputCodec.Round(input.PointerPosition.Y));
        if (held || held != _held)
            input.SetPointer(new Vector2(x, y), held);

        ulong keys = input.KeysHeldMask, keysPressed = input.KeysPressedMask;
        ulong changed = (keys ^ _keys) | keysPressed;
        if (changed != 0) Flush();
        for (int i = 0; changed != 0; i++, changed >>= 1)
            if ((changed & 1) != 0) Change(InputCodec.KKey, (uint)(i << 2 | (int)((keys >> i) & 1) << 1 | (int)((keysPressed >> i) & 1)));
        _keys = keys;
        ulong pads = input.PadHeldMask, padsPressed = input.PadPressedMask;
        changed = (pads ^ _pads) | padsPressed;
        if (changed != 0) Flush();
        for (int i = 0; changed != 0; i++, changed >>= 1)
            if ((changed & 1) != 0) Change(InputCodec.KPad, (uint)(i << 2 | (int)((pads >> i) & 1) << 1 | (int)((padsPressed >> i) & 1)));
        _pads = pads;
        if (input.BackKeyDown) { Flush(); Change(InputCodec.KBack); }
        if (input.MouseWheel != 0)
        {
            int w = InputCodec.Round(input.MouseWheel * 8);
            if (w != 0) { Flush(); Change(InputCodec.KWheel, InputCodec.Zig(w)); }
        }
        int sx = InputCodec.Round(input.GamepadStick.X * 127), sy = InputCodec.Round(input.GamepadStick.Y * 127);
        if (input.GamepadConnected != _padOn || sx != _sx || sy != _sy)
        {
            _padOn = input.GamepadConnected; _sx = sx; _sy = sy;
            Flush();
            Change(InputCodec.KStick, _padOn ? 1u : 0u, InputCodec.Zig(sx), InputCodec.Zig(sy));
        }
        if (input.WindowFocused != _focused) { _focused = input.WindowFocused; Flush(); Change(InputCodec.KFocus, _focused ? 1u : 0u); }

        if (held != _held)
        {
            Flush();
            Kind(held ? InputCodec.KPress : InputCodec.KRelease);
            VarUInt(InputCodec.Zig(x - _x));
            VarUInt(InputCodec.Zig(y - _y));
            _x = x; _y = y; _vx = 0; _vy = 0; _held = held;
            return;
        }
        if (!held) { _run++; return; }
        int vx = x - _x, vy = y - _y;
        int ax = vx - _vx, ay = vy - _vy;
        _x = x; _y = y; _vx = vx; _vy = vy;
        if (ax == 0 && ay == 0) { _run++; return; }
        Flush();
        if (Math.Abs(ax) <= InputCodec.SmallAccel && Math.Abs(ay) <= InputCodec.SmallAccel)
            _buf[_n++] = (byte)((ax + InputCodec.SmallAccel) * InputCodec.SmallSpan + ay + InputCodec.SmallAccel);
        else
        {
            Kind(InputCodec.KAccel);
            VarUInt(InputCodec.Zig(ax));
            VarUInt(InputCodec.Zig(ay));
        }
    }

    /// <summary>The events so far, as a replay stores them. Recording goes on unchanged: the idle ticks
    /// still pending are written into the copy only, so the stream keeps one form however often it is taken.</summary>
    public byte[] ToEvents()
    {
        int full = _run / InputCodec.MaxRun, rest = _run % InputCodec.MaxRun;
        var events = new byte[_n + full + (rest > 0 ? 1 : 0)];
        _buf.AsSpan(0, _n).CopyTo(events);
        int i = _n;
        for (int k = 0; k < full; k++) events[i++] = (byte)(InputCodec.RunTag | (InputCodec.MaxRun - 1));
        if (rest > 0) events[i] = (byte)(InputCodec.RunTag | (rest - 1));
        return events;
    }

    void Flush()
    {
        while (_run > 0)
        {
            int k = Math.Min(_run, InputCodec.MaxRun);
            _buf[_n++] = (byte)(InputCodec.RunTag | (k - 1));
            _run -= k;
        }
    }

    void Kind(int k) => _buf[_n++] = (byte)(InputCodec.KindTag | k);

    void Change(int k, uint a = 0, uint b = 0, uint c = 0)
    {
        Kind(k);
        if (k == InputCodec.KBack) return;
        VarUInt(a);
        if (k == InputCodec.KStick) { VarUInt(b); VarUInt(c); }
    }

    void VarUInt(uint v)
    {
        while (v >= 0x80) { _buf[_n++] = (byte)(v | 0x80); v >>= 7; }
        _buf[_n++] = (byte)v;
    }
}
