/*
 * Builds the meshes and measurements of a car or truck from a short list of dimensions, and a
 * wrecked version of a finished body. Car and Truck each fill two mesh kits, one for the painted
 * body and one for the lamps, placing parts relative to the half length, the half width and the
 * heights of earlier parts. Both end in Finish, which adds the wheel mesh, the wheel centres and
 * the collider hull and packs everything into a VehicleModel. Drawing and physics thus come from
 * the same numbers, and changing a dimension moves both. Wreck is separate: it takes a finished
 * body mesh and deforms a copy.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Gearfall.Platform.Cameras;

namespace Gearfall.Content.Vehicles;

/// <summary>The meshes and measurements of one vehicle model, in its own frame: origin on the ground under its centre, +Z forward.</summary>
internal sealed class VehicleModel
{
    /// <summary>
    /// Shared: VehicleInfo caches the model, and Build gives this mesh to each vehicle of that
    /// entry as its sharedMesh. Copy it before changing vertices, as Wreck does.
    /// </summary>
    public required Mesh Body;
    /// <summary>
    /// Kept apart from the body because Build draws it with an unlit material and without shadows.
    /// </summary>
    public required Mesh Lights;
    public required Mesh Wheel;
    /// <summary>
    /// Build also writes this into the car's settings, so the wheel that is simulated has the size
    /// of the one drawn.
    /// </summary>
    public required float WheelRadius;
    /// <summary>Wheel centres at rest: front left, front right, rear left, rear right.</summary>
    public required Vector3[] WheelCenters;
    /// <summary>Box of the lower chassis (centre, size), the body's contact with the world when the wheels are gone.</summary>
    public required Vector3 ChassisCenter, ChassisSize;
    /// <summary>Outline of the whole body for the hull collider.</summary>
    public required Mesh Hull;
    /// <summary>
    /// Top of the roof, or of a truck's cargo box if that is higher. Small parts may rise above it:
    /// the Hauler's exhaust ends at 3.35 while its Height is about 2.92. Build places the health
    /// bar and smoke from it, and Wreck measures its crush from it.
    /// </summary>
    public required float Height;
}

/// <summary>Procedural low-poly vehicle models.</summary>
internal static class VehicleModels
{
    private static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    private static readonly Color GlassLight = new(0.3f, 0.4f, 0.5f);
    private static readonly Color Trim = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);
    private static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    private static readonly Color HeadLamp = new(1f, 0.96f, 0.8f);
    private static readonly Color TailLamp = new(0.9f, 0.08f, 0.06f);
    private static readonly Color Indicator = new(1f, 0.55f, 0.1f);
    private static readonly Color Plate = new(0.95f, 0.93f, 0.8f);

    /// <summary>A dark wheel arch on a body side: a half-octagon around the wheel, clipped to the body's height.</summary>
    private static void Arch(MeshKit kit, float x, float z, float centerY, float radius, float bottom, float top, float side)
    {
        const int n = 8;
        // A point one unit towards the middle of the vehicle, given to each triangle as its inner
        // side; side is -1 or 1 and x has the same sign.
        var inside = new Vector3(x - side, centerY, z);
        var c = new Vector3(x, centerY, z);
        for (int i = 0; i < n; i++)
        {
            // Eight steps of 22.5 degrees cover half a turn, from the front of the wheel over its
            // top to the back.
            float a0 = i * MathF.PI / n, a1 = (i + 1) * MathF.PI / n;
            // Only the height is clamped, so an arch that is too tall gets a flat top and keeps
            // its full length along the body.
            Vector3 P(float a) => new(x, Math.Clamp(centerY + MathF.Sin(a) * radius, bottom, top), z + MathF.Cos(a) * radius);
            var p0 = P(a0); var p1 = P(a1);
            var c0 = new Vector3(x, Math.Clamp(centerY, bottom, top), z);
            if (Vector3.DistanceSquared(p0, p1) < 1e-6f) continue;
            // Each step fills the strip between the arc and the level line through the wheel
            // centre with two triangles.
            kit.Tri(c0 with { Z = p0.Z }, p0, p1, Trim, inside);
            kit.Tri(c0 with { Z = p0.Z }, p1, c0 with { Z = p1.Z }, Trim, inside);
        }
    }

    /// <summary>Shape of a car with a lower hull, a cabin and its details.</summary>
    internal sealed record CarShape(
        float Length, float Width, float Clearance, float DeckRear, float DeckFront, float NoseSetback,
        float CabinRear, float CabinFront, float RoofRear, float RoofFront, float RoofHeight, float CabinTaper,
        float WheelRadius, float WheelBase,
        Color Paint, Color Accent, bool Spoiler = false, bool RoofRack = false, bool Stripe = false, bool BullBar = false);

    public static VehicleModel Car(CarShape s)
    {
        var kit = new MeshKit();
        var lamps = new MeshKit { cellSize = 0f };
        float hl = s.Length / 2f, hw = s.Width / 2f;
        float yb = s.Clearance;

        // Lower hull: the nose drawn back and down, the tail slightly tucked.
        var hull = kit.AddBlock(-hl, hl, yb, hw, -hl + 0.08f, hl - s.NoseSetback, s.DeckRear, s.DeckFront, hw - 0.03f, s.Paint);
        // Deck height at a given z, on the straight line between the rear and front top edges of
        // the hull. For the Hatch it is 0.92 at z -1.87, 0.85 at -0.05 and 0.78 at 1.77. It does
        // not clamp, so beyond those edges the slope simply continues. The cabin, stripe, mirrors
        // and arches use it to sit on the sloping deck.
        float DeckAt(float z) => MathUtil.LerpUnclamped(s.DeckRear, s.DeckFront, (z - (-hl + 0.08f)) / (hl - s.NoseSetback - (-hl + 0.08f)));

        // Sills: a darker band along the bottom reads as ground shadow and hides the wheel tops.
        kit.Box(new Vector3(0, yb + 0.05f, 0), new Vector3(s.Width + 0.02f, 0.1f, s.WheelBase - s.WheelRadius * 2.5f), Trim, subdivide: true);

        // Cabin.
        float cb = MathF.Min(DeckAt(s.CabinRear), DeckAt(s.CabinFront)) - 0.02f;
        // The base lies 0.02 under the lower of the two deck heights the cabin spans, so no gap
        // opens over the slope. For the Hatch these are about 0.919 and 0.827, giving a base near
        // 0.807. The underside is sunk in the hull and is left out.
        var cab = kit.AddBlock(s.CabinRear, s.CabinFront, cb, hw - 0.05f, s.RoofRear, s.RoofFront, s.RoofHeight, s.RoofHeight, hw - 0.05f - s.CabinTaper,
            s.Paint, bottom: false, topColor: s.Paint.Scaled(1.04f));
        // In the panels below B corners are at the bottom and T corners at the top; 0 and 1 are at
        // the rear, 2 and 3 at the front, and 0 and 3 share a side.
        var inside = cab.Center;
        // Windscreen, rear window and two side windows a side, split by a pillar.
        kit.Panel(cab.B3, cab.B2, cab.T2, cab.T3, 0.07f, 0.93f, 0.12f, 0.9f, Glass, inside);
        kit.Panel(cab.B0, cab.B1, cab.T1, cab.T0, 0.1f, 0.9f, 0.18f, 0.88f, Glass, inside);
        foreach (var (a, b, c, d) in new[] { (cab.B0, cab.B3, cab.T3, cab.T0), (cab.B1, cab.B2, cab.T2, cab.T1) })
        {
            // The panel limits are fractions of the side, running from rear to front. The panes
            // end at 0.48 and start again at 0.53, and the paint left between them is the pillar.
            kit.Panel(a, b, c, d, 0.1f, 0.48f, 0.22f, 0.88f, Glass, inside);
            kit.Panel(a, b, c, d, 0.53f, 0.9f, 0.22f, 0.88f, GlassLight.Scaled(0.75f), inside);
        }

        // Bumpers and grille.
        kit.Box(new Vector3(0, yb + 0.1f, hl + 0.04f), new Vector3(s.Width - 0.06f, 0.16f, 0.14f), Trim);
        kit.Box(new Vector3(0, yb + 0.1f, -hl - 0.04f), new Vector3(s.Width - 0.06f, 0.16f, 0.14f), Trim);
        float noseH = yb + (s.DeckFront - yb) * 0.55f;
        kit.Box(new Vector3(0, noseH, hl - s.NoseSetback * 0.35f + 0.01f), new Vector3(s.Width * 0.42f, 0.12f, 0.06f), Trim.Scaled(1.6f));
        // Sits just ahead of the bumper, whose face is at hl + 0.11. Bumper and bar both stick out
        // past Length, which the colliders are built from, so they are for show only.
        if (s.BullBar)
        {
            kit.Box(new Vector3(0, yb + 0.35f, hl + 0.16f), new Vector3(s.Width * 0.7f, 0.06f, 0.06f), Chrome);
            kit.Box(new Vector3(-s.Width * 0.3f, yb + 0.25f, hl + 0.16f), new Vector3(0.06f, 0.3f, 0.06f), Chrome);
            kit.Box(new Vector3(s.Width * 0.3f, yb + 0.25f, hl + 0.16f), new Vector3(0.06f, 0.3f, 0.06f), Chrome);
        }
        if (s.Stripe)
        {
            // The stripe is three pieces: front deck, roof and rear deck. Each rises 0.012 above
            // the surface it lies on, because two faces in the same plane would flicker.
            float zr = -hl + 0.12f, zf = hl - s.NoseSetback - 0.05f;
            kit.AddBlock(zf - 0.6f, zf, DeckAt(zf - 0.6f) - 0.01f, 0.2f, zf - 0.6f, zf, DeckAt(zf - 0.6f) + 0.012f, DeckAt(zf) + 0.012f, 0.2f, s.Accent, bottom: false);
            kit.Box(new Vector3(0, s.RoofHeight + 0.006f, (s.RoofRear + s.RoofFront) / 2), new Vector3(0.4f, 0.012f, s.RoofFront - s.RoofRear - 0.05f), s.Accent);
            kit.AddBlock(zr, zr + 0.5f, DeckAt(zr) - 0.01f, 0.2f, zr, zr + 0.5f, DeckAt(zr) + 0.012f, DeckAt(zr + 0.5f) + 0.012f, 0.2f, s.Accent, bottom: false);
        }
        if (s.Spoiler)
        {
            // The wing floats 0.28 above the rear deck, and the posts are sized from that same
            // gap, so changing top keeps them joined.
            float z = -hl + 0.2f, top = s.DeckRear + 0.28f;
            kit.Box(new Vector3(0, top, z), new Vector3(s.Width - 0.1f, 0.05f, 0.32f), s.Accent);
            kit.Box(new Vector3(-hw + 0.25f, (top + s.DeckRear) / 2, z), new Vector3(0.06f, top - s.DeckRear, 0.14f), Trim);
            kit.Box(new Vector3(hw - 0.25f, (top + s.DeckRear) / 2, z), new Vector3(0.06f, top - s.DeckRear, 0.14f), Trim);
        }
        if (s.RoofRack)
        {
            float zc = (s.RoofRear + s.RoofFront) / 2, len = s.RoofFront - s.RoofRear - 0.1f;
            // Half the roof's width, from the same terms as the cabin block, less 0.08 so that the
            // rails stay on the roof.
            float rw = hw - 0.05f - s.CabinTaper - 0.08f;
            kit.Box(new Vector3(-rw, s.RoofHeight + 0.06f, zc), new Vector3(0.05f, 0.05f, len), Chrome);
            kit.Box(new Vector3(rw, s.RoofHeight + 0.06f, zc), new Vector3(0.05f, 0.05f, len), Chrome);
            // Three crossbars: one 0.1 in from each end of the rails and one in the middle. On the
            // Ranger the rails are 1.85 long, so the bars lie at -0.825, 0 and 0.825 from the
            // centre.
            for (int i = 0; i < 3; i++)
                kit.Box(new Vector3(0, s.RoofHeight + 0.06f, zc - len / 2 + 0.1f + i * (len - 0.2f) / 2), new Vector3(2 * rw, 0.04f, 0.05f), Chrome);
        }
        // Mirrors.
        float mz = s.CabinFront - 0.15f, my = DeckAt(mz) + 0.12f;
        // Each mirror reaches from the body side to 0.12 beyond it, outside the Width that the
        // hull collider uses.
        kit.Box(new Vector3(-hw - 0.06f, my, mz), new Vector3(0.12f, 0.1f, 0.08f), s.Paint.Scaled(0.85f), subdivide: false);
        kit.Box(new Vector3(hw + 0.06f, my, mz), new Vector3(0.12f, 0.1f, 0.08f), s.Paint.Scaled(0.85f), subdivide: false);

        // Lamps: their own mesh, drawn glowing.
        float zFront = hl - s.NoseSetback * 0.45f, yLamp = yb + (s.DeckFront - yb) * 0.78f;
        // Front lamps take their height from the front deck and tail lamps from the rear deck,
        // since the two ends differ in height.
        foreach (float side in new[] { -1f, 1f })
        {
            lamps.Box(new Vector3(side * (hw - 0.28f), yLamp, zFront + 0.02f), new Vector3(0.34f, 0.1f, 0.06f), HeadLamp);
            lamps.Box(new Vector3(side * (hw - 0.12f), yLamp - 0.04f, zFront - 0.01f), new Vector3(0.06f, 0.06f, 0.06f), Indicator);
            lamps.Box(new Vector3(side * (hw - 0.22f), s.DeckRear - 0.12f, -hl - 0.005f), new Vector3(0.32f, 0.11f, 0.05f), TailLamp);
        }

        // Wheels stand a little proud of the body sides, in dark arches.
        float wheelWidth = s.WheelRadius * 0.72f + 0.08f;
        // Puts the outer face of the tyre 0.05 outside the body. For the Hatch the wheel is 0.3176
        // wide, so its centre is at 0.88 - 0.1588 + 0.05 = 0.7712.
        float halfTrack = hw - wheelWidth * 0.5f + 0.05f;
        // The arches lie 0.006 outside the body side so they do not share its plane, and their top
        // stays 0.04 under the deck. The Racer's front arch would reach 0.763 but is cut at about
        // 0.60, where its low nose ends.
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { -s.WheelBase / 2f, s.WheelBase / 2f })
                Arch(kit, side * (hw + 0.006f), z, s.WheelRadius, s.WheelRadius * 1.18f, yb, MathF.Min(DeckAt(z) - 0.04f, s.WheelRadius * 2.25f), side);
        // Number plates.
        kit.Box(new Vector3(0, yb + 0.3f, -hl - 0.012f), new Vector3(0.5f, 0.12f, 0.02f), Plate, subdivide: false);
        // The plate straddles the bumper's face at hl + 0.11, so 0.015 of it shows in front.
        kit.Box(new Vector3(0, yb + 0.12f, hl + 0.115f), new Vector3(0.5f, 0.12f, 0.02f), Plate, subdivide: false);

        // Finish takes the full track, hence the doubling. The chassis box is 0.5 high and starts
        // 0.03 above the clearance height.
        return Finish(kit, lamps, s.WheelRadius, wheelWidth, s.WheelBase, halfTrack * 2f,
            new Vector3(0, yb + 0.28f, 0), new Vector3(s.Width - 0.1f, 0.5f, s.Length - 0.2f), s.Length, s.Width, s.RoofHeight, yb);
    }

    /// <summary>Shape of a truck: a cab ahead of a cargo box on a ladder chassis.</summary>
    internal sealed record TruckShape(
        float Length, float Width, float CabLength, bool CabOver, float CabHeight, float BoxHeight,
        float WheelRadius, float WheelBase, Color Cab, Color Cargo, Color Stripe);

    public static VehicleModel Truck(TruckShape s)
    {
        var kit = new MeshKit { cellSize = 0.35f };
        var lamps = new MeshKit { cellSize = 0f };
        float hl = s.Length / 2f, hw = s.Width / 2f;
        // Heights stack up from here: the cab floor is 0.1 above the frame and the cargo box 0.05
        // above that. For the Hauler this gives 0.468, 0.568 and 0.618, so a larger wheel lifts
        // the whole body.
        float frameY = s.WheelRadius * 0.9f;

        // Ladder chassis and fuel tanks.
        kit.Box(new Vector3(0, frameY, 0), new Vector3(s.Width - 0.5f, 0.22f, s.Length - 0.3f), Trim);
        kit.CylinderX(new Vector3(-hw + 0.3f, frameY - 0.05f, hl - s.CabLength - 0.6f), 0.22f, 0.5f, 10, Chrome, Chrome.Scaled(0.8f));

        float cabFront = hl, cabRear = hl - s.CabLength, floor = frameY + 0.1f;
        Block cab;
        // Where the cabin's roof meets its windscreen: the roof marker lamps sit on that edge.
        float roofFrontZ, roofFrontY;
        if (s.CabOver)
        {
            // These two repeat the front top edge passed to AddBlock below; change them together
            // or the marker lamps leave the roof edge.
            roofFrontZ = cabFront - 0.12f;
            roofFrontY = s.CabHeight - 0.05f;
            cab = kit.AddBlock(cabRear, cabFront, floor, hw, cabRear, cabFront - 0.12f, s.CabHeight, s.CabHeight - 0.05f, hw - 0.06f, s.Cab);
            var inside = cab.Center;
            kit.Panel(cab.B3, cab.B2, cab.T2, cab.T3, 0.08f, 0.92f, 0.55f, 0.92f, Glass, inside);
            foreach (var (a, b, c, d) in new[] { (cab.B0, cab.B3, cab.T3, cab.T0), (cab.B1, cab.B2, cab.T2, cab.T1) })
                kit.Panel(a, b, c, d, 0.45f, 0.9f, 0.55f, 0.9f, Glass, inside);
            kit.Box(new Vector3(0, floor + 0.45f, cabFront + 0.01f), new Vector3(s.Width * 0.5f, 0.35f, 0.04f), Trim.Scaled(1.5f));
        }
        else
        {
            // Long-nose cab: a bonnet ahead of a cabin.
            float bonnet = s.CabLength * 0.45f, bonnetTop = floor + 0.8f;
            // Must match the roof edge of the cabin block below. For the Hauler the bonnet takes
            // 1.17 of the 2.6 cab length, and the windscreen leans back to z 2.18.
            roofFrontZ = cabFront - bonnet - 0.25f;
            roofFrontY = s.CabHeight;
            kit.AddBlock(cabFront - bonnet, cabFront, floor, hw - 0.12f, cabFront - bonnet, cabFront - 0.08f, bonnetTop, bonnetTop - 0.08f, hw - 0.18f, s.Cab);
            // The cabin's foot runs 0.02 into the bonnet so that no slit shows between the two
            // blocks.
            cab = kit.AddBlock(cabRear, cabFront - bonnet + 0.02f, floor, hw, cabRear, cabFront - bonnet - 0.25f, s.CabHeight, s.CabHeight, hw - 0.08f, s.Cab);
            var inside = cab.Center;
            kit.Panel(cab.B3, cab.B2, cab.T2, cab.T3, 0.08f, 0.92f, 0.52f, 0.92f, Glass, inside);
            foreach (var (a, b, c, d) in new[] { (cab.B0, cab.B3, cab.T3, cab.T0), (cab.B1, cab.B2, cab.T2, cab.T1) })
                kit.Panel(a, b, c, d, 0.3f, 0.88f, 0.52f, 0.9f, Glass, inside);
            kit.Box(new Vector3(0, floor + 0.45f, cabFront - 0.05f), new Vector3(s.Width * 0.55f, 0.5f, 0.06f), Chrome.Scaled(0.8f));
            // Exhaust stack behind the cab.
            kit.Box(new Vector3(hw - 0.12f, (s.CabHeight + floor) / 2 + 0.4f, cabRear - 0.08f), new Vector3(0.12f, s.CabHeight - floor + 0.8f, 0.12f), Chrome);
        }
        // Bumper and steps.
        kit.Box(new Vector3(0, floor - 0.05f, cabFront + 0.08f), new Vector3(s.Width, 0.3f, 0.18f), Chrome.Scaled(0.85f));
        kit.Box(new Vector3(-hw - 0.05f, floor - 0.1f, cabRear + 0.5f), new Vector3(0.12f, 0.08f, 0.5f), Trim);
        kit.Box(new Vector3(hw + 0.05f, floor - 0.1f, cabRear + 0.5f), new Vector3(0.12f, 0.08f, 0.5f), Trim);

        // Cargo box with a band of the stripe colour and vertical ribs.
        float boxFront = cabRear - 0.15f, boxRear = -hl, boxBottom = floor + 0.05f;
        float boxTop = boxBottom + s.BoxHeight;
        kit.AddBlock(boxRear, boxFront, boxBottom, hw + 0.02f, boxRear, boxFront, boxTop, boxTop, hw + 0.02f, s.Cargo, topColor: s.Cargo.Scaled(0.92f));
        kit.Box(new Vector3(0, boxBottom + s.BoxHeight * 0.35f, (boxFront + boxRear) / 2), new Vector3(s.Width + 0.07f, 0.28f, boxFront - boxRear - 0.1f), s.Stripe);
        // The cast rounds down, and the loop starts at 1, so ribs stand only at the inner
        // divisions. The Hauler's box is 4.45 long: 4.45 / 0.9 gives 4 bays and 3 ribs a side,
        // 1.1125 apart. With fewer than 2 bays the loop does not run, so there is no division by
        // zero.
        int ribs = (int)((boxFront - boxRear) / 0.9f);
        for (int i = 1; i < ribs; i++)
        {
            float z = boxRear + i * (boxFront - boxRear) / ribs;
            kit.Box(new Vector3(-hw - 0.03f, (boxBottom + boxTop) / 2, z), new Vector3(0.04f, s.BoxHeight - 0.1f, 0.06f), s.Cargo.Scaled(0.8f), subdivide: false);
            kit.Box(new Vector3(hw + 0.03f, (boxBottom + boxTop) / 2, z), new Vector3(0.04f, s.BoxHeight - 0.1f, 0.06f), s.Cargo.Scaled(0.8f), subdivide: false);
        }
        // Rear doors.
        kit.Panel(new Vector3(-hw, boxBottom, boxRear), new Vector3(hw, boxBottom, boxRear), new Vector3(hw, boxTop, boxRear), new Vector3(-hw, boxTop, boxRear),
            0.04f, 0.49f, 0.05f, 0.95f, s.Cargo.Scaled(0.88f), new Vector3(0, (boxTop + boxBottom) / 2, 0));
        // Second leaf of the door. The first ends at 0.49 of the width and this one starts at
        // 0.51, which leaves the seam in the middle.
        kit.Panel(new Vector3(-hw, boxBottom, boxRear), new Vector3(hw, boxBottom, boxRear), new Vector3(hw, boxTop, boxRear), new Vector3(-hw, boxTop, boxRear),
            0.51f, 0.96f, 0.05f, 0.95f, s.Cargo.Scaled(0.88f), new Vector3(0, (boxTop + boxBottom) / 2, 0));
        // Mud flaps.
        kit.Box(new Vector3(-hw + 0.2f, s.WheelRadius * 0.6f, -s.WheelBase / 2 - s.WheelRadius - 0.12f), new Vector3(0.4f, s.WheelRadius * 1.1f, 0.03f), Trim, subdivide: false);
        kit.Box(new Vector3(hw - 0.2f, s.WheelRadius * 0.6f, -s.WheelBase / 2 - s.WheelRadius - 0.12f), new Vector3(0.4f, s.WheelRadius * 1.1f, 0.03f), Trim, subdivide: false);

        foreach (float side in new[] { -1f, 1f })
        {
            lamps.Box(new Vector3(side * (hw - 0.25f), floor + 0.3f, cabFront + 0.15f), new Vector3(0.3f, 0.16f, 0.05f), HeadLamp);
            // Uses the roof edge set by whichever cab branch ran, so the markers fit both cab
            // styles.
            lamps.Box(new Vector3(side * (hw - 0.16f), roofFrontY + 0.02f, roofFrontZ - 0.06f), new Vector3(0.1f, 0.05f, 0.08f), Indicator);
            lamps.Box(new Vector3(side * (hw - 0.15f), boxBottom + 0.2f, boxRear - 0.02f), new Vector3(0.2f, 0.2f, 0.04f), TailLamp);
        }

        float wheelWidth = s.WheelRadius * 0.8f + 0.12f;
        // As on the cars, but the tyre stands 0.1 outside the body. The guards below are centred
        // on this value too.
        float halfTrack = hw - wheelWidth * 0.5f + 0.1f;
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { -s.WheelBase / 2f, s.WheelBase / 2f })
            {
                // The guard's underside is 0.04 above the top of the wheel at rest.
                kit.Box(new Vector3(side * halfTrack, s.WheelRadius * 2f + 0.07f, z), new Vector3(wheelWidth + 0.12f, 0.06f, s.WheelRadius * 2.3f), Trim);
                kit.Box(new Vector3(side * halfTrack, s.WheelRadius * 1.5f + 0.07f, z - s.WheelRadius * 1.15f), new Vector3(wheelWidth + 0.12f, s.WheelRadius + 0.06f, 0.05f), Trim, subdivide: false);
            }
        kit.Box(new Vector3(0, floor + 0.02f, -hl - 0.03f), new Vector3(0.5f, 0.12f, 0.02f), Plate, subdivide: false);

        // The higher of cab and cargo box becomes the model's height: 2.55 against about 2.918 on
        // the Hauler, so the box decides.
        return Finish(kit, lamps, s.WheelRadius, wheelWidth, s.WheelBase, halfTrack * 2f,
            new Vector3(0, floor + 0.35f, 0), new Vector3(s.Width - 0.1f, 0.8f, s.Length - 0.3f), s.Length, s.Width, MathF.Max(s.CabHeight, boxTop), frameY - 0.15f);
    }

    private static VehicleModel Finish(MeshKit kit, MeshKit lamps, float wheelRadius, float wheelWidth, float wheelBase, float track,
        Vector3 chassisCenter, Vector3 chassisSize, float length, float width, float height, float bottom)
    {
        var wheelKit = new MeshKit();
        wheelKit.Wheel(wheelRadius, wheelWidth, Tyre, Chrome, new Color(0.35f, 0.36f, 0.4f));
        float x = track / 2f, z = wheelBase / 2f;
        // The order is a contract: Build casts the index to WheelPosition and then assigns 0 to 3
        // as front left, front right, rear left and rear right. A height equal to the radius makes
        // the tyres touch the ground at y 0.
        var centers = new[]
        {
            new Vector3(-x, wheelRadius, z), new Vector3(x, wheelRadius, z),
            new Vector3(-x, wheelRadius, -z), new Vector3(x, wheelRadius, -z),
        };
        return new VehicleModel
        {
            Body = kit.ToMesh("Body"),
            Lights = lamps.ToMesh("Lights"),
            Wheel = wheelKit.ToMesh("Wheel"),
            WheelRadius = wheelRadius,
            WheelCenters = centers,
            ChassisCenter = chassisCenter,
            ChassisSize = chassisSize,
            Hull = HullBox(length, width, height, bottom),
            Height = height,
        };
    }

    /// <summary>A closed eight-cornered hull around the body, slightly narrower at the roof, for the body collider.</summary>
    private static Mesh HullBox(float length, float width, float height, float bottom)
    {
        var kit = new MeshKit { cellSize = 0f };
        float hl = length / 2f, hw = width / 2f;
        // The front top edge is at 85 percent of the height and set back 0.3, which follows a
        // sloping nose roughly. For the Hatch the hull runs from 0.33 up to 1.48 at the rear and
        // 1.258 at the front.
        kit.AddBlock(-hl, hl, bottom + 0.05f, hw, -hl + 0.15f, hl - 0.3f, height, height * 0.85f, hw - 0.12f, Color.White);
        var m = kit.ToMesh("Hull");
        return m;
    }

    /// <summary>
    /// The wrecked look: the body darkened to scorched paint and crumpled, the roof pushed in. The same
    /// input always gives the same wreck.
    /// </summary>
    public static Mesh Wreck(Mesh intact, float roofHeight, int seed)
    {
        // The input is the shared intact body, so the work is done on a copy. VehicleInfo caches
        // the result and passes its name length times 7 as the seed, 42 for the Ranger.
        var m = intact.Copy();
        m.name = "Wrecked";
        var soot = new Color(0.08f, 0.07f, 0.065f);
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var p = m.vertices[i];
            // Noise is taken from the position, not the vertex index, so vertices at the same
            // place move alike and faces that meet there do not tear apart.
            float n1 = PerlinNoise.Noise(p.X * 1.7f + seed, p.Y * 1.7f, p.Z * 1.7f);
            float n2 = PerlinNoise.Noise(p.X * 2.3f, p.Y * 2.3f + seed * 0.37f, p.Z * 2.3f + 5.1f);
            float n3 = PerlinNoise.Noise(p.X * 1.3f + 9.7f, p.Y * 1.3f, p.Z * 1.3f + seed);
            // Crumple everywhere, and crush from the top: the higher the point, the more it sinks.
            float crush = MathF.Max(0f, p.Y - roofHeight * 0.55f) * 0.35f;
            p += new Vector3(n1, n2, n3) * 0.09f;
            // The crush was measured before the crumpling moved the point. With a roof at 1.48,
            // points above 0.814 sink: one at 1.48 has a crush of about 0.233 and drops about
            // 0.163 when n2 is 0.
            p.Y -= crush * (0.7f + 0.3f * n2);
            m.vertices[i] = p;
            // A mesh may carry fewer colours than vertices; the points without one are moved but
            // not painted.
            if (m.colors.Length > i)
            {
                // Reuses n1, so the scorching follows the sideways dents. At n1 = 0 the mix is 55
                // percent soot, and from 0.75 up it is soot alone.
                float burn = Math.Clamp(0.55f + 0.6f * n1, 0f, 1f);
                m.colors[i] = Color.Lerp(m.colors[i].Scaled(0.35f), soot, burn);
            }
        }
        // The copied normals still describe the smooth body, so they are rebuilt once all points
        // have moved.
        m.RecalculateNormals();
        return m;
    }
}
