/*
 * Checks the named axes and buttons of Input by setting a key, starting a frame and reading the
 * value back.
 */
namespace StorageRunner.Tests;

public class NamedInputTests
{
    [Theory]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.Space, "Vertical", 0f)]
    public void The_walking_axes_read_the_arrows_and_wasd(Key key, string axis, float expected)
    {
        // A fresh Input per case leaves no other key to weigh on the axis. The key is set before
        // BeginFrame, and the axis is read after it.
        var input = new Input();
        input.SetKey(key, true);
        input.BeginFrame(new Screen(540, 960), 1);
        Assert.Equal(expected, input.GetAxis(axis));
    }

    [Theory]
    [InlineData(Key.LeftShift, "Dash")]
    [InlineData(Key.Space, "Jump")]
    public void Dash_and_jump_go_down_once_per_press(Key key, string button)
    {
        var input = new Input();
        var screen = new Screen(540, 960);
        input.SetKey(key, true);
        input.BeginFrame(screen, 1);
        Assert.True(input.GetButtonDown(button));
        // The key is still held in frame 2, so the press is over while GetButton stays true.
        input.BeginFrame(screen, 2);
        Assert.False(input.GetButtonDown(button));
        Assert.True(input.GetButton(button));
    }
}
