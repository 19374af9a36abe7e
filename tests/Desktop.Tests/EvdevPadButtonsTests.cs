/*
 * Feeds hand-made evdev records through a memory stream into EvdevPadButtons and checks which
 * buttons count as pressed in each frame. A test queues records with Pad.Event, then calls
 * Pad.Frame, which reads them, advances one frame and returns the pressed names joined by commas,
 * or an empty string for none. Stream and reader live as long as the Pad, so held buttons and
 * presses still waiting carry over from one Frame call to the next.
 */
using System.Buffers.Binary;
using OreIsles.Desktop.Input;

namespace OreIsles.Desktop.Tests;

public class EvdevPadButtonsTests
{
    private const ushort Key = 0x01, Abs = 0x03, Sync = 0x00;
    private const ushort South = 0x130, East = 0x131, Start = 0x13b, DpadDown = 0x221, Hat0Y = 0x11, Hat0X = 0x10;

    /// <summary>A pad fed with the given events, as the kernel writes them (a sync after each).</summary>
    private sealed class Pad : IDisposable
    {
        private readonly MemoryStream bytes = new();
        public readonly EvdevPadButtons Buttons;

        /// <summary>
        /// Without a thread of its own the reader takes records only when Frame pumps it, so each
        /// test decides which events fall into which frame.
        /// </summary>
        public Pad() => Buttons = new EvdevPadButtons(bytes, ownThread: false);

        public Pad Event(ushort type, ushort code, int value)
        {
            // Reader and writer share one stream position: the record is appended at the end, then
            // the position goes back to where reading stopped, or the next pump would find
            // nothing.
            long at = bytes.Position;
            bytes.Seek(0, SeekOrigin.End);
            // Bytes 0 to 15, the kernel's timestamp, stay zero; type, code and value follow at 16,
            // 18 and 20.
            var e = new byte[EvdevPadButtons.EventSize];
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(16), type);
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(18), code);
            BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), value);
            bytes.Write(e);
            var sync = new byte[EvdevPadButtons.EventSize];
            BinaryPrimitives.WriteUInt16LittleEndian(sync.AsSpan(16), Sync);
            bytes.Write(sync);
            bytes.Position = at;
            return this;
        }

        /// <summary>One frame: what arrived is taken; returns the buttons pressed in it.</summary>
        public string Frame(bool focused = true)
        {
            Buttons.Pump();
            Buttons.NextFrame(focused);
            return string.Join(",", EvdevPadButtons.Buttons.Where(Buttons.WasPressed));
        }

        public void Dispose() => Buttons.Dispose();
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFrames_CountsOnce()
    {
        using var pad = new Pad();
        pad.Event(Key, South, 1).Event(Key, South, 0);
        Assert.Equal("RightFaceDown", pad.Frame());
        Assert.Equal("", pad.Frame());
    }

    [Fact]
    public void TwoTapsWithinOneFrame_PressTwoFramesRunning()
    {
        using var pad = new Pad();
        // One pump takes in both taps, yet a frame can report a button only once, so the second
        // press has to wait for the next frame.
        pad.Event(Key, DpadDown, 1).Event(Key, DpadDown, 0).Event(Key, DpadDown, 1).Event(Key, DpadDown, 0);
        Assert.Equal("LeftFaceDown", pad.Frame());
        Assert.Equal("LeftFaceDown", pad.Frame());
        Assert.Equal("", pad.Frame());
    }

    [Fact]
    public void HeldButton_RepeatsAndOtherCodes_PressNothingMore()
    {
        using var pad = new Pad();
        pad.Event(Key, East, 1);
        Assert.Equal("RightFaceRight", pad.Frame());
        pad.Event(Key, East, 2).Event(Key, 0x132, 1).Event(Abs, 0x00, 30000);   // repeat, an unused button, a stick
        Assert.Equal("", pad.Frame());
        // Letting go of East adds no name; only the new press of Start shows.
        pad.Event(Key, East, 0).Event(Key, Start, 1);
        Assert.Equal("MiddleRight", pad.Frame());
    }

    [Theory]
    [InlineData(Hat0Y, -1, "LeftFaceUp")]
    [InlineData(Hat0Y, 1, "LeftFaceDown")]
    [InlineData(Hat0X, -1, "LeftFaceLeft")]
    [InlineData(Hat0X, 1, "LeftFaceRight")]
    public void HatTappedAndBack_PressesItsDirection(ushort axis, int value, string button)
    {
        using var pad = new Pad();
        pad.Event(Abs, axis, value).Event(Abs, axis, 0);
        Assert.Equal(button, pad.Frame());
        Assert.Equal("", pad.Frame());
    }

    [Fact]
    public void HatFromOneSideToTheOther_ReleasesOneAndPressesTheOther()
    {
        using var pad = new Pad();
        pad.Event(Abs, Hat0Y, -1);
        Assert.Equal("LeftFaceUp", pad.Frame());
        // The axis jumps from -1 to 1 with no 0 between, so this single event must also end the
        // upward press.
        pad.Event(Abs, Hat0Y, 1);
        Assert.Equal("LeftFaceDown", pad.Frame());
    }

    [Fact]
    public void Unfocused_EventsAreDropped_AndAHeldButtonLetGo()
    {
        using var pad = new Pad();
        pad.Event(Key, South, 1);
        Assert.Equal("RightFaceDown", pad.Frame());
        // This press arrives without focus and must not surface later, when focus is back.
        pad.Event(Key, South, 0).Event(Key, South, 1);
        Assert.Equal("", pad.Frame(focused: false));
        Assert.Equal("", pad.Frame());
        // A release comes first, as the last record left the button down; the new press then
        // counts again.
        pad.Event(Key, South, 0).Event(Key, South, 1);
        Assert.Equal("RightFaceDown", pad.Frame());
    }
}
