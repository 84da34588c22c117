using System.Buffers.Binary;
using System.Numerics;
using Tidewatch.Platform.Input;

namespace Tidewatch.Platform.Replays;

/// <summary>
/// One displayed frame's input as the backend read it: the frame's real length, the screen, pointer, buttons,
/// wheel, keys, typed text, touches and the window's events. Kept whole by the recorder and the player, which
/// write and read only what changed from the frame before.
/// </summary>
public sealed class ReplayFrameState
{
    public const int MaxText = 64;
    public const int MaxTouches = 10;

    public float Delta;
    public int Width = 1280;
    public int Height = 720;
    public Vector2 Pointer;
    public byte Buttons;
    public float Wheel;
    public readonly bool[] Held = new bool[(int)Key.Count];
    public readonly bool[] Pressed = new bool[(int)Key.Count];
    public readonly char[] Text = new char[MaxText];
    public int TextLength;
    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;

    /// <summary>-1 no change, else the focus the window reported this frame (0 lost, 1 gained).</summary>
    public int Focus = -1;
    public bool Fullscreen;
    public bool Quit;
}

/// <summary>
/// The frames' encoding: per frame a flags byte (0x01 real length as a float, 0x02 screen width and height as
/// variable-length integers, 0x04 pointer x and y as floats, 0x08 buttons as a byte (bit 0 left, 1 right, 2
/// middle), 0x10 wheel as a float, 0x20 keys (the count and codes of keys whose held state flipped, then the
/// count and codes of queued presses), 0x40 typed text (count, UTF-16 units), 0x80 a second flags byte), then the
/// flagged fields in that order. The second byte: 0x01 touches (count, then per touch: finger, x, y, dx, dy,
/// phase byte, tap count), 0x02 focus (a byte), 0x04 full screen (a byte), 0x08 the window asked to close.
/// Floats are four bytes little-endian, exact; integers are unsigned LEB128.
/// </summary>
public static class ReplayFrames
{
    /// <summary>The most bytes one frame can take (every field at its largest).</summary>
    public const int MaxFrameBytes = 2 + 4 + 10 + 8 + 1 + 4 + 10 + 2 * (int)Key.Count + 5 + ReplayFrameState.MaxText * 3 + 5 + ReplayFrameState.MaxTouches * 32 + 3;

    /// <summary>Writes <paramref name="now"/> against <paramref name="before"/> into <paramref name="into"/>; returns the bytes written.</summary>
    public static int Encode(ReplayFrameState now, ReplayFrameState before, Span<byte> into)
    {
        var w = new Writer(into);
        var flags = 0;
        var more = 0;
        if (BitConverter.SingleToInt32Bits(now.Delta) != BitConverter.SingleToInt32Bits(before.Delta)) flags |= 0x01;
        if (now.Width != before.Width || now.Height != before.Height) flags |= 0x02;
        if (BitConverter.SingleToInt32Bits(now.Pointer.X) != BitConverter.SingleToInt32Bits(before.Pointer.X)
            || BitConverter.SingleToInt32Bits(now.Pointer.Y) != BitConverter.SingleToInt32Bits(before.Pointer.Y)) flags |= 0x04;
        if (now.Buttons != before.Buttons) flags |= 0x08;
        if (now.Wheel != 0f) flags |= 0x10;
        int flips = 0, presses = 0;
        for (var k = 0; k < now.Held.Length; k++)
        {
            if (now.Held[k] != before.Held[k]) flips++;
            if (now.Pressed[k]) presses++;
        }
        if (flips + presses > 0) flags |= 0x20;
        if (now.TextLength > 0) flags |= 0x40;
        if (now.TouchCount > 0 || before.TouchCount > 0) more |= 0x01;
        if (now.Focus >= 0) more |= 0x02;
        if (now.Fullscreen != before.Fullscreen) more |= 0x04;
        if (now.Quit) more |= 0x08;
        if (more != 0) flags |= 0x80;
        w.Byte((byte)flags);
        if (more != 0) w.Byte((byte)more);
        if ((flags & 0x01) != 0) w.Float(now.Delta);
        if ((flags & 0x02) != 0)
        {
            w.VarInt(now.Width);
            w.VarInt(now.Height);
        }
        if ((flags & 0x04) != 0)
        {
            w.Float(now.Pointer.X);
            w.Float(now.Pointer.Y);
        }
        if ((flags & 0x08) != 0) w.Byte(now.Buttons);
        if ((flags & 0x10) != 0) w.Float(now.Wheel);
        if ((flags & 0x20) != 0)
        {
            w.VarInt(flips);
            for (var k = 0; k < now.Held.Length; k++) if (now.Held[k] != before.Held[k]) w.Byte((byte)k);
            w.VarInt(presses);
            for (var k = 0; k < now.Pressed.Length; k++) if (now.Pressed[k]) w.Byte((byte)k);
        }
        if ((flags & 0x40) != 0)
        {
            w.VarInt(now.TextLength);
            for (var i = 0; i < now.TextLength; i++) w.VarInt(now.Text[i]);
        }
        if ((more & 0x01) != 0)
        {
            w.VarInt(now.TouchCount);
            for (var i = 0; i < now.TouchCount; i++)
            {
                var t = now.Touches[i];
                w.VarInt(t.FingerId);
                w.Float(t.Position.X);
                w.Float(t.Position.Y);
                w.Float(t.DeltaPosition.X);
                w.Float(t.DeltaPosition.Y);
                w.Byte((byte)t.Phase);
                w.VarInt(t.TapCount);
            }
        }
        if ((more & 0x02) != 0) w.Byte((byte)now.Focus);
        if ((more & 0x04) != 0) w.Byte(now.Fullscreen ? (byte)1 : (byte)0);
        return w.Length;
    }

    /// <summary>Reads the next frame into <paramref name="state"/>, which holds the frame before; throws <see cref="ReplayException"/> on bad bytes.</summary>
    public static void Decode(ref Reader r, ReplayFrameState state)
    {
        int flags = r.ReadByte();
        var more = (flags & 0x80) != 0 ? r.ReadByte() : 0;
        if ((flags & 0x01) != 0) state.Delta = r.ReadFloat();
        if ((flags & 0x02) != 0)
        {
            state.Width = r.ReadVarInt();
            state.Height = r.ReadVarInt();
        }
        if ((flags & 0x04) != 0) state.Pointer = new Vector2(r.ReadFloat(), r.ReadFloat());
        if ((flags & 0x08) != 0) state.Buttons = r.ReadByte();
        state.Wheel = (flags & 0x10) != 0 ? r.ReadFloat() : 0f;
        Array.Clear(state.Pressed);
        if ((flags & 0x20) != 0)
        {
            var flips = r.ReadVarInt();
            for (var i = 0; i < flips; i++) state.Held[r.ReadKey()] ^= true;
            var presses = r.ReadVarInt();
            for (var i = 0; i < presses; i++) state.Pressed[r.ReadKey()] = true;
        }
        state.TextLength = 0;
        if ((flags & 0x40) != 0)
        {
            var n = r.ReadVarInt();
            if (n > ReplayFrameState.MaxText) throw new ReplayException("a frame types more text than a frame can hold");
            for (var i = 0; i < n; i++) state.Text[i] = (char)r.ReadVarInt();
            state.TextLength = n;
        }
        if ((more & 0x01) != 0)
        {
            var n = r.ReadVarInt();
            if (n > ReplayFrameState.MaxTouches) throw new ReplayException("a frame has more touches than the game reads");
            for (var i = 0; i < n; i++)
            {
                var id = r.ReadVarInt();
                var p = new Vector2(r.ReadFloat(), r.ReadFloat());
                var d = new Vector2(r.ReadFloat(), r.ReadFloat());
                var phase = (TouchPhase)r.ReadByte();
                state.Touches[i] = new Touch(id, p, d, phase, r.ReadVarInt());
            }
            state.TouchCount = n;
        }
        state.Focus = (more & 0x02) != 0 ? r.ReadByte() : -1;
        if ((more & 0x04) != 0) state.Fullscreen = r.ReadByte() != 0;
        state.Quit = (more & 0x08) != 0;
    }

    public ref struct Writer(Span<byte> into)
    {
        private readonly Span<byte> buffer = into;
        public int Length { get; private set; }

        public void Byte(byte b) => buffer[Length++] = b;

        public void Float(float f)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer[Length..], f);
            Length += 4;
        }

        public void VarInt(int value)
        {
            var v = (uint)value;
            while (v >= 0x80)
            {
                buffer[Length++] = (byte)(v | 0x80);
                v >>= 7;
            }
            buffer[Length++] = (byte)v;
        }
    }

    public ref struct Reader(ReadOnlySpan<byte> from, int position = 0)
    {
        private readonly ReadOnlySpan<byte> bytes = from;
        public int Position { get; private set; } = position;
        public readonly bool AtEnd => Position >= bytes.Length;

        public byte ReadByte()
        {
            if (Position >= bytes.Length) throw new ReplayException("a frame runs past its chunk");
            return bytes[Position++];
        }

        public int ReadKey()
        {
            var k = ReadByte();
            if (k >= (int)Key.Count) throw new ReplayException($"a frame names key {k}, which the game does not have");
            return k;
        }

        public float ReadFloat()
        {
            if (bytes.Length - Position < 4) throw new ReplayException("a frame runs past its chunk");
            var f = BinaryPrimitives.ReadSingleLittleEndian(bytes[Position..]);
            Position += 4;
            return f;
        }

        public int ReadVarInt()
        {
            uint v = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = ReadByte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return (int)v;
            }
            throw new ReplayException("a frame holds a number too long to read");
        }
    }
}
