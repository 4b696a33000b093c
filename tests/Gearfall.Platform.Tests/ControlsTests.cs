/*
 * Follows driver input from raw device state to named driving inputs and on to the car. Tests
 * write keys, axes, buttons and pointer positions into a HeadlessInput, or set overrides on the
 * world's input, and then run a frame so that the state is sampled. The KeyBindings service of the
 * world decides which keys feed which name, and OnScreenButton adds pointer holds. The earlier
 * tests read the result through a DrivingControls component; the last two use a scene without one
 * and look at the car itself.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Platform.CarPhysics;
using Gearfall.Platform.Controls;

namespace Gearfall.Platform.Tests;

public class ControlsTests
{
    /// <summary>
    /// A supplied table has to be installed before the scene is loaded, because loading creates the
    /// DrivingControls that looks it up. With no table given, the world provides one with the
    /// default keys.
    /// </summary>
    private static (World W, HeadlessInput Device, DrivingControls Controls) Build(KeyBindings? bindings = null)
    {
        var device = new HeadlessInput();
        var w = new World(new WorldOptions { Input = device }) { RethrowExceptions = true };
        if (bindings != null) w.SetService(bindings);
        DrivingControls controls = null!;
        // The callback assigns the component while LoadNow runs, so the null! above is gone by the
        // time the tuple is returned.
        w.Scenes.Add("test", world => controls = world.CreateObject("Controls").AddComponent(new DrivingControls()));
        w.Scenes.LoadNow(0);
        return (w, device, controls);
    }

    /// <summary>
    /// Reaches the device behind a world made by TestWorld, which does not hand it out. The cast
    /// throws if the backend is of another type.
    /// </summary>
    private static HeadlessInput Device(World w) => (HeadlessInput)w.Input.Backend;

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
    public void Keys_feed_the_named_inputs_in_the_frame_they_are_held(Key key, string input)
    {
        var (w, device, controls) = Build();
        device.State.Keys[(int)key] = true;
        w.Run(1);
        Assert.Equal(1f, ReadControls(controls, input));
        Assert.Equal(1f, w.Input.GetVirtual(input));
        // GetButtonDown is true only in the frame where the hold begins; the second frame below
        // checks that it drops while the value stays up.
        Assert.True(w.Input.GetButtonDown(input));
        // The other names must stay at exactly zero, which catches a key that feeds two driving
        // inputs by mistake.
        foreach (var other in DrivingInputNames.All.Where(n => n != input)) Assert.Equal(0f, w.Input.GetVirtual(other));
        w.Run(1);
        Assert.False(w.Input.GetButtonDown(input));     // held, not pressed again
        device.State.Keys[(int)key] = false;
        w.Run(1);
        Assert.Equal(0f, w.Input.GetVirtual(input));
        Assert.Equal(0f, ReadControls(controls, input));
    }

    /// <summary>
    /// The last arm catches whatever is not listed, so a name such as TiltForward would return the
    /// handbrake value. A new input under test needs an arm of its own.
    /// </summary>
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
        // The numbers fit a dead zone of 0.15 with the rest stretched back to the full range:
        // (0.575 - 0.15) / 0.85 = 0.5. That way the input grows from zero at the edge of the zone
        // instead of jumping.
        device.State.GamepadAxes[(int)GamepadAxis.LeftX] = -0.575f;
        device.State.GamepadButtons[(int)GamepadButton.South] = true;
        w.Run(1);
        Assert.Equal(1f, controls.throttleInput);
        Assert.Equal(0f, controls.brakeInput);
        Assert.Equal(0.5f, controls.leftInput, 3);
        Assert.Equal(0f, controls.rightInput);
        // In the combined reading left is negative, while leftInput itself is a positive amount.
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
        // The component must hold the very instance that was installed; with a copy, the rebinding
        // below would not reach it.
        Assert.Same(bindings, controls.bindings);
        // Only slot 0 is replaced, so the up arrow in slot 1 keeps working as the second throttle
        // key.
        bindings.Rebind(DrivingInputNames.Throttle, 0, Key.I);
        Assert.Equal(new[] { Key.I, Key.UpArrow }, bindings.KeysFor(DrivingInputNames.Throttle));
        Assert.Equal(1, changes);
        device.State.Keys[(int)Key.W] = true;
        w.Run(1);
        Assert.Equal(0f, controls.throttleInput);
        device.State.Keys[(int)Key.W] = false;
        device.State.Keys[(int)Key.I] = true;
        w.Run(1);
        Assert.Equal(1f, controls.throttleInput);
        Assert.Equal(DrivingInputNames.Throttle, bindings.InputOf(Key.I));
        bindings.ResetToDefaults();
        Assert.Equal(new[] { Key.W, Key.UpArrow }, bindings.KeysFor(DrivingInputNames.Throttle));
    }

    [Fact]
    public void Each_world_has_its_own_binding_table_and_a_replaced_table_stops_feeding()
    {
        var (a, deviceA, controlsA) = Build();
        var (b, deviceB, controlsB) = Build();
        Assert.NotSame(a.Service<KeyBindings>(), b.Service<KeyBindings>());

        // The rebind comes after both scenes are loaded, so it also shows that a change to a live
        // table takes effect in the next frame.
        a.Service<KeyBindings>().Rebind(DrivingInputNames.Throttle, 0, Key.I);
        Assert.Equal(new[] { Key.W, Key.UpArrow }, b.Service<KeyBindings>().KeysFor(DrivingInputNames.Throttle));
        deviceA.State.Keys[(int)Key.W] = true;
        deviceB.State.Keys[(int)Key.W] = true;
        a.Run(1);
        b.Run(1);
        Assert.Equal(0f, controlsA.throttleInput);
        Assert.Equal(1f, controlsB.throttleInput);

        // A table installed in place of the first: only the new one is applied.
        var replacement = new KeyBindings();
        // Bind replaces the keys of the name instead of adding to them, so the default W and up
        // arrow no longer feed the throttle in this table.
        replacement.Bind(DrivingInputNames.Throttle, Key.J);
        b.SetService(replacement);
        b.Run(1);
        // W is still down on this device, so a zero here means that neither the first table nor a
        // leftover default is feeding the throttle.
        Assert.Equal(0f, controlsB.throttleInput);
        deviceB.State.Keys[(int)Key.J] = true;
        b.Run(1);
        Assert.Equal(1f, controlsB.throttleInput);
    }

    [Fact]
    public void An_on_screen_button_holds_its_input_while_pressed_by_widget_or_touch()
    {
        var (w, device, controls) = Build();
        var brake = w.CreateObject("Brake").AddComponent(new OnScreenButton { inputName = DrivingInputNames.Brake });
        var left = w.CreateObject("Left").AddComponent(new OnScreenButton { inputName = DrivingInputNames.Left });
        // The area is given in fractions of the screen: left edge, top, width and height. It spans
        // 0 to 0.2 across and 0.7 to 1 down, and the touch below at (0.1, 0.85) is its centre.
        left.SetArea(0f, 0.7f, 0.2f, 0.3f);

        // Widget events arrive after this frame's sampling: the hold counts from the next frame.
        brake.PointerDown();
        w.Run(1);
        Assert.Equal(1f, controls.brakeInput);
        brake.PointerUp();
        w.Run(1);
        Assert.Equal(0f, controls.brakeInput);

        // A touch in the area counts in the frame it is sampled.
        device.State.MousePosition = new Vector2(0.1f * w.Screen.Width, 0.85f * w.Screen.Height);
        device.State.MouseButtons[0] = true;
        w.Run(1);
        Assert.True(left.isPressed);
        Assert.Equal(1f, controls.leftInput);
        // The pointer slides out of the area with the mouse button still down, so leaving the area
        // is enough to release the input.
        device.State.MousePosition = new Vector2(0.5f * w.Screen.Width, 0.5f * w.Screen.Height);
        w.Run(1);
        Assert.False(left.isPressed);
        Assert.Equal(0f, controls.leftInput);

        // A button switched off while held lets go, and stays let go when it comes back.
        brake.PointerDown();
        w.Run(2);
        // No PointerUp is sent, so only the deactivation can clear the hold. If it were kept, the
        // brake would come on again by itself when the object returns.
        brake.gameObject.SetActive(false);
        w.Run(1);
        Assert.Equal(0f, controls.brakeInput);
        brake.gameObject.SetActive(true);
        w.Run(1);
        Assert.Equal(0f, controls.brakeInput);
    }

    [Fact]
    public void Scripted_holds_show_in_the_controls_readings()
    {
        var (w, _, controls) = Build();
        w.Input.SetOverride(DrivingInputNames.Right, 1f);
        // TiltForward is held by name alone, without a key. Its counterpart must stay at zero,
        // which shows that the two are read separately.
        w.Input.SetOverride(DrivingInputNames.TiltForward, 1f);
        w.Run(1);
        Assert.Equal(1f, controls.rightInput);
        Assert.Equal(1f, controls.tiltForwardInput);
        Assert.Equal(0f, controls.tiltBackInput);
    }

    // ------------------------------------------------------------ the car, with no controls object in the scene

    public enum Source { Key, Gamepad, ScriptHold, TouchButton }

    /// <summary>
    /// Builds a scene with ground and a car but no DrivingControls. The control flag is set inside
    /// the callback, so it already holds during the settling run.
    /// </summary>
    private static (World W, CarController Car) BareScene(bool canControl = true)
    {
        CarController car = null!;
        var w = TestWorld.Create(world =>
        {
            TestWorld.Ground(world);
            car = TestWorld.Car(world);
            car.canControl = canControl;
        });
        w.RunSeconds(0.5f);     // settled on its wheels
        return (w, car);
    }

    [Theory]
    [InlineData(Source.Key)]
    [InlineData(Source.Gamepad)]
    [InlineData(Source.ScriptHold)]
    [InlineData(Source.TouchButton)]
    public void The_controlled_car_answers_a_held_throttle_in_the_same_frame(Source source)
    {
        var (w, car) = BareScene();
        // Guards the premise of the test: with no controls component present, the throttle must
        // reach the car by another route.
        Assert.Empty(w.FindObjectsOfType<DrivingControls>());
        OnScreenButton? gas = null;
        if (source == Source.TouchButton)
        {
            // The touch button is created and given a frame of its own before the touch, so the
            // single frame measured below contains the press and not the button's setup.
            gas = w.CreateObject("Gas").AddComponent(new OnScreenButton { inputName = DrivingInputNames.Throttle });
            gas.SetArea(0.8f, 0.7f, 0.2f, 0.3f);
            w.Run(1);
        }
        // This baseline shows that the later values come from the held input and not from the
        // settling run.
        Assert.Equal(0f, car.throttleInput);
        Assert.Equal(0f, car.driveForce);

        var device = Device(w);
        switch (source)
        {
            case Source.Key: device.State.Keys[(int)Key.W] = true; break;
            case Source.Gamepad:
                device.State.GamepadConnected = true;
                device.State.GamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
                break;
            case Source.ScriptHold: w.Input.SetOverride(DrivingInputNames.Throttle, 1f); break;
            case Source.TouchButton:
                device.State.MousePosition = new Vector2(0.9f * w.Screen.Width, 0.85f * w.Screen.Height);
                device.State.MouseButtons[0] = true;
                break;
        }
        // Exactly one frame is run. A route that passed the input on a frame late would still read
        // zero below.
        w.Run(1);
        Assert.Equal(1f, car.throttleInput);
        // A positive force also needs a physics step after the input was read within this frame;
        // the throttle value alone would not show that order.
        Assert.True(car.driveForce > 0f, $"drive force {car.driveForce} N in the frame the throttle was held");

        // Let go: the next frame's steps no longer drive.
        device.State.Keys[(int)Key.W] = false;
        // The sources are released together, whichever was used, which saves a second switch;
        // clearing one that was not set changes nothing.
        device.State.GamepadAxes[(int)GamepadAxis.RightTrigger] = 0f;
        device.State.MouseButtons[0] = false;
        w.Input.SetOverride(DrivingInputNames.Throttle, null);
        w.Run(1);
        Assert.Equal(0f, car.throttleInput);
    }

    [Fact]
    public void Without_a_controlled_car_a_screen_reads_the_arrows_by_name_and_no_car_moves()
    {
        var (w, car) = BareScene(canControl: false);
        // A showroom binds its own names to the same keys.
        var table = w.Service<KeyBindings>();
        // One key may feed several names. The right arrow now drives showroomNext as well as
        // Right, and both are checked below.
        table.Bind("showroomNext", Key.RightArrow, Key.D);
        table.Bind("showroomPrevious", Key.LeftArrow, Key.A);
        var start = car.transform.position;
        var heading = car.transform.forward;

        var device = Device(w);
        device.State.Keys[(int)Key.RightArrow] = true;
        // The throttle key is held too, so a car that ignored its control flag would drive off
        // during the 2 s run.
        device.State.Keys[(int)Key.UpArrow] = true;
        w.Run(1);
        Assert.True(w.Input.GetButtonDown("showroomNext"));
        Assert.False(w.Input.GetButton("showroomPrevious"));
        Assert.Equal(1f, w.Input.GetVirtual(DrivingInputNames.Right));
        w.RunSeconds(2f);
        Assert.False(w.Input.GetButtonDown("showroomNext"));     // one press while held
        Assert.Equal(0f, car.throttleInput);
        Assert.Equal(0f, car.steerInput);
        // A few centimetres are allowed for movement on the springs. The heading limit below
        // corresponds to about 2.6 degrees.
        Assert.True(Vector3.Distance(start, car.transform.position) < 0.05f, $"moved {Vector3.Distance(start, car.transform.position)} m");
        Assert.True(Vector3.Dot(heading, car.transform.forward) > 0.999f);
    }
}
