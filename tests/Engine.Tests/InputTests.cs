/*
 * Plays scripted input frame by frame and checks what components read from Pointer, Keys and
 * Gamepad during Update. Start makes an empty scene with a Recorder in it, a ScriptedInput is
 * installed as the source, and App.RunFrame then moves both on together. Script frames count from
 * one, so At(2) shows up at index 1 of the recorded list.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class InputTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Adds one string per frame, in capitals for the pointer and small letters for the space
        /// key. An empty string is a frame in which none of the five was seen.
        /// </summary>
        protected override void Update()
        {
            string s = "";
            if (Pointer.Down()) s += "D";
            if (Pointer.Held()) s += "H";
            if (Pointer.Up()) s += "U";
            if (Keys.Down(Key.Space)) s += "k";
            if (Keys.Up(Key.Space)) s += "u";
            Seen.Add(s);
        }
    }

    static Recorder Start()
    {
        World.Reset();
        Scenes.Register("I", _ => { });
        Scenes.LoadNow("I");
        return new SceneObject("rec").AddComponent<Recorder>();
    }

    [Theory]
    [InlineData("press 2, release 4", new[] { "", "DH", "H", "U", "" })]
    [InlineData("tap 2", new[] { "", "DU", "", "", "" })]
    [InlineData("space 2 to 3", new[] { "", "k", "", "u", "" })]
    public void EdgesLastExactlyOneFrame(string script, string[] expected)
    {
        var rec = Start();
        var input = new ScriptedInput().Install();
        switch (script)
        {
            case "press 2, release 4": input.At(2).Press(10, 20).At(4).Release(); break;
            // Press and release fall in the same frame, so both edges show ("DU") but the pointer
            // is never read as held.
            case "tap 2": input.At(2).Tap(10, 20); break;
            default: input.At(2).HoldKey(Key.Space).At(4).ReleaseKey(Key.Space); break;
        }

        App.RunFrames(5, 0.02f);

        Assert.Equal(expected, rec.Seen);
    }

    [Fact]
    public void PositionsAreInPixelsFromTheBottomLeftAndStayAfterRelease()
    {
        Start();
        var input = new ScriptedInput().Install();
        input.At(1).Press(30, 40).At(2).Move(50, 60).At(3).Release();
        App.RunFrame(0.02f);
        Assert.Equal(new Vector2(30, 40), Pointer.Position);
        // After the third frame the pointer is up, yet its position must still be that of the last
        // move, (50, 60).
        App.RunFrames(2, 0.02f);
        Assert.Equal(new Vector2(50, 60), Pointer.PositionOf(Pointer.Default));
        Assert.False(Pointer.Held());
    }

    [Fact]
    public void WithoutASourceNothingIsPressedAndThePadIsAbsent()
    {
        Start();
        Input.Source = null;
        App.RunFrame(0.02f);
        Assert.False(Pointer.Down() || Pointer.Held() || Pointer.Up() || Pointer.Held(Pointer.Touch0));
        Assert.False(Gamepad.Connected);
        Assert.Equal(Vector2.Zero, Gamepad.LeftStick);
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void StickIsClampedToTheUnitCircle(float x, float y, float ex, float ey)
    {
        Start();
        new ScriptedInput().Install().SetStick(new Vector2(x, y));
        // (3, 4) has length 5 and is scaled down to (0.6, 0.8), keeping its direction; (0.3, 0.4)
        // has length 0.5 and passes unchanged.
        App.RunFrame(0.02f);
        Assert.True(Gamepad.Connected);
        Assert.Equal(ex, Gamepad.LeftStick.X, 4);
        Assert.Equal(ey, Gamepad.LeftStick.Y, 4);
    }
}
