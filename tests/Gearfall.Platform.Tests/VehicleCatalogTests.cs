/*
 * Checks the vehicle catalog from two sides: the objects it builds in a world, and the
 * vehicles.json data that tunes and prices them. VehicleFile.Parse or Load turns text into entries
 * and errors, and VehicleCatalog.Compose turns that result into a full list in which a vehicle
 * without a usable entry gets defaults. Patched supplies most of the broken input by changing one
 * part of the shipped file. Names and order are tied to saved progress, so several tests pin them
 * down.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Gearfall.Content.Vehicles;
using Gearfall.Engine;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Platform.Tests;

public class VehicleCatalogTests
{
    /// <summary>
    /// Built from the catalog's own count, so a vehicle added later is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Indices()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < VehicleCatalog.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_vehicle_has_the_layout_the_game_expects_and_rests_on_its_wheels(int index)
    {
        GameObject v = null!;
        var w = TestWorld.Create(world => { TestWorld.Ground(world); v = VehicleCatalog.Build(world, index, new Vector3(5, 0, 5), Quaternion.Identity); });
        var info = VehicleCatalog.Vehicles[index];
        Assert.Equal(info.name, v.name);
        Assert.NotNull(v.GetComponent<Rigidbody>());
        var car = v.GetComponent<CarController>()!;
        var parts = v.GetComponent<VehicleParts>()!;
        foreach (var name in new[] { "Body", "Collider", "Wheels", "Smoke", "HealthBar" })
            Assert.NotNull(v.transform.Find(name));
        Assert.NotNull(v.transform.Find("Body/Intact"));
        Assert.False(v.transform.Find("Body/Wrecked")!.gameObject.activeSelf);
        Assert.False(parts.smoke.activeSelf);
        Assert.False(parts.healthBar.activeSelf);
        Assert.NotNull(parts.collider.GetComponent<MeshCollider>());
        // Compared as a sequence: code that picks wheels by position relies on front left, front
        // right, rear left, rear right.
        Assert.Equal(new[] { "FL", "FR", "RL", "RR" }, car.allWheels.Select(x => x.name));
        Assert.All(car.allWheels, wh => Assert.NotNull(wh.wheelModel));
        foreach (var s in new[] { info.speed, info.handling, info.acceleration, info.brake }) Assert.InRange(s, 0f, 1f);

        // Enough vertices to dent, few enough for 16-bit indices; the wreck is the same mesh, darker and bent.
        var body = parts.bodyMesh.sharedMesh!;
        Assert.InRange(body.vertexCount, 800, 65000);
        // One colour for each vertex, which Brightness needs to compare the whole body.
        Assert.Equal(body.vertexCount, body.colors.Length);
        var wreck = parts.wrecked.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(body.vertexCount, wreck.vertexCount);
        Assert.True(Brightness(wreck) < Brightness(body) * 0.6f);
        // Arrays are compared by content, so this needs at least one vertex that moved between the
        // intact and the wrecked body.
        Assert.NotEqual(body.vertices, wreck.vertices);
        // Dents change this vehicle's own copy only.
        var own = parts.bodyMesh.mesh!;
        own.vertices[0] += Vector3.UnitY;
        Assert.NotSame(info.Model.Body, own);

        // Time for the suspension to settle. Afterwards the vehicle's origin must lie within 5 cm
        // of the ground at y = 0, which means that it is placed by ground height and not by its
        // centre.
        w.RunSeconds(1.5f);
        Assert.Equal(4, car.groundedWheelCount);
        Assert.InRange(v.transform.position.Y, -0.05f, 0.05f);
        Assert.True(car.speed < 0.5f);
    }

    /// <summary>
    /// Averages the sum of the three colour channels over all vertices. Only the ratio between two
    /// meshes is used, so the scale doesn't matter.
    /// </summary>
    private static float Brightness(Mesh m) => m.colors.Average(c => c.r + c.g + c.b);

    [Fact]
    public void Vehicles_differ_in_shape_and_colour_and_trucks_carry_a_cargo_box()
    {
        // Takes the size of each body's bounding box, in catalog order, so that sizes[i] belongs
        // to Vehicles[i] in the truck check below.
        var sizes = VehicleCatalog.Vehicles.Select(v => v.Model.Body.Bounds()).Select(b => b.Max - b.Min).ToList();
        // Two vehicles with the same box would collapse into one under Distinct and make the
        // counts differ.
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
        Assert.Equal(VehicleCatalog.Count, VehicleCatalog.Vehicles.Select(v => v.paint).Distinct().Count());
        Assert.True(VehicleCatalog.Vehicles.Count(v => v.kind == VehicleKind.Car) >= 4);
        for (int i = 0; i < VehicleCatalog.Count; i++)
            if (VehicleCatalog.Vehicles[i].kind == VehicleKind.Truck)
                Assert.True(sizes[i].Z > 6f && sizes[i].Y > 2.5f, "a truck is long and tall");
        // An unknown name gives -1 and doesn't throw, so callers have to check before using it as
        // an index.
        Assert.Equal(-1, VehicleCatalog.IndexOf("Nope"));
    }

    [Fact]
    public void A_game_can_build_a_vehicle_with_its_own_car_and_wheel_types()
    {
        var w = TestWorld.Create();
        var v = VehicleCatalog.Build<MyCar, MyWheel>(w, 2, Vector3.Zero, Quaternion.Identity);
        Assert.IsType<MyCar>(v.GetComponent<CarController>());
        // The wheel type must reach all the wheels, not only the first.
        Assert.All(v.GetComponent<CarController>()!.allWheels, wh => Assert.IsType<MyWheel>(wh));
        // An index out of range doesn't throw: it builds vehicle 0 and logs an error that names
        // the bad index.
        var bad = VehicleCatalog.Build(w, 99, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(VehicleCatalog.Vehicles[0].name, bad.name);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("99"));
    }

    // ------------------------------------------------------------ the vehicle file

    // Saved progress names vehicles by index ("Cars" + index, CurrentCar_active): these may never move.
    private static readonly string[] ShippedOrder = ["Hatch", "Sedan", "Racer", "Ranger", "Hauler", "Mover"];

    [Fact]
    public void A_vehicle_index_never_moves()
    {
        // More vehicles than listed are fine, so new ones can be added at the end. Inserting or
        // removing one before that shifts the indices and fails below.
        Assert.True(VehicleCatalog.Count >= ShippedOrder.Length, "vehicles were removed");
        for (int i = 0; i < ShippedOrder.Length; i++)
        {
            Assert.Equal(ShippedOrder[i], VehicleCatalog.Vehicles[i].name);
            Assert.Equal(i, VehicleCatalog.IndexOf(ShippedOrder[i]));
        }
        Assert.Equal(VehicleCatalog.Names, VehicleCatalog.Vehicles.Select(v => v.name));
    }

    [Fact]
    public void The_shipped_vehicle_file_tunes_every_vehicle()
    {
        // Checked first, because a vehicle with a broken entry would quietly run on default tuning
        // and the comparisons below would then be harder to read.
        Assert.Empty(VehicleCatalog.Problems);
        var hatch = VehicleCatalog.Vehicles[0];
        Assert.Equal(0, hatch.price);
        var s = hatch.CreateSettings();
        Assert.Equal((1050f, 300f, 165f, Drivetrain.FrontWheelDrive), (s.mass, s.maxEngineTorque, s.topSpeed, s.drivetrain));
        Assert.Equal("Hatch", s.name);
        Assert.Equal([4.2f, 2.6f, 1.7f, 1.25f, 1.0f], VehicleCatalog.Vehicles[4].CreateSettings().gearRatios);
        // Only the first vehicle may be free; the reader keeps the same rule for prices.
        Assert.All(VehicleCatalog.Vehicles.Skip(1), v => Assert.True(v.price > 0, $"{v.name} costs nothing"));
        // Each vehicle gets its own copy.
        Assert.NotSame(hatch.CreateSettings(), hatch.CreateSettings());
    }

    /// <summary>
    /// The checkout's root is the parent of the assets folder, which is how the docs folder is
    /// reached.
    /// </summary>
    private static string Root => Path.GetDirectoryName(Engine.Audio.AudioClip.AssetsRoot)!;
    private static string Shipped => File.ReadAllText(Path.Combine(Engine.Audio.AudioClip.AssetsRoot, "vehicles", VehicleFile.FileName));

    [Fact]
    public void Every_tuning_value_can_be_set_from_the_file_except_those_the_model_decides()
    {
        // Joins the ranged numbers, the three fields with their own format and the fields kept out
        // of the file. Concat keeps duplicates, so a settings field fails the test when it is in
        // no group and also when it is in two. Both sides are sorted because order carries no
        // meaning here.
        var settable = VehicleFile.TuningRanges.Keys.Concat([VehicleFile.CenterOfMass, VehicleFile.GearRatios, VehicleFile.Drivetrain]).Concat(VehicleFile.NotInFile);
        Assert.Equal(VehicleFile.SettingsFields().Order(StringComparer.Ordinal), settable.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_vehicle_document_lists_exactly_the_fields_the_reader_takes()
    {
        var doc = File.ReadAllText(Path.Combine(Root, "docs", "vehicles.md"));
        // Picks the first cell of each table row when it is a name in backticks made of letters,
        // brackets and dots. A field written in any other way in the document counts as
        // undocumented.
        var documented = Regex.Matches(doc, @"^\|\s*`([A-Za-z\[\]\.]+)`\s*\|", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var read = VehicleFile.Fields.ToHashSet();
        // Both directions are needed: the first finds fields missing from the document, the second
        // finds documented fields that the reader doesn't take.
        Assert.Empty(read.Except(documented));
        Assert.Empty(documented.Except(read));
        var example = Regex.Match(doc, "```json\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        // The example is parsed against a list holding only Hatch, so it must be complete for that
        // vehicle and name no other.
        Assert.True(VehicleFile.Parse(example, "vehicles.json", ["Hatch"]).Ok);
    }

    /// <summary>
    /// Changes one vehicle's entry in the shipped file and parses the result. An empty section
    /// patches the entry itself, for name and price; otherwise the named object inside it is
    /// patched. Keys in the patch overwrite or add, and the rest stays as shipped, so errors come
    /// from the patch alone.
    /// </summary>
    private static VehicleFileResult Patched(int index, string section, string patch)
    {
        // The shipped file may hold comments, which JsonNode refuses by default, so they are
        // skipped here.
        var root = JsonNode.Parse(Shipped, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        var entry = root["vehicles"]![index]!.AsObject();
        var target = section.Length == 0 ? entry : entry[section]!.AsObject();
        // A JsonNode can have only one parent, so the value is cloned before it is attached to the
        // target. A JSON null arrives as a C# null and is written back as null, which the reader
        // reports as missing.
        foreach (var (key, value) in JsonNode.Parse(patch)!.AsObject().ToList()) target[key] = value?.DeepClone();
        return VehicleFile.Parse(root.ToJsonString(), "vehicles.json", VehicleCatalog.Names);
    }

    /// <summary>
    /// Gives the vehicle index, the section, the patch, the path of the field in the error and part
    /// of its message. Some rows sit on an edge: 2147483648 is one more than an int can hold, 1e400
    /// is beyond a double, and the ratios [1, 2] fail because 2 is not lower than 1.
    /// </summary>
    [Theory]
    [InlineData(0, "tuning", """{"mass": 5}""", "vehicles[0].tuning.mass", "must be from 100 to 50000")]
    [InlineData(1, "tuning", """{"mass": "heavy"}""", "vehicles[1].tuning.mass", "must be a number")]
    [InlineData(1, "tuning", """{"topSpeed": 1e400}""", "vehicles[1].tuning.topSpeed", "must be a number")]
    [InlineData(2, "tuning", """{"spirng": 1}""", "vehicles[2].tuning.spirng", "unknown field")]
    [InlineData(2, "tuning", """{"wheelRadius": 0.4}""", "vehicles[2].tuning.wheelRadius", "unknown field")]
    [InlineData(3, "tuning", """{"gearRatios": [1, 2]}""", "vehicles[3].tuning.gearRatios", "lower than the one before")]
    [InlineData(3, "tuning", """{"gearRatios": []}""", "vehicles[3].tuning.gearRatios", "1 to 10 ratios")]
    [InlineData(3, "tuning", """{"centerOfMass": [0, 99, 0]}""", "vehicles[3].tuning.centerOfMass", "-5 to 5")]
    [InlineData(3, "tuning", """{"drivetrain": "2"}""", "vehicles[3].tuning.drivetrain", "must be one of")]
    [InlineData(4, "tuning", """{"peakTorqueRPM": 9000}""", "vehicles[4].tuning.peakTorqueRPM", "between idleRPM and maxRPM")]
    [InlineData(4, "tuning", """{"shiftUpRPM": 1000}""", "vehicles[4].tuning.shiftUpRPM", "above shiftDownRPM")]
    [InlineData(5, "showroom", """{"speed": 1.5}""", "vehicles[5].showroom.speed", "must be from 0 to 1")]
    [InlineData(5, "showroom", """{"brake": null}""", "vehicles[5].showroom.brake", "missing")]
    [InlineData(5, "", """{"price": -3}""", "vehicles[5].price", "from 1 to")]
    [InlineData(5, "", """{"price": 2147483648}""", "vehicles[5].price", "from 1 to")]
    [InlineData(1, "", """{"price": 0}""", "vehicles[1].price", "from 1 to 10000000 (only the first vehicle is free)")]
    [InlineData(0, "", """{"price": -1}""", "vehicles[0].price", "from 0 to")]
    [InlineData(5, "", """{"name": "Tank"}""", "vehicles[5].name", "is not a vehicle of the game")]
    [InlineData(5, "", """{"name": "Hatch"}""", "vehicles[5].name", "has an entry already")]
    public void A_broken_vehicle_field_is_named_and_only_that_vehicle_falls_back(int index, string section, string patch, string field, string problem)
    {
        var result = Patched(index, section, patch);
        Assert.False(result.Ok);
        // Exactly one error for this field is required and returned. Errors on other fields are
        // allowed, because a changed name also leaves the old name without an entry.
        var error = Assert.Single(result.Errors, e => e.Field == field);
        Assert.Contains(problem, error.Problem);
        Assert.StartsWith($"vehicles.json: {field}: ", error.ToString());
        // The other vehicles keep their entries.
        Assert.True(result.Entries.Count >= VehicleCatalog.Count - 1);
        if (!patch.Contains("name")) Assert.DoesNotContain(VehicleCatalog.Names[index], result.Entries.Keys);
    }

    /// <summary>
    /// Covers text that fails before any single vehicle can be judged: a missing or repeated list,
    /// half of a surrogate pair that can't become a string, deep nesting and empty input. The
    /// expected text may stand anywhere in the message, but each error must begin with the file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("{}", "vehicles: missing")]
    [InlineData("""{"vehicles": []}""", "vehicles: has no entry for \"Hatch\"")]
    [InlineData("""{"vehicles": [], "vehicles": []}""", "vehicles: appears twice")]
    [InlineData("""{"\ud800": 1, "vehicles": []}""", "holds a field name that is not valid text")]
    [InlineData("""{"vehicles": [{"name": "\udc00"}]}""", "vehicles[0].name: is not valid text")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    public void A_vehicle_file_that_is_no_vehicle_data_says_so(string text, string problem)
    {
        var result = VehicleFile.Parse(text, "vehicles.json", VehicleCatalog.Names);
        Assert.False(result.Ok);
        Assert.Contains(result.Errors, e => e.ToString().StartsWith("vehicles.json: ", StringComparison.Ordinal) && e.ToString().Contains(problem));
    }

    [Fact]
    public void A_vehicle_with_a_broken_entry_stays_in_the_catalog_on_default_tuning()
    {
        // Only the mass is wrong, yet the whole entry is dropped, so price and showroom values
        // fall back along with the tuning.
        var broken = Patched(1, "tuning", """{"mass": -1}""");
        var catalog = VehicleCatalog.Compose(broken);
        Assert.Equal(VehicleCatalog.Names, catalog.Select(v => v.name));
        var sedan = catalog[1].CreateSettings();
        Assert.Equal(new CarSettings().mass, sedan.mass);
        Assert.Equal("Sedan", sedan.name);
        // These are the fallback values: showroom bars at half and a price of 0. A price of 0 here
        // means a missing entry, as the file itself allows it only for the first vehicle.
        Assert.Equal((0.5f, 0), (catalog[1].speed, catalog[1].price));
        // The others keep what the file says.
        Assert.Equal(VehicleCatalog.Vehicles[2].CreateSettings().topSpeed, catalog[2].CreateSettings().topSpeed);
        Assert.Equal(VehicleCatalog.Vehicles[2].price, catalog[2].price);

        // The folder doesn't exist, so there are no entries at all, and the catalog must still
        // hold all its vehicles.
        var none = VehicleCatalog.Compose(VehicleFile.Load(Path.Combine(Path.GetTempPath(), "gearfall-no-such", "vehicles.json"), VehicleCatalog.Names));
        Assert.Equal(VehicleCatalog.Count, none.Count);
    }

    [Fact]
    public void A_missing_vehicle_file_is_named()
    {
        var result = VehicleFile.Load(Path.Combine(Path.GetTempPath(), "gearfall-no-such", "vehicles.json"), VehicleCatalog.Names);
        // The message carries the file name without its folder, so it reads the same on every
        // machine.
        Assert.Equal("vehicles.json: file not found", result.Message);
        Assert.Empty(result.Entries);
    }

    /// <summary>Mutated copies of the shipped file (fixed seed): each is read or refused with messages naming the file.</summary>
    [Fact]
    public void Mutated_vehicle_files_are_read_or_refused_and_never_crash_the_reader()
    {
        // Mutates bytes and not characters, so that invalid UTF-8 is tried as well.
        var source = Encoding.UTF8.GetBytes(Shipped);
        string[] tokens = ["\"\\ud800\"", "1e400", "-1", "null", "[", "{", "}", ",", "\"", "0", "\"x\": 1,", "\u00e9"];
        // The seed makes the sequence of mutations repeatable, but positions depend on the file's
        // length, so editing the shipped file changes which copies are refused.
        var random = new Random(1224);
        int clean = 0, refused = 0;
        for (int n = 0; n < 300; n++)
        {
            var bytes = source.ToList();
            // The limit is drawn again on each pass. The first change always happens, the second
            // two times in three and the third after that one time in three, so a copy gets one to
            // three changes.
            for (int k = 0; k < 1 + random.Next(3); k++)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    // The length is cut to what is left after the position, since RemoveRange
                    // throws when it reaches past the end.
                    case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(30))); break;
                    case 2: bytes.InsertRange(at, Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)])); break;
                    default:
                        // Finds the next digit from here on and replaces it, possibly with the
                        // same one. The text usually stays valid JSON, so this reaches the range
                        // checks and yields copies that are still readable. Without a digit
                        // further on, nothing changes.
                        int d = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9');
                        if (d >= 0) bytes[d] = (byte)('0' + random.Next(10));
                        break;
                }
            }
            var result = VehicleFile.Parse(bytes.ToArray(), "vehicles.json", VehicleCatalog.Names);
            // Ok must mean complete: a result without errors but with a vehicle missing would fail
            // here.
            if (result.Ok) { clean++; Assert.Equal(VehicleCatalog.Count, result.Entries.Count); }
            else
            {
                refused++;
                Assert.All(result.Errors, e => Assert.StartsWith("vehicles.json: ", e.ToString()));
            }
        }
        // Makes sure that both outcomes were really tried. If nearly all copies were refused, or
        // nearly all read, the loop would prove little.
        Assert.True(clean > 10 && refused > 100, $"{clean} read, {refused} refused");
    }

    /// <summary>
    /// Empty types, used only to tell whether Build created the types it was asked for.
    /// </summary>
    private sealed class MyCar : CarController { }
    private sealed class MyWheel : CarWheel { }
}
