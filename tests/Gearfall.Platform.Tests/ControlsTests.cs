using System.Numerics;
using Gearfall.Engine;
using Gearfall.Platform.Controls;

namespace Gearfall.Platform.Tests;

public class ControlsTests
{
    private static (World W, HeadlessInput Device, DrivingControls Controls) Build(KeyBindings? bindings = null)
    {
        var device = new HeadlessInput();
        var w = new World(new WorldOptions { Input = device }) { RethrowExceptions = true };
        DrivingControls controls = null!;
        w.Scenes.Add("test", world => controls = world.CreateObject("Controls").AddComponent(new DrivingControls { bindings = bindings ?? new KeyBindings() }));
        w.Scenes.LoadNow(0);
        return (w, device, controls);
    }

    [Theory]
    [InlineData(Key.W, DrivingInputNames.Throttle)]
    [InlineData(Key.UpArrow, DrivingInputNames.Throttle)]
    [InlineData(Key.S, DrivingInputNames.Brake)]
    [InlineData(Key.DownArrow, DrivingInputNames.Brake)]
    [InlineData(Key.A, DrivingInputNames.Left)]
    [InlineData(Key.LeftArrow, DrivingInputNames.Left)]
    [InlineData(Key.D, DrivingInputNames.Right)]
    [InlineData(Key.RightArrow, DrivingInputNames.Right)]
    [InlineData(Key.Space, DrivingInputNames.Handbrake)]
    public void Keys_feed_the_named_inputs(Key key, string input)
    {
        var (w, device, controls) = Build();
        device.State.Keys[(int)key] = true;
        w.Run(1);
        Assert.Equal(1f, ReadControls(controls, input));
        // Everyone else (the car) sees the named input from the next frame on.
        w.Run(1);
        Assert.Equal(1f, w.Input.GetVirtual(input));
        device.State.Keys[(int)key] = false;
        w.Run(2);
        Assert.Equal(0f, w.Input.GetVirtual(input));
        Assert.Equal(0f, ReadControls(controls, input));
    }

    private static float ReadControls(DrivingControls c, string input) => input switch
    {
        DrivingInputNames.Throttle => c.throttleInput,
        DrivingInputNames.Brake => c.brakeInput,
        DrivingInputNames.Left => c.leftInput,
        DrivingInputNames.Right => c.rightInput,
        _ => c.handbrakeInput,
    };

    [Fact]
    public void The_gamepad_drives_with_triggers_stick_and_south_button()
    {
        var (w, device, controls) = Build();
        device.State.GamepadConnected = true;
        device.State.GamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
        device.State.GamepadAxes[(int)GamepadAxis.LeftTrigger] = 0.1f; // inside the dead zone
        device.State.GamepadAxes[(int)GamepadAxis.LeftX] = -0.575f;
        device.State.GamepadButtons[(int)GamepadButton.South] = true;
        w.Run(2);
        Assert.Equal(1f, controls.throttleInput);
        Assert.Equal(0f, controls.brakeInput);
        Assert.Equal(0.5f, controls.leftInput, 3);
        Assert.Equal(0f, controls.rightInput);
        Assert.Equal(-0.5f, controls.steerInput, 3);
        Assert.Equal(1f, controls.handbrakeInput);
    }

    [Fact]
    public void A_rebound_key_takes_over_and_the_old_one_stops()
    {
        var bindings = new KeyBindings();
        int changes = 0;
        bindings.Changed += () => changes++;
        var (w, device, controls) = Build(bindings);
        bindings.Rebind(DrivingInputNames.Throttle, 0, Key.I);
        Assert.Equal(new[] { Key.I, Key.UpArrow }, bindings.KeysFor(DrivingInputNames.Throttle));
        Assert.Equal(1, changes);
        device.State.Keys[(int)Key.W] = true;
        w.Run(2);
        Assert.Equal(0f, controls.throttleInput);
        device.State.Keys[(int)Key.W] = false;
        device.State.Keys[(int)Key.I] = true;
        w.Run(2);
        Assert.Equal(1f, controls.throttleInput);
        Assert.Equal(DrivingInputNames.Throttle, bindings.InputOf(Key.I));
        bindings.ResetToDefaults();
        Assert.Equal(new[] { Key.W, Key.UpArrow }, bindings.KeysFor(DrivingInputNames.Throttle));
    }

    [Fact]
    public void An_on_screen_button_holds_its_input_while_pressed_by_widget_or_touch()
    {
        var (w, device, controls) = Build();
        var brake = w.CreateObject("Brake").AddComponent(new OnScreenButton { inputName = DrivingInputNames.Brake });
        var left = w.CreateObject("Left").AddComponent(new OnScreenButton { inputName = DrivingInputNames.Left });
        left.SetArea(0f, 0.7f, 0.2f, 0.3f);

        brake.PointerDown();
        w.Run(2);
        Assert.Equal(1f, controls.brakeInput);
        brake.PointerUp();
        w.Run(2);
        Assert.Equal(0f, controls.brakeInput);

        device.State.MousePosition = new Vector2(0.1f * w.Screen.Width, 0.85f * w.Screen.Height);
        device.State.MouseButtons[0] = true;
        w.Run(2);
        Assert.True(left.isPressed);
        Assert.Equal(1f, controls.leftInput);
        device.State.MousePosition = new Vector2(0.5f * w.Screen.Width, 0.5f * w.Screen.Height);
        w.Run(2);
        Assert.Equal(0f, controls.leftInput);

        // A button switched off while held lets go.
        brake.PointerDown();
        w.Run(2);
        brake.gameObject.SetActive(false);
        w.Run(2);
        Assert.Equal(0f, controls.brakeInput);
    }

    [Fact]
    public void Scripted_holds_show_in_the_controls_readings()
    {
        var (w, _, controls) = Build();
        w.Input.SetOverride(DrivingInputNames.Right, 1f);
        w.Input.SetOverride(DrivingInputNames.TiltForward, 1f);
        w.Run(1);
        Assert.Equal(1f, controls.rightInput);
        Assert.Equal(1f, controls.tiltForwardInput);
        Assert.Equal(0f, controls.tiltBackInput);
    }
}
