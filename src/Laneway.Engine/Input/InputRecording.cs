using System.Numerics;

namespace Laneway.Engine.Input;

/// <summary>
/// Records what a scene's input sees each frame, after every source (pointer, keys, pad, bindings)
/// has become touches, keys and focus steps, together with the frame's delta: played back through
/// <see cref="InputPlayback"/>, a scene built the same way runs the same frames.
/// Frames are written straight into a compact byte form (nothing allocated per frame once the
/// buffer has grown): a flag byte, then only what changed or is present.
/// </summary>
public sealed class InputRecorder : ITouchSource
{
    private readonly ITouchSource? inner;
    private readonly Func<float> delta;
    private readonly InputFrameWriter writer = new();

    /// <param name="inner">The live sources; null records whatever the frame already holds.</param>
    /// <param name="delta">The delta of the frame being polled (the scene's unscaled delta).</param>
    public InputRecorder(ITouchSource? inner, Func<float> delta)
    {
        this.inner = inner;
        this.delta = delta ?? throw new ArgumentNullException(nameof(delta));
    }

    /// <summary>Frames are kept only while this is on.</summary>
    public bool Recording { get; set; } = true;

    public int FrameCount => writer.FrameCount;

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        inner?.Poll(frame);
        if (Recording)
        {
            writer.Write(frame, delta());
        }
    }

    /// <summary>The frames recorded so far, in their byte form.</summary>
    public byte[] ToArray() => writer.ToArray();
}

/// <summary>Feeds a scene the frames an <see cref="InputRecorder"/> kept, one per poll, and tells the host each frame's delta.</summary>
public sealed class InputPlayback : ITouchSource
{
    private readonly InputFrameReader reader;

    public InputPlayback(byte[] frames, int frameCount)
    {
        reader = new InputFrameReader(frames, frameCount);
    }

    /// <summary>True once every recorded frame has been fed.</summary>
    public bool Finished => reader.Finished;

    public int FramesPlayed => reader.FramesRead;

    /// <summary>The delta the next frame was recorded with: tick the scene with it, then it polls that frame.</summary>
    public float NextDelta => reader.PeekDelta();

    public void Poll(TouchFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!reader.Finished)
        {
            reader.Read(frame);
        }
    }
}

[Flags]
internal enum FrameFlags : byte
{
    None = 0,
    Back = 1,
    Confirm = 2,
    Pause = 4,
    Unfocused = 8,
    Hover = 16,
    ScreenChanged = 32,
    DeltaChanged = 64,
    Lists = 128,
}

internal sealed class InputFrameWriter
{
    private readonly MemoryStream stream = new();
    private readonly BinaryWriter writer;
    private float lastDelta = float.NaN;
    private Vector2 lastScreen = new(float.NaN, float.NaN);

    public InputFrameWriter()
    {
        writer = new BinaryWriter(stream);
    }

    public int FrameCount { get; private set; }

    public void Write(TouchFrame frame, float delta)
    {
        var flags = FrameFlags.None;
        if (frame.BackPressed)
        {
            flags |= FrameFlags.Back;
        }

        if (frame.ConfirmPressed)
        {
            flags |= FrameFlags.Confirm;
        }

        if (frame.PausePressed)
        {
            flags |= FrameFlags.Pause;
        }

        if (!frame.Focused)
        {
            flags |= FrameFlags.Unfocused;
        }

        if (frame.HoverPosition.HasValue)
        {
            flags |= FrameFlags.Hover;
        }

        // Bit-exact comparisons: a replay must see the very same floats.
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(lastDelta))
        {
            flags |= FrameFlags.DeltaChanged;
        }

        if (frame.ScreenSize != lastScreen)
        {
            flags |= FrameFlags.ScreenChanged;
        }

        if (frame.Touches.Count > 0 || frame.Keys.Count > 0 || frame.Moves.Count > 0)
        {
            flags |= FrameFlags.Lists;
        }

        writer.Write((byte)flags);
        if ((flags & FrameFlags.DeltaChanged) != 0)
        {
            writer.Write(delta);
            lastDelta = delta;
        }

        if ((flags & FrameFlags.ScreenChanged) != 0)
        {
            writer.Write(frame.ScreenSize.X);
            writer.Write(frame.ScreenSize.Y);
            lastScreen = frame.ScreenSize;
        }

        if (frame.HoverPosition is { } hover)
        {
            writer.Write(hover.X);
            writer.Write(hover.Y);
        }

        if ((flags & FrameFlags.Lists) != 0)
        {
            writer.Write7BitEncodedInt(frame.Touches.Count);
            foreach (var touch in frame.Touches)
            {
                writer.Write7BitEncodedInt(touch.FingerId);
                writer.Write(touch.Position.X);
                writer.Write(touch.Position.Y);
                writer.Write(touch.DeltaPosition.X);
                writer.Write(touch.DeltaPosition.Y);
                writer.Write((byte)touch.Phase);
            }

            writer.Write7BitEncodedInt(frame.Keys.Count);
            foreach (var key in frame.Keys)
            {
                writer.Write7BitEncodedInt(key);
            }

            writer.Write7BitEncodedInt(frame.Moves.Count);
            foreach (var move in frame.Moves)
            {
                writer.Write((byte)move);
            }
        }

        FrameCount++;
    }

    public byte[] ToArray()
    {
        writer.Flush();
        return stream.ToArray();
    }
}

internal sealed class InputFrameReader
{
    private readonly BinaryReader reader;
    private readonly int frameCount;
    private float delta;
    private Vector2 screen = new(1080, 1920);

    public InputFrameReader(byte[] frames, int frameCount)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        reader = new BinaryReader(new MemoryStream(frames, writable: false));
        this.frameCount = frameCount;
    }

    public int FramesRead { get; private set; }

    public bool Finished => FramesRead >= frameCount;

    public float PeekDelta()
    {
        if (Finished)
        {
            return delta;
        }

        var stream = reader.BaseStream;
        var at = stream.Position;
        var flags = (FrameFlags)reader.ReadByte();
        var next = (flags & FrameFlags.DeltaChanged) != 0 ? reader.ReadSingle() : delta;
        stream.Position = at;
        return next;
    }

    /// <summary>Writes the next frame into <paramref name="frame"/>; throws <see cref="InvalidDataException"/> on bytes that are no frame.</summary>
    public void Read(TouchFrame frame)
    {
        try
        {
            ReadFrame(frame);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"The recorded input ends inside frame {FramesRead + 1} of {frameCount}.", e);
        }
        catch (FormatException e)
        {
            // A count or length written in seven-bit groups that never ends.
            throw new InvalidDataException($"Frame {FramesRead + 1} holds a number that does not end.", e);
        }
    }

    private void ReadFrame(TouchFrame frame)
    {
        var flags = (FrameFlags)reader.ReadByte();
        if ((flags & FrameFlags.DeltaChanged) != 0)
        {
            delta = reader.ReadSingle();
        }

        if ((flags & FrameFlags.ScreenChanged) != 0)
        {
            screen = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        }

        frame.ScreenSize = screen;
        frame.BackPressed = (flags & FrameFlags.Back) != 0;
        frame.ConfirmPressed = (flags & FrameFlags.Confirm) != 0;
        frame.PausePressed = (flags & FrameFlags.Pause) != 0;
        frame.Focused = (flags & FrameFlags.Unfocused) == 0;
        frame.HoverPosition = (flags & FrameFlags.Hover) != 0 ? new Vector2(reader.ReadSingle(), reader.ReadSingle()) : null;
        if ((flags & FrameFlags.Lists) != 0)
        {
            var touches = Count();
            for (var i = 0; i < touches; i++)
            {
                var finger = reader.Read7BitEncodedInt();
                var position = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                var moved = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                var phase = (TouchPhase)reader.ReadByte();
                if (!Enum.IsDefined(phase))
                {
                    throw new InvalidDataException($"Frame {FramesRead + 1} holds a touch of no known phase ({(int)phase}).");
                }

                frame.Add(new Touch(finger, position, moved, phase));
            }

            var keys = Count();
            for (var i = 0; i < keys; i++)
            {
                frame.AddKey(reader.Read7BitEncodedInt());
            }

            var moves = Count();
            for (var i = 0; i < moves; i++)
            {
                frame.AddMove((FocusMove)reader.ReadByte());
            }
        }

        FramesRead++;
    }

    private int Count()
    {
        var count = reader.Read7BitEncodedInt();
        // A frame holds a handful of fingers and keys; a larger count is damage, not input.
        if (count is < 0 or > 64)
        {
            throw new InvalidDataException($"Frame {FramesRead + 1} claims {count} entries.");
        }

        return count;
    }
}
