/*
 * Writes held keys and per-frame key changes as varints, and puts them back into the same key sets
 * on replay. WriteHeld and ReadHeld share one layout, a count and then that many key numbers, and
 * SetHeld replaces the whole held set with such a list. WriteKeyChanges covers only keys pressed
 * or released in the frame, and ApplyRecorded takes them back with their flags already unpacked.
 */
namespace Downhill.Host;

/// <summary>The input state as a run tape writes and replays it.</summary>
public sealed partial class InputState
{
    internal void WriteHeld(ByteSink sink)
    {
        sink.Varint((ulong)_held.Count);
        foreach (var k in _held) sink.Varint((ulong)k);
    }

    internal static List<Key> ReadHeld(ref ByteSource src)
    {
        int n = src.Count(RunTape.MaxKeysInFrame);
        var keys = new List<Key>(n);
        for (int i = 0; i < n; i++) keys.Add(CheckedKey(src.Varint()));
        return keys;
    }

    /// <summary>
    /// Tests the range on the full ulong, since casting first would wrap 2^32 + 1 to key 1.
    /// </summary>
    static Key CheckedKey(ulong v) =>
        v > 0 && v <= (ulong)Key.PadSelect ? (Key)(int)v : throw new FormatException($"it names key {v}, which this game does not have");

    /// <summary>Writes the frame's key changes; false (and nothing written) when there are none.</summary>
    internal bool WriteKeyChanges(ByteSink sink)
    {
        // A key both pressed and released counts once: pressed {A, B} with released {B, C} gives
        // 3, matching the entries written below.
        int n = _pressed.Count;
        foreach (var k in _released) if (!_pressed.Contains(k)) n++;
        if (n == 0) return false;
        sink.Varint((ulong)n);
        foreach (var k in _pressed) sink.Varint(Code(k));
        foreach (var k in _released) if (!_pressed.Contains(k)) sink.Varint(Code(k));
        return true;
    }

    /// <summary>
    /// The key sits above three low bits kept for flags, so key 5 contributes 40.
    /// </summary>
    ulong Code(Key k) => (ulong)k << 3
        | (_pressed.Contains(k) ? (ulong)RunTapeReader.Pressed : 0)
        | (_released.Contains(k) ? (ulong)RunTapeReader.Released : 0)
        | (_held.Contains(k) ? (ulong)RunTapeReader.HeldAfter : 0);

    internal void SetHeld(List<Key> keys)
    {
        _held.Clear();
        foreach (var k in keys) _held.Add(k);
    }

    internal void ApplyRecorded(List<(Key Key, int Flags)> keys, List<Touch> touches, float wheel, Vec2 mouse, string text)
    {
        Touches.Clear();
        Touches.AddRange(touches);
        // Each flag adds or removes, so a listed key ends as recorded while unlisted keys keep
        // their state.
        foreach (var (k, f) in keys)
        {
            if (k <= Key.None || k > Key.PadSelect) throw new FormatException($"it names key {(int)k}, which this game does not have");
            if ((f & RunTapeReader.Pressed) != 0) _pressed.Add(k); else _pressed.Remove(k);
            if ((f & RunTapeReader.Released) != 0) _released.Add(k); else _released.Remove(k);
            if ((f & RunTapeReader.HeldAfter) != 0) _held.Add(k); else _held.Remove(k);
        }
        MouseWheel = wheel;
        // With no wheel movement, the passed mouse position is ignored.
        if (wheel != 0) MousePosition = mouse;
        TypedText = text;
    }
}
