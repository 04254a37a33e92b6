/*
 * Stores a run as a plain header followed by one compressed stream of frames, each written as its
 * difference from the frame before. Writer and reader both keep a full copy of the last frame and
 * renew it after each one, so they must handle the same flags and fields in the same order. A
 * recording is made by constructing the writer, calling Write per frame and then Finish once. A
 * playback constructs the reader, which parses the header, and calls Read until it returns false;
 * only then are the frame count and final digest known. Both leave the caller's stream open.
 */
using System.IO.Compression;
using System.Text;

namespace BreachPoint.Engine;

/// The replay file: "BPRP", a format version, a header of named strings (what the game needs to start the same run
/// again), then the frames compressed: per frame only what changed from the frame before, and now and then a digest
/// of the world to check a playback against; an end mark with the frame count and the final digest closes it.
public static class ReplayFormat
{
    public const uint Magic = 0x50525042; // "BPRP" little-endian
    /// <summary>
    /// The reader accepts 1 up to this number and parses them all alike, so a changed layout needs
    /// both a higher number and a branch on it in the reader.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>
    /// One of these bytes leads each record in the compressed stream; the reader takes any other
    /// value for damage.
    /// </summary>
    internal const byte FrameTag = 1, EndTag = 0;

    /// <summary>
    /// One bit per field present in the frame. The eight bits are all taken, the last announcing
    /// the second flag byte, so a new field needs a bit in that one.
    /// </summary>
    [Flags]
    internal enum Change : byte
    {
        Delta = 1, KeysHeld = 2, KeysPressed = 4, Buttons = 8, MousePosition = 16, MouseDelta = 32, Scroll = 64, More = 128,
    }

    /// <summary>
    /// Bit values do not give the order in the file: Focus is 16 but is written straight after
    /// MousePresent, and the digest comes last.
    /// </summary>
    [Flags]
    internal enum More : byte { MousePresent = 1, Touches = 2, Digest = 4, Pad = 8, Focus = 16 }
}

/// A replay file that does not read: not a replay, from a newer format, cut short or damaged. The message names the
/// file when one was given and says what is wrong.
public sealed class ReplayFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// Writes a replay frame by frame. Nothing is allocated per frame.
public sealed class ReplayWriter : IDisposable
{
    readonly Stream _file;
    readonly ZLibStream _zip;
    readonly BinaryWriter _w;
    /// <summary>
    /// A copy of the last frame written, not a reference, because the caller may refill the same
    /// InputFrame for the next one.
    /// </summary>
    readonly InputFrame _previous = new() { delta = double.NaN };
    /// <summary>
    /// The first frame has nothing to differ from, so it carries its lasting state in full.
    /// </summary>
    bool _first = true, _finished;

    public int frames { get; private set; }

    public ReplayWriter(Stream output, IReadOnlyList<KeyValuePair<string, string>> header)
    {
        _file = output;
        // The header stays uncompressed and must be complete before the compressed stream starts
        // on the same output.
        using (var head = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            head.Write(ReplayFormat.Magic);
            head.Write(ReplayFormat.Version);
            // The reader refuses more than 1024 entries.
            head.Write7BitEncodedInt(header.Count);
            foreach (var (key, value) in header)
            {
                head.Write(key);
                head.Write(value);
            }
        }
        _zip = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true);
        _w = new BinaryWriter(_zip, Encoding.UTF8, leaveOpen: true);
    }

    /// Appends a frame: its time and input, and a digest of the world after it when one is given.
    public void Write(InputFrame f, ulong? digest = null)
    {
        var p = _previous;
        var change = (ReplayFormat.Change)0;
        var more = (ReplayFormat.More)0;
        // Comparing bits keeps playback times exact: a NaN equals itself, while 0.0 and -0.0 count
        // as different.
        if (_first || BitConverter.DoubleToInt64Bits(f.delta) != BitConverter.DoubleToInt64Bits(p.delta)) change |= ReplayFormat.Change.Delta;
        if (_first || f.keysHeld != p.keysHeld) change |= ReplayFormat.Change.KeysHeld;
        // Presses, mouse movement, scroll and touches last one frame, so they are compared with
        // empty, not with the frame before; the reader clears them in the same way.
        if (!f.keysPressed.isEmpty) change |= ReplayFormat.Change.KeysPressed;
        if (_first || f.buttons != p.buttons) change |= ReplayFormat.Change.Buttons;
        if (_first || f.mousePosition != p.mousePosition) change |= ReplayFormat.Change.MousePosition;
        if (f.mouseDelta != Vector2.Zero) change |= ReplayFormat.Change.MouseDelta;
        if (f.mouseScroll != 0f) change |= ReplayFormat.Change.Scroll;
        if (_first || f.mousePresent != p.mousePresent) more |= ReplayFormat.More.MousePresent;
        if (_first || f.windowFocused != p.windowFocused) more |= ReplayFormat.More.Focus;
        if (f.touches.Count > 0) more |= ReplayFormat.More.Touches;
        if (digest is not null) more |= ReplayFormat.More.Digest;
        // An absent pad can be left out of the first frame because the reader's starting record
        // has none either.
        if (_first ? f.padPresent : !f.SamePad(p)) more |= ReplayFormat.More.Pad;
        // A frame that changes nothing takes two bytes before compression: the tag and a zero flag
        // byte.
        if (more != 0) change |= ReplayFormat.Change.More;

        _w.Write(ReplayFormat.FrameTag);
        _w.Write((byte)change);
        if ((change & ReplayFormat.Change.More) != 0) _w.Write((byte)more);
        if ((change & ReplayFormat.Change.Delta) != 0) _w.Write(f.delta);
        if ((change & ReplayFormat.Change.KeysHeld) != 0) { _w.Write(f.keysHeld.low); _w.Write(f.keysHeld.high); }
        if ((change & ReplayFormat.Change.KeysPressed) != 0) { _w.Write(f.keysPressed.low); _w.Write(f.keysPressed.high); }
        // The buttons use bits 0–5, so one byte holds them.
        if ((change & ReplayFormat.Change.Buttons) != 0) _w.Write((byte)f.buttons);
        if ((change & ReplayFormat.Change.MousePosition) != 0) { _w.Write(f.mousePosition.X); _w.Write(f.mousePosition.Y); }
        if ((change & ReplayFormat.Change.MouseDelta) != 0) { _w.Write(f.mouseDelta.X); _w.Write(f.mouseDelta.Y); }
        if ((change & ReplayFormat.Change.Scroll) != 0) _w.Write(f.mouseScroll);
        if ((more & ReplayFormat.More.MousePresent) != 0) _w.Write(f.mousePresent);
        if ((more & ReplayFormat.More.Focus) != 0) _w.Write(f.windowFocused);
        if ((more & ReplayFormat.More.Touches) != 0)
        {
            // The count is one byte, so touches beyond 255 are dropped; the loop stops at the same
            // limit to keep count and entries equal. With 300 touches, 255 is written, then 255
            // entries.
            _w.Write((byte)Math.Min(f.touches.Count, 255));
            for (int i = 0; i < f.touches.Count && i < 255; i++)
            {
                var t = f.touches[i];
                _w.Write(t.id);
                _w.Write(t.position.X);
                _w.Write(t.position.Y);
                _w.Write(t.down);
            }
        }
        if ((more & ReplayFormat.More.Pad) != 0)
        {
            _w.Write(f.padPresent);
            _w.Write(f.padButtons);
            // The number of axes is not stored; the reader expects its own padAxes length, so
            // changing PadAxis.Count changes the file layout.
            foreach (float a in f.padAxes) _w.Write(a);
        }
        if (digest is { } d) _w.Write(d);
        f.CopyTo(p);
        _first = false;
        frames++;
    }

    /// Closes the frames with the end mark and the world's final digest; the stream is flushed, not closed.
    public void Finish(ulong finalDigest)
    {
        // Also thrown after Dispose, which sets the same flag.
        if (_finished) throw new InvalidOperationException("the replay is already closed");
        _finished = true;
        _w.Write(ReplayFormat.EndTag);
        _w.Write(frames);
        _w.Write(finalDigest);
        // The order matters: the writer empties into the compressor, disposing the compressor
        // writes its closing bytes to the output, and only then is the output flushed.
        _w.Flush();
        _zip.Flush();
        _zip.Dispose();
        _file.Flush();
    }

    /// Without <see cref="Finish"/> the file has no end mark and reads as cut short.
    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        // The compressed stream is still ended properly, so the frames already written can be read
        // before the reader reports the missing end mark.
        _w.Dispose();
        _zip.Dispose();
    }
}

/// Reads a replay written by <see cref="ReplayWriter"/>, frame by frame.
public sealed class ReplayReader : IDisposable
{
    readonly ZLibStream _zip;
    readonly BinaryReader _r;
    /// <summary>
    /// The state the next frame's changes are applied to; its defaults serve only until the first
    /// frame fills it.
    /// </summary>
    readonly InputFrame _previous = new();
    readonly string _source;

    public ushort version { get; }
    public IReadOnlyDictionary<string, string> header { get; }
    public int framesRead { get; private set; }
    /// Known once the end mark is read.
    public int? frameCount { get; private set; }
    /// <summary>
    /// Stays 0 until the end mark is read.
    /// </summary>
    public ulong finalDigest { get; private set; }

    /// <param name="source">The file's name for messages.</param>
    public ReplayReader(Stream input, string source = "replay")
    {
        _source = source;
        try
        {
            using var head = new BinaryReader(input, Encoding.UTF8, leaveOpen: true);
            // Six bytes are the magic and the version. A shorter seekable stream is refused here;
            // one that cannot seek runs out while reading and is reported as a header cut short.
            if (input.CanSeek && input.Length - input.Position < 6 || head.ReadUInt32() != ReplayFormat.Magic)
                throw new ReplayFormatException($"{source}: not a replay file");
            version = head.ReadUInt16();
            if (version > ReplayFormat.Version)
                throw new ReplayFormatException($"{source}: replay format {version} is newer than this game reads (up to {ReplayFormat.Version}); update the game to watch it");
            if (version == 0) throw new ReplayFormatException($"{source}: replay format 0 is not a format");
            int count = head.Read7BitEncodedInt();
            // Checked before the count sizes the dictionary, so a damaged number cannot ask for a
            // huge allocation.
            if (count is < 0 or > 1024) throw new ReplayFormatException($"{source}: damaged header ({count} entries)");
            var h = new Dictionary<string, string>(count, StringComparer.Ordinal);
            // The index is evaluated first, so the key is read before its value, as written. A
            // repeated key keeps its last value.
            for (int i = 0; i < count; i++) h[head.ReadString()] = head.ReadString();
            header = h;
        }
        catch (EndOfStreamException e)
        {
            throw new ReplayFormatException($"{source}: the header is cut short", e);
        }
        _zip = new ZLibStream(input, CompressionMode.Decompress, leaveOpen: true);
        _r = new BinaryReader(_zip, Encoding.UTF8, leaveOpen: true);
    }

    /// Reads the next frame into the record; false at the end mark. A digest recorded with the frame is returned.
    public bool Read(InputFrame f, out ulong? digest)
    {
        digest = null;
        // Calls after the end return false again without touching the stream.
        if (frameCount is not null) return false;
        try
        {
            byte tag = _r.ReadByte();
            if (tag == ReplayFormat.EndTag)
            {
                int n = _r.ReadInt32();
                finalDigest = _r.ReadUInt64();
                // This exception passes the catch below, which takes only stream errors, so its
                // own message survives; frameCount stays null.
                if (n != framesRead) throw new ReplayFormatException($"{_source}: the end mark counts {n} frames but {framesRead} were read");
                frameCount = n;
                return false;
            }
            if (tag != ReplayFormat.FrameTag) throw new ReplayFormatException($"{_source}: damaged at frame {framesRead}");
            var change = (ReplayFormat.Change)_r.ReadByte();
            var more = (change & ReplayFormat.Change.More) != 0 ? (ReplayFormat.More)_r.ReadByte() : 0;
            // Fields without a flag keep the last frame's values, whatever the caller's record
            // held before.
            _previous.CopyTo(f);
            f.keysPressed = default;
            f.mouseDelta = Vector2.Zero;
            f.mouseScroll = 0f;
            f.touches.Clear();
            if ((change & ReplayFormat.Change.Delta) != 0) f.delta = _r.ReadDouble();
            // Initializers run in the order written, so low must stay before high; the same holds
            // for the touch fields below.
            if ((change & ReplayFormat.Change.KeysHeld) != 0) f.keysHeld = new KeyBits { low = _r.ReadUInt64(), high = _r.ReadUInt64() };
            if ((change & ReplayFormat.Change.KeysPressed) != 0) f.keysPressed = new KeyBits { low = _r.ReadUInt64(), high = _r.ReadUInt64() };
            if ((change & ReplayFormat.Change.Buttons) != 0) f.buttons = _r.ReadByte();
            if ((change & ReplayFormat.Change.MousePosition) != 0) f.mousePosition = new Vector2(_r.ReadSingle(), _r.ReadSingle());
            if ((change & ReplayFormat.Change.MouseDelta) != 0) f.mouseDelta = new Vector2(_r.ReadSingle(), _r.ReadSingle());
            if ((change & ReplayFormat.Change.Scroll) != 0) f.mouseScroll = _r.ReadSingle();
            if ((more & ReplayFormat.More.MousePresent) != 0) f.mousePresent = _r.ReadBoolean();
            if ((more & ReplayFormat.More.Focus) != 0) f.windowFocused = _r.ReadBoolean();
            if ((more & ReplayFormat.More.Touches) != 0)
            {
                int n = _r.ReadByte();
                for (int i = 0; i < n; i++)
                    f.touches.Add(new PointerState { id = _r.ReadInt32(), position = new Vector2(_r.ReadSingle(), _r.ReadSingle()), down = _r.ReadBoolean() });
            }
            if ((more & ReplayFormat.More.Pad) != 0)
            {
                f.padPresent = _r.ReadBoolean();
                f.padButtons = _r.ReadInt32();
                for (int i = 0; i < f.padAxes.Length; i++) f.padAxes[i] = _r.ReadSingle();
            }
            if ((more & ReplayFormat.More.Digest) != 0) digest = _r.ReadUInt64();
            // Done only after the whole frame was read: if reading fails midway, f may be half
            // filled, but this copy and framesRead still describe the last whole frame.
            f.CopyTo(_previous);
            framesRead++;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            // Running out of bytes and corrupt compressed data both end here, so callers have one
            // exception type to handle for them.
            throw new ReplayFormatException($"{_source}: cut short or damaged after frame {framesRead} (the game may have stopped while recording)", e);
        }
    }

    public void Dispose()
    {
        _r.Dispose();
        _zip.Dispose();
    }
}
