using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Replays;

/// <summary>
/// Puts recorded input in place of the real one, tick by tick. After the last recorded tick nothing more
/// happens: the pointer is let go and every key is up. Damaged events end the input there (a forged
/// replay then simply fails to reach its claimed result).
/// </summary>
public sealed class InputPlayer : ITickHook
{
    readonly byte[] _ev;
    int _i;
    int _run;
    int _x, _y, _vx, _vy;
    bool _held, _prevHeld;
    ulong _keys, _keysPrev, _pads, _padsPrev;
    bool _padOn, _focused = true;
    int _sx, _sy;

    /// <summary>Ticks fed so far, and whether the recorded input is used up.</summary>
    public int Ticks { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>Every recorded tick has been fed (and nothing more was recorded).</summary>
    public bool AtEnd => _i >= _ev.Length && _run == 0;
    /// <summary>Why the events stopped early, when they were damaged.</summary>
    public string? Damage { get; private set; }

    /// <summary>Records the input fed, as the game records it: a check compares it with the replay's own.</summary>
    public InputRecorder? Echo { get; set; }

    /// <summary>Ticks to run per step: 0 holds the game still (paused), more run it faster.</summary>
    public int Speed { get; set; } = 1;
    /// <summary>Called with the real input once per step, before the ticks: the watching controls read it here.</summary>
    public Action<InputState>? Controls { get; set; }

    public InputPlayer(byte[] events) => _ev = events;

    public int TicksThisStep(InputState input)
    {
        Controls?.Invoke(input);
        return Speed;
    }

    public void BeforeTick(InputState input)
    {
        ulong keysPressed = 0, padsPressed = 0;
        bool back = false;
        float wheel = 0;
        _keysPrev = _keys;
        _padsPrev = _pads;
        _prevHeld = _held;
        Next(ref keysPressed, ref padsPressed, ref back, ref wheel);
        Ticks++;
        input.Overwrite(new Vector2(_x, _y), _held, _prevHeld, _keys, keysPressed, _keysPrev, _pads, padsPressed, _padsPrev,
            back, wheel, _padOn, new Vector2(_sx / 127f, _sy / 127f), _focused);
        Echo?.Record(input);
    }

    /// <summary>Reads the changes of one tick and its tick record.</summary>
    void Next(ref ulong keysPressed, ref ulong padsPressed, ref bool back, ref float wheel)
    {
        if (_run > 0) { _run--; Coast(); return; }
        while (!Ended)
        {
            if (_i >= _ev.Length) { End(null); break; }
            byte b = _ev[_i++];
            if (b < InputCodec.RunTag)
            {
                _vx += b / InputCodec.SmallSpan - InputCodec.SmallAccel;
                _vy += b % InputCodec.SmallSpan - InputCodec.SmallAccel;
                Coast();
                return;
            }
            if (b < InputCodec.KindTag)
            {
                _run = b & 0x3F;
                Coast();
                return;
            }
            int k = b & 0x3F;
            switch (k)
            {
                case InputCodec.KAccel:
                    _vx += InputCodec.Unzig(Var()); _vy += InputCodec.Unzig(Var());
                    Coast();
                    return;
                case InputCodec.KPress:
                case InputCodec.KRelease:
                    _x = InputCodec.Clamp(_x + InputCodec.Unzig(Var()));
                    _y = InputCodec.Clamp(_y + InputCodec.Unzig(Var()));
                    _vx = 0; _vy = 0;
                    _held = k == InputCodec.KPress;
                    return;
                case InputCodec.KKey:
                case InputCodec.KPad:
                {
                    uint v = Var();
                    int index = (int)(v >> 2);
                    if (index >= (k == InputCodec.KKey ? 64 : 32)) { End("a key out of range"); break; }
                    ulong bit = 1UL << index;
                    ref ulong held = ref k == InputCodec.KKey ? ref _keys : ref _pads;
                    held = (v & 2) != 0 ? held | bit : held & ~bit;
                    if ((v & 1) != 0) { if (k == InputCodec.KKey) keysPressed |= bit; else padsPressed |= bit; }
                    break;
                }
                case InputCodec.KBack: back = true; break;
                case InputCodec.KWheel: wheel += InputCodec.Unzig(Var()) / 8f; break;
                case InputCodec.KStick:
                    _padOn = Var() != 0;
                    _sx = Math.Clamp(InputCodec.Unzig(Var()), -127, 127);
                    _sy = Math.Clamp(InputCodec.Unzig(Var()), -127, 127);
                    break;
                case InputCodec.KFocus: _focused = Var() != 0; break;
                default: End("an unknown event"); break;
            }
        }
        // Used up: the pointer goes up once, then nothing happens.
        _held = false;
        _keys = 0;
        _pads = 0;
        _focused = true;
    }

    void Coast()
    {
        if (!_held) return;
        _x = InputCodec.Clamp(_x + _vx);
        _y = InputCodec.Clamp(_y + _vy);
    }

    void End(string? damage)
    {
        Ended = true;
        Damage ??= damage;
    }

    uint Var()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (_i >= _ev.Length) { End("events cut short"); return 0; }
            byte b = _ev[_i++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        End("a damaged number");
        return 0;
    }
}
